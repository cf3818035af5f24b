using BenchmarkDotNet.Attributes;
using Nestwork.CubeModel;
using Nestwork.LevelGen;

namespace Nestwork.Bench;

/// <summary>
/// Choosing what a hint fixes on a nine-cube level, without the turning that follows: as the
/// level starts (scrambled) and with every face home, where every candidate is looked at and refused.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HintChoiceBench
{
    private LevelHarness _harness = null!;
    private CubeMgr _mgr = null!;

    [Params(31, 48)]
    public int Level;

    [Params(false, true)]
    public bool Solved;

    [GlobalSetup]
    public void Setup()
    {
        _harness = new LevelHarness();
        if (!_harness.Generate(Level))
        {
            throw new InvalidOperationException("level " + Level + " did not reach play");
        }
        _mgr = CubeMgr.I;
        if (_mgr.Cubes.Count != 9)
        {
            throw new InvalidOperationException("level " + Level + " has " + _mgr.Cubes.Count + " cubes");
        }
        if (Solved && LevelVerifier.SolveAndCheck(_mgr) is { } why)
        {
            throw new InvalidOperationException(why);
        }
        Console.WriteLine($"// level {Level}: {_mgr.TargetPaths.Count} targets, hint face {_mgr.ChooseHintFace(false)?.ToString() ?? "none"}");
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    /// <summary>The face a hint would turn (targets first, then innermost outward).</summary>
    [Benchmark]
    public CubeFacePiece? ChooseHintFace() => _mgr.ChooseHintFace(knowledge: false);

    /// <summary>The face knowledge would lock.</summary>
    [Benchmark]
    public CubeFacePiece? ChooseKnowledgeFace() => _mgr.ChooseHintFace(knowledge: true);

    /// <summary>What the HUD asks to enable its hint button: any face or rotator to fix.</summary>
    [Benchmark]
    public bool IsHintAvailable() => _mgr.IsHintAvailable();
}
