namespace Nestwork.Platform;

/// <summary>
/// An audio device without output that keeps real account of every voice: when it started, at
/// which volume, pitch and pan, how far it has played and when it ends (clip length / pitch of
/// real time, read from the engine's unscaled clock unless another clock is given). Used where
/// there is no sound hardware, and by tests to see what was played.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    /// <summary>One started voice, as the log keeps it.</summary>
    public readonly record struct PlayRecord(string Clip, float Volume, float Pitch, float Pan, double Time, long Frame);

    private const int kSlotBits = 12;
    private const int kSlotMask = (1 << kSlotBits) - 1;
    private const int kLogSize = 256;

    private struct Voice
    {
        public int Id;
        public int Clip;
        public double Start;
        public float Pitch;
        public float Volume;
        public bool Stopped;
    }

    private readonly Func<double> _clock;
    private readonly List<string> _clipNames = [];
    private readonly List<float> _clipLengths = [];
    private readonly List<Voice> _voices = [];
    private readonly PlayRecord[] _log = new PlayRecord[kLogSize];
    private int _serial;

    /// <param name="clock">Seconds of real time; the engine's unscaled clock when null.</param>
    public HeadlessAudioDevice(Func<double>? clock = null)
    {
        _clock = clock ?? (static () => Engine.Current.Clock.UnscaledTime);
    }

    public bool IsSilent => true;

    /// <summary>Voices started since this device was made.</summary>
    public int NumPlayed { get; private set; }

    /// <summary>The most recent plays, oldest first (at most the last 256).</summary>
    public PlayRecord[] RecentPlays()
    {
        var n = Math.Min(NumPlayed, kLogSize);
        var result = new PlayRecord[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = _log[(NumPlayed - n + i) % kLogSize];
        }
        return result;
    }

    /// <summary>Voices that are sounding now.</summary>
    public int NumPlaying
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _voices.Count; i++)
            {
                if (IsLive(_voices[i]))
                {
                    n++;
                }
            }
            return n;
        }
    }

    public int LoadClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        _clipNames.Add(name);
        _clipLengths.Add(samples.Length / (float)Math.Max(1, sampleRate));
        return _clipNames.Count - 1;
    }

    public float GetClipLength(int clip) => clip >= 0 && clip < _clipLengths.Count ? _clipLengths[clip] : 0f;

    public int Play(int clip, float volume, float pitch, float pan)
    {
        if (clip < 0 || clip >= _clipNames.Count)
        {
            return 0;
        }
        pitch = SanePitch(pitch);
        var slot = FreeSlot();
        var id = (++_serial << kSlotBits) | slot;
        if (id == 0)
        {
            id = (++_serial << kSlotBits) | slot;
        }
        var now = _clock();
        _voices[slot] = new Voice { Id = id, Clip = clip, Start = now, Pitch = pitch, Volume = Clamp01(volume) };
        _log[NumPlayed % kLogSize] = new PlayRecord(_clipNames[clip], Clamp01(volume), pitch, Math.Clamp(pan, -1f, 1f), now, Engine.Current.Clock.FrameCount);
        NumPlayed++;
        return id;
    }

    public void Stop(int voice)
    {
        if (TryFind(voice, out var slot))
        {
            var v = _voices[slot];
            v.Stopped = true;
            _voices[slot] = v;
        }
    }

    public bool IsPlaying(int voice) => TryFind(voice, out var slot) && IsLive(_voices[slot]);

    public float GetPosition(int voice)
    {
        if (!TryFind(voice, out var slot))
        {
            return 0f;
        }
        var v = _voices[slot];
        var len = _clipLengths[v.Clip];
        var pos = (float)((_clock() - v.Start) * v.Pitch);
        return Math.Clamp(pos, 0f, len);
    }

    /// <summary>The volume a voice plays at now (0 for unknown voices).</summary>
    public float GetVolume(int voice) => TryFind(voice, out var slot) ? _voices[slot].Volume : 0f;

    public void SetVolume(int voice, float volume)
    {
        if (TryFind(voice, out var slot))
        {
            var v = _voices[slot];
            v.Volume = Clamp01(volume);
            _voices[slot] = v;
        }
    }

    public void Dispose()
    {
        _voices.Clear();
    }

    private bool IsLive(in Voice v)
    {
        if (v.Id == 0 || v.Stopped)
        {
            return false;
        }
        // A clock that went back (a fresh engine) has ended every voice it started earlier.
        var elapsed = _clock() - v.Start;
        return elapsed >= 0 && elapsed * v.Pitch < _clipLengths[v.Clip];
    }

    private bool TryFind(int voice, out int slot)
    {
        slot = voice & kSlotMask;
        return voice != 0 && slot < _voices.Count && _voices[slot].Id == voice;
    }

    private int FreeSlot()
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (!IsLive(_voices[i]))
            {
                return i;
            }
        }
        if (_voices.Count > kSlotMask)
        {
            // Every slot is sounding: the oldest-started one gives way, as a real mixer would.
            var oldest = 0;
            for (var i = 1; i < _voices.Count; i++)
            {
                if (_voices[i].Start < _voices[oldest].Start)
                {
                    oldest = i;
                }
            }
            return oldest;
        }
        _voices.Add(default);
        return _voices.Count - 1;
    }

    internal static float SanePitch(float pitch) => float.IsFinite(pitch) && pitch > 0.01f ? pitch : 1f;

    internal static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
