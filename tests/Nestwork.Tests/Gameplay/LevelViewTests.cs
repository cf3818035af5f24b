using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Platform;

namespace Nestwork.Tests.Gameplay;

/// <summary>What the camera shows of a generated level, checked without a window.</summary>
public class LevelViewTests : IDisposable
{
    private readonly LevelHarness _h = new(frameTime: 1f / 30f);

    public void Dispose()
    {
        _h.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The first level number whose drawn cube count is <paramref name="cubes"/>.</summary>
    internal static int FindLevelWithCubes(int cubes)
    {
        for (var n = 0; n < 5000; n++)
        {
            if (LevelParams.DrawParameters(n, new LevelRandom(n)).NumCubes == cubes)
            {
                return n;
            }
        }
        throw new InvalidOperationException($"no level with {cubes} cubes");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(9)]
    public void EntryEndsPlayingAndFramesTheSecondInnermostCube(int cubes)
    {
        var n = FindLevelWithCubes(cubes);
        Assert.True(_h.Generate(n));
        var mgr = CubeMgr.I;
        Assert.Equal(cubes, mgr.Cubes.Count);
        var expected = Math.Max(0, cubes - 2);
        Assert.Equal(expected, mgr.ZoomLevel);
        Assert.False(CamMgr.I!.IsZooming);
        Assert.Equal(CamMgr.I.GetCamSizeForCube(mgr.Cubes[expected]), CamMgr.I.Cam.OrthographicSize, 5);
        Assert.Contains(GameMgr.I.CurState, new[] { GameState.kPlaying, GameState.kCompleted });
    }

    [Fact]
    public void RaysThroughTheProjectedCentreOfVisiblePiecesHitThosePieces()
    {
        Assert.True(_h.Generate(FindLevelWithCubes(3)));
        var mgr = CubeMgr.I;
        var cam = CamMgr.I!.Cam;
        // Frame the outermost cube so every cube is on screen.
        mgr.SetZoom(0, snap: true);
        _h.Host.Step(2);
        var checkedPieces = 0;
        foreach (var cube in mgr.Cubes)
        {
            // Whatever piece now sits at the near floor corner or at the two outer top corners is
            // never behind anything (turns move pieces around, so they are found by place).
            foreach (var corner in new[] { CubeCorner.kFront, CubeCorner.kLeftTop, CubeCorner.kRightTop })
            {
                var home = cube.Obj.TransformPoint(CubeUtl.kCornerPos[(int)corner] * (1f - cube.Thickness));
                var piece = cube.GetAllPieces().MinBy(p => Vector3.Distance(p.Obj.Position, home))!;
                Assert.True(Vector3.Distance(piece.Obj.Position, home) < 1e-3f);
                var sp = cam.WorldToScreenPoint(piece.Obj.Position);
                Assert.InRange(sp.X, 0, Screen.Width);
                Assert.InRange(sp.Y, 0, Screen.Height);
                Assert.True(cam.Raycast(new Vector2(sp.X, sp.Y), out var hit), $"nothing under cube {cube.Id} {piece.Obj.Name}");
                Assert.True(piece.Obj == hit.Collider.Obj, $"cube {cube.Id} {piece.Obj.Name} at {piece.Obj.Position} sp {sp}: hit {hit.Collider.Obj.Name} of {hit.Collider.Obj.Parent?.Name} at {hit.Collider.Obj.Position} d {hit.Distance} cam {cam.Obj.Position} fwd {cam.Obj.Forward}");
                checkedPieces++;
            }
        }
        Assert.Equal(9, checkedPieces);
        // Far outside the picture there is nothing to hit.
        Assert.False(cam.Raycast(new Vector2(2, 2), out _));
    }
}

/// <summary>Turning a face clockwise must look clockwise on screen, for each of the three faces.</summary>
public class TurnDirectionTests : IDisposable
{
    private readonly LevelHarness _h = new(frameTime: 1f / 30f);

    public void Dispose()
    {
        _h.Dispose();
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData(CubeFace.kBot)]
    [InlineData(CubeFace.kLeft)]
    [InlineData(CubeFace.kRight)]
    public void ClockwiseTurnMovesTheFaceClockwiseOnScreen(CubeFace face)
    {
        Assert.True(_h.Generate(LevelViewTests.FindLevelWithCubes(2)));
        var cube = CubeMgr.I.Cubes[0];
        CubeMgr.I.SetZoom(0, snap: true);
        var cam = CamMgr.I!.Cam;
        var fp = cube.GetFace(face);
        var centre = cam.WorldToScreenPoint(fp.Obj.Position);
        // A corner of the face, well away from its centre.
        var corner = fp.Corners[0];
        var before = cam.WorldToScreenPoint(corner.Obj.Position) - centre;

        cube.InitFaceRotation(face, false, false);
        cube.SetFaceRotation(face, RotDir.kCW, 0.2f, false);
        var after = cam.WorldToScreenPoint(corner.Obj.Position) - cam.WorldToScreenPoint(fp.Obj.Position);

        // Screen y points up: a clockwise sweep has a negative cross product.
        var cross = before.X * after.Y - before.Y * after.X;
        Assert.True(cross < 0f, $"{face}: {before} -> {after}");
        cube.ResetFaceRotation(face, false, false);
    }
}

public class EntryFollowUpTests : IDisposable
{
    private readonly LevelHarness _h = new(frameTime: 1f / 30f);

    public EntryFollowUpTests() => Nestwork.Persistence.PlayerPrefsMgr.LoadPrefs(Nestwork.Persistence.WindowFacts.Current());

    public void Dispose()
    {
        _h.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void TheRatingRequestIsRecordedOnceTheTenthLevelIndexIsReached()
    {
        Assert.True(_h.Generate(9));
        Assert.False(Nestwork.Persistence.PlayerPrefsMgr.sDidShowRating);
        Assert.True(_h.Generate(10));
        Assert.True(Nestwork.Persistence.PlayerPrefsMgr.sDidShowRating);
    }

    [Fact]
    public void RandomPathColoursAreBrightAndSaturated()
    {
        for (var i = 0; i < 200; i++)
        {
            var c = CubeMgr.GetRandomPathColor();
            Nestwork.Economy.Mathk.RGBToHSV(c, out _, out var s, out var v);
            Assert.InRange(s, 0.899f, 1f);
            Assert.InRange(v, 0.899f, 1f);
            Assert.Equal(1f, c.W);
        }
    }
}
