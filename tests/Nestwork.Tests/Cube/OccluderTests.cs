/*
 * Checks when an outer cube may be drawn as a closed box and which piece faces lie hidden against
 * neighbours. OccluderTests reads the Occluder's IsShut callback and its box while a generated
 * cube rests, turns, flies in or lacks panels. BuriedFaceTests calls ShutForDrawing, which brings
 * the buried-face masks up to date once the cube is settled, and then reads them from the pieces'
 * renderers. Both classes work on levels generated through a harness that they dispose of.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.LevelGen;
using Nestwork.Platform;

namespace Nestwork.Tests.Cube;

/// <summary>An outer cube promises the renderer a closed outline only while nothing can show through it.</summary>
public class OccluderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests don't share a harness.
    /// </summary>
    private readonly LevelHarness _h = new(frameTime: 1f / 30f);

    public void Dispose()
    {
        _h.Dispose();
        GC.SuppressFinalize(this);
    }

    private static int FindLevel(bool removedSide)
    {
        for (var n = 0; n < 5000; n++)
        {
            // The level number is also the seed, and the tests rely on Generate drawing the same
            // parameters for that number. Three cubes are the minimum because one test reads
            // Cubes[1] as an outer cube.
            var p = LevelParams.Draw(n, new LevelRandom(n));
            if (p.NumCubes >= 3 && p.RemoveCentralSide == removedSide)
            {
                return n;
            }
        }
        throw new InvalidOperationException("no such level");
    }

    [Fact]
    public void ShutAtRestOpenWhileAFaceTurnsOrThePiecesFlyIn()
    {
        Assert.True(_h.Generate(FindLevel(removedSide: false)));
        var cube = (OuterCube)CubeMgr.I.Cubes[1];
        var occ = cube.Obj.GetComponent<Occluder>()!;
        Assert.True(occ.IsShut!(), "a settled cube closes its outline");

        cube.InitFaceRotation(CubeFace.kLeft, false, false);
        cube.SetFaceRotation(CubeFace.kLeft, RotDir.kCW, 0.3f, false);
        Assert.False(occ.IsShut(), "a turning face opens gaps at its corners");
        cube.ResetFaceRotation(CubeFace.kLeft, false, false);
        Assert.True(occ.IsShut(), "back at rest once the turn is undone");

        var corner = cube.Corners[0].Rend!;
        var own = corner.Material;
        // The colour is changed on a clone, so MatCube itself keeps its own; an alpha of 0.5 is
        // enough to open the outline.
        var seeThrough = cube.MatCube.Clone("see-through");
        seeThrough.SetColor("_Color", new Vector4(1f, 1f, 1f, 0.5f));
        corner.Material = seeThrough;
        Assert.False(occ.IsShut(), "a piece one can see through does not close the outline");
        corner.Material = own;
        Assert.True(occ.IsShut());

        cube.AnimateEntry();
        Assert.False(occ.IsShut(), "pieces flying in leave the outline open");
    }

    [Fact]
    public void ALevelWithoutFacePanelsNeverShuts()
    {
        Assert.True(_h.Generate(FindLevel(removedSide: true)));
        foreach (var cube in CubeMgr.I.Cubes.OfType<OuterCube>())
        {
            Assert.False(cube.Obj.GetComponent<Occluder>()!.IsShut!());
        }
    }

    [Fact]
    public void TheOccluderBoxIsWhereThePiecesAre()
    {
        Assert.True(_h.Generate(FindLevel(removedSide: false)));
        var cube = (OuterCube)CubeMgr.I.Cubes[0];
        var occ = cube.Obj.GetComponent<Occluder>()!;
        // The bounds start inside out, so the first corner measured replaces both.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var piece in cube.GetAllPieces())
        {
            var r = piece.Obj.GetComponent<BoxRenderer>()!;
            for (var i = 0; i < 8; i++)
            {
                var c = r.Center + r.Size * BoxFace.Corner(i);
                // A piece can sit rotated or offset within the cube, so its eight corners go
                // through world space into the cube's own space, the one the occluder's box is
                // given in.
                var inCube = cube.Obj.InverseTransformPoint(piece.Obj.TransformPoint(c));
                lo = Vector3.Min(lo, inCube);
                hi = Vector3.Max(hi, inCube);
            }
        }
        Assert.True(Vector3.Distance(occ.Center - occ.Size / 2f, lo) < 1e-4f, $"low corner {lo}, occluder {occ.Center - occ.Size / 2f}");
        Assert.True(Vector3.Distance(occ.Center + occ.Size / 2f, hi) < 1e-4f, $"high corner {hi}, occluder {occ.Center + occ.Size / 2f}");
    }
}

/// <summary>Piece faces pressed against a neighbour are found again whenever a cube settles.</summary>
public class BuriedFaceTests : IDisposable
{
    private readonly LevelHarness _h = new(frameTime: 1f / 30f);

    public void Dispose()
    {
        _h.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Counts the set bits, one for each buried face in the mask.
    /// </summary>
    private static int Count(BoxFaces f) => System.Numerics.BitOperations.PopCount((uint)f);

    [Fact]
    public void PanelsBuryTheirFourSidesAndNeitherBroadFace()
    {
        Assert.True(_h.Generate(Nestwork.Tests.Gameplay.LevelViewTests.FindLevelWithCubes(3)));
        var cube = (OuterCube)CubeMgr.I.Cubes[0];
        // Has to come before the masks are read, since this call refreshes them.
        Assert.True(cube.ShutForDrawing());
        foreach (var piece in cube.GetAllPieces())
        {
            var r = piece.Rend!;
            Assert.Same(cube.Obj.GetComponent<Occluder>(), r.BuriedIn);
            if (piece is CubeFacePiece)
            {
                // The panel's thin sides all lie against edge pieces; its two broad faces do not.
                Assert.Equal(4, Count(r.Buried));
                Assert.Equal(BoxFaces.kNone, r.Buried & (BoxFaces.kNegZ | BoxFaces.kPosZ));
            }
        }
    }

    [Fact]
    public void ATurnLeavesTheMasksStaleUntilTheCubeSettles()
    {
        Assert.True(_h.Generate(Nestwork.Tests.Gameplay.LevelViewTests.FindLevelWithCubes(3)));
        var cube = (OuterCube)CubeMgr.I.Cubes[0];
        Assert.True(cube.ShutForDrawing());
        var before = cube.BuriedRecomputes;
        // Asking again with nothing moved must reuse the masks, so the counter stays put.
        Assert.True(cube.ShutForDrawing());
        Assert.Equal(before, cube.BuriedRecomputes);

        cube.InitFaceRotation(CubeFace.kBot, false, false);
        cube.SetFaceRotation(CubeFace.kBot, RotDir.kCW, 0.5f, false);
        Assert.False(cube.ShutForDrawing());
        cube.AnimateCompleteFaceRotation(CubeFace.kBot, RotDir.kCW, false, false);
        _h.Host.StepSeconds(1);
        Assert.True(cube.ShutForDrawing());
        // Just one more recompute: the call made in mid-turn returned false and must not have
        // added to the count.
        Assert.Equal(before + 1, cube.BuriedRecomputes);
        foreach (var face in cube.Faces)
        {
            Assert.Equal(4, Count(face.Rend!.Buried));
        }
    }
}
