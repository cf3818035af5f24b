using System.Numerics;
namespace Nestwork.Economy;

/// <summary>
/// Number, angle, colour, random, time and text helpers shared by every subsystem. Stateless
/// apart from one unseeded random generator; the parts live in the Mathk.*.cs files.
/// </summary>
public static partial class Mathk
{
    public const int kMaxInt = int.MaxValue;

    /// <summary>Marks an absent integer id or index.</summary>
    public const int kIndexNone = int.MinValue;

    public const long kMaxLong = long.MaxValue;

    public const string kHexChars = "0123456789ABCDEF";

    /// <summary>Base year of <see cref="GetSecondsSince2019()"/>.</summary>
    public const int kYearBasis = 2019;

    public const int kSecsInMin = 60;
    public const int kSecsInHour = 3600;
    public const int kSecsInDay = 86400;

    /// <summary>A 365-day year: leap days are not counted.</summary>
    public const int kSecsInYear = 31536000;

    /// <summary>From this value on numbers are shown in thousands.</summary>
    public const int kKLimit = 1000;

    /// <summary>From this value on numbers are shown in millions.</summary>
    public const int kMLimit = 1000000;

    /// <summary>Upper bound of the millions range.</summary>
    public const int kBLimit = 1000000000;

    public const int kKDivisor = 1000;
    public const int kMDivisor = 1000000;

    /// <summary>The non-negative remainder for a positive modulus: ModX(-1, 5) = 4.</summary>
    public static int ModX(int toMod, int theMod) => ((toMod % theMod) + theMod) % theMod;

    /// <summary>The same for floats, with the floating-point remainder.</summary>
    public static float ModX(float toMod, float theMod) => ((toMod % theMod) + theMod) % theMod;

    /// <summary>True when a value crossed <paramref name="tgtVal"/> upwards in this step.</summary>
    public static bool Passed(int prevVal, int newVal, int tgtVal) => newVal >= tgtVal && prevVal < tgtVal;

    public static bool IsOverrideSatisfied(BoolOverride bOverride, bool checkBool) => bOverride switch
    {
        BoolOverride.kTrue => checkBool,
        BoolOverride.kFalse => !checkBool,
        _ => true,
    };

    /// <summary>Rounds to <paramref name="numDigits"/> decimals, halves to the even neighbour.</summary>
    public static float Round(float num, int numDigits)
    {
        var a = Math.Pow(0.1, numDigits);
        return (float)(a * Math.Round(num / a, MidpointRounding.ToEven));
    }

    // ---- Interpolation ----

    /// <summary>One smoothing step from <paramref name="from"/> towards <paramref name="to"/>; snaps once the step is tiny.</summary>
    public static Vector3 Lerp2(Vector3 from, Vector3 to, float speed, float thresh)
    {
        var v = from + (to - from) / speed;
        return Vector3.Distance(v, from) < thresh ? to : v;
    }

    /// <summary>Geometric interpolation: equal ratios per equal step of <paramref name="pct"/> (clamped to 0..1).</summary>
    public static float PowLerp(float start, float tgt, float power, float pct)
    {
        var logP = Math.Log(power);
        var a = Math.Log(start) / logP;
        var b = Math.Log(tgt) / logP;
        var t = Math.Clamp(pct, 0f, 1f);
        return (float)Math.Pow(power, a + (b - a) * t);
    }

    /// <summary>The inverse of <see cref="PowLerp"/>: where <paramref name="val"/> lies between the two ends, 0..1.</summary>
    public static float InvPowLerp(float start, float tgt, float power, float val)
    {
        var logP = Math.Log(power);
        var a = Math.Log(start) / logP;
        var b = Math.Log(tgt) / logP;
        if (a == b)
        {
            // Both ends equal: every value is at the start, never a division by zero.
            return 0f;
        }
        var v = Math.Log(val) / logP;
        var t = (v - a) / (b - a);
        return double.IsNaN(t) ? 0f : (float)Math.Clamp(t, 0.0, 1.0);
    }

    // ---- Whole numbers ----

    /// <summary>floor(log2(num)) for num of 1 or more; 0 for anything smaller.</summary>
    public static int Log2(long num)
    {
        var n = 0;
        while (num > 1)
        {
            num /= 2;
            n++;
        }
        return n;
    }

    public static long Min(long a, long b) => a < b ? a : b;

    public static long Max(long a, long b) => a > b ? a : b;

    /// <summary><paramref name="num"/> to the power <paramref name="exp"/>, wrapping on overflow; 1 for exp of 0 or less.</summary>
    public static long Pow(long num, int exp)
    {
        var result = 1L;
        for (var i = 0; i < exp; i++)
        {
            result = unchecked(result * num);
        }
        return result;
    }

    public static long Pow2Long(int exp) => 1L << ModX(exp, 64);

    public static int Pow2(int exp) => 1 << ModX(exp, 32);
}
