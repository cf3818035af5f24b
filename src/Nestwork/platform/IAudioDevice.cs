namespace Nestwork.Platform;

/// <summary>
/// What the game needs from a sound output: clips loaded from PCM samples, and voices that play a
/// clip once with a volume, pitch and stereo pan. Voice ids are opaque; a voice that has ended
/// or been stopped answers "not playing" and ignores further calls.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when nothing is heard (no sound hardware); everything else still behaves.</summary>
    bool IsSilent { get; }

    /// <summary>Loads mono samples in [-1, 1]; returns the clip id.</summary>
    int LoadClip(string name, float[] samples, int sampleRate);

    /// <summary>Clip length in seconds at pitch 1.</summary>
    float GetClipLength(int clip);

    /// <summary>Starts the clip once. Volume 0..1, pitch &gt; 0 (1 = as recorded), pan -1 (left) .. 1 (right).</summary>
    int Play(int clip, float volume, float pitch, float pan);

    void Stop(int voice);

    bool IsPlaying(int voice);

    /// <summary>Seconds into the clip the voice has reached (the clip's length once it has ended).</summary>
    float GetPosition(int voice);

    void SetVolume(int voice, float volume);
}

/// <summary>The audio device the game plays through. Silent (headless) until a host installs one.</summary>
public static class Audio
{
    private static IAudioDevice? _device;

    public static IAudioDevice Device => _device ??= new HeadlessAudioDevice();

    /// <summary>Installs <paramref name="device"/> (null: back to a fresh headless device). The caller disposes the old one.</summary>
    public static void Use(IAudioDevice? device) => _device = device;
}
