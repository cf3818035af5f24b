/*
 * Runs an engine for a number of untimed frames, then times each further frame's step and draw
 * separately and together. Measure gathers the samples, Pct reduces them to medians and 99th
 * percentiles, and Format turns the resulting report into text.
 */
using System.Diagnostics;
using Nestwork.Desktop.Rendering;
using Nestwork.Platform;

namespace Nestwork.Desktop.Shots;

/// <summary>
/// Times frames of the real loop (engine step, then drawing into the offscreen target) and
/// counts the bytes allocated on this thread per frame.
/// </summary>
public static class FrameTimer
{
    public readonly record struct Report(
        int Frames, double UpdateMedianMs, double UpdateP99Ms, double DrawMedianMs, double DrawP99Ms,
        double TotalMedianMs, double TotalP99Ms, double BytesPerFrame);

    /// <summary>
    /// Needs frames of at least 1, since Pct cannot clamp an index into an empty array.
    /// </summary>
    public static Report Measure(Engine engine, Offscreen off, int frames, int warmup = 120, float frameTime = 1f / 60f)
    {
        var update = new double[frames];
        var draw = new double[frames];
        var total = new double[frames];
        for (var i = 0; i < warmup; i++)
        {
            engine.Step(frameTime);
            off.DrawFrame(frameTime);
        }
        // Read after the sample arrays and the warmup, so neither counts towards the bytes per
        // frame. The counter is cumulative, so a collection during the run does not lower it.
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            engine.Step(frameTime);
            var t1 = Stopwatch.GetTimestamp();
            off.DrawFrame(frameTime);
            var t2 = Stopwatch.GetTimestamp();
            update[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            draw[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            total[i] = Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // Total percentiles come from whole-frame samples, because percentiles of update and draw
        // do not add up.
        return new Report(frames, Pct(update, 0.5), Pct(update, 0.99), Pct(draw, 0.5), Pct(draw, 0.99),
            Pct(total, 0.5), Pct(total, 0.99), (double)bytes / frames);
    }

    /// <summary>
    /// Nearest rank, without interpolation: for 120 values, q 0.99 gives ceil(118.8) - 1 = 118, the
    /// second largest. Sorting a copy keeps the caller's samples in frame order.
    /// </summary>
    private static double Pct(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var idx = (int)Math.Clamp(Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[idx];
    }

    public static string Format(Report r) =>
        $"frames {r.Frames}\n" +
        $"update  median {r.UpdateMedianMs:F3} ms  p99 {r.UpdateP99Ms:F3} ms\n" +
        $"draw    median {r.DrawMedianMs:F3} ms  p99 {r.DrawP99Ms:F3} ms\n" +
        $"total   median {r.TotalMedianMs:F3} ms  p99 {r.TotalP99Ms:F3} ms\n" +
        $"allocated {r.BytesPerFrame:F1} bytes per frame\n";
}
