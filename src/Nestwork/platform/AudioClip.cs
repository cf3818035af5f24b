namespace Nestwork.Platform;

/// <summary>
/// A sound held as mono PCM samples in [-1, 1]. The samples stay with the clip so it can be
/// loaded onto whichever audio device is current when it is first played there.
/// </summary>
public sealed class AudioClip
{
    public readonly string Name;
    public readonly int SampleRate;
    public readonly float[] Samples;

    private IAudioDevice? _loadedOn;
    private int _deviceClip;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The clip's id on <paramref name="device"/>, loading it there the first time.</summary>
    internal int IdOn(IAudioDevice device)
    {
        if (!ReferenceEquals(_loadedOn, device))
        {
            _deviceClip = device.LoadClip(Name, Samples, SampleRate);
            _loadedOn = device;
        }
        return _deviceClip;
    }

    public override string ToString() => Name;
}
