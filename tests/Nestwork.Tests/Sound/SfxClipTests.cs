/*
 * Tests the effect and heartbeat clips by measuring their samples as plain numbers, without an
 * engine or an audio device. The theory receives clip names from AllClips, and Find turns each
 * name back into a clip, so a name must be unique across effects and heartbeats together. The
 * laziness test works on the sets from Lazily and BuildAll, since reading a clip of the shared
 * bank could already have made it.
 */
using Nestwork.Platform;
using Nestwork.UI.Sound;

namespace Nestwork.Tests.Sound;

public sealed class SfxClipTests
{
    public static TheoryData<string> AllClips()
    {
        var data = new TheoryData<string>();
        foreach (var c in SfxBank.Sfx.Where(c => c is not null))
        {
            data.Add(c!.Name);
        }
        foreach (var c in SfxBank.Heartbeats)
        {
            data.Add(c.Name);
        }
        return data;
    }

    /// <summary>
    /// The null-conditional passes over the empty kNone slot; Single throws if two clips share the
    /// name or none has it.
    /// </summary>
    private static AudioClip Find(string name) =>
        SfxBank.Sfx.Concat(SfxBank.Heartbeats).Single(c => c?.Name == name)!;

    /// <summary>
    /// Root mean square, a measure of loudness: samples 0.3 and -0.4 give sqrt(0.25 / 2), about
    /// 0.35.
    /// </summary>
    private static double Rms(float[] s) => Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);

    [Fact]
    public void ClipsAreMadeOnlyWhenFirstHeardAndSoundAsIfMadeAtOnce()
    {
        var (sfx, beats) = SfxBank.Lazily();
        var lazy = sfx.Skip(1).Concat(beats).Select(c => c!).ToArray();
        // Must come before any read of Length or Samples, because such a read makes the clip.
        Assert.DoesNotContain(lazy, c => c.IsMade);
        // Playing one (its length is read as it starts) makes that one alone.
        var turn = sfx[(int)SFXType.kRotateEnd]!;
        Assert.True(turn.Length > 0f);
        Assert.Equal([turn], lazy.Where(c => c.IsMade));
        var (eagerSfx, eagerBeats) = SfxBank.BuildAll();
        var eager = eagerSfx.Skip(1).Concat(eagerBeats).Select(c => c!).ToArray();
        // Reading Samples makes the remaining lazy clips here, and they must equal the eager ones
        // exactly, with no tolerance.
        for (var i = 0; i < eager.Length; i++)
        {
            Assert.Equal(eager[i].Name, lazy[i].Name);
            Assert.Equal(eager[i].SampleRate, lazy[i].SampleRate);
            Assert.Equal(eager[i].Samples, lazy[i].Samples);
        }
    }

    [Fact]
    public void EveryEffectButNoneHasItsOwnClip()
    {
        var clips = SfxBank.Sfx;
        Assert.Equal((int)SFXType.kNum, clips.Length);
        Assert.Null(clips[(int)SFXType.kNone]);
        for (var i = 1; i < clips.Length; i++)
        {
            // The range drops the leading k, so kSearching must name its clip "Searching".
            Assert.Equal(((SFXType)i).ToString()[1..], clips[i]!.Name);
        }
        // No two effects share the same samples.
        Assert.Equal(clips.Length - 1, clips.Skip(1).Select(c => Rms(c!.Samples)).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void ClipIsAudibleFiniteUnclippedAndEndsQuietly(string name)
    {
        var clip = Find(name);
        var s = clip.Samples;
        Assert.InRange(clip.Length, 0.05f, 16f);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        var peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 0.95f);
        Assert.True(Rms(s) > 0.01, $"{name} is nearly silent");
        // Starts and ends at rest, so neither the start nor the end clicks.
        Assert.True(MathF.Abs(s[0]) < 1e-3f);
        Assert.True(MathF.Abs(s[^1]) < 1e-3f);
        // No offset that would thump when a voice is cut short.
        Assert.True(Math.Abs(s.Average(x => (double)x)) < 0.01);
    }

    [Fact]
    public void StoppableLongSoundsOutlastTheirUses()
    {
        // The wisdom search runs up to 14 seconds; the completion dive a few.
        Assert.True(SfxBank.Sfx[(int)SFXType.kSearching]!.Length >= 14f);
        Assert.True(SfxBank.Sfx[(int)SFXType.kWinZoom]!.Length >= 3f);
    }

    [Fact]
    public void HeartbeatsGrowInIntensity()
    {
        var levels = SfxBank.Heartbeats.Select(c => Rms(c.Samples)).ToArray();
        Assert.Equal(5, levels.Length);
        for (var i = 1; i < levels.Length; i++)
        {
            // Each step must be over 10 % louder, so the fifth beat exceeds the first by more than
            // 1.1^4, about 1.46 times.
            Assert.True(levels[i] > levels[i - 1] * 1.1, $"heartbeat {i} is not louder than {i - 1}");
        }
    }
}
