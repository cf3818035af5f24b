using Nestwork.CubeModel;
using Nestwork.LevelGen;
using Nestwork.Paths;

namespace Nestwork.Tests.LevelGen;

public class GrowthTests
{
    private static CubeMgr Mgr => CubeMgr.I;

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
        Mgr.AllowRotatorPaths = allowRotators;
        var slot = Mgr.Cubes[0].GetFace(CubeFace.kBot).GetPath(FacePathPos.kBotMidLeft)!;
        var before = Mgr.NumLevelDraws;

        Mgr.ApplyPathConfig(slot, PathMgr.GetPathInfo(shape)!, 1, isTarget, pType);

        Assert.Equal(expectDraw ? before + 1 : before, Mgr.NumLevelDraws);
        Assert.Same(PathMgr.GetPathInfo(shape), slot.Info);
        Assert.Equal(1, slot.SolvedRotation);
        Assert.Equal(isTarget, Mgr.TargetPaths.Contains(slot));
        Assert.Equal(slot.Type == PathType.kTapRotate, Mgr.RotPaths.Contains(slot));
        if (!expectDraw)
        {
            Assert.Equal(PathType.kNormal, slot.Type);
        }
    }

    [Fact]
    public void TheEmptySpotSearchEndsOnANetworkFullOfLoops()
    {
        // Rings chain every face border into loops; with filler nothing is left empty.
        var n = Enumerable.Range(7, 20000).First(i =>
            LevelParams.DrawParameters(i, new LevelRandom(i)) is { PathMode: LvlPathMode.kCircular, FillEmptySpaces: true });
        using var h = new LevelHarness();
        Assert.True(h.Generate(n));
        var start = Mgr.Centerpiece.GetAllPaths().Single(p => !p.IsEmpty());
        var mostSeen = 0;
        for (var d = CardinalDir.kUp; d < CardinalDir.kNum; d++)
        {
            var seen = new List<PathInst>();
            var spot = Mgr.GetNextEmptySpotInPath(start, d, seen, out _, out _);
            Assert.True(spot is null || spot.IsEmpty());
            Assert.Equal(seen.Count, seen.Distinct().Count());
            mostSeen = Math.Max(mostSeen, seen.Count);
        }
        // The search really walked the rings, not stopped at the first slot.
        Assert.True(mostSeen > 3 * Mgr.Cubes.Count, "walked " + mostSeen);
    }
}
