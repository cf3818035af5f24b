/*
 * Checks the steps that grow a level's network of paths by driving the shared CubeMgr directly:
 * placing a shape in a slot, searching for an empty slot and copying placed pieces a third of a
 * turn on. The placing and copying tests generate level 1 through a LevelHarness, then call
 * ClearLevel and SetUpCubes(2) and set Params by hand, so the only pieces that matter are the ones
 * they place. NumLevelDraws is the probe for randomness: its change across a step tells how many
 * random draws the step took. All level state sits in the CubeMgr.I singleton, so slots must be
 * fetched after the cubes are set up.
 */
using Nestwork.CubeModel;
using Nestwork.LevelGen;
using Nestwork.Paths;

namespace Nestwork.Tests.LevelGen;

public class GrowthTests
{
    private static CubeMgr Mgr => CubeMgr.I;

    /// <summary>
    /// The last two rows expect a draw. Each earlier row spoils one condition for it: rotators not
    /// allowed, a target piece, two shapes that get no draw, and a type already settled as kNormal
    /// rather than left open as kNum.
    /// </summary>
    [Theory]
    [InlineData(false, false, PathInfoType.k2Straight, PathType.kNum, false)]
    [InlineData(true, true, PathInfoType.k2Straight, PathType.kNum, false)]
    [InlineData(true, false, PathInfoType.k4InterSection, PathType.kNum, false)]
    [InlineData(true, false, PathInfoType.k2StraightTransition, PathType.kNum, false)]
    [InlineData(true, false, PathInfoType.k2Straight, PathType.kNormal, false)]
    [InlineData(true, false, PathInfoType.k2Straight, PathType.kNum, true)]
    [InlineData(true, false, PathInfoType.k3Tri, PathType.kNum, true)]
    public void PlacingDrawsForARotatorOnlyWhenOneIsPossible(bool allowRotators, bool isTarget, PathInfoType shape, PathType pType, bool expectDraw)
    {
        using var h = new LevelHarness();
        Assert.True(h.Generate(1));
        Mgr.ClearLevel();
        Mgr.SetUpCubes(2);
        Mgr.Params.AllowRotatorPaths = allowRotators;
        var slot = Mgr.Cubes[0].GetFace(CubeFace.kBot).GetPath(FacePathPos.kBotMidLeft)!;
        var before = Mgr.NumLevelDraws;

        Mgr.ApplyPathConfig(slot, PathMgr.GetPathInfo(shape)!, 1, isTarget, pType);

        Assert.Equal(expectDraw ? before + 1 : before, Mgr.NumLevelDraws);
        Assert.Same(PathMgr.GetPathInfo(shape), slot.Info);
        Assert.Equal(1, slot.SolvedRotation);
        Assert.Equal(isTarget, Mgr.TargetPaths.Contains(slot));
        // A draw may go either way, so the test doesn't demand a rotator; it demands that the
        // slot's type and its place in RotPaths agree.
        Assert.Equal(slot.Type == PathType.kTapRotate, Mgr.RotPaths.Contains(slot));
        // Without a draw, an open kNum must still end up as kNormal.
        if (!expectDraw)
        {
            Assert.Equal(PathType.kNormal, slot.Type);
        }
    }

    /// <summary>
    /// The level number is searched for from 7 upward, and First throws if no level in the range
    /// has both circular paths and filler.
    /// </summary>
    [Fact]
    public void TheEmptySpotSearchEndsOnANetworkFullOfLoops()
    {
        // Rings chain every face border into loops; with filler nothing is left empty.
        var n = Enumerable.Range(7, 20000).First(i =>
            LevelParams.DrawParameters(i, new LevelRandom(i)) is { PathMode: LvlPathMode.kCircular, FillEmptySpaces: true });
        using var h = new LevelHarness();
        Assert.True(h.Generate(n));
        // Single makes this depend on the centrepiece having exactly one filled slot.
        var start = Mgr.Centerpiece.GetAllPaths().Single(p => !p.IsEmpty());
        var mostSeen = 0;
        for (var d = CardinalDir.kUp; d < CardinalDir.kNum; d++)
        {
            var seen = new List<PathInst>();
            var spot = Mgr.GetNextEmptySpotInPath(start, d, seen, out _, out _);
            Assert.True(spot is null || spot.IsEmpty());
            // The search fills this list as it walks, so a repeated slot would mean it went round
            // a ring again.
            Assert.Equal(seen.Count, seen.Distinct().Count());
            mostSeen = Math.Max(mostSeen, seen.Count);
        }
        // The search really walked the rings, not stopped at the first slot.
        Assert.True(mostSeen > 3 * Mgr.Cubes.Count, "walked " + mostSeen);
    }

    /// <summary>
    /// Takes a raw slot index: callers cast a FacePathPos, but must convert an EdgePathPos through
    /// PathUtl.GetPathPosIdx.
    /// </summary>
    private static PathInst FaceSlot(int cube, CubeFace f, int pathIdx) => Mgr.Cubes[cube].GetFace(f).GetPath(pathIdx)!;

