using System.Diagnostics;
using System.Globalization;
using Nestwork.LevelGen;

namespace Nestwork.Desktop;

/// <summary>
/// Generation time of every level in a range, set against the minimum load time the loading card
/// shows anyway. The game's managers are one per process, so the range is split over child
/// processes, a bounded number at once; each grows its levels one after another and prints one
/// line per level.
/// </summary>
public static class GenBench
{
    public const string kChildArg = "--gen-child";

    public static int Run(int from, int to, int jobs)
    {
        var exe = Environment.ProcessPath ?? "nestwork";
        // Run through dotnet, the child is this program's own library beside it (empty location in a single file).
        var dll = Path.Combine(AppContext.BaseDirectory, "nestwork.dll");
        var times = new double[to - from + 1];
        Array.Fill(times, double.NaN);
        var failed = 0;
        var sw = Stopwatch.StartNew();
        // Slices are interleaved (every jobs-th level) so each child gets a like mix of sizes.
        Parallel.For(0, jobs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, j =>
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
            {
                psi.ArgumentList.Add(dll);
            }
            psi.ArgumentList.Add(kChildArg);
            foreach (var a in new[] { from, to, j, jobs })
            {
                psi.ArgumentList.Add(a.ToString(CultureInfo.InvariantCulture));
            }
            using var p = Process.Start(psi);
            if (p is null)
            {
                Interlocked.Increment(ref failed);
                return;
            }
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                var parts = line.Split(' ');
                if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var n) && n >= from && n <= to
                    && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var ms))
                {
                    times[n - from] = ms;
                }
            }
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Interlocked.Increment(ref failed);
            }
        });
        var missing = times.Count(double.IsNaN);
        var done = times.Where(t => !double.IsNaN(t)).ToArray();
        if (done.Length == 0)
        {
            Console.Error.WriteLine("nestwork: no level was generated");
            return 1;
        }
        var sorted = (double[])done.Clone();
        Array.Sort(sorted);
        var slowest = from + Array.IndexOf(times, sorted[^1]);
        var minLoad = CubeMgr.kMinLoadTime * 1000.0;
        Console.Out.WriteLine($"generation of levels {from} to {to}: {done.Length} generated, {missing} not, {jobs} processes at once, {sw.Elapsed.TotalSeconds:F0} s in all");
        Console.Out.WriteLine($"  median {Pct(sorted, 0.5):F1} ms  p99 {Pct(sorted, 0.99):F1} ms  max {sorted[^1]:F1} ms (level {slowest})");
        Console.Out.WriteLine($"  minimum load time {minLoad:F0} ms: slowest is {sorted[^1] / minLoad:F2} of it; {done.Count(t => t >= minLoad)} levels at or above it");
        Console.Out.WriteLine("  slowest ten: " + string.Join(", ", times.Select((t, i) => (t, n: from + i)).Where(x => !double.IsNaN(x.t))
            .OrderByDescending(x => x.t).Take(10).Select(x => $"{x.n} {x.t:F0} ms")));
        return missing == 0 && failed == 0 ? 0 : 1;
    }

    /// <summary>One child: levels from..to with n % jobs == slice, one "level milliseconds" line each.</summary>
    public static int RunChild(int from, int to, int slice, int jobs)
    {
        using var harness = new LevelHarness();
        var first = from + (((slice - from) % jobs) + jobs) % jobs;
        // One untimed level first, so the first timed one does not carry the code's first-use costs.
        harness.Generate(first, maxFrames: 20_000);
        for (var n = first; n <= to; n += jobs)
        {
            if (!harness.Generate(n, maxFrames: 20_000))
            {
                Console.Error.WriteLine($"nestwork: level {n} did not reach play");
                return 1;
            }
            Console.Out.WriteLine(n.ToString(CultureInfo.InvariantCulture) + " " +
                (CubeMgr.I.LastGenSeconds * 1000.0).ToString("F3", CultureInfo.InvariantCulture));
        }
        return 0;
    }

    private static double Pct(double[] sorted, double q) =>
        sorted[(int)Math.Clamp(Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
