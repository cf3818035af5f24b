/*
 * Builds real cubes and checks what the setup leaves behind: pieces shared between faces,
 * positions, nesting, colours of locked faces, link markers and the list of visible path slots.
 * The helpers Build, Mgr, Ctr, Game, Cam and Host are not declared in this class and come from its
 * base, CubeTest. A test first builds a level, through Build or SetUpCubes, and then reads
 * Mgr.Cubes and the centre cube Ctr. Animation tests start an effect and move time forward by
 * stepping Host, so they measure in frames and simulated seconds.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Cube;

public class CubeBuildTests : CubeTest
{
    /// <summary>
    /// Neighbouring faces must hold the very same piece object where they meet, not equal copies,
    /// so that a change made through one face shows on the other; hence Assert.Same on the seams.
    /// </summary>
    [Fact]
    public void Wiring_SharesSeamPiecesBetweenFaces()
    {
        Build(1);
        var c = Mgr.Cubes[0];
        var bot = c.Faces[(int)CubeFace.kBot];
        var left = c.Faces[(int)CubeFace.kLeft];
        var right = c.Faces[(int)CubeFace.kRight];
        Assert.Equal(3, c.Corners[(int)CubeCorner.kMidBot].SharedFaces.Count);
        Assert.Equal([bot], c.Corners[(int)CubeCorner.kFront].SharedFaces);
        // Compared as sets, because the order in which the faces register on a piece is not part
        // of the contract.
        Assert.Equal(new[] { bot, left }.ToHashSet(), bot.Edges[(int)CardinalDir.kUp].SharedFaces.ToHashSet());
        Assert.Same(bot.Corners[(int)FaceCorner.kTopRight], left.Corners[(int)FaceCorner.kBotRight]);
        Assert.Same(bot.Corners[(int)FaceCorner.kTopRight], right.Corners[(int)FaceCorner.kBotLeft]);
        Assert.Same(bot.Edges[(int)CardinalDir.kRight], right.Edges[(int)CardinalDir.kDown]);
        Assert.Same(left.Edges[(int)CardinalDir.kRight], right.Edges[(int)CardinalDir.kLeft]);
        // Counts pieces by the number of faces that share them. Three faces with four corners and
        // four edges make 24 uses, and 9 pieces used once, 6 used twice and 1 used three times
        // give 9 + 12 + 3 = 24.
        var counts = c.Corners.Cast<CubePiece>().Concat(c.Edges).Select(p => p.SharedFaces.Count).GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<int, int> { [1] = 9, [2] = 6, [3] = 1 }, counts);
        AssertSharedInvariant(c);
        Assert.True(c.Corners[(int)CubeCorner.kMidBot].HasSharedFace(CubeFace.kRight));
        Assert.False(c.Corners[(int)CubeCorner.kFront].HasSharedFace(CubeFace.kLeft));
    }

    [Fact]
    public void Pieces_SitWhereTheirFaceGridCellsAre()
    {
        // The face frames must agree with the grid: each border cell's path object lies on its piece.
        Build(1);
        var c = Mgr.Cubes[0];
        foreach (var f in c.Faces)
        {
            for (var p = 0; p < 12; p++)
            {
                // The twelve border slots run in groups of three, a corner followed by the two
                // slots of an edge, so p / 3 indexes both arrays: slot 3 sits on corner 1, slots 4
                // and 5 on edge 1.
                var piece = p % 3 == 0 ? (CubePiece)f.Corners[p / 3] : f.Edges[p / 3];
                var pathPos = f.FacePaths[p].Obj.Position;
                // The tolerance is the length of the piece's world scale, so it follows the size
                // of the piece instead of being a fixed distance.
                var half = piece.Obj.LossyScale.Length();
                Assert.True(Vector3.Distance(pathPos, piece.Obj.Position) < half, $"{f}.{(FacePathPos)p} is far from its piece");
            }
        }
    }

    /// <summary>
    /// Covers position and chain of a three-cube level. The cubes link from outer to inner through
    /// Child, the centre cube closes the chain with the id after the last cube, here 3, and path
    /// slots carry the id of the cube they belong to.
    /// </summary>
    [Fact]
    public void Init_PlacesNestedCubesTowardTheViewer()
    {
        Build(3);
        var c1 = Mgr.Cubes[1];
        var c2 = Mgr.Cubes[2];
        Assert.Equal(0.25f, c2.Scale);
        Assert.Equal(new Vector3(0.25f, 0.25f, 0.25f), c2.Obj.LocalScale);
        // The offset works out as (0.25 + 0.5) * 0.5 * 0.25 = 0.09375 units along every axis,
        // measured from the next larger cube, whose scale is the 0.5 in the sum.
        var expected = c1.Obj.Position + new Vector3(-1f, 1f, -1f) * ((0.25f + 0.5f) * 0.5f * 0.25f);
        Assert.True(Vector3.Distance(expected, c2.Obj.Position) < 1e-5f);
        Assert.Same(c2, c1.Child);
        Assert.Same(Ctr, c2.Child);
        Assert.Same(c2, Ctr.Parent);
        Assert.Equal(3, Ctr.Id);
        Assert.All(Ctr.GetAllPaths(), p => Assert.Equal(3, p.OwnerId));
        Assert.All(c1.GetAllPaths(), p => Assert.Equal(1, p.OwnerId));
    }

    /// <summary>
    /// A centre slot's Face and its FacePiece are separate things: Face tells which side the
    /// position lies on, with kNum for none, while FacePiece is the centre's kBot face for all of
    /// the slots.
    /// </summary>
    [Fact]
    public void CenterSlots_LieOnTheFacesOfTheirPositions()
    {
        Build(1);
        Assert.Equal(CubeFace.kLeft, CtrSlot(CenterPathPos.kTopLeft).Face);
        Assert.Equal(CubeFace.kBot, CtrSlot(CenterPathPos.kRightBot).Face);
        Assert.Equal(CubeFace.kNum, CtrSlot(CenterPathPos.kRightMid).Face);
        Assert.Equal(CubeFace.kNum, CtrSlot(CenterPathPos.kCenterpiece).Face);
        Assert.All(Ctr.GetAllPaths(), p => Assert.Same(Ctr.Faces[(int)CubeFace.kBot], p.FacePiece));
    }

    [Fact]
    public void CentreCubeFace_RefusesFaceSlotQueries_AndSetPathRefusesCentreIndexes()
    {
        Build(1);
        // Cleared so that the "uh" found below can only come from the refused query.
        DebugLog.ClearHistory();
        Assert.Null(Ctr.Faces[0].GetPath(FacePathPos.kTopLeft));
        Assert.Contains("uh", DebugLog.Recent());
        var face = Mgr.Cubes[0].Faces[0];
        // A path carrying a centre index is offered to an outer face. SetPath is expected to log
        // the cube, face and slot it refused and to leave the face's paths as they were, without
        // throwing.
        var stray = new PathInst(face, PathUtl.GetPathPosIdx(CenterPathPos.kTopMid));
        var before = face.GetAllPaths();
        face.SetPath(stray);
        Assert.Contains(DebugLog.Recent(), l => l.StartsWith("Invalid idx 0.kBot.Center.kTopMid", StringComparison.Ordinal));
        Assert.Equal(before, face.GetAllPaths());
    }

    /// <summary>
    /// Locks the faces one after another. The first lock recolours the face and the three border
    /// pieces it shares with nobody; the edge between kBot and kLeft follows once both are locked,
    /// and the corner common to the three faces waits for the last lock.
    /// </summary>
    [Fact]
    public void LockSide_RecoloursVisiblePieces_AndSharedOnesOnlyWhenNoFaceCanTurn()
    {
        Build(1);
        var c = Mgr.Cubes[0];
        var ctrMat = Ctr.MatCube;
        var bot = c.Faces[(int)CubeFace.kBot];
        bot.LockSide(false);
        var locked = c.GetAllPieces().Where(p => p.GetMat() == ctrMat).ToHashSet();
        Assert.Equal(new CubePiece[] { bot, bot.Edges[(int)CardinalDir.kDown], bot.Edges[(int)CardinalDir.kLeft], bot.Corners[(int)FaceCorner.kBotLeft] }.ToHashSet(), locked);
        c.Faces[(int)CubeFace.kLeft].LockSide(false);
        Assert.Equal(ctrMat, bot.Edges[(int)CardinalDir.kUp].GetMat());
        Assert.NotEqual(ctrMat, c.Corners[(int)CubeCorner.kMidBot].GetMat());
        c.Faces[(int)CubeFace.kRight].LockSide(false);
        Assert.All(c.GetAllPieces(), p => Assert.Equal(ctrMat, p.GetMat()));
        // A new level resets the colours.
        c.Init(0, null, new CubeSave());
        Assert.All(c.GetAllPieces(), p => Assert.Equal(c.MatCube, p.GetMat()));
    }

    /// <summary>
    /// The lock comes from the save here rather than from LockSide, and the same rule must hold:
    /// the middle corner still belongs to two faces that can turn and keeps the cube's material.
    /// </summary>
    [Fact]
    public void InitiallyLockedFace_KeepsSharedPiecesInTheCubeColour()
    {
        var save = new CubeSave();
        save.Faces[(int)CubeFace.kBot].CanBeRotated = false;
        Mgr.SetUpCubes(1, [save]);
        var c = Mgr.Cubes[0];
        Assert.Equal(Ctr.MatCube, c.Faces[0].GetMat());
        Assert.Equal(c.MatCube, c.Corners[(int)CubeCorner.kMidBot].GetMat());
    }

    /// <summary>
    /// Cube 0 names a target cube and face, which makes it the driving side with a two-way marker;
    /// cube 1 carries just the link id and gets a one-way marker. Both share link id 0, and the
    /// driver's marker uses the material of that id.
    /// </summary>
    [Fact]
    public void Links_TakeMarkersFromTheRightPool()
    {
        var saves = new[] { new CubeSave(), new CubeSave() };
        saves[0].Faces[0].LinkId = 0;
        saves[0].Faces[0].LinkedCubeId = 1;
        saves[0].Faces[0].LinkedFace = CubeFace.kLeft;
        saves[1].Faces[1].LinkId = 0;
        Mgr.SetUpCubes(2, saves);
        var driver = Mgr.Cubes[0].Faces[0];
        var passive = Mgr.Cubes[1].Faces[1];
        Assert.NotNull(driver.LinkInd);
        Assert.False(driver.LinkInd!.IsOneWay);
        Assert.True(passive.LinkInd!.IsOneWay);
        Assert.Same(passive, driver.GetLinkedFacePiece());
        // The marker is already assigned after the setup but still switched off.
        Assert.False(driver.LinkInd.Obj.ActiveSelf);
        Assert.Same(Mgr.GetLinkMat(0), driver.LinkInd.Rends[0].Material);
        Assert.Null(Mgr.Cubes[0].Faces[1].LinkInd);
        // Refreshing a face without a link must not take a marker from a pool.
        Mgr.Cubes[0].Faces[1].RefreshLinkedState();
        Assert.Null(Mgr.Cubes[0].Faces[1].LinkInd);
        // Refreshing again keeps one marker per face.
        driver.RefreshLinkedState();
        Assert.Single(Mgr.LinkIndPool.ActiveObjs);
        // The next level returns the markers.
        Mgr.ClearCubes();
        Mgr.SetUpCubes(2);
        Assert.All(Mgr.Cubes.SelectMany(c => c.Faces), f => Assert.Null(f.LinkInd));
        Assert.Empty(Mgr.LinkIndPool.ActiveObjs);
        Assert.Empty(Mgr.OneWayLinkIndPool.ActiveObjs);
    }

    /// <summary>
    /// Pins the order, not just the set. Indexes from 12 upwards are the edge slots, offset by the
    /// twelve face slots. A face shows five band slots and four edge slots, so three faces give 27,
    /// and IsVisible must arrive at the same number by itself.
    /// </summary>
    [Fact]
    public void VisiblePaths_ListTheBandColumnByColumnThenTheEdges()
    {
        Build(1);
        var bot = Mgr.Cubes[0].Faces[(int)CubeFace.kBot];
        Assert.Equal([9, 10, 11, 8, 7, 12 + 7, 12 + 6, 12 + 5, 12 + 4], bot.GetVisiblePaths().Select(p => p.Position));
        var right = Mgr.Cubes[0].Faces[(int)CubeFace.kRight];
        Assert.Equal([1, 2, 5, 4, 3, 12, 13, 14, 15], right.GetVisiblePaths().Select(p => p.Position));
        Assert.All(Mgr.Cubes[0].GetVisiblePaths(), p => Assert.True(p.IsVisible()));
        Assert.Equal(27, Mgr.Cubes[0].GetVisiblePaths().Count);
        Assert.Equal(27, Mgr.Cubes[0].GetAllPaths().Count(p => p.IsVisible()));
    }

    [Fact]
    public void CentreBlock_BeatsWithTheHeart_AndTheCubeDropsIn()
    {
        Build(1);
        Game.HeartbeatAnimPct = 0.6f;
        Host.Step(2);
        Assert.Equal(new Vector3(0.3f, 0.3f, 0.3f), Ctr.Centerpiece.Obj.LocalScale);
        var home = Ctr.Obj.Position;
        var entry = Ctr.AnimateEntry();
        // The lift happens inside the call, before any frame has run, so the cube is not drawn at
        // home for one frame first.
        Assert.True(Ctr.Obj.Position.Y > home.Y + 2f);
        Host.StepSeconds(0.3);
        Assert.False(entry.IsRunning);
        Assert.Equal(home, Ctr.Obj.Position);
    }

    [Fact]
    public void Pulse_SwellsAndReturnsToScale()
    {
        Build(2);
        var c = Mgr.Cubes[1];
        // The argument delays the pulse: after 0.05 of the 0.1 seconds the scale is still
        // untouched.
        c.AnimatePulse(0.1f);
        Host.StepSeconds(0.05);
        Assert.Equal(c.Scale, c.Obj.LocalScale.X);
        var peak = 0f;
        // The largest scale over sixty frames is kept, so the test does not depend on the exact
        // frame of the peak.
        for (var i = 0; i < 60; i++)
        {
            Host.Step(1);
            peak = MathF.Max(peak, c.Obj.LocalScale.X);
        }
        Assert.True(peak > c.Scale * 1.01f);
        Assert.Equal(new Vector3(c.Scale, c.Scale, c.Scale), c.Obj.LocalScale);
    }

    /// <summary>
    /// A second tap during the first must start over, which shows as a scale below the resting one
    /// after a single frame, and the interrupted tap must leave no remainder: the final scale is
    /// compared exactly.
    /// </summary>
    [Fact]
    public void TapAnimation_RestartsAndEndsExactlyAtScale()
    {
        Build(2);
        Ctr.AnimateTap();
        Host.Step(3);
        Assert.NotEqual(Ctr.Scale, Ctr.Obj.LocalScale.X);
        Ctr.AnimateTap();
        Host.Step(1);
        Assert.True(Ctr.Obj.LocalScale.X < Ctr.Scale);
        Host.StepSeconds(0.2);
        Assert.Equal(new Vector3(Ctr.Scale, Ctr.Scale, Ctr.Scale), Ctr.Obj.LocalScale);
    }

    [Fact]
    public void EntryAndExit_ReturnEveryPieceHome()
    {
        Build(2);
        var cube = Mgr.Cubes[1];
        var home = cube.GetAllPieces().Select(p => p.Obj.Position).ToList();
        var pathHome = cube.Faces[0].FacePaths[9].Obj.Position;
        var entry = cube.AnimateEntry();
        Host.Step(1);
        Assert.True(cube.IsAnimating());
        Assert.True(Host.StepUntil(() => !entry.IsRunning, 200));
        Assert.False(cube.IsAnimating());
        Assert.True(Cam.NumShakes > 0);
        AssertNear(home, cube.GetAllPieces().Select(p => p.Obj.Position));
        Assert.True(Vector3.Distance(pathHome, cube.Faces[0].FacePaths[9].Obj.Position) < 1e-4f);
        // Position alone would not prove the return: the slot must also hang under its wrapper
        // again, or it would no longer follow its face.
        Assert.Same(cube.Faces[0].WrapperFacePaths, cube.Faces[0].FacePaths[9].Obj.Parent);

        // The exit is cut off while pieces are still away from home; CompleteExit has to end the
        // animation and put them back at once, with no further frame stepped.
        cube.AnimateExit();
        Host.StepSeconds(1.2);
        Assert.True(cube.IsAnimating());
        // Looks up each piece's home by its index, which relies on GetAllPieces giving the same
        // order as when the homes were recorded.
        Assert.Contains(cube.GetAllPieces(), p => Vector3.Distance(p.Obj.Position, home[cube.GetAllPieces().IndexOf(p)]) > 1e-3f);
        cube.CompleteExit();
        Assert.False(cube.IsAnimating());
        AssertNear(home, cube.GetAllPieces().Select(p => p.Obj.Position));
    }

    /// <summary>
    /// Pairs the positions by order, and Zip stops at the shorter sequence, so both sides have to
    /// list the same pieces in the same order. The small tolerance absorbs rounding from the
    /// animated moves.
    /// </summary>
    private static void AssertNear(IEnumerable<Vector3> expected, IEnumerable<Vector3> actual)
    {
        foreach (var (e, a) in expected.Zip(actual))
        {
            Assert.True(Vector3.Distance(e, a) < 1e-4f, $"{a} is not at {e}");
        }
    }
}
