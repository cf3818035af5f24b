namespace Nestwork.Platform;

/// <summary>
/// The frame clock. Game time advances by the frame time multiplied by <see cref="TimeScale"/>;
/// unscaled time advances by the real frame time. All waits and animations use game time;
/// play time and UI that must not speed up use unscaled time.
/// </summary>
public sealed class GameClock
{
    /// <summary>Seconds of game time since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds of the current frame (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Number of frames stepped so far; the first step is frame 1.</summary>
    public long FrameCount { get; private set; }

    private float _timeScale = 1f;

    /// <summary>Multiplier from real to game time; never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Longest real frame time accepted in one step, so a stall does not jump animations.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }
        if (unscaledDelta > MaximumDeltaTime)
        {
            unscaledDelta = MaximumDeltaTime;
        }
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        Time += DeltaTime;
    }
}
