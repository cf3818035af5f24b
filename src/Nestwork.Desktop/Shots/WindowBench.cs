using System.Diagnostics;
using Nestwork.Desktop.Rendering;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop.Shots;

/// <summary>
/// Frame times of the real window path (a visible window with 4x multisampling, the buffer swap,
/// vsync off) beside two floors of the same window in the same run: frames that only clear and
/// present, and the picture floor (<see cref="PictureFloor"/>), the least a frame of this picture
/// can cost. Levels at rest come first, then scripted scenes in motion fed through the platform
/// input. Game and floor frames alternate in short blocks, so a change in the machine's load
/// touches all three alike. A frame's time is the interval between two presents.
/// </summary>
public static class WindowBench
{
    private const int kBlock = 30;

    /// <summary>Frames a scene in motion is timed over at the least, whatever was asked.</summary>
    public const int kMinSceneFrames = 600;

    /// <summary>The scenes in motion, in the order they run: name, level, and what it shows.</summary>
    public static readonly (string Name, int Level, string What)[] kScenes =
    [
        ("turn", 31, "a face turned every half second on the nine-cube level"),
        ("zoom", 31, "zooming in and out between the cubes, a wheel notch every third of a second"),
        ("complete", 0, "a level solved by drags, its pulse, rewards, dive and the next level's entry"),
        ("pause", 31, "the pause screen sliding in and out, the level list opened and flung"),
        ("panels", 31, "the hint panel and the upgrade screen opened and closed, a banner showing"),
        ("ending", 0, "the ending's zoom"),
    ];

    // Where a game frame's time goes: input script and update, scene, widgets, present. The software
    // rasteriser shades when the driver flushes, so its work shows under whichever call made it flush.
    private static readonly Stopwatch sPhase = Stopwatch.StartNew();
    private static readonly double[] sPhaseSum = new double[4];
    private static int sPhaseFrames;
    private static readonly double[] sLastPhases = new double[4];
    private static readonly double[] sPhaseMax = new double[4];
    private static readonly long[] sPhaseBytes = new long[4];

