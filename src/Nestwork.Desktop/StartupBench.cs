using System.Diagnostics;
using System.Globalization;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop;

/// <summary>
/// Start-up and memory of the game beside a bare window, measured by the same command: each is
/// launched as a child process of its own (a fresh data folder, then the same one again), reports when its
/// first frame was presented (and, for the game, when the level's entry began), runs for the
/// given seconds and reports its peak resident memory.
/// </summary>
public static class StartupBench
{
    public const string kProbeArg = "--startup-probe";

    /// <summary>A way to launch one build of the game: the program and the arguments before the command.</summary>
    internal sealed record Build(string Name, string Program, string[] Prefix);

    /// <summary>
    /// Measures the published binary and the JIT build (whichever of them is found), each with a
    /// bare window of its own: the runtime alone already weighs differently in each.
    /// </summary>
    public static int Run(int seconds, string? published, string? jit)
    {
        var self = Self();
        var builds = new List<Build>();
        var pub = self.Name == kPublished ? self : Locate(kPublished, published, ReleaseLayout.PublishedBinary);
        var dev = self.Name == kJit ? self : Locate(kJit, jit, ReleaseLayout.JitBinary);
        if (pub is not null)
        {
            builds.Add(pub);
        }
        if (dev is not null)
        {
            builds.Add(dev);
        }
        var data = Directory.CreateTempSubdirectory("nestwork-startup-").FullName;
        try
        {
            var rows = new List<(Build Build, Result New, Result Back, Result Bare, double LevelMs)>();
            foreach (var b in builds)
            {
                // A new player sees the intro first; the same folder a second time is a returning
                // player, whose first frame is the loading card and whose level follows it.
                var folder = Path.Combine(data, b.Name);
                var fresh = Probe(b, "game", seconds, folder);
                var back = Probe(b, "game", seconds, folder);
                var bare = Probe(b, "bare", seconds, Path.Combine(data, b.Name + "-bare"));
                if (fresh is null || back is null || bare is null)
                {
                    return 1;
                }
                rows.Add((b, fresh, back, bare, LevelMs(b, folder)));
            }
            var o = Console.Out;
            o.WriteLine($"startup over {seconds} s of play, 540x960 window; 'level {kLevel}' median of {kLevelRuns} runs");
            o.WriteLine($"{"",-28} {"first frame",12} {"level entry",12} {"peak memory",12} {"level " + kLevel,10}");
            foreach (var (b, fresh, back, bare, levelMs) in rows)
            {
                o.WriteLine($"{b.Name + ", new player",-28} {fresh.FirstFrameMs,9:F0} ms {Ms(fresh.EntryMs),12} {Mb(fresh.PeakRssKb),9:F1} MB {levelMs,7:F0} ms");
                o.WriteLine($"{b.Name + ", returning",-28} {back.FirstFrameMs,9:F0} ms {Ms(back.EntryMs),12} {Mb(back.PeakRssKb),9:F1} MB");
                o.WriteLine($"{b.Name + ", bare window",-28} {bare.FirstFrameMs,9:F0} ms {"",12} {Mb(bare.PeakRssKb),9:F1} MB");
            }
            o.WriteLine($"returning player's level entry follows its first frame after the minimum load time, {MinLoadMs:F0} ms");
            foreach (var (b, fresh, back, _, levelMs) in rows)
            {
                var late = Math.Max(fresh.FirstFrameMs, back.FirstFrameMs);
                var peak = Math.Max(fresh.PeakRssKb, back.PeakRssKb);
                var against = string.Join(", ", rows.Select(r =>
                    $"{late - r.Bare.FirstFrameMs:+0;-0} ms and {Mb(peak - r.Bare.PeakRssKb):+0.0;-0.0} MB against the {r.Build.Name} bare window"));
                o.WriteLine($"{b.Name}: later first frame and higher peak memory {against}; level {kLevel} in {levelMs:F0} ms");
            }
            if (pub is null)
            {
                o.WriteLine($"no published binary found: publish one with tools/release.sh, or name it with --published PATH");
            }
            if (dev is null)
            {
                o.WriteLine($"no JIT build found: build one with 'dotnet build -c Release', or name it with --jit PATH");
            }
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private const string kPublished = "published";
    private const string kJit = "JIT";
    private const int kLevel = 5;
    private const int kLevelRuns = 5;

    private static double Mb(long kb) => kb / 1024.0;

    // A level not entered within the run (a new player still in the intro) shows as a dash.
    private static string Ms(double ms) => double.IsNaN(ms) ? "-" : ms.ToString("F0", CultureInfo.InvariantCulture) + " ms";

    private static double MinLoadMs => Nestwork.LevelGen.CubeMgr.kMinLoadTime * 1000.0;

    private sealed record Result(double FirstFrameMs, double EntryMs, long PeakRssKb);

    /// <summary>This process's own build: compiled ahead of time (published) or run by the JIT, as its own program or through <c>dotnet</c>.</summary>
    private static Build Self()
    {
        var exe = Environment.ProcessPath ?? "nestwork";
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported)
        {
            return new Build(kPublished, exe, []);
        }
        return Path.GetFileNameWithoutExtension(exe) == "dotnet"
            ? new Build(kJit, exe, [Path.Combine(AppContext.BaseDirectory, "nestwork.dll")])
            : new Build(kJit, exe, []);
    }

    /// <summary>The other build: the path given, else where the release script or a Release build leaves it in the source tree.</summary>
    private static Build? Locate(string name, string? given, Func<string, string> inTree)
    {
        if (given is not null)
        {
            return File.Exists(given) ? new Build(name, Path.GetFullPath(given), []) : null;
        }
        var root = ReleaseLayout.FindSourceTree(AppContext.BaseDirectory) ?? ReleaseLayout.FindSourceTree(Environment.CurrentDirectory);
        if (root is null)
        {
            return null;
        }
        var path = inTree(root);
        return File.Exists(path) ? new Build(name, path, []) : null;
    }

    private static ProcessStartInfo Start(Build b, IEnumerable<string> args, string data)
    {
        var psi = new ProcessStartInfo(b.Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in b.Prefix.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment[AppPaths.kDataDirVariable] = data;
        return psi;
    }

    /// <summary>Median wall time of <c>level N</c>, the whole process from launch to exit.</summary>
    private static double LevelMs(Build b, string data)
    {
        var times = new double[kLevelRuns];
        for (var i = 0; i < kLevelRuns; i++)
        {
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(Start(b, ["level", kLevel.ToString(CultureInfo.InvariantCulture)], data));
            if (p is null)
            {
                return double.NaN;
            }
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            times[i] = p.ExitCode == 0 ? watch.Elapsed.TotalMilliseconds : double.NaN;
        }
        Array.Sort(times);
        return times[kLevelRuns / 2];
    }

    private static Result? Probe(Build b, string kind, int seconds, string data)
    {
        Directory.CreateDirectory(data);
        var psi = Start(b, [kProbeArg, kind, seconds.ToString(CultureInfo.InvariantCulture)], data);
        var start = DateTime.UtcNow;
        using var p = Process.Start(psi);
        if (p is null)
        {
            Console.Error.WriteLine("nestwork: could not start the probe");
            return null;
        }
        double first = double.NaN, entry = double.NaN;
        long rss = 0;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            var parts = line.Split(' ');
            if (parts.Length != 2 || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                continue;
            }
            switch (parts[0])
            {
                case "first-frame":
                    first = (new DateTime(v, DateTimeKind.Utc) - start).TotalMilliseconds;
                    break;
                case "entry":
                    entry = (new DateTime(v, DateTimeKind.Utc) - start).TotalMilliseconds;
                    break;
                case "peak-rss-kb":
                    rss = v;
                    break;
            }
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || double.IsNaN(first))
        {
            Console.Error.WriteLine($"nestwork: the {kind} probe of {b.Program} failed (exit {p.ExitCode}): {p.StandardError.ReadToEnd().Trim()}");
            return null;
        }
        return new Result(first, entry, rss);
    }

    /// <summary>The child side: the real game (or a bare window) that reports its milestones on standard output.</summary>
    public static int RunProbe(string kind, int seconds)
    {
        if (kind == "game")
        {
            DesktopHost.Probe = new DesktopHost.ProbeHooks(seconds);
            var rc = DesktopHost.RunGame();
            Console.Out.WriteLine($"peak-rss-kb {PeakRssKb()}");
            return rc;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DesktopHost.kDefaultWidth, DesktopHost.kDefaultHeight, "bare window");
        if (!Raylib.IsWindowReady())
        {
            return 1;
        }
        Raylib.SetTargetFPS(60);
        var watch = Stopwatch.StartNew();
        var first = true;
        while (!Raylib.WindowShouldClose() && watch.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(26, 28, 41, 255));
            Raylib.EndDrawing();
            if (first)
            {
                first = false;
                Console.Out.WriteLine($"first-frame {DateTime.UtcNow.Ticks}");
                Console.Out.Flush();
            }
        }
        Raylib.CloseWindow();
        Console.Out.WriteLine($"peak-rss-kb {PeakRssKb()}");
        return 0;
    }

    /// <summary>The process's peak resident set (VmHWM), in kB; 0 where the system does not say.</summary>
    public static long PeakRssKb()
    {
        var kb = RssKb("VmHWM:");
        return kb > 0 ? kb : Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
    }

    /// <summary>One memory line of /proc/self/status (VmHWM:, VmRSS:), in kB; 0 where the system does not say.</summary>
    internal static long RssKb(string field)
    {
        try
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
            {
                if (l.StartsWith(field, StringComparison.Ordinal))
                {
                    var digits = new string(l.Where(char.IsDigit).ToArray());
                    return long.Parse(digits, CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 0;
    }
}
