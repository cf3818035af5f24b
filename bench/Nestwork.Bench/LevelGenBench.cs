using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Nestwork.LevelGen;

namespace Nestwork.Bench;

/// <summary>
/// Generation compute of levels 0 to 999 (the minimum load time and the entry animation excluded;
/// the save record is built but not written to disk). Besides the table's per-level mean and
/// allocation (which include clearing the previous level), every level's own generation time and
/// allocated bytes are recorded around the call, and their median and 99th percentile are printed
/// when the run ends.
/// </summary>
[MemoryDiagnoser]
public class LevelGenBench
{
    private const int kLevels = 1000;

    private LevelHarness _harness = null!;
    private readonly List<double> _micros = [];
    private readonly List<long> _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _harness = new LevelHarness();
        // One full level first, so the start-up frame is behind us; then warm every level once.
        _harness.Generate(0);
        for (var n = 0; n < kLevels; n++)
        {
            GenerateOne(n, record: false);
        }
    }

    [Benchmark(OperationsPerInvoke = kLevels)]
    public void Levels0To999()
    {
        for (var n = 0; n < kLevels; n++)
        {
            GenerateOne(n, record: true);
        }
    }

    private void GenerateOne(int n, bool record)
    {
        var mgr = CubeMgr.I;
        mgr.ClearLevel();
        LevelHarness.Data.CurLvl = n;
        LevelHarness.Data.CurLvlData = null;
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        mgr.GenerateLevel(n);
        var elapsed = Stopwatch.GetElapsedTime(t0);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        if (record)
        {
            _micros.Add(elapsed.TotalMicroseconds);
            _bytes.Add(bytes);
        }
        // Ends the pending load wait and lets the scheduler drop finished tasks.
        mgr.ClearLevel();
        _harness.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_micros.Count > 0)
        {
            var t = _micros.Order().ToArray();
            var b = _bytes.Order().ToArray();
            var inv = CultureInfo.InvariantCulture;
            var line = string.Format(inv,
                "LevelGen per level over {0} generations: median {1:0.0} us, p99 {2:0.0} us, max {3:0.0} us; allocated median {4:N0} B, p99 {5:N0} B, mean {6:N0} B",
                t.Length, Pct(t, 0.5), Pct(t, 0.99), t[^1], Pct(b, 0.5), Pct(b, 0.99), b.Average());
            Console.WriteLine(line);
            File.AppendAllText(Path.Combine(Path.GetTempPath(), "nestwork-levelgen-bench.txt"), line + Environment.NewLine);
        }
        _harness.Dispose();
    }

    private static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static double Pct(long[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
