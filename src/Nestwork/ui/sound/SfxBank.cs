/*
 * Synthesises the audio clips for effects and heartbeats from short recipes in code. The Sfx and
 * Heartbeats getters both go through Build, which fills the two shared arrays under one lock with
 * clips from Lazily; those clips hold a delegate that runs Make or Heartbeat later. UseSilence
 * fills the same arrays with silent clips, so it has to run before either getter is first read.
 * BuildAll does the synthesis at once and returns new arrays without touching the shared ones.
 * Every recipe creates its own SfxSynth, mixes layers into it, applies echo or tremolo if it has
 * one, and calls Finish last.
 */
using Nestwork.Platform;
using static Nestwork.UI.Sound.SfxSynth;

namespace Nestwork.UI.Sound;

/// <summary>
/// The game's sound effects and heartbeats, synthesised once per process on first use (they are
/// immutable, so every audio manager shares them).
/// </summary>
internal static class SfxBank
{
    /// <summary>Heartbeat clips, from calm to intense.</summary>
    public const int kNumHeartbeats = 5;

    /// <summary>
    /// Indexed by the numeric value of SFXType, with slot 0 left null. A non-null value here is the
    /// only test for "already built", so _heartbeats must be set within the same lock.
    /// </summary>
    private static AudioClip?[]? _sfx;
    private static AudioClip[]? _heartbeats;
    /// <summary>
    /// Guards both arrays as a pair. The getters pass through this lock in Build before they read,
    /// so they see either the full lazy set or the full silent one.
    /// </summary>
    private static readonly object _gate = new();

    /// <summary>One clip per <see cref="SFXType"/>; <see cref="SFXType.kNone"/> has none.</summary>
    public static AudioClip?[] Sfx
    {
        get
        {
            Build();
            // This is the shared array, not a copy. A caller that wants to swap a clip has to copy
            // it first, as AudioMgr.Awake does.
            return _sfx!;
        }
    }

    public static AudioClip[] Heartbeats
    {
        get
        {
            Build();
            return _heartbeats!;
        }
    }

    /// <summary>
    /// For a process that will play nothing (a command that prints a level and exits): every
    /// clip is a single silent sample, so the game scene builds without synthesising a sound.
    /// Has no effect once the clips exist.
    /// </summary>
    public static void UseSilence()
    {
        lock (_gate)
        {
            // Whichever set is stored first stays for the process: after silence is in place,
            // Build finds _sfx set and keeps the silent clips.
            if (_sfx is not null)
            {
                return;
            }
            _sfx = new AudioClip?[(int)SFXType.kNum];
            for (var i = 1; i < _sfx.Length; i++)
            {
                // The range drops the leading k of the enum name, so kZoom gives a clip named
                // "Zoom".
                _sfx[i] = new AudioClip(((SFXType)i).ToString()[1..], [0f], kRate);
            }
            _heartbeats = new AudioClip[kNumHeartbeats];
            for (var b = 0; b < kNumHeartbeats; b++)
            {
                _heartbeats[b] = new AudioClip("Heartbeat" + b, [0f], kRate);
            }
        }
    }

    private static void Build()
    {
        // The lock is held only while clip objects and their delegates are created; no sound is
        // synthesised under it.
        lock (_gate)
        {
            if (_sfx is null)
            {
                (_sfx, _heartbeats) = Lazily();
            }
        }
    }

