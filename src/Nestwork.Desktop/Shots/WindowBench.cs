using System.Diagnostics;
using Nestwork.Desktop.Rendering;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop.Shots;

/// <summary>
/// Frame times of the real window path (a visible window with 4x multisampling, the buffer swap,
/// vsync off) beside the floor of the same window in the same run: frames that only clear and
/// present. Game and floor frames alternate in short blocks, so a change in the machine's load
/// touches both alike. A frame's time is the interval between two presents.
/// </summary>
public static class WindowBench
{
    private const int kBlock = 30;

    // Where a game frame's time goes: update, scene, widgets, present. The software rasteriser
    // shades when the driver flushes, so its work shows under whichever call made it flush.
    private static readonly Stopwatch sPhase = Stopwatch.StartNew();
    private static readonly double[] sPhaseSum = new double[4];
    private static int sPhaseFrames;

    public static int Run(int level, int frames, int width, int height)
    {
        Offscreen.CloseShared();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Nestwork (window bench)");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("nestwork: cannot render: could not open a window (is a display available?)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        try
        {
            using var scene = new SceneRenderer();
            using var ui = new UiRenderer();
            var levels = new List<(int Level, string Why)>();
            if (level >= 0)
            {
                levels.Add((level, "asked"));
            }
            levels.Add((0, "level 0"));
            levels.Add((31, "nine cubes"));
            var (busiest, count) = BusiestLevel(1000);
            levels.Add((busiest, $"most renderers in 0-999 ({count})"));
            Console.Out.WriteLine($"window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, 4x multisampling, vsync off, {frames} frames each of game and floor, interleaved in blocks of {kBlock}");
            foreach (var (lvl, why) in levels)
            {
                if (!Measure(lvl, why, frames, scene, ui))
                {
                    return 1;
                }
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static bool Measure(int level, string why, int frames, SceneRenderer scene, UiRenderer ui)
    {
        using var harness = new LevelHarness(frameTime: 1f / 60f);
        Screen.Set(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 96f);
        PlayerPrefsMgr.LoadPrefs(WindowFacts.Current());
        if (!harness.Generate(level, maxFrames: 20_000))
        {
            Console.Error.WriteLine($"nestwork: level {level} did not reach play");
            return false;
        }
        var engine = harness.Engine;
        var k = (float)Raylib.GetScreenWidth() / Math.Max(1, Raylib.GetRenderWidth());
        // Warm-up: caches, pictures and the driver's first-use costs.
        for (var i = 0; i < 120; i++)
        {
            GameFrame(engine, scene, ui, k);
            FloorFrame();
        }
        var game = new double[frames];
        var floor = new double[frames];
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long gameBytes = 0;
        int g = 0, f = 0;
        var sw = Stopwatch.StartNew();
        while (g < frames || f < frames)
        {
            var last = sw.Elapsed.TotalMilliseconds;
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < kBlock && g < frames; i++)
            {
                GameFrame(engine, scene, ui, k);
                var now = sw.Elapsed.TotalMilliseconds;
                game[g++] = now - last;
                last = now;
            }
            gameBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            for (var i = 0; i < kBlock && f < frames; i++)
            {
                FloorFrame();
                var now = sw.Elapsed.TotalMilliseconds;
                floor[f++] = now - last;
                last = now;
            }
        }
        _ = bytesBefore;
        var gm = Pct(game, 0.5);
        var fm = Pct(floor, 0.5);
        var g99 = Pct(game, 0.99);
        var f99 = Pct(floor, 0.99);
        Console.Out.WriteLine($"level {level} ({why}): {CubeMgr.I.Cubes.Count} cubes, {Renderer.All.Count} renderers");
        Console.Out.WriteLine($"  game   median {gm:F3} ms  p99 {g99:F3} ms  allocated {(double)gameBytes / frames:F1} bytes per frame");
        Console.Out.WriteLine($"  floor  median {fm:F3} ms  p99 {f99:F3} ms");
        Console.Out.WriteLine($"  phases mean: step {sPhaseSum[0] / sPhaseFrames:F3} ms, scene {sPhaseSum[1] / sPhaseFrames:F3} ms, widgets {sPhaseSum[2] / sPhaseFrames:F3} ms, present {sPhaseSum[3] / sPhaseFrames:F3} ms");
        Array.Clear(sPhaseSum);
        sPhaseFrames = 0;
        Console.Out.WriteLine($"  ratio  median {gm / fm:F2}  p99 {g99 / f99:F2}");
        return true;
    }

    private static void GameFrame(Engine engine, SceneRenderer scene, UiRenderer ui, float k)
    {
        var t0 = sPhase.Elapsed.TotalMilliseconds;
        Input.Update([]);
        engine.Step(1f / 60f);
        var t1 = sPhase.Elapsed.TotalMilliseconds;
        Raylib.BeginDrawing();
        scene.Draw(1f / 60f);
        var t2 = sPhase.Elapsed.TotalMilliseconds;
        ui.Draw(k);
        var t3 = sPhase.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        var t4 = sPhase.Elapsed.TotalMilliseconds;
        sPhaseSum[0] += t1 - t0;
        sPhaseSum[1] += t2 - t1;
        sPhaseSum[2] += t3 - t2;
        sPhaseSum[3] += t4 - t3;
        sPhaseFrames++;
    }

    private static void FloorFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(26, 28, 41, 255));
        Raylib.EndDrawing();
    }

    /// <summary>The level with the most renderers once it stands, among the first <paramref name="n"/>.</summary>
    public static (int Level, int Count) BusiestLevel(int n)
    {
        var best = (Level: 0, Count: -1);
        using var harness = new LevelHarness();
        for (var lvl = 0; lvl < n; lvl++)
        {
            if (harness.Generate(lvl, maxFrames: 2000) && Renderer.All.Count > best.Count)
            {
                best = (lvl, Renderer.All.Count);
            }
        }
        return best;
    }

    private static double Pct(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var idx = (int)Math.Clamp(Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[idx];
    }
}
