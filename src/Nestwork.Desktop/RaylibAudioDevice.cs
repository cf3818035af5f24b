using System.Diagnostics;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop;

/// <summary>
/// Sound through Raylib's audio device. Each clip is one Raylib sound plus aliases made on demand,
/// so the same clip can sound several times at once; a voice is one of those channels for as long
/// as it plays. Raylib reports no position for sounds, so positions come from the start time and pitch.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private const int kChannelBits = 12;
    private const int kChannelMask = (1 << kChannelBits) - 1;

    private sealed class ClipData
    {
        public Sound Main;
        public float Length;
        public readonly List<int> Channels = [];
    }

    private struct Channel
    {
        public Sound Sound;
        public bool IsAlias;
        public int Clip;
        public int Owner;
        public double Start;
        public float Pitch;
    }

    private readonly List<ClipData> _clips = [];
    private readonly List<Channel> _channels = [];
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private int _serial;
    private bool _closed;

    private RaylibAudioDevice()
    {
    }

    /// <summary>
    /// Opens the audio device; where there is none (no sound hardware, no sound server, or the
    /// native library cannot start it) the game gets a silent headless device instead, and
    /// plays on without errors. Call after the window is open; dispose the result at shutdown.
    /// </summary>
    public static IAudioDevice CreateOrHeadless()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                return new RaylibAudioDevice();
            }
            DebugLog.Log("Audio: no audio device, playing silently");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            DebugLog.Log("Audio: audio library unavailable, playing silently: " + e.Message);
        }
        return new HeadlessAudioDevice();
    }

    public bool IsSilent => false;

    public unsafe int LoadClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var data = new ClipData { Length = samples.Length / (float)Math.Max(1, sampleRate) };
        if (!_closed && samples.Length > 0)
        {
            fixed (float* p = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length, // frames; mono, so one sample each
                    SampleRate = (uint)sampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = p,
                };
                // Raylib copies the samples into its own buffer here.
                data.Main = Raylib.LoadSoundFromWave(wave);
            }
            if (Raylib.IsSoundValid(data.Main))
            {
                AddChannel(data, _clips.Count, data.Main, isAlias: false);
            }
            else
            {
                DebugLog.Log("Audio: could not load clip " + name);
            }
        }
        _clips.Add(data);
        return _clips.Count - 1;
    }

    public float GetClipLength(int clip) => clip >= 0 && clip < _clips.Count ? _clips[clip].Length : 0f;

    public int Play(int clip, float volume, float pitch, float pan)
    {
        if (_closed || clip < 0 || clip >= _clips.Count || _clips[clip].Channels.Count == 0)
        {
            return 0;
        }
        var data = _clips[clip];
        var ci = -1;
        foreach (var c in data.Channels)
        {
            if (!Raylib.IsSoundPlaying(_channels[c].Sound))
            {
                ci = c;
                break;
            }
        }
        if (ci < 0)
        {
            if (_channels.Count > kChannelMask)
            {
                return 0;
            }
            ci = AddChannel(data, clip, Raylib.LoadSoundAlias(data.Main), isAlias: true);
        }
        pitch = float.IsFinite(pitch) && pitch > 0.01f ? pitch : 1f;
        var ch = _channels[ci];
        var id = (++_serial << kChannelBits) | ci;
        ch.Owner = id;
        ch.Start = _watch.Elapsed.TotalSeconds;
        ch.Pitch = pitch;
        _channels[ci] = ch;
        Raylib.SetSoundVolume(ch.Sound, Clamp01(volume));
        Raylib.SetSoundPitch(ch.Sound, pitch);
        // Raylib 5.5's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(ch.Sound, 0.5f - 0.5f * (float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f));
        Raylib.PlaySound(ch.Sound);
        return id;
    }

    public void Stop(int voice)
    {
        if (TryFind(voice, out var ci))
        {
            Raylib.StopSound(_channels[ci].Sound);
            var ch = _channels[ci];
            ch.Owner = 0;
            _channels[ci] = ch;
        }
    }

    public bool IsPlaying(int voice) => TryFind(voice, out var ci) && Raylib.IsSoundPlaying(_channels[ci].Sound);

    public float GetPosition(int voice)
    {
        if (!TryFind(voice, out var ci))
        {
            return 0f;
        }
        var ch = _channels[ci];
        var len = _clips[ch.Clip].Length;
        if (!Raylib.IsSoundPlaying(ch.Sound))
        {
            return len;
        }
        return Math.Clamp((float)((_watch.Elapsed.TotalSeconds - ch.Start) * ch.Pitch), 0f, len);
    }

    public void SetVolume(int voice, float volume)
    {
        if (TryFind(voice, out var ci))
        {
            Raylib.SetSoundVolume(_channels[ci].Sound, Clamp01(volume));
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        foreach (var ch in _channels)
        {
            Raylib.StopSound(ch.Sound);
            if (ch.IsAlias)
            {
                Raylib.UnloadSoundAlias(ch.Sound);
            }
        }
        foreach (var c in _clips)
        {
            if (c.Channels.Count > 0)
            {
                Raylib.UnloadSound(c.Main);
            }
        }
        _channels.Clear();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private int AddChannel(ClipData data, int clip, Sound sound, bool isAlias)
    {
        _channels.Add(new Channel { Sound = sound, IsAlias = isAlias, Clip = clip });
        data.Channels.Add(_channels.Count - 1);
        return _channels.Count - 1;
    }

    /// <summary>True while the voice still holds its channel (from its play until it is stopped or the channel is reused).</summary>
    internal bool HoldsChannel(int voice) => TryFind(voice, out _);

    private bool TryFind(int voice, out int ci)
    {
        ci = voice & kChannelMask;
        return !_closed && voice != 0 && ci < _channels.Count && _channels[ci].Owner == voice;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
