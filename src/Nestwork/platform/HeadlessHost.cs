namespace Nestwork.Platform;

/// <summary>
/// Runs the engine without a window at a fixed frame time: for tests, benchmarks and tools.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine engine, float frameTime = 1f / 60f)
    {
        Engine = engine;
        FrameTime = frameTime;
    }

    public Engine Engine { get; }

    /// <summary>Real seconds each step reports to the engine.</summary>
    public float FrameTime { get; set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(FrameTime);
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds; returns false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }
            Engine.Step(FrameTime);
        }
        return done();
    }

    /// <summary>Steps for at least this many seconds of real (unscaled) time.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Engine.Clock.UnscaledTime + seconds - 1e-9;
        while (Engine.Clock.UnscaledTime < end)
        {
            Engine.Step(FrameTime);
        }
    }
}
