/*
 * Runs the benchmark program from the command line. A first argument of --idle-alloc, --ui-alloc,
 * --upgrade-alloc or --lvl-scroll calls the matching benchmark class's static methods directly,
 * prints plain figures and returns. With any other arguments, or none, control falls through to
 * BenchmarkSwitcher, which receives them unchanged and picks among this assembly's benchmark
 * classes.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Nestwork.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--idle-alloc")
        {
            // Quick check without the benchmark harness: bytes allocated over 600 idle frames.
            foreach (var lvl in args.Length > 1 ? args[1..] : ["0", "10"])
            {
                // Text that is not an integer throws here, after the figures of earlier levels
                // have been printed.
                var n = int.Parse(lvl, CultureInfo.InvariantCulture);
                // Each level gets its own harness, built and disposed inside the call.
                var (bytes, played, sources) = FrameLoopBench.MeasureIdleAllocation(n);
                Console.WriteLine($"level {n}: {bytes} bytes over {FrameLoopBench.kFrames} idle frames ({played:0.00} s of play counted, {sources} sound sources in use)");
            }
            return;
        }
        if (args.Length > 0 && args[0] == "--ui-alloc")
        {
            var (steady, dragging, frames) = UiBench.MeasureAllocation();
            Console.WriteLine($"{UiBench.WidgetCount} widgets: {steady} bytes over {frames} steady frames, {dragging} bytes over {frames} dragging frames");
            return;
        }
        if (args.Length > 0 && args[0] == "--upgrade-alloc")
        {
            // Quick check: the upgrade screen open and idle with everything unlocked.
            var (bytes, items, firstMs) = UpgradeScreenBench.MeasureIdleAllocation();
            Console.WriteLine($"upgrade screen open: {bytes} bytes over {UpgradeScreenBench.kFrames} idle frames; {items} research items; first build {firstMs:0.0} ms");
            return;
        }
        if (args.Length > 0 && args[0] == "--lvl-scroll")
        {
            // Quick check without the benchmark harness: two trips to level 10,000 and back.
            using var h = LvlSelectBench.OpenList();
            // Both trips share one harness, so the second starts with whatever state the first
            // left behind.
            for (var trip = 1; trip <= 2; trip++)
            {
                var t = LvlSelectBench.RoundTrip(h);
                // DeepestLvl counts from zero, so index 9,999 prints as level 10,000.
                Console.WriteLine($"trip {trip}: {t.Frames} frames to level {t.DeepestLvl + 1} and back; at most {t.MaxLiveRows} rows alive (window {t.MaxWindowRows}); {t.Bytes} bytes, {t.BytesPerFrame:0.0} per frame");
            }
            var still = GC.GetAllocatedBytesForCurrentThread();
            FrameLoopBench.Step(h, FrameLoopBench.kFrames);
            Console.WriteLine($"list open and still: {GC.GetAllocatedBytesForCurrentThread() - still} bytes over {FrameLoopBench.kFrames} frames");
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