    /// <summary>
    /// Every clip, each synthesised the first time it plays: a minute of play hears a handful of
    /// them, and the others (the late game's screens', the search's) would only hold memory. Most
    /// take under two milliseconds; the longest a level plays (its completion) about ten, once.
    /// </summary>
    internal static (AudioClip?[] sfx, AudioClip[] heartbeats) Lazily()
    {
        // kNum sizes the table, so an effect's value is its index. The loop starts at 1, and the
        // null left in slot 0 is what AudioMgr.Play skips.
        var sfx = new AudioClip?[(int)SFXType.kNum];
        for (var i = 1; i < sfx.Length; i++)
        {
            // The delegate runs long after the loop, so it needs a copy made in this pass.
            // Capturing i itself would leave every clip with the final value, sfx.Length, which is
            // kNum and makes Make throw.
            var type = (SFXType)i;
            sfx[i] = new AudioClip(type.ToString()[1..], () => Make(type));
        }
        var beats = new AudioClip[kNumHeartbeats];
        for (var b = 0; b < kNumHeartbeats; b++)
        {
            // Copied for the same reason as the type above: captured directly, b would be 5 for
            // every heartbeat by the time a clip is synthesised.
            var intensity = b;
            beats[b] = new AudioClip("Heartbeat" + b, () => (Heartbeat(intensity), kRate));
        }
        return (sfx, beats);
    }

    /// <summary>Synthesises every clip afresh, over the cores (benchmarks and tests).</summary>
    internal static (AudioClip?[] sfx, AudioClip[] heartbeats) BuildAll()
    {
        // Each clip is computed on its own from pure functions, so they are shared out over the cores.
        var sfx = new AudioClip?[(int)SFXType.kNum];
        var beats = new AudioClip[kNumHeartbeats];
        // One index range covers both tables. Values 1 to sfx.Length - 1 are effects; from
        // sfx.Length on they are heartbeats, so i = sfx.Length gives b = 0 and the last i,
        // sfx.Length + 4, gives b = 4. Each pass writes only its own slot, so no lock is needed,
        // and Parallel.For returns after all passes are done.
        Parallel.For(1, sfx.Length + kNumHeartbeats, i =>
        {
            if (i < sfx.Length)
            {
                var type = (SFXType)i;
                var (samples, rate) = Make(type);
                sfx[i] = new AudioClip(type.ToString()[1..], samples, rate);
            }
            else
            {
                var b = i - sfx.Length;
                beats[b] = new AudioClip("Heartbeat" + b, Heartbeat(b), kRate);
            }
        });
        return (sfx, beats);
    }

