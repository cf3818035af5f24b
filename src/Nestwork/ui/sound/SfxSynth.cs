namespace Nestwork.UI.Sound;

/// <summary>
/// Small synthesis routines that write into mono PCM buffers: enveloped sine and FM tones with
/// pitch glides, bells from inharmonic partials, filtered noise with a moving cut-off, plucked
/// strings, an echo, and the finishing pass that removes offset, fades the ends and sets the level.
/// Everything is deterministic (a fixed noise seed per buffer), so the clips are the same on every run.
/// </summary>
internal sealed class SfxSynth
{
    public const int kRate = 44100;

    public readonly float[] Buf;
    public readonly int Rate;
    private uint _noise;

    public SfxSynth(float seconds, int rate = kRate, uint seed = 0x9E3779B9u)
    {
        Rate = rate;
        Buf = new float[Math.Max(1, (int)(seconds * rate))];
        _noise = seed == 0 ? 1u : seed;
    }

    public float Seconds => Buf.Length / (float)Rate;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// An envelope read sample by sample: linear attack, then exponential decay with time
    /// constant decay (a constant factor per sample); it reaches 0 at the duration's end through a
    /// short taper so the tail never clicks.
    /// </summary>
    private struct EnvGen
    {
        private readonly int _attack;
        private readonly int _len;
        private readonly float _taperLen;
        private readonly float _mul;
        private float _level;
        private int _i;

        public EnvGen(int rate, float dur, float attack, float decay)
        {
            _attack = Math.Max(0, (int)(attack * rate));
            _len = (int)(dur * rate);
            _taperLen = MathF.Max(1f, MathF.Min(0.01f, dur * 0.5f) * rate);
            _mul = MathF.Exp(-1f / (MathF.Max(decay, 1e-4f) * rate));
            _level = 1f;
            _i = 0;
        }

        public float Next()
        {
            var i = _i++;
            if (i >= _len)
            {
                return 0f;
            }
            float a;
            if (i < _attack)
            {
                a = i / (float)_attack;
            }
            else
            {
                a = _level;
                _level *= _mul;
            }
            return a * MathF.Min(1f, (_len - i) / _taperLen);
        }
    }

    /// <summary>Exponential glide from <paramref name="f0"/> to <paramref name="f1"/> over <paramref name="glide"/> seconds, then holds.</summary>
    public static float Glide(float t, float f0, float f1, float glide) =>
        glide <= 0f || t >= glide || f0 == f1 ? f1 : f0 * MathF.Pow(f1 / f0, t / glide);

    private float NextNoise()
    {
        // xorshift32: cheap, fixed sequence per seed.
        var x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return (x / (float)uint.MaxValue) * 2f - 1f;
    }

    private (int from, int to) Span(float t0, float dur)
    {
        var from = Math.Clamp((int)(t0 * Rate), 0, Buf.Length);
        var to = Math.Clamp((int)((t0 + dur) * Rate), 0, Buf.Length);
        return (from, to);
    }

