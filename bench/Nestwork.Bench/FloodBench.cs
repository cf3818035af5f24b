using BenchmarkDotNet.Attributes;
using Nestwork.CubeModel;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.Bench;

/// <summary>
/// One solving flood from the centre over a chain of ten outer cubes in which every slot holds
/// a shape, placed so that the network joins as many slots to the centre as it can.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FloodBench
{
    private CubeMgr _mgr = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var root = new SceneObject("Managers");
        root.AddComponent<SaveMgr>();
        root.AddComponent<GameMgr>();
        root.AddComponent<PathMgr>();
        _mgr = root.AddComponent<CubeMgr>();
        _mgr.SetUpCubes(10);
        // From the centre outward, each slot takes the fitting shape with the most ends that agrees with
        // the neighbours already placed (a transition shape wherever one fits, and one that also opens outward, so the chain stays joined).
        var slots = _mgr.Centerpiece.GetAllPaths().Concat(Enumerable.Reverse(_mgr.Cubes).SelectMany(c => c.GetAllPaths()));
        foreach (var p in slots)
        {
            if (p.IsCentralSource())
            {
                continue;
            }
            var info = PathMgr.GetAccessInfo(p);
            var best = PathMgr.GetAllValidPathConfigs(p)
                .OrderByDescending(c => info.TransitionCardinal != CardinalDir.kNum && c.Info.TransitionDir != EdgePathPos.kNum)
                .ThenByDescending(c => Enumerable.Range(0, 4).Any(d => info.DirAccess[d].JumpAccess == AccessJumpType.kOuter && c.Info.GetAccess((CardinalDir)d, c.Rot) == AccessType.kNormal))
                .ThenByDescending(c => c.Info.NumAccessible)
                .FirstOrDefault();
            if (best is not null)
            {
                p.SetConfig(best);
            }
        }
        _mgr.MarkAllVisiblePathsSolved(SolveState.kUnsolved);
        _mgr.Centerpiece.EvaluatePaths();
        Console.WriteLine($"// flood reaches {_mgr.Centerpiece.LastFloodPaths.Count} slots");
    }

    /// <summary>The flood alone, as the end of a move runs it (states already settled).</summary>
    [Benchmark]
    public int Flood()
    {
        _mgr.Centerpiece.EvaluatePaths();
        return _mgr.Centerpiece.LastFloodPaths.Count;
    }

    /// <summary>A whole re-evaluation: every visible slot unsolved, then the flood re-solves them.</summary>
    [Benchmark]
    public int UnsolveAndFlood()
    {
        _mgr.MarkAllVisiblePathsSolved(SolveState.kUnsolved);
        _mgr.Centerpiece.EvaluatePaths();
        return _mgr.Centerpiece.LastFloodPaths.Count;
    }
}
