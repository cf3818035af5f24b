/*
 * Tests how AudioMgr starts, limits, pools and stops sounds, with a HeadlessAudioDevice that logs
 * what is played. The constructor installs the device and full volume before it creates the
 * manager, and Dispose undoes both static settings. Tests read the log through Plays and follow
 * the pool through two figures: NumSources counts the sources made so far, while SFXSource lists
 * the free ones. A source leaves that list when it starts a sound and comes back once the sound
 * has ended or, for stoppable effects, through StopSource.
 */
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Sound;

namespace Nestwork.Tests.Sound;

public sealed class AudioMgrTests : EngineTest
{
    private readonly HeadlessAudioDevice _device = new();
    private readonly AudioMgr _mgr;

    public AudioMgrTests()
    {
        // Comes before the manager is created, so that its voices and clips belong to this device.
        Audio.Use(_device);
        PlayerPrefsMgr.sVolSound = 1f;
        _mgr = new SceneObject("AudioMgr").AddComponent<AudioMgr>();
        Host.Step();
    }

    public override void Dispose()
    {
        PlayerPrefsMgr.sVolSound = 1f;
        Audio.Use(null);
        base.Dispose();
    }

    private HeadlessAudioDevice.PlayRecord[] Plays => _device.RecentPlays();

    [Fact]
    public void FirstManagerIsTheInstance()
    {
        // A later manager must not take over the static instance from the first.
        var second = new SceneObject("AudioMgr2").AddComponent<AudioMgr>();
        Assert.Same(_mgr, AudioMgr.I);
        Assert.NotSame(second, AudioMgr.I);
    }

    [Fact]
    public void AtMostTwoEffectsStartPerFrameAndLaterOnesAreDropped()
    {
        _mgr.PlaySound(SFXType.kRotateBegin);
        _mgr.PlaySound(SFXType.kRotateEnd);
        _mgr.PlaySound(SFXType.kTargetFill);
        Assert.Equal(["RotateBegin", "RotateEnd"], Plays.Select(p => p.Clip));

        // Heartbeats and stoppable effects are outside the cap.
        _mgr.PlayHeartbeat(0);
        _mgr.PlaySoundCustomStop(SFXType.kWinZoom);
        // Two capped effects, one heartbeat and one stoppable effect make four; the third capped
        // effect left no trace.
        Assert.Equal(4, _device.NumPlayed);

        // Dropped, not delayed: the next frame plays only what it is asked for.
        Host.Step();
        Assert.Equal(4, _device.NumPlayed);
        _mgr.PlaySound(SFXType.kZoom);
        _mgr.PlaySound(SFXType.kPressPath);
        _mgr.PlaySound(SFXType.kReleasePath);
        Assert.Equal(["Zoom", "PressPath"], Plays[4..].Select(p => p.Clip));
    }

    /// <summary>
    /// The two calls without a clip use up both places of the frame, so the valid effect after them
    /// is dropped. No source may be created for any of the three.
    /// </summary>
    [Fact]
    public void EffectsCountAgainstTheCapEvenWithoutAClip()
    {
        _mgr.PlaySound(SFXType.kNone);
        _mgr.PlaySound((SFXType)99);
        _mgr.PlaySound(SFXType.kZoom);
        Assert.Equal(0, _device.NumPlayed);
        Assert.Equal(0, _mgr.NumSources);
    }

