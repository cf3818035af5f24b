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

    public static int Run(int seconds)
    {
        var exe = Environment.ProcessPath ?? "nestwork";
        var dll = typeof(StartupBench).Assembly.Location;
        var data = Directory.CreateTempSubdirectory("nestwork-startup-").FullName;
        try
        {
            // A new player sees the intro first; the same folder a second time is a returning
            // player, whose first frame is the loading card and whose level follows it.
            var fresh = Probe(exe, dll, "game", seconds, data);
            var back = Probe(exe, dll, "game", seconds, data);
            var bare = Probe(exe, dll, "bare", seconds, data);
            if (fresh is null || back is null || bare is null)
            {
                return 1;
            }
            Console.Out.WriteLine($"startup over {seconds} s of play, 540x960 window");
            Console.Out.WriteLine($"first frame   new player {fresh.FirstFrameMs,6:F0} ms   returning {back.FirstFrameMs,6:F0} ms   bare window {bare.FirstFrameMs,6:F0} ms");
            Console.Out.WriteLine($"level entry   new player {fresh.EntryMs,6:F0} ms (after the intro)   returning {back.EntryMs,6:F0} ms, {back.EntryMs - back.FirstFrameMs:F0} ms after its first frame (minimum load time {MinLoadMs:F0} ms)");
            Console.Out.WriteLine($"peak memory   new player {fresh.PeakRssKb / 1024.0,6:F1} MB   returning {back.PeakRssKb / 1024.0,6:F1} MB   bare window {bare.PeakRssKb / 1024.0,6:F1} MB   difference {(Math.Max(fresh.PeakRssKb, back.PeakRssKb) - bare.PeakRssKb) / 1024.0:F1} MB");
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

    private static double MinLoadMs => Nestwork.LevelGen.CubeMgr.kMinLoadTime * 1000.0;

    private sealed record Result(double FirstFrameMs, double EntryMs, long PeakRssKb);

    private static Result? Probe(string exe, string dll, string kind, int seconds, string data)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            psi.ArgumentList.Add(dll);
        }
        psi.ArgumentList.Add(kProbeArg);
        psi.ArgumentList.Add(kind);
        psi.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        psi.Environment[AppPaths.kDataDirVariable] = data;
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
            Console.Error.WriteLine($"nestwork: the {kind} probe failed (exit {p.ExitCode}): {p.StandardError.ReadToEnd().Trim()}");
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
        try
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
            {
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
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
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
    }
}
