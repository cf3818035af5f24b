namespace Nestwork.Platform;

/// <summary>
/// Plays one clip at a time on the current audio device. Volume changes reach a clip that is
/// already playing; pitch and pan are taken when <see cref="Play"/> starts it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;

    /// <summary>1 = as recorded; taken at <see cref="Play"/>.</summary>
    public float Pitch = 1f;

    /// <summary>-1 left .. 1 right; taken at <see cref="Play"/>.</summary>
    public float PanStereo;

    private float _volume = 1f;
    private IAudioDevice? _device;
    private int _voice;

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = HeadlessAudioDevice.Clamp01(value);
            if (_voice != 0)
            {
                _device?.SetVolume(_voice, _volume);
            }
        }
    }

    public bool IsPlaying => _voice != 0 && _device is not null && _device.IsPlaying(_voice);

    /// <summary>Seconds into the clip (0 when nothing has played).</summary>
    public float Time => _voice != 0 && _device is not null ? _device.GetPosition(_voice) : 0f;

    /// <summary>The device voice of the last play (0 before the first); tools and tests read it.</summary>
    public int Voice => _voice;

    /// <summary>Plays <see cref="Clip"/> once from its start, cutting off what this source was playing.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null || IsDestroyed)
        {
            return;
        }
        var device = Audio.Device;
        _device = device;
        _voice = device.Play(Clip.IdOn(device), _volume, Pitch, PanStereo);
    }

    public void Stop()
    {
        if (_voice != 0)
        {
            _device?.Stop(_voice);
        }
        _voice = 0;
    }

    /// <summary>Makes a new source on a fresh object under <paramref name="parent"/> with this one's settings.</summary>
    public AudioSource CloneUnder(SceneObject? parent, string name)
    {
        var src = new SceneObject(name, parent).AddComponent<AudioSource>();
        src.Clip = Clip;
        src.Pitch = Pitch;
        src.PanStereo = PanStereo;
        src.Volume = _volume;
        return src;
    }

    protected override void OnDestroy() => Stop();
}
