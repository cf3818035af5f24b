using Nestwork.Platform;
using static Nestwork.UI.Sound.SfxSynth;

namespace Nestwork.UI.Sound;

/// <summary>
/// The ending's two long sounds, synthesised once per process on first use: the ambience under
/// the endless zoom (an ever-rising tone that never gets anywhere, quickening as the zoom does)
/// and the calm music under the credits.
/// </summary>
public static class EndingClips
{
    /// <summary>Length of the ambience; the ending moves on to the credits a little before its end.</summary>
    public const float kAmbienceLen = 32f;

    /// <summary>Length of the credits music: the credits show for 4 + 45 seconds, then 4 more of silence follow.</summary>
    public const float kCreditsLen = 54f;

    private const int kRate = 22050;

    private static AudioClip? _ambience;
    private static AudioClip? _credits;
    private static readonly object _gate = new();

    public static AudioClip Ambience
    {
        get
        {
            lock (_gate)
            {
                return _ambience ??= new AudioClip("EnlAmbience", MakeAmbience(), kRate);
            }
        }
    }

    public static AudioClip Credits
    {
        get
        {
            lock (_gate)
            {
                return _credits ??= new AudioClip("EnlCredits", MakeCredits(), kRate);
            }
        }
    }

    /// <summary>
    /// Octave-spaced partials gliding upwards under a fixed bell-shaped loudness over pitch, so
    /// the whole seems to rise for ever; the glide quickens over the clip and a swell of air and
    /// a low drone grow under it until the last seconds, which fall away.
    /// </summary>
    internal static float[] MakeAmbience()
    {
        var s = new SfxSynth(kAmbienceLen, kRate, seed: 71);
        var buf = s.Buf;
        const int kPartials = 7;
        const float kBase = 55f;
        var phases = new double[kPartials];
        var octaves = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)kRate;
            // Octaves per second: slow at first, four times as fast near the end.
            var rate = 0.04 + 0.16 * Math.Pow(t / kAmbienceLen, 1.6);
            octaves += rate / kRate;
            if (octaves >= 1.0)
            {
                // Every partial has climbed an octave: each takes over the next one's place (and
                // phase), so nothing jumps, and a new one fades in at the bottom.
                octaves -= 1.0;
                for (var k = kPartials - 1; k > 0; k--)
                {
                    phases[k] = phases[k - 1];
                }
                phases[0] = 0.0;
            }
            var frac = octaves;
            var sum = 0f;
            for (var k = 0; k < kPartials; k++)
            {
                var pos = k + frac;
                var f = kBase * Math.Pow(2.0, pos);
                phases[k] += f / kRate;
                // Loudness bell over the partial's place in the stack: silent at both ends.
                var w = 0.5f - 0.5f * MathF.Cos(MathF.Tau * (float)(pos / kPartials));
                sum += w * MathF.Sin((float)(phases[k] * Math.Tau));
            }
            var swell = MathF.Min(1f, t / 6f) * (0.55f + 0.45f * t / kAmbienceLen);
            buf[i] = 0.22f * sum * swell;
        }
        // A drone on the stack's root and fifth, and a band of air that opens up with the zoom.
        s.Tone(0f, kAmbienceLen, kBase, kBase, 0f, 0.35f, 8f, 1e4f, (1.5f, 0.5f), (2f, 0.3f));
        s.Noise(0f, kAmbienceLen, 0.5f, 24f, 1e4f, 300f, 4200f, 1.4f, FilterMode.kBand);
        // The last two seconds fall away (the credits start in the silence).
        return s.Finish(0.7f, fadeOut: 1.8f);
    }

    /// <summary>A slow arpeggio of soft bells over a pad, four chords round and round, with a gentle echo.</summary>
    internal static float[] MakeCredits()
    {
        var s = new SfxSynth(kCreditsLen, kRate, seed: 72);
        float[][] chords =
        [
            [57, 60, 64, 67],
            [53, 57, 60, 64],
            [48, 52, 55, 60],
            [55, 59, 62, 67],
        ];
        const float kBar = 3.2f;
        const int kStepsPerBar = 8;
        var bars = (int)(kCreditsLen / kBar);
        for (var b = 0; b < bars; b++)
        {
            var chord = chords[b % chords.Length];
            var t0 = b * kBar;
            foreach (var n in chord)
            {
                s.Tone(t0, kBar + 0.4f, Note(n - 12), Note(n - 12), 0f, 0.07f, 0.9f, 2.5f, (2f, 0.2f));
            }
            for (var k = 0; k < kStepsPerBar; k++)
            {
                // Up the chord and back, an octave higher on the way down.
                int[] order = [0, 1, 2, 3, 2, 1, 2, 3];
                var note = chord[order[k]] + (k >= 4 ? 12 : 0);
                var at = t0 + k * (kBar / kStepsPerBar);
                s.Fm(at, 1.6f, Note(note + 12), 1f, 0.7f, 0.35f, k == 0 ? 0.22f : 0.15f, 0.006f, 0.55f);
            }
        }
        s.Echo(0.4f, 0.35f, 0.35f);
        return s.Finish(0.6f, fadeOut: 4f);
    }
}
