/*
 * Fills the engine's scheduler with coroutines that never finish, runs it for 120 frames, then
 * measures further frames one at a time, so the task count stays at kTasks. Load decides how many
 * tasks wake per frame.
 */
using BenchmarkDotNet.Attributes;
using Nestwork.Platform;

namespace Nestwork.Bench;

/// <summary>One engine frame with 10,000 frame tasks alive: time and bytes allocated per frame.</summary>
[MemoryDiagnoser]
public class SchedulerBench
{
    private const int kTasks = 10_000;
    private Engine _engine = null!;

    [Params("sleeping", "every-frame", "mixed")]
    public string Load = "mixed";

    [GlobalSetup]
    public void Setup()
    {
        _engine = Engine.Reset();
        for (var i = 0; i < kTasks; i++)
        {
            var kind = Load switch
            {
                "sleeping" => 0,
                "every-frame" => 1,
                _ => i % 3,
            };
            // In the mixed load kind 2 sleeps 0.05 to 0.11 s (i = 2 waits 0.07 s), which spreads
            // the wake-ups over different frames.
            _engine.Tasks.Start(kind switch
            {
                0 => Sleeper(1e9),
                1 => FrameLooper(),
                _ => Sleeper(0.05 + (i % 7) * 0.01),
            });
        }
        // Two seconds of frames outlast the longest short sleep, so those tasks are already
        // cycling when measurement begins.
        for (var i = 0; i < 120; i++)
        {
            _engine.Step(1f / 60f);
        }
    }

    private static IEnumerator<Wait> Sleeper(double seconds)
    {
        while (true)
        {
            yield return Wait.ForSeconds(seconds);
        }
    }

    private static IEnumerator<Wait> FrameLooper()
    {
        var n = 0;
        while (true)
        {
            n++;
            yield return Wait.NextFrame;
        }
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);
}
