using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Screens;

namespace Nestwork.Bench;

/// <summary>
/// The level list scrolled by a finger from the newest of ten unlocked levels down past level
/// 10,000 and back up to the first row, at 60 frames a second on the whole game scene. One
/// operation is the trip there and back.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class LvlSelectBench
{
    public const int kTargetLvl = 10_000;

    /// <summary>Screen pixels a drag moves the finger, and the frames it takes.</summary>
    public const float kDragPixels = 700f;
    public const int kDragFrames = 7;

    private LevelHarness _harness = null!;

    [GlobalSetup]
    public void Setup() => _harness = OpenList();

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    [Benchmark]
    public Trip ScrollToLevel10000AndBack() => RoundTrip(_harness);

    /// <summary>What one trip saw.</summary>
    public readonly record struct Trip(int Frames, int MaxLiveRows, int MaxWindowRows, long Bytes, int DeepestLvl)
    {
        public double BytesPerFrame => Frames == 0 ? 0 : Bytes / (double)Frames;
    }

    /// <summary>The game scene paused on level 1 with ten levels unlocked and the level list open.</summary>
    public static LevelHarness OpenList()
    {
        var h = new LevelHarness(1f / 60f);
        Input.Reset();
        PlayerPrefsMgr.LoadPrefs(new WindowFacts(Screen.Width, Screen.Height, 96f, 4096));
        if (!h.Generate(0, maxFrames: 2000) || GameMgr.I.CurState != GameState.kPlaying)
        {
            throw new InvalidOperationException("level 1 did not reach play");
        }
        LevelHarness.Data.LevelStates = [.. Enumerable.Repeat(CompletionState.kNotCompleted, 10)];
        GameMgr.I.SetState(GameState.kPaused);
        Idle(h, 30);
        UIMgr.I!.PauseScreen.BtnLvlSelect.SimulateClick();
        Idle(h, 30);
        if (!UIMgr.I.LvlSelect.IsActive())
        {
            throw new InvalidOperationException("the level list did not open");
        }
        return h;
    }

    private static void Idle(LevelHarness h, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Input.Update([]);
            h.Engine.Step(1f / 60f);
        }
    }

    /// <summary>Drags down the list until level 10,000 has been built, then back up until the first row is.</summary>
    public static Trip RoundTrip(LevelHarness h)
    {
        var list = UIMgr.I!.LvlSelect;
        var view = list.Scroll.Viewport.WorldRect;
        var canvas = Widgets.CanvasOf(list.Obj)!;
        var low = canvas.CanvasToScreen(new Vector2(view.Center.X, view.Y + 20f));
        var high = canvas.CanvasToScreen(new Vector2(view.Center.X, view.YMax - 20f));
        var ptr = new RawPointer[1];
        int frames = 0, maxRows = 0, maxWindow = 0, deepest = 0;

        void Step(bool down, Vector2 at)
        {
            if (down)
            {
                ptr[0] = new RawPointer(0, at);
                Input.Update(ptr, at);
            }
            else
            {
                Input.Update([]);
            }
            h.Engine.Step(1f / 60f);
            frames++;
            maxRows = Math.Max(maxRows, list.NumLiveRows);
            maxWindow = Math.Max(maxWindow, list.EndRow - list.StartRow + 1);
            deepest = Math.Max(deepest, list.EndRow * LvlSelectUI.kNumCols + LvlSelectUI.kNumCols - 1);
        }

        void Drag(Vector2 from, Vector2 dir)
        {
            for (var i = 0; i <= kDragFrames; i++)
            {
                Step(true, from + dir * (kDragPixels * i / kDragFrames));
            }
            Step(false, default);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        while (list.EndRow * LvlSelectUI.kNumCols < kTargetLvl)
        {
            Drag(low, Vector2.UnitY);
        }
        while (list.StartRow > 0)
        {
            Drag(high, -Vector2.UnitY);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Trip(frames, maxRows, maxWindow, bytes, deepest);
    }
}