    /// <param name="only">"rest", "motion", a scene's name, or null for everything.</param>
    public static int Run(int level, int frames, int width, int height, string? only = null)
    {
        if (only is not null && only is not ("rest" or "motion") && Array.FindIndex(kScenes, s => s.Name == only) < 0)
        {
            Console.Error.WriteLine($"nestwork: unknown scene '{only}' (rest, motion, or one of: {string.Join(", ", kScenes.Select(s => s.Name))})");
            return 2;
        }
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
            using var picture = new PictureFloor();
            Console.Out.WriteLine($"window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, 4x multisampling, vsync off; game, clear floor and picture floor interleaved in blocks of {kBlock}");
            Console.Out.WriteLine("ratios are to the picture floor of the same measurement; max is in picture-floor medians");
            if (only is null or "rest")
            {
                var levels = new List<(int Level, string Why)>();
                if (level >= 0)
                {
                    levels.Add((level, "asked"));
                }
                levels.Add((0, "level 0"));
                levels.Add((31, "nine cubes"));
                var (busiest, count) = BusiestLevel(1000);
                levels.Add((busiest, $"most renderers in 0-999 ({count})"));
                foreach (var (lvl, why) in levels)
                {
                    if (!Measure($"level {lvl} at rest ({why})", lvl, static m => m.Rest(), 0, frames, scene, ui, picture))
                    {
                        return 1;
                    }
                }
            }
            if (only is not "rest")
            {
                foreach (var (name, lvl, what) in kScenes)
                {
                    if (only is not (null or "motion") && only != name)
                    {
                        continue;
                    }
                    Func<MotionScenes, IEnumerator<bool>> script = name switch
                    {
                        "turn" => static m => m.Turns(),
                        "zoom" => static m => m.Zooms(),
                        "complete" => static m => m.Completions(),
                        "pause" => static m => m.PauseAndList(),
                        "panels" => static m => m.HintAndUpgrades(),
                        _ => static m => m.Ending(),
                    };
                    var rounds = name is "complete" or "pause" or "panels" ? 1 : 0;
                    if (!Measure($"{name}: {what} (level {lvl})", lvl, script, rounds, Math.Max(frames, kMinSceneFrames), scene, ui, picture, motion: true))
                    {
                        return 1;
                    }
                }
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private readonly record struct Figures(double Median, double P99, double Max);

    private static bool Measure(string title, int level, Func<MotionScenes, IEnumerator<bool>> makeScript, int minRounds, int frames,
        SceneRenderer scene, UiRenderer ui, PictureFloor picture, bool motion = false)
    {
        var restTarget = !motion && level == 31;
        Input.Reset();
        using var harness = new LevelHarness(frameTime: 1f / 60f);
        Screen.Set(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 96f);
        PlayerPrefsMgr.LoadPrefs(WindowFacts.Current());
        // A returning player: tutorial cards would hold the puzzle and the screens the scenes open.
        Array.Fill(LevelHarness.Data.SeenTut ??= new bool[SaveData.kNumTutSteps], true);
        if (!harness.Generate(level, maxFrames: 20_000))
        {
            Console.Error.WriteLine($"nestwork: level {level} did not reach play");
            return false;
        }
        var engine = harness.Engine;
        var k = (float)Raylib.GetScreenWidth() / Math.Max(1, Raylib.GetRenderWidth());
        var scenes = new MotionScenes(harness);
        using var script = makeScript(scenes);
        // Warm-up: caches, pictures, the driver's and the JIT's first-use costs, with the script
        // already running; a scene of whole rounds runs its first round here (its first completion
        // compiles the records, rewards and reports it reaches), within a bound.
        var warmLongest = 0.0;
        for (var i = 0; i < 120 || (scenes.Rounds < minRounds && i < 6000); i++)
        {
            var w0 = sPhase.Elapsed.TotalMilliseconds;
            if (GameFrame(engine, script, scene, ui, k))
            {
                warmLongest = Math.Max(warmLongest, sPhase.Elapsed.TotalMilliseconds - w0);
            }
            FloorFrame();
            picture.Frame();
        }
        Array.Clear(sPhaseSum);
        Array.Clear(sPhaseMax);
        Array.Clear(sPhaseBytes);
        sPhaseFrames = 0;
        var rounds0 = scenes.Rounds;
        // A scene that needs whole rounds runs on past the frames asked until it has them, within a bound.
        var cap = frames * 6;
        var game = new double[cap];
        var clear = new double[cap];
        var pict = new double[cap];
        long gameBytes = 0;
        int g = 0, c = 0, p = 0;
        var longest = new double[4];
        var longestMs = 0.0;
        var sw = Stopwatch.StartNew();
        bool More() => g < frames || (scenes.Rounds - rounds0 < minRounds && g < cap);
        while (More())
        {
            var last = sw.Elapsed.TotalMilliseconds;
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < kBlock && More(); i++)
            {
                if (!GameFrame(engine, script, scene, ui, k))
                {
                    // The script rebuilt its level: no frame was drawn.
                    last = sw.Elapsed.TotalMilliseconds;
                    continue;
                }
                var now = sw.Elapsed.TotalMilliseconds;
                if (now - last > longestMs)
                {
                    longestMs = now - last;
                    Array.Copy(sLastPhases, longest, 4);
                }
                game[g++] = now - last;
                last = now;
            }
            gameBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            for (var i = 0; i < kBlock && c < g; i++)
            {
                FloorFrame();
                var now = sw.Elapsed.TotalMilliseconds;
                clear[c++] = now - last;
                last = now;
            }
            for (var i = 0; i < kBlock && p < g; i++)
            {
                picture.Frame();
                var now = sw.Elapsed.TotalMilliseconds;
                pict[p++] = now - last;
                last = now;
            }
        }
        var gf = Stats(game, g);
        var cf = Stats(clear, c);
        var pf = Stats(pict, p);
        Console.Out.WriteLine($"{title}: {g} frames, {(CubeMgr.I is { IsDestroyed: false } cm ? cm.Cubes.Count : 0)} cubes, {Renderer.All.Count} renderers{(scenes.Tally.Length > 0 ? "; " + scenes.Tally : "")}");
        Console.Out.WriteLine($"  game     median {gf.Median,7:F3} ms  p99 {gf.P99,7:F3} ms  max {gf.Max,7:F3} ms  allocated {(double)gameBytes / g:F1} bytes per frame");
        Console.Out.WriteLine($"  clear    median {cf.Median,7:F3} ms  p99 {cf.P99,7:F3} ms  max {cf.Max,7:F3} ms");
        Console.Out.WriteLine($"  picture  median {pf.Median,7:F3} ms  p99 {pf.P99,7:F3} ms  max {pf.Max,7:F3} ms  ({pf.Median / cf.Median:F2} x clear)");
        Console.Out.WriteLine($"  phases mean: input and step {sPhaseSum[0] / sPhaseFrames:F3} ms, scene {sPhaseSum[1] / sPhaseFrames:F3} ms, widgets {sPhaseSum[2] / sPhaseFrames:F3} ms, present {sPhaseSum[3] / sPhaseFrames:F3} ms");
        Console.Out.WriteLine($"  longest frame: input and step {longest[0]:F3} ms, scene {longest[1]:F3} ms, widgets {longest[2]:F3} ms, present {longest[3]:F3} ms");
        if (gameBytes > 0)
        {
            Console.Out.WriteLine($"  bytes per frame: input and step {(double)sPhaseBytes[0] / g:F1}, scene {(double)sPhaseBytes[1] / g:F1}, widgets {(double)sPhaseBytes[2] / g:F1}, present {(double)sPhaseBytes[3] / g:F1}");
        }
        Console.Out.WriteLine($"  warm-up's longest frame (first-use costs, not counted): {warmLongest:F3} ms");
        Console.Out.WriteLine($"  longest of each: input and step {sPhaseMax[0]:F3} ms, scene {sPhaseMax[1]:F3} ms, widgets {sPhaseMax[2]:F3} ms, present {sPhaseMax[3]:F3} ms");
        Array.Clear(sPhaseSum);
        Array.Clear(sPhaseMax);
        sPhaseFrames = 0;
        var rm = gf.Median / pf.Median;
        var r99 = gf.P99 / pf.P99;
        var rmax = gf.Max / pf.Median;
        Console.Out.WriteLine($"  ratio to picture floor  median {rm:F2}  p99 {r99:F2}  max {rmax:F2} medians   (to clear: median {gf.Median / cf.Median:F2}  p99 {gf.P99 / cf.P99:F2})");
        if (restTarget)
        {
            Console.Out.WriteLine($"  at rest: median {(rm <= 1.15 ? "within" : "over")} 1.15, p99 {(r99 <= 1.25 ? "within" : "over")} 1.25, {(gameBytes == 0 ? "nothing" : "something")} allocated");
        }
        else if (motion)
        {
            Console.Out.WriteLine($"  in motion: p99 {(r99 <= 1.5 ? "within" : "over")} 1.5, longest frame {(rmax <= 3.0 ? "within" : "over")} 3 medians");
        }
        return true;
    }

    /// <summary>One frame of the script, the engine and the drawing; false when the script rebuilt its scene instead.</summary>
    private static bool GameFrame(Engine engine, IEnumerator<bool> script, SceneRenderer scene, UiRenderer ui, float k)
    {
        var t0 = sPhase.Elapsed.TotalMilliseconds;
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        script.MoveNext();
        if (script.Current)
        {
            return false;
        }
        engine.Step(1f / 60f);
        var t1 = sPhase.Elapsed.TotalMilliseconds;
        var b1 = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        scene.Draw(1f / 60f, ui.Prepare());
        var t2 = sPhase.Elapsed.TotalMilliseconds;
        var b2 = GC.GetAllocatedBytesForCurrentThread();
        ui.Draw(k);
        var t3 = sPhase.Elapsed.TotalMilliseconds;
        var b3 = GC.GetAllocatedBytesForCurrentThread();
        Raylib.EndDrawing();
        var t4 = sPhase.Elapsed.TotalMilliseconds;
        sPhaseBytes[0] += b1 - b0;
        sPhaseBytes[1] += b2 - b1;
        sPhaseBytes[2] += b3 - b2;
        sPhaseBytes[3] += GC.GetAllocatedBytesForCurrentThread() - b3;
        sLastPhases[0] = t1 - t0;
        sLastPhases[1] = t2 - t1;
        sLastPhases[2] = t3 - t2;
        sLastPhases[3] = t4 - t3;
        for (var i = 0; i < 4; i++)
        {
            sPhaseSum[i] += sLastPhases[i];
            sPhaseMax[i] = Math.Max(sPhaseMax[i], sLastPhases[i]);
        }
        sPhaseFrames++;
        return true;
    }

    private static void FloorFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(26, 28, 41, 255));
        Raylib.EndDrawing();
    }

    private static Figures Stats(double[] values, int n)
    {
        var sorted = values.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        double At(double q) => sorted[(int)Math.Clamp(Math.Ceiling(q * n) - 1, 0, n - 1)];
        return new Figures(At(0.5), At(0.99), sorted[^1]);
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
}
