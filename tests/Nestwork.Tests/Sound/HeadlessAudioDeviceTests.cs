/*
 * Checks how HeadlessAudioDevice tracks its voices, without sound or waiting. The device reads its
 * time from _now through the delegate given to its constructor, so a test moves time by assigning
 * that field.
 */
using Nestwork.Platform;

namespace Nestwork.Tests.Sound;

public sealed class HeadlessAudioDeviceTests
{
    private double _now;
    private readonly HeadlessAudioDevice _dev;
    private readonly int _clip;

    public HeadlessAudioDeviceTests()
    {
        _dev = new HeadlessAudioDevice(() => _now);
        // 22,050 samples at 44,100 per second last half a second.
        _clip = _dev.LoadClip("half", new float[22050], 44100);
    }

    /// <summary>
    /// Position is elapsed time times pitch, held at the clip's length. At pitch 2, 0.26 s would
    /// reach 0.52, past the end at 0.5, so the voice has ended.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2, 0.2f, true)]
    [InlineData(2f, 0.2, 0.4f, true)]
    [InlineData(2f, 0.26, 0.5f, false)]
    [InlineData(0.5f, 0.9, 0.45f, true)]
    [InlineData(0.5f, 1.01, 0.5f, false)]
    public void VoicesPlayTheClipAtTheirPitchInRealTime(float pitch, double elapsed, float position, bool playing)
    {
        Assert.Equal(0.5f, _dev.GetClipLength(_clip));
        var v = _dev.Play(_clip, 1f, pitch, 0f);
        _now = elapsed;
        Assert.Equal(position, _dev.GetPosition(v), 4);
        Assert.Equal(playing, _dev.IsPlaying(v));
        Assert.Equal(playing ? 1 : 0, _dev.NumPlaying);
    }

    [Fact]
    public void StoppedAndStaleVoicesAreIgnored()
    {
        var a = _dev.Play(_clip, 0.5f, 1f, 0f);
        _dev.Stop(a);
        Assert.False(_dev.IsPlaying(a));

        // The slot is reused by the next voice; the old id must not reach it.
        var b = _dev.Play(_clip, 0.7f, 1f, 0f);
        Assert.NotEqual(a, b);
        _dev.Stop(a);
        _dev.SetVolume(a, 0f);
        Assert.True(_dev.IsPlaying(b));
        Assert.Equal(0.7f, _dev.GetVolume(b));

        // Voice 0 stands for no voice, and it is what Play returns for an unknown clip.
        Assert.False(_dev.IsPlaying(0));
        Assert.Equal(0, _dev.Play(99, 1f, 1f, 0f));
    }

    /// <summary>
    /// The clock jumps back from 100 to 0.1, so the voice seems to start in the future. It must
    /// count as ended, or it would go on for about 100 seconds.
    /// </summary>
    [Fact]
    public void VoicesFromBeforeTheClockWasResetHaveEnded()
    {
        _now = 100;
        var v = _dev.Play(_clip, 1f, 1f, 0f);
        _now = 0.1;
        Assert.False(_dev.IsPlaying(v));
        Assert.Equal(0, _dev.NumPlaying);
    }

    /// <summary>
    /// A NaN volume becomes 0 and a pitch of 0 becomes 1, while a pan of 7 and a volume of 3 are
    /// cut to 1.
    /// </summary>
    [Fact]
    public void ValuesOutOfRangeAreMadeSafe()
    {
        var v = _dev.Play(_clip, float.NaN, 0f, 7f);
        var rec = _dev.RecentPlays()[^1];
        Assert.Equal(0f, rec.Volume);
        Assert.Equal(1f, rec.Pitch);
        Assert.Equal(1f, rec.Pan);
        _dev.SetVolume(v, 3f);
        Assert.Equal(1f, _dev.GetVolume(v));
    }

    [Fact]
    public void TheLogKeepsTheMostRecentPlaysInOrder()
    {
        for (var i = 0; i < 300; i++)
        {
            _now = i;
            _dev.Play(_clip, 1f, 1f, 0f);
        }
        var log = _dev.RecentPlays();
        Assert.Equal(300, _dev.NumPlayed);
        Assert.Equal(256, log.Length);
        // Of plays 0 to 299 the log keeps 256, so the first 44 are gone and the oldest left is
        // number 44.
        Assert.Equal(44, log[0].Time);
        Assert.Equal(299, log[^1].Time);
    }
}