    /// <summary>A sine (with optional harmonics as (multiple, gain) pairs) gliding from f0 to f1.</summary>
    public void Tone(float t0, float dur, float f0, float f1, float glide, float amp, float attack, float decay,
        params (float mult, float gain)[] harmonics)
    {
        var (from, to) = Span(t0, dur);
        var phase = 0.0;
        var env = new EnvGen(Rate, dur, attack, decay);
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)Rate;
            var f = Glide(t, f0, f1, glide);
            phase += f / Rate;
            var p = (float)(phase * Math.Tau);
            var s = MathF.Sin(p);
            foreach (var (mult, gain) in harmonics)
            {
                if (f * mult < Rate * 0.45f)
                {
                    s += gain * MathF.Sin(p * mult);
                }
            }
            Buf[i] += amp * env.Next() * s;
        }
    }

    /// <summary>Two-operator FM: the modulator at carrier x ratio, its depth decaying with time constant indexDecay.</summary>
    public void Fm(float t0, float dur, float carrier, float ratio, float index, float indexDecay, float amp, float attack, float decay)
    {
        var (from, to) = Span(t0, dur);
        var env = new EnvGen(Rate, dur, attack, decay);
        var idx = index;
        var idxMul = MathF.Exp(-1f / (MathF.Max(indexDecay, 1e-4f) * Rate));
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)Rate;
            var mod = idx * MathF.Sin(MathF.Tau * carrier * ratio * t);
            idx *= idxMul;
            Buf[i] += amp * env.Next() * MathF.Sin(MathF.Tau * carrier * t + mod);
        }
    }

    /// <summary>A struck bar or bell: partials as (frequency ratio, gain, decay factor) over a base frequency.</summary>
    public void Partials(float t0, float dur, float f, float amp, float attack, float decay, params (float ratio, float gain, float decayMul)[] partials)
    {
        var (from, to) = Span(t0, dur);
        foreach (var (ratio, gain, decayMul) in partials)
        {
            if (f * ratio >= Rate * 0.45f)
            {
                continue;
            }
            var env = new EnvGen(Rate, dur, attack, decay * decayMul);
            var w = MathF.Tau * f * ratio / Rate;
            for (var i = from; i < to; i++)
            {
                Buf[i] += amp * gain * env.Next() * MathF.Sin(w * (i - from));
            }
        }
    }

    public enum FilterMode
    {
        kLow,
        kBand,
        kHigh,
    }

    /// <summary>
    /// White noise through a state-variable filter whose cut-off glides from c0 to c1 over the
    /// duration; <paramref name="wobbleHz"/> &gt; 0 swings the cut-off by +-<paramref name="wobbleDepth"/> octaves.
    /// </summary>
    public void Noise(float t0, float dur, float amp, float attack, float decay, float c0, float c1, float q, FilterMode mode,
        float wobbleHz = 0f, float wobbleDepth = 0f)
    {
        var (from, to) = Span(t0, dur);
        float ic1 = 0f, ic2 = 0f;
        float a1 = 0f, a2 = 0f, a3 = 0f;
        var k = 1f / MathF.Max(q, 0.1f);
        var moving = c0 != c1 || wobbleHz > 0f;
        var env = new EnvGen(Rate, dur, attack, decay);
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)Rate;
            // The cut-off moves slowly next to the sample rate: new coefficients every 16 samples will do.
            if (i == from || (moving && ((i - from) & 15) == 0))
            {
                var cut = Glide(t, c0, c1, dur);
                if (wobbleHz > 0f)
                {
                    cut *= MathF.Pow(2f, wobbleDepth * MathF.Sin(MathF.Tau * wobbleHz * t));
                }
                cut = Math.Clamp(cut, 20f, Rate * 0.45f);
                // Trapezoidal state-variable filter: stable for any cut-off below Nyquist.
                var g = MathF.Tan(MathF.PI * cut / Rate);
                a1 = 1f / (1f + g * (g + k));
                a2 = g * a1;
                a3 = g * a2;
            }
            var v0 = NextNoise();
            var v3 = v0 - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            var y = mode switch
            {
                FilterMode.kLow => v2,
                FilterMode.kBand => v1,
                _ => v0 - k * v1 - v2,
            };
            Buf[i] += amp * env.Next() * y;
        }
    }

    /// <summary>A plucked string (Karplus-Strong): a noise burst in a delay line that loses its highs each pass.</summary>
    public void Pluck(float t0, float dur, float f, float amp, float damping)
    {
        var (from, to) = Span(t0, dur);
        var len = Math.Max(2, (int)(Rate / f));
        var line = new float[len];
        for (var i = 0; i < len; i++)
        {
            line[i] = NextNoise();
        }
        var pos = 0;
        var env = new EnvGen(Rate, dur, 0.002f, 1e4f);
        for (var i = from; i < to; i++)
        {
            var next = line[(pos + 1) % len];
            var y = line[pos];
            line[pos] = (y + next) * 0.5f * damping;
            pos = (pos + 1) % len;
            Buf[i] += amp * env.Next() * y;
        }
    }

    /// <summary>A feedback echo over the whole buffer (tails that run past the end are dropped).</summary>
    public void Echo(float delay, float feedback, float mix)
    {
        var d = Math.Max(1, (int)(delay * Rate));
        var wet = new float[Buf.Length];
        for (var i = d; i < Buf.Length; i++)
        {
            wet[i] = (Buf[i - d] + wet[i - d]) * feedback;
        }
        for (var i = 0; i < Buf.Length; i++)
        {
            Buf[i] += mix * wet[i];
        }
    }

    /// <summary>A slow swell of volume (tremolo) at <paramref name="hz"/> with the given depth 0..1.</summary>
    public void Tremolo(float hz, float depth)
    {
        for (var i = 0; i < Buf.Length; i++)
        {
            var t = i / (float)Rate;
            Buf[i] *= 1f - depth * 0.5f * (1f - MathF.Cos(MathF.Tau * hz * t));
        }
    }

    /// <summary>
    /// Removes any offset, fades the first millisecond and the last <paramref name="fadeOut"/> seconds,
    /// and scales so the loudest sample is <paramref name="peak"/> (or, given <paramref name="rms"/>,
    /// so the level is that RMS, never letting the peak pass 0.95).
    /// </summary>
    public float[] Finish(float peak, float rms = 0f, float fadeOut = 0.015f)
    {
        // One-pole high-pass at about 20 Hz: no offset, and no thump when a voice is cut short.
        var r = 1f - MathF.Tau * 20f / Rate;
        float prevIn = 0f, prevOut = 0f;
        for (var i = 0; i < Buf.Length; i++)
        {
            var x = float.IsFinite(Buf[i]) ? Buf[i] : 0f;
            var y = x - prevIn + r * prevOut;
            prevIn = x;
            prevOut = y;
            Buf[i] = y;
        }
        var fadeIn = Math.Min(Buf.Length, Rate / 1000);
        for (var i = 0; i < fadeIn; i++)
        {
            Buf[i] *= i / (float)fadeIn;
        }
        var fadeLen = Math.Min(Buf.Length, Math.Max(1, (int)(fadeOut * Rate)));
        for (var i = 0; i < fadeLen; i++)
        {
            Buf[Buf.Length - 1 - i] *= i / (float)fadeLen;
        }
        var max = 0f;
        var sum = 0.0;
        foreach (var x in Buf)
        {
            max = MathF.Max(max, MathF.Abs(x));
            sum += x * (double)x;
        }
        if (max <= 0f)
        {
            return Buf;
        }
        var gain = peak / max;
        if (rms > 0f)
        {
            var cur = (float)Math.Sqrt(sum / Buf.Length);
            gain = MathF.Min(rms / cur, 0.95f / max);
        }
        for (var i = 0; i < Buf.Length; i++)
        {
            Buf[i] *= gain;
        }
        return Buf;
    }
}
