using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nestwork.Economy;
using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.Bench;

/// <summary>The number and colour helpers used every frame: time and bytes per call (expected 0 B).</summary>
[MemoryDiagnoser]
public class MathkBench
{
    private Vector4 _color = new(0.8f, 0.3f, 0.2f, 1f);
    private float _theta = 5.9f;
    private float _pct = 0.37f;
    private int _num = -7;

    [Benchmark]
    public Vector4 AddHue() => Mathk.AddHue(_color, 0.1f);

    [Benchmark]
    public Vector4 AddHSV() => Mathk.AddHSV(_color, 0.23f, -0.15f, -0.15f);

    [Benchmark]
    public float PowLerp() => Mathk.PowLerp(2f, 40f, 1.5f, _pct);

    [Benchmark]
    public float InvPowLerp() => Mathk.InvPowLerp(2f, 40f, 1.5f, _pct * 20f);

    [Benchmark]
    public bool IsAngleInRadius() => Mathk.IsAngleInRadius(_theta, 0.1f, 0.4f);

    [Benchmark]
    public float DeltaTheta() => Mathk.DeltaTheta(_theta, 0.3f);

    [Benchmark]
    public int ModX() => Mathk.ModX(_num, 4);
}

/// <summary>
/// Price checks that screens run on every currency change, and the automatic buyer's re-sort:
/// allocation-free when nothing is missing; crafting a missing currency makes temporary prices.
/// </summary>
[MemoryDiagnoser]
public class EconomyBench
{
    private Engine _engine = null!;
    private HintMgr _hints = null!;
    private readonly Cost _plain = new(25, 5);
    private readonly Cost _crafted = new(0, 0, 0, 0, 0, 1);

    [GlobalSetup]
    public void Setup()
    {
        // Never the player's real data folder.
        AppPaths.SetDataDir(Directory.CreateTempSubdirectory("nestwork-bench-").FullName);
        _engine = Engine.Reset();
        var save = new SceneObject("SaveMgr").AddComponent<SaveMgr>();
        save.Data.Currency = [100000f, 100000f, 0f, 0f, 0f, 0f];
        _hints = new SceneObject("HintMgr").AddComponent<HintMgr>();
        _engine.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public bool CanAffordOwnedPrice() => _hints.CanAfford(_plain);

    [Benchmark]
    public bool CanAffordWisdomFromBase() => _hints.CanAfford(_crafted);

    [Benchmark]
    public void RefreshAndSortOnePrice() => _hints.RefreshUpgradeCost(UpgradeType.kAutomationSpeed);
}