    [Fact]
    public void CompleteSymmetryCopiesShapesTargetsAndRotatorsOneThirdOn()
    {
        using var h = new LevelHarness();
        Assert.True(h.Generate(1));
        Mgr.ClearLevel();
        Mgr.SetUpCubes(2);
        Mgr.Params.SymmetryMode = LvlSymmetryMode.kComplete;
        var corner = FaceSlot(0, CubeFace.kBot, (int)FacePathPos.kBotMidLeft);
        Mgr.ApplyPathConfig(corner, PathMgr.GetPathInfo(PathInfoType.k2Corner)!, 1, true, PathType.kNormal);
        var rotator = FaceSlot(1, CubeFace.kRight, PathUtl.GetPathPosIdx(EdgePathPos.kTopLeft));
        Mgr.ApplyPathConfig(rotator, PathMgr.GetPathInfo(PathInfoType.k3Tri)!, 3, false, PathType.kTapRotate);
        var centre = Mgr.Centerpiece.GetPath(CenterPathPos.kTopLeft);
        Mgr.ApplyPathConfig(centre, PathMgr.GetPathInfo(PathInfoType.k2Straight)!, 2, false, PathType.kNormal);
        // Left unfilled on purpose; its image after the copy is the kTopRight slot of kRight,
        // which is checked below.
        var empty = FaceSlot(0, CubeFace.kLeft, (int)FacePathPos.kTopLeft);
        // Read after the pieces are placed, so only draws made by the copy count.
        var draws = Mgr.NumLevelDraws;

        Mgr.CopyPathsRotated([corner, rotator, centre, empty], RotDir.kCW);

        // Worked by hand from the third-turn tables: kBot goes to kLeft, face positions +3 and rotations +1;
        // kRight goes to kBot, edge positions +4, rotations +2; centre positions +3, rotations +1.
        var c2 = FaceSlot(0, CubeFace.kLeft, (int)FacePathPos.kLeftMidTop);
        Assert.Equal(PathInfoType.k2Corner, c2.Info!.Type);
        Assert.Equal(2, c2.Rotation);
        Assert.True(c2.IsTargetPath);
        Assert.Contains(c2, Mgr.TargetPaths);
        var r2 = FaceSlot(1, CubeFace.kBot, PathUtl.GetPathPosIdx(EdgePathPos.kBotRight));
        Assert.Equal(PathInfoType.k3Tri, r2.Info!.Type);
        // Rotations wrap at four: 3 + 2 = 5, which is 1.
        Assert.Equal(1, r2.Rotation);
        Assert.Equal(PathType.kTapRotate, r2.Type);
        Assert.Contains(r2, Mgr.RotPaths);
        var s2 = Mgr.Centerpiece.GetPath(CenterPathPos.kRightTop);
        Assert.Equal(PathInfoType.k2Straight, s2.Info!.Type);
        Assert.Equal(3, s2.Rotation);
        // An empty piece copies nothing, and complete symmetry draws nothing.
        Assert.True(FaceSlot(0, CubeFace.kRight, (int)FacePathPos.kTopRight).IsEmpty());
        Assert.Equal(draws, Mgr.NumLevelDraws);
    }

    [Fact]
    public void ShapeOnlySymmetryChoosesTargetsAfreshButNeverOnTheCentre()
    {
        using var h = new LevelHarness();
        Assert.True(h.Generate(1));
        Mgr.ClearLevel();
        Mgr.SetUpCubes(2);
        Mgr.Params.SymmetryMode = LvlSymmetryMode.kOnlyPaths;
        // With rotators off, any draw the copy makes must be for a target.
        Mgr.Params.AllowRotatorPaths = false;
        var end = FaceSlot(0, CubeFace.kBot, (int)FacePathPos.kBotMidLeft);
        Mgr.ApplyPathConfig(end, PathMgr.GetPathInfo(PathInfoType.k1End)!, 0, true, PathType.kNormal);
        var centre = Mgr.Centerpiece.GetPath(CenterPathPos.kTopLeft);
        Mgr.ApplyPathConfig(centre, PathMgr.GetPathInfo(PathInfoType.k1End)!, 2, false, PathType.kNormal);
        var draws = Mgr.NumLevelDraws;

        Mgr.CopyPathsRotated([end, centre], RotDir.kCCW);

        // One target draw for the face piece; none for the centre piece, none for rotators.
        Assert.Equal(draws + 1, Mgr.NumLevelDraws);
        // The face copy's target flag isn't asserted, because it depends on the draw; the centre
        // copy's is fixed.
        Assert.False(Mgr.Centerpiece.GetPath(CenterPathPos.kLeftBot).IsTargetPath);
        Assert.Equal(PathInfoType.k1End, Mgr.Centerpiece.GetPath(CenterPathPos.kLeftBot).Info!.Type);
    }
}
