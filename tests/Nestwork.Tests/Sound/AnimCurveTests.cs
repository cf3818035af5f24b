/*
 * Checks the interpolation in AnimCurve on small curves built by hand, then the ready-made curves
 * of AnimCurveMgr that the animations use. The ready-made curves are looked up by name in the
 * Curves table, because test attributes can carry strings but not curve objects. Sample and
 * AssertNonDecreasing supply the shape checks, with a tolerance of 1e-6 so that float rounding
 * does not count as a fall.
 */
using Nestwork.Platform;
using Nestwork.UI.Sound;

namespace Nestwork.Tests.Sound;

public sealed class AnimCurveTests
{
    /// <summary>
    /// The keys are passed out of time order, so the curve has to sort them. All slopes are 4,
    /// which makes the result 2 + 4t between the ends: t = 0.25 gives 3. Times before the first key
    /// or after the last hold the end values, and NaN gives the first key's value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 3f)]
    [InlineData(0.5f, 4f)]
    [InlineData(1f, 6f)]
    [InlineData(9f, 6f)]
    [InlineData(float.NaN, 2f)]
    public void HermiteSegmentsFollowTheirTangentsAndHoldTheEnds(float t, float expected)
    {
        // Slopes equal to each straight segment's slope reproduce the straight lines exactly.
        var c = new AnimCurve(new Keyframe(1f, 6f, 4f, 4f), new Keyframe(0f, 2f, 4f, 4f), new Keyframe(0.5f, 4f, 4f, 4f));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void FlatTangentsGiveTheSmoothStep()
    {
        // Keys given only a time and a value have flat tangents. Time 0.5 on a segment of length 2
        // is s = 0.25, and 3 × 0.0625 − 2 × 0.015625 = 0.15625.
        var c = new AnimCurve(new Keyframe(0f, 0f), new Keyframe(2f, 1f));
        // 3s^2 - 2s^3 at s = 0.25.
        Assert.Equal(0.15625f, c.Evaluate(0.5f), 5);
    }

    /// <summary>
    /// A curve without keys evaluates to 0 and one with a single key to that key's value. Two keys
    /// at the same time would make a segment of zero length, so the constructor rejects them, as it
    /// does a NaN value.
    /// </summary>
    [Fact]
    public void DegenerateCurves()
    {
        Assert.Equal(0f, new AnimCurve().Evaluate(0.5f));
        Assert.Equal(3f, new AnimCurve(new Keyframe(0.2f, 3f)).Evaluate(0.9f));
        Assert.Throws<ArgumentException>(() => new AnimCurve(new Keyframe(0.5f, 1f), new Keyframe(0.5f, 2f)));
        Assert.Throws<ArgumentException>(() => new AnimCurve(new Keyframe(0f, float.NaN)));
    }

    [Fact]
    public void MonotoneCurvesDoNotOvershootASteepStep()
    {
        // Smooth tangents through these points would bulge above 1 and below 0.
        var c = AnimCurve.Monotone([(0f, 0f), (0.4f, 0f), (0.5f, 1f), (1f, 1f)]);
        AssertNonDecreasing(c);
        // No tolerance here: both extremes must be exact, so even a tiny overshoot fails.
        Assert.InRange(Sample(c).Min(), 0f, 0f);
        Assert.InRange(Sample(c).Max(), 1f, 1f);
    }

    /// <summary>
    /// Built from the table's keys, so a curve added to Curves is checked for overshoot without
    /// further changes.
    /// </summary>
    public static TheoryData<string> CurveNames() => [.. Curves.Keys];

    private static readonly Dictionary<string, AnimCurve> Curves = new()
    {
        ["CrvBeatingHeart"] = AnimCurveMgr.kBeatingHeart,
        ["CrvWinZoom"] = AnimCurveMgr.kWinZoom,
        ["CrvWinPulse"] = AnimCurveMgr.kWinPulse,
        ["CrvPanelEntry"] = AnimCurveMgr.kPanelEntry,
        ["CrvPanelExit"] = AnimCurveMgr.kPanelExit,
        ["CrvCurrencyGainScale"] = AnimCurveMgr.kCurrencyGainScale,
        ["CrvCurrencyGainAlpha"] = AnimCurveMgr.kCurrencyGainAlpha,
        ["CrvCurrencyGainPos"] = AnimCurveMgr.kCurrencyGainPos,
        ["CrvAutoUpgAlpha"] = AnimCurveMgr.kAutoUpgAlpha,
        ["CrvAutoUpgScale"] = AnimCurveMgr.kAutoUpgScale,
    };

    [Theory]
    // What the animations rely on at the ends of their progress.
    [InlineData("CrvBeatingHeart", 1f, 1f)] // resting size, and seamless from one beat to the next
    [InlineData("CrvWinZoom", 0f, 1f)]
    [InlineData("CrvWinPulse", 1f, 1f)] // a scale factor: the cube ends at its own size
    [InlineData("CrvPanelEntry", 0f, 1f)]
    [InlineData("CrvPanelExit", 0f, 1f)]
    [InlineData("CrvCurrencyGainScale", 0f, 1f)] // the pop-up grows from nothing
    [InlineData("CrvCurrencyGainAlpha", 0f, 0f)] // invisible when parked
    [InlineData("CrvCurrencyGainPos", 0f, 1f)]
    [InlineData("CrvAutoUpgAlpha", 0f, 0f)]
    [InlineData("CrvAutoUpgScale", 0.5f, 1f)]
    public void CurvesStartAndEndWhereTheirAnimationsNeedThem(string name, float atStart, float atEnd)
    {
        var c = Curves[name];
        // Animations feed in progress from 0 to 1, so the first and last keys must sit exactly on
        // those ends.
        Assert.Equal(0f, c.Keys[0].Time);
        Assert.Equal(1f, c.Keys[^1].Time);
        Assert.Equal(atStart, c.Evaluate(0f), 5);
        Assert.Equal(atEnd, c.Evaluate(1f), 5);
    }

    [Theory]
    [MemberData(nameof(CurveNames))]
    public void CurvesPassThroughTheirKeysWithoutOvershootBetweenThem(string name)
    {
        var c = Curves[name];
        for (var i = 0; i < c.Keys.Count; i++)
        {
            Assert.Equal(c.Keys[i].Value, c.Evaluate(c.Keys[i].Time), 5);
        }
        for (var i = 0; i + 1 < c.Keys.Count; i++)
        {
            var a = c.Keys[i];
            var b = c.Keys[i + 1];
            var prev = a.Value;
            // Compares a hundred steps per segment with the direction its two keys set: rising
            // keys allow no fall, falling keys no rise. Equal keys count as rising, and since the
            // curve must also end at the same value, it has to stay flat between them.
            for (var s = 1; s <= 100; s++)
            {
                var v = c.Evaluate(a.Time + (b.Time - a.Time) * s / 100f);
                Assert.True(b.Value >= a.Value ? v >= prev - 1e-6f : v <= prev + 1e-6f, $"{name} turns back between keys {i} and {i + 1}");
                prev = v;
            }
        }
    }

    [Theory]
    [InlineData("CrvWinZoom")]
    [InlineData("CrvPanelEntry")]
    [InlineData("CrvPanelExit")]
    [InlineData("CrvCurrencyGainPos")]
    public void ProgressCurvesNeverTurnBack(string name) => AssertNonDecreasing(Curves[name]);

    /// <summary>
    /// A straight line from 0 to 1 would be at 0.5 halfway, so the limits below show clearly on
    /// which side of it each curve runs.
    /// </summary>
    [Fact]
    public void EasingShapes()
    {
        // The dive starts slowly and the exit eases away; the entry and the drift arrive early.
        Assert.True(AnimCurveMgr.kWinZoom.Evaluate(0.5f) < 0.35f);
        Assert.True(AnimCurveMgr.kPanelExit.Evaluate(0.5f) < 0.3f);
        Assert.True(AnimCurveMgr.kPanelEntry.Evaluate(0.5f) > 0.7f);
        Assert.True(AnimCurveMgr.kCurrencyGainPos.Evaluate(0.5f) > 0.7f);
        // The heart never shrinks below its resting size.
        Assert.True(Sample(AnimCurveMgr.kBeatingHeart).Min() >= 1f - 1e-6f);
    }

    [Fact]
    public void ManagerHoldsTheSharedCurves()
    {
        using var _ = new EngineScope();
        var mgr = new SceneObject("Curves").AddComponent<AnimCurveMgr>();
        Assert.Same(mgr, AnimCurveMgr.I);
        // The instance exposes the same curve object as the static field, not a copy.
        Assert.Same(AnimCurveMgr.kWinPulse, AnimCurveMgr.I.CrvWinPulse);
        mgr.Obj.Destroy();
        // Destroying the manager has to clear the static instance, or later code would reach a
        // dead object.
        Assert.Null(AnimCurveMgr.I);
    }

    /// <summary>
    /// Resets the static engine state on entry and again on exit, so scene objects leak neither
    /// into this test nor out of it.
    /// </summary>
    private sealed class EngineScope : IDisposable
    {
        public EngineScope() => Engine.Reset();

        public void Dispose() => Engine.Reset();
    }

    /// <summary>
    /// Takes 1001 points at steps of 0.001, so both 0 and 1 are included.
    /// </summary>
    private static float[] Sample(AnimCurve c) => [.. Enumerable.Range(0, 1001).Select(i => c.Evaluate(i / 1000f))];

    private static void AssertNonDecreasing(AnimCurve c)
    {
        var s = Sample(c);
        for (var i = 1; i < s.Length; i++)
        {
            Assert.True(s[i] >= s[i - 1] - 1e-6f, $"falls at t = {i / 1000f}");
        }
    }
}
