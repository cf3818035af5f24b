/*
 * Checks the Mathk helpers against hand-worked values: integer arithmetic, number and date texts,
 * angles, geometric interpolation, colours, a clock counted from 2019, unseeded random draws and
 * direction offsets. The cases are mostly plain calls with literal inputs, so the expected numbers
 * themselves fix how wrapping, clamping, cutting and overflow behave. Language and culture are the
 * shared state: the number class selects English in its constructor, which xUnit runs before every
 * case, and the language test in the time class switches both and restores them in a finally
 * block. The random class builds on EngineTest and compares the engine's draw counter before and
 * after its loop.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Platform;

namespace Nestwork.Tests.Economy;

public class MathkNumberTests
{
    // Number texts follow the player's language; these cases are the English ones.
    public MathkNumberTests() => Nestwork.Platform.Loc.SetLanguage("en");

    [Theory]
    [InlineData(-1, 5, 4)]
    [InlineData(7, 5, 2)]
    [InlineData(-7, 3, 2)]
    [InlineData(10, 5, 0)]
    [InlineData(-10, 5, 0)]
    public void ModX_IntIsNonNegative(int toMod, int theMod, int expected)
    {
        // The C# remainder keeps the sign of the dividend, so -7 % 3 is -1 where 2 is wanted here.
        // -10 with 5 must give 0 and not 5, which rules out simply adding the modulus to every
        // negative input.
        Assert.Equal(expected, Mathk.ModX(toMod, theMod));
    }

    [Fact]
    public void ModX_FloatAndModThetaWrapIntoRange()
    {
        // The last argument is the number of decimals compared, since float wrapping is not exact.
        // ModTheta uses a full turn as its modulus, so -0.1 lands just below 2 pi and 1 + 2 pi
        // comes back to 1.
        Assert.Equal(0.5f, Mathk.ModX(-2.5f, 3f), 5);
        Assert.Equal(2f * MathF.PI - 0.1f, Mathk.ModTheta(-0.1f), 5);
        Assert.Equal(1f, Mathk.ModTheta(1f + 2f * MathF.PI), 5);
    }

    [Theory]
    [InlineData(4, 5, 5, true)]
    [InlineData(4, 10, 5, true)]
    [InlineData(5, 6, 5, false)]
    [InlineData(3, 4, 5, false)]
    [InlineData(6, 4, 5, false)]
    public void Passed_OnlyOnUpwardCrossing(int prev, int now, int tgt, bool expected)
    {
        // A crossing needs prev strictly below the target and now at or above it. A value that
        // lands on 5 counts in that step (4 to 5) and not again in the next one (5 to 6), so one
        // climb reports once.
        Assert.Equal(expected, Mathk.Passed(prev, now, tgt));
    }

    [Theory]
    [InlineData(BoolOverride.kNone, true, true)]
    [InlineData(BoolOverride.kNone, false, true)]
    [InlineData(BoolOverride.kTrue, true, true)]
    [InlineData(BoolOverride.kTrue, false, false)]
    [InlineData(BoolOverride.kFalse, true, false)]
    [InlineData(BoolOverride.kFalse, false, true)]
    public void IsOverrideSatisfied_Table(BoolOverride o, bool value, bool expected)
    {
        // kNone accepts both values; kTrue and kFalse accept only the value they name.
        Assert.Equal(expected, Mathk.IsOverrideSatisfied(o, value));
    }

    [Theory]
    [InlineData(0L, 0)]
    [InlineData(1L, 0)]
    [InlineData(-5L, 0)]
    [InlineData(2L, 1)]
    [InlineData(3L, 1)]
    [InlineData(1024L, 10)]
    [InlineData(1025L, 10)]
    [InlineData(long.MaxValue, 62)]
    public void Log2_CountsHalvings(long num, int expected)
    {
        // Each halving drops the remainder, so 1025 gives 10 just as 1024 does, and long.MaxValue,
        // one short of 2 to the 63rd, gives 62. Zero and negative input give 0 instead of failing.
        Assert.Equal(expected, Mathk.Log2(num));
    }

    [Theory]
    [InlineData(3L, 4, 81L)]
    [InlineData(2L, 0, 1L)]
    [InlineData(5L, -1, 1L)]
    [InlineData(-2L, 3, -8L)]
    [InlineData(2L, 64, 0L)]
    [InlineData(2L, 63, long.MinValue)]
    public void Pow_RepeatsMultiplicationAndWraps(long num, int exp, long expected)
    {
        // An exponent of zero or below multiplies nothing and leaves 1. Overflow has to wrap
        // silently: 2 to the 63rd sets only the sign bit, which is long.MinValue, and one more
        // doubling pushes that bit out and leaves 0.
        Assert.Equal(expected, Mathk.Pow(num, exp));
    }

    [Fact]
    public void Pow2_ShiftsByTheExponentModuloTheWidth()
    {
        // C# masks the shift count, to five bits for int and six for long. So 33 acts as 1 and
        // gives 2, -1 acts as 31 and reaches the sign bit, and 64 on a long acts as 0 and gives 1.
        Assert.Equal(1024, Mathk.Pow2(10));
        Assert.Equal(2, Mathk.Pow2(33));
        Assert.Equal(int.MinValue, Mathk.Pow2(-1));
        Assert.Equal(1L, Mathk.Pow2Long(64));
        Assert.Equal(1L << 40, Mathk.Pow2Long(40));
        Assert.Equal(long.MinValue, Mathk.Pow2Long(-1));
        Assert.Equal(3L, Mathk.Min(3L, 9L));
        Assert.Equal(9L, Mathk.Max(3L, 9L));
    }

    [Theory]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(1.2345f, 2, 1.23f)]
    [InlineData(-1.26f, 1, -1.3f)]
    [InlineData(1234f, -2, 1200f)]
    public void Round_ToDigitsWithHalvesToEven(float num, int digits, float expected)
    {
        // Exact halves go to the even neighbour, so 2.5 falls to 2 while 3.5 rises to 4. Negative
        // digits round to the left of the decimal point: -2 takes 1234 to 1200.
        Assert.Equal(expected, Mathk.Round(num, digits), 4);
    }

    [Theory]
    [InlineData(999, 1, "999")]
    [InlineData(-12345, 1, "-12,345")]
    [InlineData(9999, 10, "9,999")]
    [InlineData(1000, 1, "1.0K")]
    [InlineData(1500, 1, "1.5K")]
    [InlineData(999999, 1, "1000.0K")]
    [InlineData(1000000, 1, "1.0M")]
    [InlineData(2500000, 1, "2.5M")]
    [InlineData(1500000000, 1, "1500000000.0")]
    [InlineData(15000, 10, "15.0K")]
    [InlineData(5000, 0, "5.0K")]
    public void GetTruncatedString_Ranges(int num, int margin, string expected)
    {
        // The margin raises the point where shortening starts: with 10, 9999 is still written in
        // full and 15000 is shortened, while with 1 shortening starts at 1000. The unit follows
        // the unrounded number, so 999999 stays in thousands.
        Assert.Equal(expected, Mathk.GetTruncatedString(num, margin));
    }

    [Theory]
    [InlineData(999, 999)]
    [InlineData(1299, 1200)]
    [InlineData(999999, 999900)]
    [InlineData(1234567, 1200000)]
    [InlineData(1234567890, 1200000000)]
    public void RoundToNearestTruncation_DropsHiddenDigits(int num, int expected)
    {
        // The cut goes downwards to the last digit the short text shows. One decimal of a thousand
        // is 100, so 1299 becomes 1200 and not 1300; one decimal of a million is 100,000, so
        // 1234567 becomes 1200000. Numbers below 1000 hide nothing and stay as they are.
        Assert.Equal(expected, Mathk.RoundToNearestTruncation(num));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(-5, "")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    [InlineData(14, "XIV")]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(3999, "MMMCMXCIX")]
    [InlineData(4000, "MMMM")]
    public void ToRoman_Greedy(int n, string expected)
    {
        // The largest symbol that fits is taken repeatedly, with pairs such as CM and IV counted
        // as symbols: 1994 is M, CM, XC, IV. Nothing fits zero or a negative number, so the text
        // is empty, and 4000 simply repeats M.
        Assert.Equal(expected, Mathk.ToRoman(n));
    }
}

public class MathkAngleTests
{
    /// <summary>
    /// Degrees to radians: the cases are written in degrees, while DeltaTheta works in radians.
    /// </summary>
    private const float kDeg = MathF.PI / 180f;

    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(720f, 45f, 45f)]
    public void DeltaTheta_ShortestSignedTurn(float fromDeg, float toDeg, float expectedDeg)
    {
        // The difference is wrapped to at most half a turn either way. From 350 to 10 the raw
        // difference is -340, which becomes 20; from 0 to 190 the shorter way is -170. Whole turns
        // in the input cancel, so 720 counts as 0.
        Assert.Equal(expectedDeg * kDeg, Mathk.DeltaTheta(fromDeg * kDeg, toDeg * kDeg), 4);
    }

    [Fact]
    public void GetAngle_PointsFromSecondTowardsFirst()
    {
        // The angle is that of first minus second: (0, 0) - (1, 0) is (-1, 0), which lies at pi.
        // Swapping the arguments turns the result by half a turn.
        Assert.Equal(MathF.PI, Mathk.GetAngle(Vector2.Zero, new Vector2(1f, 0f)), 5);
        Assert.Equal(MathF.PI / 2f, Mathk.GetAngle(new Vector2(0f, 1f), Vector2.Zero), 5);
        Assert.Equal(0f, Mathk.GetAngle(new Vector2(3f, 2f), new Vector2(1f, 2f)), 5);
    }

    [Theory]
    [InlineData(0.05f, 6.2f, 0.1f, true)]
    [InlineData(6.25f, 6.2f, 0.1f, true)]
    [InlineData(3f, 6.2f, 0.1f, false)]
    [InlineData(0.1f, 0.1f, 0.2f, false)]
    [InlineData(0.2f, 0.1f, 0.2f, false)]
    [InlineData(0.15f, 0.1f, 0.2f, true)]
    [InlineData(-6.1332f, 0.1f, 0.2f, true)]
    public void IsAngleInBounds_ExclusiveAndWrapping(float theta, float b1, float b2, bool expected)
    {
        // The range runs upwards from b1 to b2, so 6.2 to 0.1 passes through zero and holds both
        // 6.25 and 0.05 but not 3. Both ends are excluded. Theta is wrapped first: -6.1332 plus a
        // full turn is about 0.15, inside 0.1 to 0.2.
        Assert.Equal(expected, Mathk.IsAngleInBounds(theta, b1, b2));
    }

    [Fact]
    public void IsAngleInRadius_AroundZero()
    {
        // 6.25 is only about 0.033 short of a full turn, so a plain subtraction from 0 would
        // wrongly place it outside the radius.
        Assert.True(Mathk.IsAngleInRadius(0f, 0f, 0.1f));
        Assert.True(Mathk.IsAngleInRadius(6.25f, 0f, 0.1f));
        Assert.False(Mathk.IsAngleInRadius(0.2f, 0f, 0.1f));
    }

    [Fact]
    public void PolarAndClampAngle()
    {
        // Polar takes the radius first and then radians, but ClampAngle works in degrees.
        // ClampAngle lowers values above 180 by a full turn (270 to -90, 540 to 180), keeps 180
        // itself and leaves -270 untouched.
        var p = Mathk.Polar(2f, MathF.PI / 2f);
        Assert.Equal(0f, p.X, 5);
        Assert.Equal(2f, p.Y, 5);
        Assert.Equal(-90f, Mathk.ClampAngle(270f));
        Assert.Equal(180f, Mathk.ClampAngle(180f));
        Assert.Equal(180f, Mathk.ClampAngle(540f));
        Assert.Equal(-270f, Mathk.ClampAngle(-270f));
    }
}

public class MathkInterpolationTests
{
    [Theory]
    [InlineData(1f, 8f, 2f, 1f / 3f, 2f)]
    [InlineData(1f, 8f, 2f, 2f / 3f, 4f)]
    [InlineData(4f, 16f, 1.5f, 0.5f, 8f)]
    [InlineData(10f, 1000f, 1.01f, 0.5f, 100f)]
    [InlineData(1f, 8f, 2f, 2f, 8f)]
    [InlineData(1f, 8f, 2f, -1f, 1f)]
    public void PowLerp_IsGeometric(float start, float tgt, float power, float pct, float expected)
    {
        // Equal steps in pct multiply by equal factors, so half way from 10 to 1000 is 100, not
        // 505. The power is only the base of the logarithm and does not bend the curve. A pct
        // outside 0 to 1 is held at the nearer end.
        Assert.Equal(expected, Mathk.PowLerp(start, tgt, power, pct), 3);
    }

    [Theory]
    [InlineData(1f, 8f, 2f, 4f, 2f / 3f)]
    [InlineData(4f, 16f, 1.5f, 8f, 0.5f)]
    [InlineData(1f, 8f, 2f, 100f, 1f)]
    [InlineData(1f, 8f, 2f, 0.5f, 0f)]
    [InlineData(5f, 5f, 1.5f, 5f, 0f)]
    public void InvPowLerp_InvertsAndClamps(float start, float tgt, float power, float val, float expected)
    {
        // The fraction is a ratio of logarithms: log(4/1) / log(8/1) is 2/3. With equal ends that
        // ratio would be 0/0, and the result has to be 0 instead of NaN.
        Assert.Equal(expected, Mathk.InvPowLerp(start, tgt, power, val), 4);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.37f)]
    [InlineData(0.9f)]
    public void PowLerp_RoundTripsThroughInvPowLerp(float pct)
    {
        var v = Mathk.PowLerp(3f, 12f, 1.5f, pct);
        // The fractions lie strictly between 0 and 1, because clamping makes everything beyond the
        // ends impossible to recover.
        Assert.Equal(pct, Mathk.InvPowLerp(3f, 12f, 1.5f, v), 4);
    }

    [Fact]
    public void Lerp2_StepsThenSnaps()
    {
        var from = new Vector3(0f, 0f, 0f);
        var to = new Vector3(10f, 0f, -4f);
        // With 2 the step covers half the gap. The last argument is the snapping distance: the
        // whole gap is about 10.8 and half of it about 5.4, so a limit of 6 snaps to the target
        // although the starting gap is larger than that.
        Assert.Equal(new Vector3(5f, 0f, -2f), Mathk.Lerp2(from, to, 2f, 0.01f));
        Assert.Equal(to, Mathk.Lerp2(from, to, 2f, 6f));
    }
}

public class MathkColorTests
{
    /// <summary>
    /// Compares the channels one by one to four decimals, since the conversions run in float; W is
    /// the alpha channel.
    /// </summary>
    private static void AssertColor(Vector4 expected, Vector4 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
        Assert.Equal(expected.W, actual.W, 4);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, 0.3f, "FF7F00")]
    [InlineData(2f, -1f, 0.5f, 1f, "FF007F")]
    [InlineData(0f, 0f, 0f, 1f, "000000")]
    [InlineData(0.2f, 0.4f, 0.6f, 0f, "336699")]
    public void RGBToHex_ClampsAndIgnoresAlpha(float r, float g, float b, float a, string expected)
    {
        // Channels are clamped to 0 to 1, scaled by 255 and cut, not rounded: 0.5 becomes 127.5
        // and then 7F, where rounding would give 80.
        Assert.Equal(expected, Mathk.RGBToHex(new Vector4(r, g, b, a)));
    }

    [Theory]
    [InlineData(0, '0')]
    [InlineData(10, 'A')]
    [InlineData(15, 'F')]
    [InlineData(16, 'F')]
    [InlineData(200, 'F')]
    public void GetHex_Digits(int i, char expected)
    {
        // Values above 15 stay at F instead of running past the digits.
        Assert.Equal(expected, Mathk.GetHex(i));
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.5f, 0.3f)]
    [InlineData(1.5f, 0f)]
    public void AddHue_HalfTurnOfRedIsOpaqueCyan(float h, float alpha)
    {
        // Hue is counted in turns, so 0.5, -0.5 and 1.5 all lead from red to cyan. The input alpha
        // is dropped and the result has alpha 1.
        AssertColor(new Vector4(0f, 1f, 1f, 1f), Mathk.AddHue(new Vector4(1f, 0f, 0f, alpha), h));
    }

    [Fact]
    public void AddHue_QuarterTurnAndWrapFromBelowZero()
    {
        // Red at hue 0 turned to 0.25: sector 1 at half way, so red falls to 0.5.
        AssertColor(new Vector4(0.5f, 1f, 0f, 1f), Mathk.AddHue(new Vector4(1f, 0f, 0f, 0.5f), 1.25f));
        // Blue sits at 2/3; minus 3/4 wraps to 11/12: sector 5 at half way.
        AssertColor(new Vector4(1f, 0f, 0.5f, 1f), Mathk.AddHue(new Vector4(0f, 0f, 1f, 1f), -0.75f));
    }

    [Fact]
    public void AddHSV_ClampsSaturationAndValue()
    {
        // (0.5, 0.25, 0.25): hue 0, saturation 0.5, value 0.5.
        var c = new Vector4(0.5f, 0.25f, 0.25f, 0.2f);
        // The offsets are added in HSV and then clamped: saturation and value both go from 0.5 to
        // 1.5 and stop at 1, giving pure red. In the next two cases saturation 0 leaves grey, and
        // value 0 leaves black whatever the hue.
        AssertColor(new Vector4(1f, 0f, 0f, 1f), Mathk.AddHSV(c, 0f, 1f, 1f));
        AssertColor(new Vector4(0.5f, 0.5f, 0.5f, 1f), Mathk.AddHSV(c, 0f, -1f, 0f));
        AssertColor(new Vector4(0f, 0f, 0f, 1f), Mathk.AddHSV(c, 0.3f, 0f, -2f));
        AssertColor(new Vector4(0.25f, 0.5f, 0.5f, 1f), Mathk.AddHSV(c, 0.5f, 0f, 0f));
    }

    [Fact]
    public void HSVConversions_HandComputedAndRoundTrip()
    {
        // h 0.75 is sector 4 at half way: p = 0.75 * 0.25, q = t = 0.75 * (1 - 0.375).
        AssertColor(new Vector4(0.46875f, 0.1875f, 0.75f, 1f), Mathk.HSVToRGB(0.75f, 0.75f, 0.75f));
        // Hue 1 is the same colour as hue 0 but would fall into a seventh sector, so it has to
        // wrap.
        AssertColor(Mathk.HSVToRGB(0f, 0.6f, 0.8f), Mathk.HSVToRGB(1f, 0.6f, 0.8f));

        // The strongest channel is blue, red and green in turn, which picks a different hue
        // formula each time. The grey has no spread between channels, so its hue must avoid a
        // division by zero.
        Vector4[] samples = [new(0.46875f, 0.1875f, 0.75f, 1f), new(0.9f, 0.8f, 0.1f, 1f), new(0.2f, 0.7f, 0.3f, 1f), new(0.4f, 0.4f, 0.4f, 1f)];
        foreach (var c in samples)
        {
            Mathk.RGBToHSV(c, out var h, out var s, out var v);
            Assert.InRange(h, 0f, 1f);
            AssertColor(c, Mathk.HSVToRGB(h, s, v));
        }
    }
}

public class MathkTimeTests
{
    [Fact]
    public void SecondsSince2019_CountsDayOfYearFromOne()
    {
        // 1 January counts as a full day, so its midnight is 86400 and not 0. Each year since 2019
        // adds a flat 365 days, leap years included.
        Assert.Equal(86400, Mathk.GetSecondOfYear(new DateTime(2020, 1, 1, 0, 0, 0)));
        Assert.Equal(86400, Mathk.GetSecondsSince2019(new DateTime(2019, 1, 1, 0, 0, 0)));
        // 2 March 2021 01:02:03: day 61, 3723 s into the day, two whole years.
        Assert.Equal(61 * 86400 + 3723 + 2 * 31536000, Mathk.GetSecondsSince2019(new DateTime(2021, 3, 2, 1, 2, 3)));
        Assert.Equal(3723, Mathk.GetSecondOfDay(new DateTime(2021, 3, 2, 1, 2, 3)));
    }

    [Theory]
    // now, and how far the time half an hour before it comes back off (whole days)
    [InlineData("2021-03-02 13:05:00", 0)]
    [InlineData("2024-12-31 23:50:00", 0)]
    [InlineData("2025-01-01 00:40:00", 0)]
    [InlineData("2019-01-01 12:00:00", 0)]
    // The clock has no leap days: 31 December of a leap year and the 1 January after it share
    // their numbers, so just after that midnight the day before reads one day late.
    [InlineData("2021-01-01 00:10:00", 1)]
    [InlineData("2025-01-01 00:29:59", 1)]
    [InlineData("2023-01-01 00:10:00", 0)]
    public void SecsToDateTime_InvertsTheClockNearNow(string nowText, int daysOff)
    {
        var now = DateTime.ParseExact(nowText, "yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        var past = now.AddMinutes(-30);
        // The seconds alone can mean two dates: 31 December 2020 is day 366 plus one year, and 1
        // January 2021 is day 1 plus two years, both 731 days. The now argument settles which is
        // meant, so late on 31 December 2024 the time still comes back exactly.
        var back = Mathk.SecsToDateTime(Mathk.GetSecondsSince2019(past), now);
        Assert.Equal(past.AddDays(daysOff), back);
    }

    [Fact]
    public void FormatDate_Pattern()
    {
        Assert.Equal("02 Mar 2021, 01:05 PM", Mathk.FormatDate(new DateTime(2021, 3, 2, 13, 5, 0)));
    }

    [Theory]
    [InlineData("en", "1,234,567", "12.5K", "02 Mar 2021, 01:05 PM")]
    [InlineData("de", "1.234.567", "12,5K", "02 März 2021, 13:05")]
    [InlineData("fr", "1\u00A0234\u00A0567", "12,5K", "02 mars 2021, 13:05")]
    [InlineData("ru", "1\u00A0234\u00A0567", "12,5K", "02 мар. 2021, 13:05")]
    public void NumbersAndDatesFollowTheLanguage(string lang, string grouped, string truncated, string date)
    {
        var old = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            Nestwork.Platform.Loc.SetLanguage(lang);
            Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(grouped), 1234567.ToString("N0", System.Globalization.CultureInfo.CurrentCulture));
            Assert.Equal(truncated, Mathk.GetTruncatedString(12500));
            Assert.Equal(date, Mathk.FormatDate(new DateTime(2021, 3, 2, 13, 5, 0)));
        }
        finally
        {
            // SetLanguage changes CurrentCulture, so the saved culture has to be put back after
            // it; in the other order the English culture would overwrite it.
            Nestwork.Platform.Loc.SetLanguage("en");
            System.Globalization.CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void GetDeltaTime_SumsSpanParts()
    {
        // 86400 + 7200 + 180 + 4 + 0.5 seconds. Floats of this size are spaced about 0.008 apart,
        // hence the two decimals.
        Assert.Equal(93784.5f, Mathk.GetDeltaTime(new TimeSpan(1, 2, 3, 4, 500)), 2);
    }

    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59f, "00:59")]
    [InlineData(3599.9f, "59:59")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(90000f, "25:00:00")]
    [InlineData(360000f, "100:00:00")]
    [InlineData(3000000f, "833:20:00")]
    [InlineData(-5f, "00:00")]
    public void FormatSeconds_Forms(float sec, string expected)
    {
        // Fractions are cut, so 3599.9 stays at 59:59, and the hours field appears only from 3600
        // seconds. Hours never roll over into days (90000 is 25:00:00), and negative time shows as
        // zero.
        Assert.Equal(expected, Mathk.FormatSeconds(sec));
    }
}

public class MathkRandomTests : Nestwork.Tests.Support.EngineTest
{
    [Fact]
    public void UnseededDraws_StayInRangeAndLeaveEngineSourceAlone()
    {
        // The counter is read before the loop and again after it, so a single number taken from
        // the engine's source in any round would fail the test.
        var before = EngineRandom.Draws;
        var sawLow = false;
        var sawHigh = false;
        for (var i = 0; i < 2000; i++)
        {
            var r = Mathk.GetUnseededRandomNumber();
            Assert.InRange(r, 0f, 0.9999999f);
            sawLow |= r < 0.5f;
            sawHigh |= r >= 0.5f;
            var sign = Mathk.RandomSignUnseeded();
            Assert.True(sign == 1 || sign == -1);
            Assert.Equal(1f, Mathk.UnseededRandomOnUnitCircle().Length(), 4);
        }
        // A source stuck on one value would pass the range check, so both halves must have been
        // hit; a fair source practically never misses one in 2000 draws.
        Assert.True(sawLow && sawHigh);
        Assert.Equal(before, EngineRandom.Draws);
    }
}

public class MathkDirTests
{
    [Theory]
    [InlineData(CardinalDir.kUp, 0f, 1f)]
    [InlineData(CardinalDir.kRight, 1f, 0f)]
    [InlineData(CardinalDir.kDown, 0f, -1f)]
    [InlineData(CardinalDir.kLeft, -1f, 0f)]
    [InlineData(CardinalDir.kNum, 0f, 0f)]
    [InlineData((CardinalDir)(-3), 0f, 0f)]
    public void GetDirOffset_UnitSteps(CardinalDir dir, float x, float y)
    {
        // Up is positive Y. The count member kNum and values outside the enum give a zero step
        // instead of an exception.
        Assert.Equal(new Vector2(x, y), Mathk.GetDirOffset(dir));
    }
}