    /// <summary>
    /// Plays 300 effects, of which the log keeps the last 256. Volume is the setting times the
    /// request, 0.5 × 0.8 = 0.4, and pitch lies from 0.9 up to but not including 1.1.
    /// </summary>
    [Fact]
    public void EveryPlayHasItsOwnPitchInRangeAndTheRequestedVolumeAndPan()
    {
        PlayerPrefsMgr.sVolSound = 0.5f;
        for (var i = 0; i < 150; i++)
        {
            _mgr.PlaySound(SFXType.kPressPath, 0.8f, -0.25f);
            _mgr.PlaySound(SFXType.kReleasePath, 0.8f, -0.25f);
            Host.Step();
        }
        var plays = _device.RecentPlays();
        Assert.Equal(256, plays.Length);
        Assert.All(plays, p =>
        {
            Assert.InRange(p.Pitch, 0.9f, 1.1f);
            Assert.True(p.Pitch < 1.1f);
            Assert.Equal(0.4f, p.Volume, 5);
            Assert.Equal(-0.25f, p.Pan);
        });
        // With pitches spread evenly, 256 plays are practically certain to come near both ends of
        // the range; a constant or narrow pitch would fail.
        Assert.True(plays.Min(p => p.Pitch) < 0.93f);
        Assert.True(plays.Max(p => p.Pitch) > 1.07f);
    }

    /// <summary>
    /// The running effect keeps the volume it started with, while the next one uses the new
    /// setting: 0.5 × 0.2 = 0.1.
    /// </summary>
    [Fact]
    public void VolumeIsReadWhenAnEffectStarts()
    {
        var src = _mgr.PlaySoundCustomStop(SFXType.kSearching);
        PlayerPrefsMgr.sVolSound = 0.2f;
        Assert.Equal(1f, _device.GetVolume(src.Voice));
        _mgr.PlaySound(SFXType.kZoom, 0.5f);
        Assert.Equal(0.1f, Plays[^1].Volume, 5);
    }

    /// <summary>
    /// The third effect starts while the first two still sound, so three sources are needed. After
    /// that the effects come one at a time, and the pool must not grow.
    /// </summary>
    [Fact]
    public void SourcesAreReusedAndThePoolGrowsOnlyToTheLargestOverlap()
    {
        _mgr.PlaySound(SFXType.kRotateEnd);
        _mgr.PlaySound(SFXType.kRotateEnd);
        Host.Step();
        _mgr.PlaySound(SFXType.kRotateEnd);
        Assert.Equal(3, _mgr.NumSources);

        Host.StepSeconds(1.0);
        Assert.Equal(3, _mgr.SFXSource.Count);
        for (var i = 0; i < 20; i++)
        {
            _mgr.PlaySound(SFXType.kRotateEnd);
            Host.StepSeconds(0.3);
        }
        Assert.Equal(3, _mgr.NumSources);
        Assert.Equal(3, _mgr.Obj.Children.Count(c => c.GetComponent<AudioSource>() is not null && c.ActiveSelf));
    }

    [Fact]
    public void AtZeroVolumeEffectsStillRunSilentlyAndTheirSourcesComeBack()
    {
        PlayerPrefsMgr.sVolSound = 0f;
        _mgr.PlaySound(SFXType.kUpgrade);
        // Taken from the manager's children, since a busy source is missing from the free list.
        var src = _mgr.Obj.Children.Select(c => c.GetComponent<AudioSource>()).Last(s => s is not null)!;
        // Silence must not skip the playback: the source runs for the clip's length and returns as
        // it would at any other volume.
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, Plays[^1].Volume);
        Assert.Empty(_mgr.SFXSource);

