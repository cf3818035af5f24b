namespace Nestwork.Platform;

/// <summary>
/// A sound held as mono PCM samples in [-1, 1]. The samples stay with the clip so it can be
/// loaded onto whichever audio device is current when it is first played there; a synthesised
/// clip makes them only then, so a sound never played takes no memory.
/// </summary>
public sealed class AudioClip
{
    public readonly string Name;

    private float[]? _samples;
    private int _sampleRate;
    private Func<(float[] Samples, int Rate)>? _make;
    private readonly object _gate = new();

    private IAudioDevice? _loadedOn;
    private int _deviceClip;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        _samples = samples;
        _sampleRate = sampleRate;
    }

    /// <summary>A clip whose samples (and their rate) are made the first time they are asked for: played, or its length read.</summary>
    public AudioClip(string name, Func<(float[] Samples, int Rate)> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        Name = name;
        _make = make;
    }

    /// <summary>The clip's samples, mono; made now if they were not yet.</summary>
    public float[] Samples
    {
        get
        {
            Make();
            return _samples!;
        }
    }

    /// <summary>Samples per second.</summary>
    public int SampleRate
    {
        get
        {
            Make();
            return _sampleRate;
        }
    }

    /// <summary>Whether the samples exist already.</summary>
    public bool IsMade => Volatile.Read(ref _samples) is not null;

    private void Make()
    {
        if (Volatile.Read(ref _samples) is not null)
        {
            return;
        }
        lock (_gate)
        {
            if (_samples is not null)
            {
                return;
            }
            var (samples, rate) = _make!();
            ArgumentNullException.ThrowIfNull(samples);
            ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
            _sampleRate = rate;
            _make = null;
            Volatile.Write(ref _samples, samples);
        }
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
