using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Sound;

/// <summary>
/// Plays the game's sound effects on a reused set of audio sources: one-shot effects with a
/// slight random pitch (at most two new ones per frame), stoppable effects for the few long
/// sounds, and the heartbeat whose clip follows how many targets are solved.
/// </summary>
public sealed class AudioMgr : Component
{
    public static AudioMgr I = null!;

    /// <summary>Effects started between two per-frame steps beyond this many are dropped.</summary>
    public const int kMaxSFXPerFrame = 2;

    public const float kMinPitch = 0.9f;
    public const float kPitchRange = 0.2f;

    /// <summary>Idle sources, used as a stack.</summary>
    public readonly List<AudioSource> SFXSource = [];

    /// <summary>New sources are made from this one (settings copied).</summary>
    public AudioSource SourceTemplate = null!;

    public AudioClip?[] SFXClips = [];

    /// <summary>Heartbeat clips in order of intensity.</summary>
    public AudioClip[] HeartbeatClips = [];

    private int _numSFXPlayedThisFrame;

    // Sources out playing one-shot effects, with the real time at which each is handed back.
    // A list scanned by the per-frame step rather than a frame task per effect: playing a sound
    // (the heartbeat beats every second while the player is idle) allocates nothing.
    private readonly List<AudioSource> _busy = [];
    private readonly List<double> _busyUntil = [];

    // Sources handed to callers of PlaySoundCustomStop and not yet stopped.
    private readonly List<AudioSource> _held = [];

    /// <summary>Sources made so far (idle, busy or held).</summary>
    public int NumSources { get; private set; }

    /// <summary>Effects started since the last per-frame step.</summary>
    public int NumSFXPlayedThisFrame => _numSFXPlayedThisFrame;

    protected override void Awake()
    {
        if (I is null || I.IsDestroyed)
        {
            I = this;
        }
        // Copies, so a scene that swaps a clip changes only its own manager.
        SFXClips = [.. SfxBank.Sfx];
        HeartbeatClips = [.. SfxBank.Heartbeats];
        var templateObj = new SceneObject("SFXSourceTemplate", Obj);
        templateObj.SetActive(false);
        SourceTemplate = templateObj.AddComponent<AudioSource>();
        MECUtl.RunEmulateUpdate(MyUpdate, this);
    }

    protected override void OnDestroy()
    {
        if (I == this)
        {
            I = null!;
        }
    }

    private void MyUpdate()
    {
        _numSFXPlayedThisFrame = 0;
        ReleaseFinished();
    }

    private void ReleaseFinished()
    {
        var now = Obj.Engine.Clock.UnscaledTime;
        for (var i = _busy.Count - 1; i >= 0; i--)
        {
            if (now >= _busyUntil[i])
            {
                SFXSource.Add(_busy[i]);
                _busy.RemoveAt(i);
                _busyUntil.RemoveAt(i);
            }
        }
    }

    /// <summary>Starts an effect unless two have already started this frame.</summary>
    public void PlaySound(SFXType sfx, float volPct = 1f, float pan = 0f)
    {
        if (_numSFXPlayedThisFrame >= kMaxSFXPerFrame)
        {
            return;
        }
        _numSFXPlayedThisFrame++;
        Play(ClipFor(sfx), volPct, pan);
    }

    /// <summary>
    /// Plays an effect that the caller stops: the returned source stays out of the free list
    /// until it is passed to <see cref="StopSource"/>. Not limited per frame.
    /// </summary>
    public AudioSource PlaySoundCustomStop(SFXType sfx)
    {
        var src = TakeSource();
        src.Clip = ClipFor(sfx);
        src.Volume = PlayerPrefsMgr.sVolSound;
        src.Pitch = RandomPitch();
        src.PanStereo = 0f;
        src.Play();
        _held.Add(src);
        return src;
    }

    /// <summary>Stops a source from <see cref="PlaySoundCustomStop"/> and makes it idle again.</summary>
    public void StopSource(AudioSource? src)
    {
        if (src is null || src.IsDestroyed)
        {
            return;
        }
        src.Stop();
        // Only a source this manager handed out, and only once: a second stop must not put the
        // same source on the free list twice, or two later effects would share it.
        if (_held.Remove(src))
        {
            SFXSource.Add(src);
        }
    }

    /// <summary>The heartbeat for the current number of solved targets (more solved, more intense).</summary>
    public void PlayHeartbeat()
    {
        var cubes = CubeMgr.I;
        PlayHeartbeat(cubes is not null && !cubes.IsDestroyed ? cubes.NumSolvedTargets : 0);
    }

    public void PlayHeartbeat(int numSolvedTargets)
    {
        if (HeartbeatClips.Length == 0)
        {
            return;
        }
        Play(HeartbeatClips[Math.Clamp(numSolvedTargets, 0, HeartbeatClips.Length - 1)], 1f, 0f);
    }

    public void PlaySingleHeartbeat()
    {
        if (HeartbeatClips.Length > 0)
        {
            Play(HeartbeatClips[0], 1f, 0f);
        }
    }

    private AudioClip? ClipFor(SFXType sfx) =>
        sfx > SFXType.kNone && (int)sfx < SFXClips.Length ? SFXClips[(int)sfx] : null;

    private void Play(AudioClip? clip, float volPct, float pan)
    {
        if (clip is null || IsDestroyed)
        {
            return;
        }
        var src = TakeSource();
        src.Clip = clip;
        src.Volume = PlayerPrefsMgr.sVolSound * volPct;
        src.Pitch = RandomPitch();
        src.PanStereo = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        src.Play();
        // Hand the source back once the clip has been heard to its end: its length stretched by
        // the pitch, in real time, since sound does not follow the game clock's speed.
        _busy.Add(src);
        _busyUntil.Add(Obj.Engine.Clock.UnscaledTime + clip.Length / src.Pitch);
    }

    private AudioSource TakeSource()
    {
        if (SFXSource.Count > 0)
        {
            var last = SFXSource[^1];
            SFXSource.RemoveAt(SFXSource.Count - 1);
            return last;
        }
        NumSources++;
        return SourceTemplate.CloneUnder(Obj, "SFXSource");
    }

    private static float RandomPitch() => kMinPitch + kPitchRange * Mathk.GetUnseededRandomNumber();
}
