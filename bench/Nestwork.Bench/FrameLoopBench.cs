using BenchmarkDotNet.Attributes;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Platform;

namespace Nestwork.Bench;

/// <summary>
/// The whole game scene stepped headless at 60 frames a second while the player is idle on a
/// level: every manager's frame step, the heartbeat (with its sound) and the frame loop. One
/// operation is 600 frames (ten seconds of play).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    public const int kFrames = 600;

    private LevelHarness _harness = null!;

    [Params(0, 10)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        _harness = StartIdle(Level);
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    /// <summary>A level in play after its entry and a few seconds of idling (sound sources made, caches filled).</summary>
    public static LevelHarness StartIdle(int level)
    {
        var h = new LevelHarness(1f / 60f);
        Input.Reset();
        if (!h.Generate(level, maxFrames: 2000) || GameMgr.I.CurState != GameState.kPlaying)
        {
            throw new InvalidOperationException("level " + level + " did not reach play");
        }
        Step(h, kFrames);
        return h;
    }

    public static void Step(LevelHarness h, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Input.Update([]);
            h.Engine.Step(1f / 60f);
        }
    }

    [Benchmark(OperationsPerInvoke = kFrames)]
    public void IdleFrames() => Step(_harness, kFrames);

    /// <summary>Bytes allocated on this thread over 600 idle frames after warm-up (the command-line check).</summary>
    public static (long Bytes, float PlaySeconds, int Sounds) MeasureIdleAllocation(int level)
    {
        using var h = StartIdle(level);
        var playTime = LevelHarness.Data.PlayTime;
        var sounds = Nestwork.UI.Sound.AudioMgr.I.NumSources;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(h, kFrames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes, LevelHarness.Data.PlayTime - playTime, sounds);
    }
}