    /// <summary>
    /// Chooses the recipe for a type. A new SFXType member below kNum needs an arm here: without
    /// one, BuildAll fails at once, but a clip from Lazily fails only when it is first synthesised.
    /// </summary>
    private static (float[] Samples, int Rate) Make(SFXType type)
    {
        var s = type switch
        {
            SFXType.kRotateBegin => RotateBegin(),
            SFXType.kRotateEnd => RotateEnd(),
            SFXType.kRotateReset => RotateReset(),
            SFXType.kCompleteLevel => Arpeggio([72, 76, 79, 84], 0.09f, 1.6f, Bell),
            SFXType.kLockLevel => LockLevel(),
            SFXType.kTargetFill => TargetFill(),
            SFXType.kPressPath => PressPath(),
            SFXType.kReleasePath => ReleasePath(),
            SFXType.kZoom => Zoom(),
            SFXType.kInvalidTouch => InvalidTouch(),
            SFXType.kBuildLevel => BuildLevel(),
            SFXType.kBuildPaths => BuildPaths(),
            SFXType.kWinZoom => WinZoom(),
            SFXType.kLevelName => LevelName(0),
            SFXType.kPanelSlide => PanelSlide(),
            SFXType.kCompleteLevel2 => Arpeggio([77, 81, 84, 89], 0.09f, 1.6f, Marimba),
            SFXType.kCompleteLevel3 => Arpeggio([79, 83, 86, 90], 0.11f, 1.8f, SoftBell),
            SFXType.kCompleteLevelDeep => CompleteDeep(),
            SFXType.kChangeUpgradeTab => ChangeTab(),
            SFXType.kUpgrade => Upgrade(),
            SFXType.kResearch => Research(),
            SFXType.kCraft => Craft(),
            SFXType.kSearching => Searching(),
            SFXType.kLevelName2 => LevelName(1),
            SFXType.kLevelName3 => LevelName(2),
            SFXType.kLevelName4 => LevelName(3),
            SFXType.kRotateBeginSquishy => RotateBeginSquishy(),
            SFXType.kRotateEndSquishy => RotateEndSquishy(),
            SFXType.kWisdom => Wisdom(),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
        // The rate travels with the samples because recipes differ: WinZoom and Searching ask for
        // 22050, the others take the synth's default.
        return (s.buf, s.rate);
    }

    // ---- Face turns ----

    private static (float[] buf, int rate) RotateBegin()
    {
        var s = new SfxSynth(0.22f, seed: 11);
        s.Noise(0f, 0.22f, 1f, 0.05f, 0.07f, 500f, 2400f, 1.3f, FilterMode.kBand);
        s.Tone(0f, 0.05f, 340f, 260f, 0.05f, 0.25f, 0.002f, 0.015f);
        return (s.Finish(0.45f), s.Rate);
    }

    private static (float[] buf, int rate) RotateEnd()
    {
        var s = new SfxSynth(0.2f, seed: 12);
        // A small wooden block: a falling low partial, a short inharmonic overtone and a click.
        s.Tone(0f, 0.2f, 230f, 150f, 0.06f, 1f, 0.001f, 0.045f);
        s.Tone(0f, 0.06f, 620f, 560f, 0.05f, 0.35f, 0.001f, 0.015f);
        s.Noise(0f, 0.02f, 0.5f, 0.0005f, 0.004f, 3500f, 2000f, 0.9f, FilterMode.kLow);
        return (s.Finish(0.6f), s.Rate);
    }

    private static (float[] buf, int rate) RotateReset()
    {
        var s = new SfxSynth(0.26f, seed: 13);
        // The noise band falls from 1900 to 450 Hz, the reverse of the rising sweep in
        // RotateBegin. The thud starts at 0.12 s and lasts 0.14 s, ending exactly at the 0.26 s
        // buffer's end.
        s.Noise(0f, 0.2f, 1f, 0.03f, 0.07f, 1900f, 450f, 1.2f, FilterMode.kBand);
        s.Tone(0.12f, 0.14f, 180f, 130f, 0.05f, 0.6f, 0.001f, 0.04f);
        return (s.Finish(0.42f), s.Rate);
    }

    private static (float[] buf, int rate) RotateBeginSquishy()
    {
        var s = new SfxSynth(0.26f, seed: 14);
        s.Noise(0f, 0.24f, 1f, 0.03f, 0.08f, 350f, 1100f, 2.5f, FilterMode.kLow, 22f, 0.8f);
        // The pitch rises here and falls in RotateEndSquishy, so the two sounds answer each other
        // across one turn.
        s.Tone(0f, 0.2f, 170f, 330f, 0.16f, 0.45f, 0.02f, 0.07f, (2f, 0.3f));
        return (s.Finish(0.5f), s.Rate);
    }

    private static (float[] buf, int rate) RotateEndSquishy()
    {
        var s = new SfxSynth(0.24f, seed: 15);
        s.Tone(0f, 0.24f, 420f, 140f, 0.12f, 1f, 0.003f, 0.06f, (2f, 0.25f), (3f, 0.08f));
        s.Noise(0f, 0.08f, 0.5f, 0.002f, 0.02f, 1400f, 300f, 3f, FilterMode.kLow, 30f, 0.6f);
        return (s.Finish(0.5f), s.Rate);
    }

    // ---- Paths and touches ----

    private static (float[] buf, int rate) TargetFill()
    {
        var s = new SfxSynth(0.55f, seed: 21);
        s.Tone(0f, 0.07f, 660f, 990f, 0.06f, 0.3f, 0.003f, 0.03f);
        // The bell and the pluck start together at 0.03 s, an octave apart (1318.5 and 659.3 Hz),
        // while the short chirp before them is still sounding.
        s.Fm(0.03f, 0.52f, 1318.5f, 2f, 1.2f, 0.08f, 0.7f, 0.003f, 0.14f);
        s.Pluck(0.03f, 0.5f, 659.3f, 0.35f, 0.996f);
        return (s.Finish(0.55f), s.Rate);
    }

    private static (float[] buf, int rate) PressPath()
    {
        var s = new SfxSynth(0.07f, seed: 22);
        s.Tone(0f, 0.07f, 1250f, 900f, 0.03f, 0.8f, 0.0005f, 0.012f);
        s.Noise(0f, 0.02f, 0.4f, 0.0005f, 0.004f, 3200f, 3200f, 3f, FilterMode.kBand);
        return (s.Finish(0.32f), s.Rate);
    }

    private static (float[] buf, int rate) ReleasePath()
    {
        var s = new SfxSynth(0.1f, seed: 23);
        s.Tone(0f, 0.1f, 480f, 820f, 0.04f, 1f, 0.001f, 0.025f, (2f, 0.2f));
        return (s.Finish(0.4f), s.Rate);
    }

    private static (float[] buf, int rate) InvalidTouch()
    {
        var s = new SfxSynth(0.27f, seed: 24);
        for (var b = 0; b < 2; b++)
        {
            // Two buzzes start 0.11 s apart and last 0.14 s, so they overlap by 0.03 s. The second
            // has 0.8 of the first's strength and ends at 0.25 s, inside the 0.27 s buffer.
            s.Tone(b * 0.11f, 0.14f, 160f, 135f, 0.06f, 1f - b * 0.2f, 0.003f, 0.04f, (2f, 0.35f), (3f, 0.12f));
        }
        s.Noise(0f, 0.25f, 0.15f, 0.005f, 0.05f, 500f, 300f, 0.8f, FilterMode.kLow);
        return (s.Finish(0.5f), s.Rate);
    }

    private static (float[] buf, int rate) Zoom()
    {
        var s = new SfxSynth(0.42f, seed: 25);
        s.Noise(0f, 0.42f, 1f, 0.13f, 0.12f, 380f, 1600f, 1.6f, FilterMode.kBand);
        s.Tone(0f, 0.42f, 150f, 230f, 0.3f, 0.25f, 0.12f, 0.12f);
        return (s.Finish(0.42f), s.Rate);
    }

    // ---- Levels ----

    private static (float[] buf, int rate) LockLevel()
    {
        var s = new SfxSynth(0.32f, seed: 31);
        s.Tone(0f, 0.32f, 95f, 60f, 0.08f, 1f, 0.001f, 0.08f, (2.4f, 0.3f));
        s.Noise(0f, 0.06f, 0.6f, 0.0005f, 0.015f, 900f, 500f, 0.8f, FilterMode.kLow);
        return (s.Finish(0.6f), s.Rate);
    }

    private static (float[] buf, int rate) BuildLevel()
    {
        var s = new SfxSynth(0.95f, seed: 32);
        float[] notes = [72, 74, 76, 79, 81, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            // The last of the six notes starts at 0.30 s and ends at 0.90 s, so a longer list or a
            // wider step needs a longer buffer than 0.95 s.
            s.Fm(i * 0.06f, 0.6f, Note(notes[i]), 2f, 0.9f, 0.1f, 0.35f, 0.004f, 0.16f);
        }
        s.Noise(0f, 0.7f, 0.12f, 0.3f, 0.15f, 3000f, 7000f, 1f, FilterMode.kHigh);
        s.Echo(0.13f, 0.35f, 0.35f);
        return (s.Finish(0.5f), s.Rate);
    }

    private static (float[] buf, int rate) BuildPaths()
    {
        var s = new SfxSynth(0.5f, seed: 33);
        for (var i = 0; i < 5; i++)
        {
            // The start frequency climbs faster than the end frequency, so later ticks are higher
            // and drop further: the first goes from 700 to 600 Hz, the fifth from 1180 to 1040 Hz.
            s.Tone(i * 0.07f, 0.08f, 700f + i * 120f, 600f + i * 110f, 0.03f, 0.8f, 0.001f, 0.018f);
        }
        return (s.Finish(0.35f), s.Rate);
    }

    private static (float[] buf, int rate) LevelName(int variant)
    {
        // Variant 0 is the thump alone and fits in 0.6 s; the others need 1.3 s for the notes laid
        // over it, the longest of which ends at 1.27 s.
        var s = new SfxSynth(variant == 0 ? 0.6f : 1.3f, seed: (uint)(34 + variant));
        // The card's thump: a falling sub tone with a soft felt click on top.
        s.Tone(0f, 0.6f, 72f, 42f, 0.12f, 1f, 0.002f, 0.14f, (2f, 0.25f));
        s.Noise(0f, 0.05f, 0.35f, 0.0008f, 0.01f, 1600f, 700f, 0.8f, FilterMode.kLow);
        // Variant 0 has no case on purpose of its shorter buffer: it adds nothing to the thump and
        // also skips the echo below.
        switch (variant)
        {
            case 1:
                s.Fm(0.02f, 1.2f, Note(76), 3.5f, 1.4f, 0.2f, 0.3f, 0.005f, 0.35f);
                break;
            case 2:
                foreach (var n in (float[])[64, 67, 71])
                {
                    s.Tone(0.02f, 1.25f, Note(n), Note(n), 0f, 0.14f, 0.03f, 0.4f, (2f, 0.2f));
                }
                break;
            case 3:
                float[] up = [76, 79, 83, 86, 88];
                for (var i = 0; i < up.Length; i++)
                {
                    s.Fm(0.05f + i * 0.05f, 0.8f, Note(up[i]), 2f, 0.8f, 0.1f, 0.16f, 0.004f, 0.2f);
                }
                break;
        }
        if (variant > 0)
        {
            s.Echo(0.16f, 0.3f, 0.3f);
        }
        return (s.Finish(0.75f), s.Rate);
    }

    /// <summary>
    /// The shape an instrument needs to be used by Arpeggio. A voice only mixes one note into the
    /// synth it is given; echo and Finish stay with the caller, so several notes can share a
    /// buffer.
    /// </summary>
    private delegate void Voice(SfxSynth s, float t0, float dur, float f, float amp);

    private static void Bell(SfxSynth s, float t0, float dur, float f, float amp) =>
        s.Fm(t0, dur, f, 2f, 1.5f, 0.25f, amp, 0.003f, 0.45f);

    private static void SoftBell(SfxSynth s, float t0, float dur, float f, float amp) =>
        s.Fm(t0, dur, f, 1f, 0.8f, 0.3f, amp, 0.008f, 0.5f);

    /// <summary>
    /// The overtones at 3.93 and 9.2 times the base frequency are quieter and decay sooner than the
    /// fundamental, so the strike is bright and the ring is plain.
    /// </summary>
    private static void Marimba(SfxSynth s, float t0, float dur, float f, float amp) =>
        s.Partials(t0, dur, f, amp, 0.002f, 0.3f, (1f, 1f, 1f), (3.93f, 0.25f, 0.35f), (9.2f, 0.08f, 0.15f));

    /// <summary>
    /// Starts a note every step seconds and lets each ring to the end of the buffer, with the last
    /// one louder. With four notes, step 0.09 and len 1.6, the last starts at 0.27 s and gets 1.33
    /// s. The last start must stay below len, or its duration would be zero or negative.
    /// </summary>
    private static (float[] buf, int rate) Arpeggio(float[] notes, float step, float len, Voice voice)
    {
        var s = new SfxSynth(len, seed: 41);
        for (var i = 0; i < notes.Length; i++)
        {
            voice(s, i * step, len - i * step, Note(notes[i]), i == notes.Length - 1 ? 0.45f : 0.32f);
        }
        s.Echo(0.18f, 0.3f, 0.3f);
        return (s.Finish(0.8f, fadeOut: 0.2f), s.Rate);
    }

    private static (float[] buf, int rate) CompleteDeep()
    {
        var s = new SfxSynth(2.3f, seed: 42);
        // A gong: inharmonic partials over a low C, the highest dying first; a chord swells under it.
        s.Partials(0f, 2.3f, 65.4f, 0.6f, 0.006f, 1.1f, (1f, 1f, 1f), (2f, 0.5f, 0.8f), (2.76f, 0.4f, 0.55f), (4.07f, 0.25f, 0.35f), (5.4f, 0.15f, 0.25f));
        foreach (var n in (float[])[60, 64, 67, 72])
        {
            // The slow 0.5 s rise lets the gong's strike be heard first. Each chord tone ends at
            // 2.25 s, just inside the 2.3 s buffer.
            s.Tone(0.05f, 2.2f, Note(n), Note(n), 0f, 0.1f, 0.5f, 0.7f, (2f, 0.15f));
        }
        s.Echo(0.24f, 0.25f, 0.25f);
        return (s.Finish(0.8f, fadeOut: 0.3f), s.Rate);
    }

    private static (float[] buf, int rate) WinZoom()
    {
        // At 22050 samples a second, 3.6 s takes 79,380 samples. The sweep's top of 5000 Hz stays
        // below half the rate, 11,025 Hz; a higher sweep would need a higher rate.
        var s = new SfxSynth(3.6f, 22050, seed: 43);
        // A riser: a sweeping band of air and a tone climbing two octaves, both swelling.
        s.Noise(0f, 3.6f, 1f, 3.2f, 0.4f, 220f, 5000f, 2f, FilterMode.kBand);
        s.Tone(0f, 3.6f, 110f, 440f, 3.6f, 0.35f, 3.2f, 0.4f, (1.5f, 0.4f), (2f, 0.2f));
        return (s.Finish(0.6f, fadeOut: 0.25f), s.Rate);
    }

    // ---- Screens and economy ----

    private static (float[] buf, int rate) PanelSlide()
    {
        var s = new SfxSynth(0.24f, seed: 51);
        s.Noise(0f, 0.24f, 1f, 0.07f, 0.07f, 900f, 2600f, 0.8f, FilterMode.kBand);
        return (s.Finish(0.32f), s.Rate);
    }

    private static (float[] buf, int rate) ChangeTab()
    {
        var s = new SfxSynth(0.09f, seed: 52);
        s.Tone(0f, 0.05f, 1800f, 1400f, 0.02f, 0.6f, 0.0005f, 0.01f);
        s.Tone(0f, 0.09f, 900f, 880f, 0.02f, 0.4f, 0.001f, 0.022f);
        return (s.Finish(0.32f), s.Rate);
    }

    private static (float[] buf, int rate) Upgrade()
    {
        var s = new SfxSynth(0.36f, seed: 53);
        s.Tone(0f, 0.16f, Note(76), Note(76), 0f, 0.8f, 0.002f, 0.06f, (3f, 0.2f), (5f, 0.08f));
        // Seven semitones above the first note, a fifth, and entering halfway through it, so the
        // two run together as one rising gesture.
        s.Tone(0.08f, 0.28f, Note(83), Note(83), 0f, 0.9f, 0.002f, 0.08f, (3f, 0.2f), (5f, 0.08f));
        return (s.Finish(0.5f), s.Rate);
    }

    private static (float[] buf, int rate) Research()
    {
        var s = new SfxSynth(1f, seed: 54);
        float[] notes = [81, 85, 88, 93];
        for (var i = 0; i < notes.Length; i++)
        {
            // Start and duration add up to 0.9 s for every note, so the staggered notes all end
            // together and leave the last 0.1 s to the echo.
            Bell(s, i * 0.05f, 0.9f - i * 0.05f, Note(notes[i]), 0.3f);
        }
        s.Noise(0f, 0.8f, 0.1f, 0.2f, 0.2f, 5000f, 9000f, 1f, FilterMode.kHigh);
        s.Echo(0.14f, 0.35f, 0.3f);
        return (s.Finish(0.6f, fadeOut: 0.15f), s.Rate);
    }

    private static (float[] buf, int rate) Craft()
    {
        var s = new SfxSynth(0.6f, seed: 55);
        s.Fm(0f, 0.6f, 1174.7f, 3.5f, 2f, 0.05f, 0.8f, 0.001f, 0.2f);
        s.Fm(0f, 0.5f, 587.3f, 1.4f, 1f, 0.08f, 0.3f, 0.002f, 0.15f);
        return (s.Finish(0.55f), s.Rate);
    }

    private static (float[] buf, int rate) Searching()
    {
        // Long enough to outlast the longest search; stopped by its owner.
        var s = new SfxSynth(15f, 22050, seed: 56);
        // The offsets are hundredths of a semitone. They keep the octave pairs (57 with 69, 64
        // with 76) slightly out of tune, so the overlapping tones beat slowly instead of standing
        // still.
        foreach (var (n, detune) in (ReadOnlySpan<(float, float)>)[(57f, 0f), (64f, 0.08f), (69f, -0.06f), (76f, 0.05f)])
        {
            // The decay of 1e4 seconds is so long beside the 15 s clip that the level holds; the
            // end comes from the fade in Finish or from the caller stopping the source. Only note
            // 76 is above 70 and gets the lower level.
            s.Tone(0f, 15f, Note(n + detune), Note(n + detune), 0f, n > 70 ? 0.12f : 0.25f, 0.8f, 1e4f, (2f, 0.15f));
        }
        s.Noise(0f, 15f, 0.25f, 1f, 1e4f, 400f, 900f, 1.2f, FilterMode.kBand);
        // Applied after both the chord and the noise are mixed, so they pulse together.
        s.Tremolo(1.6f, 0.45f);
        return (s.Finish(0.45f, fadeOut: 1f), s.Rate);
    }

    private static (float[] buf, int rate) Wisdom()
    {
        var s = new SfxSynth(1.9f, seed: 57);
        foreach (var n in (float[])[62, 66, 69, 74])
        {
            s.Tone(0f, 1.9f, Note(n), Note(n), 0f, 0.25f, 0.25f, 0.8f, (2f, 0.2f), (3f, 0.06f));
        }
        // Enters at 0.2 s, while the chord is still swelling, an octave above its top note.
        SoftBell(s, 0.2f, 1.6f, Note(86), 0.2f);
        s.Echo(0.2f, 0.3f, 0.3f);
        return (s.Finish(0.7f, fadeOut: 0.3f), s.Rate);
    }

    // ---- Heartbeats ----

    /// <summary>Lub-dub; higher intensities beat harder, brighter and louder.</summary>
    private static float[] Heartbeat(int intensity)
    {
        var s = new SfxSynth(0.55f, seed: (uint)(60 + intensity));
        // Maps intensity 0 to 4 onto 0, 0.25, 0.5, 0.75 and 1. The division needs kNumHeartbeats
        // to be at least 2.
        var bright = intensity / (float)(kNumHeartbeats - 1);
        for (var b = 0; b < 2; b++)
        {
            var t0 = b * 0.22f;
            var amp = b == 0 ? 1f : 0.7f;
            // The starting pitch goes from 60 Hz at intensity 0 to 84 Hz at 4, always falling to
            // 40 Hz, so a stronger beat has a deeper drop. The second beat ends at 0.52 s, inside
            // the 0.55 s buffer.
            s.Tone(t0, 0.3f, 60f + 6f * intensity, 40f, 0.08f, amp, 0.004f, 0.07f, (2f, 0.3f + 0.2f * bright), (3f, 0.08f + 0.08f * bright));
            s.Noise(t0, 0.05f, 0.12f + 0.15f * bright, 0.001f, 0.012f, 400f + 600f * bright, 300f, 0.8f, FilterMode.kLow);
        }
        // Only the top two intensities get a hum under the beats: note 48 at 3, and note 55, a
        // fifth higher, at 4.
        if (intensity >= 3)
        {
            s.Tone(0f, 0.5f, Note(48 + (intensity - 3) * 7), Note(48 + (intensity - 3) * 7), 0f, 0.12f, 0.01f, 0.15f, (2f, 0.3f));
        }
        // Loudness is set by an rms target, rising from 0.07 at intensity 0 to 0.21 at 4, so the
        // amplitudes above only balance the layers against each other. Only samples are returned;
        // callers pair them with kRate, so the synth here has to run at that rate.
        return s.Finish(0f, rms: 0.07f + 0.035f * intensity, fadeOut: 0.03f);
    }
}