        Host.StepSeconds(0.5);
        Assert.False(src.IsPlaying);
        Assert.Equal([src], _mgr.SFXSource);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(0.25f)]
    public void NoSourceReturnsToTheFreeListWhileItIsStillSounding(float timeScale)
    {
        // A clip played slower than recorded lasts longer than its length, and sound does not
        // follow the game clock: a source handed back early would be cut off by its next effect.
        Engine.Clock.TimeScale = timeScale;
        // Effects start on frames 0, 3, 6, 9 and so on, which pick entries 0, 3, 2, 1 in turn, so
        // clips of different kinds overlap.
        var sfx = new[] { SFXType.kTargetFill, SFXType.kZoom, SFXType.kRotateEnd, SFXType.kBuildLevel };
        for (var frame = 0; frame < 240; frame++)
        {
            if (frame % 3 == 0)
            {
                _mgr.PlaySound(sfx[frame % sfx.Length]);
            }
            Host.Step();
            // Checked after each frame, since a source handed back too early might be wrong only
            // for a moment.
            Assert.All(_mgr.SFXSource, s => Assert.False(s.IsPlaying));
        }
        Host.StepSeconds(1.5);
        // Once all is quiet each source must be free again; a lost one would make the pool grow
        // without end.
        Assert.Equal(_mgr.NumSources, _mgr.SFXSource.Count);
    }

    /// <summary>
    /// The caller owns this source. Even after its clip has run out it stays off the free list
    /// until StopSource, because the caller still holds the reference.
    /// </summary>
    [Fact]
    public void StoppableEffectKeepsItsSourceUntilStopped()
    {
        var src = _mgr.PlaySoundCustomStop(SFXType.kRotateEnd);
        Assert.True(src.IsPlaying);
        Host.StepSeconds(2.0);
        Assert.False(src.IsPlaying);
        Assert.DoesNotContain(src, _mgr.SFXSource);

        // Meanwhile other effects must not take it.
        _mgr.PlaySound(SFXType.kRotateEnd);
        Assert.Equal(2, _mgr.NumSources);

        _mgr.StopSource(src);
        // A second stop must not add the source to the free list twice, or two effects would later
        // share it.
        _mgr.StopSource(src);
        Assert.Single(_mgr.SFXSource, s => s == src);
    }

    [Fact]
    public void StoppingSilencesTheSoundAtOnce()
    {
        var src = _mgr.PlaySoundCustomStop(SFXType.kWinZoom);
        Host.StepSeconds(0.5);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0.4f, 0.6f);
        // Setting the volume on the source reaches the voice that is already sounding.
        src.Volume = 0.3f;
        Assert.Equal(0.3f, _device.GetVolume(src.Voice));
        // Noted before the stop, so that the device can be asked about this same voice once the
        // source is released.
        var voice = src.Voice;
        _mgr.StopSource(src);
        Assert.False(_device.IsPlaying(voice));
        Assert.Contains(src, _mgr.SFXSource);
        // Stopping null is allowed and does nothing, so callers need no check.
        _mgr.StopSource(null);
    }

    /// <summary>
    /// Five clips serve the counts 0 to 4, and counts outside are clamped: 7 plays clip 4 and -3
    /// plays clip 0.
    /// </summary>
    [Theory]
    [InlineData(0, "Heartbeat0")]
    [InlineData(2, "Heartbeat2")]
    [InlineData(4, "Heartbeat4")]
    [InlineData(7, "Heartbeat4")]
    [InlineData(-3, "Heartbeat0")]
    public void HeartbeatClipFollowsTheSolvedTargets(int solved, string clip)
    {
        Assert.Equal(5, _mgr.HeartbeatClips.Length);
        new SceneObject("CubeMgr").AddComponent<CubeMgr>().NumSolvedTargets = solved;
        // Two effects fill the frame's cap first, which shows that a heartbeat still gets through.
        _mgr.PlaySound(SFXType.kZoom);
        _mgr.PlaySound(SFXType.kZoom);
        _mgr.PlayHeartbeat();
        Assert.Equal(clip, Plays[^1].Clip);
        Assert.Equal(1f, Plays[^1].Volume);
        Assert.Equal(0f, Plays[^1].Pan);

        // The single heartbeat ignores the solved count and uses the first clip.
        _mgr.PlaySingleHeartbeat();
        Assert.Equal("Heartbeat0", Plays[^1].Clip);
    }

    /// <summary>
    /// No CubeMgr exists here, so there is no count to read and the first clip is the fallback.
    /// </summary>
    [Fact]
    public void HeartbeatWithoutALevelPlaysTheCalmestClip()
    {
        _mgr.PlayHeartbeat();
        Assert.Equal("Heartbeat0", Plays[^1].Clip);
    }
}
