using BenchmarkDotNet.Attributes;
using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Screens;

namespace Nestwork.Bench;

/// <summary>
/// The upgrade screen with every research item unlocked (all nine upgrades and all 32 research
/// items listed, the researched ones too): building both lists from the pools, and whole idle
/// frames with the screen open, including the draw list and the text layouts a window would draw.
/// </summary>
[MemoryDiagnoser]
public class UpgradeScreenBench
{
    public const int kFrames = 600;

    private LevelHarness _harness = null!;
    private readonly UiDrawList _draw = new();

    /// <summary>False closes the screen (and the hint panel it returns to) after the set-up: the same frames without it, for comparison.</summary>
    [Params(true, false)]
    public bool ScreenOpen;

    [GlobalSetup]
    public void Setup()
    {
        _harness = OpenWithEverything();
        if (!ScreenOpen)
        {
            UIMgr.I!.Upg.Deactivate();
            FrameLoopBench.Step(_harness, 30);
            UIMgr.I.Hint.Deactivate();
            FrameLoopBench.Step(_harness, 30);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    /// <summary>A level in play with every passive unlocked, plenty of each currency, and the screen open and settled.</summary>
    public static LevelHarness OpenWithEverything()
    {
        var h = FrameLoopBench.StartIdle(0);
        var data = LevelHarness.Data;
        Array.Fill(data.Passives!, true);
        for (var i = 0; i < (int)CurrencyType.kNum; i++)
        {
            HintMgr.I.AddCurrency((CurrencyType)i, 5000);
        }
        for (var i = 0; i < (int)UpgradeType.kNum; i++)
        {
            HintMgr.I.RefreshUpgradeCost((UpgradeType)i);
        }
        PlayerPrefsMgr.sShowResearchedPassives = true;
        var screen = UIMgr.I!.Upg;
        screen.Activate();
        screen.SelectTab(UpgradeTab.kResearch);
        screen.SelectTab(UpgradeTab.kUpgrades);
        FrameLoopBench.Step(h, 120);
        return h;
    }

    /// <summary>Both lists rebuilt once each (what opening and switching tabs costs once the pools are warm); with the screen closed its lists are rebuilt all the same.</summary>
    [Benchmark]
    public int BuildBothLists()
    {
        var screen = UIMgr.I!.Upg;
        screen.SelectTab(UpgradeTab.kResearch);
        screen.SelectTab(UpgradeTab.kUpgrades);
        return screen.UpgItemPool!.ActiveObjs.Count + screen.ResItemPool!.Pool.Count;
    }

    /// <summary>One idle frame with the screen open: the game's step, the widget draw list and every drawn text's layout.</summary>
    [Benchmark(OperationsPerInvoke = kFrames)]
    public int IdleFramesOpen() => Frames(_harness, _draw, kFrames);

    public static int Frames(LevelHarness h, UiDrawList draw, int frames)
    {
        var glyphs = 0;
        for (var i = 0; i < frames; i++)
        {
            Input.Update([]);
            h.Engine.Step(1f / 60f);
            draw.Build();
            foreach (ref readonly var cmd in draw.Commands)
            {
                if (cmd.Graphic is Text t)
                {
                    glyphs += t.Layout.GlyphCount;
                }
            }
        }
        return glyphs;
    }

    /// <summary>Bytes allocated on this thread over 600 idle frames with the screen open (the command-line check), and the lists' first build.</summary>
    public static (long Bytes, int Items, double FirstBuildMs) MeasureIdleAllocation()
    {
        using var h = FrameLoopBench.StartIdle(0);
        Array.Fill(LevelHarness.Data.Passives!, true);
        for (var i = 0; i < (int)UpgradeType.kNum; i++)
        {
            HintMgr.I.RefreshUpgradeCost((UpgradeType)i);
        }
        PlayerPrefsMgr.sShowResearchedPassives = true;
        var screen = UIMgr.I!.Upg;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        screen.Activate();
        screen.SelectTab(UpgradeTab.kResearch);
        var first = sw.Elapsed.TotalMilliseconds;
        var draw = new UiDrawList();
        Frames(h, draw, 120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(h, draw, kFrames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes, screen.ResItemPool!.ActiveObjs.Count, first);
    }
}
