/*
 * Pins LevelRandom to the runtime's seeded generator and fixes how its doubles become floats and
 * ranges. A level is reproducible only while both the values and the number of draws per call
 * hold, so the tests compare exactly, without tolerance.
 */
using Nestwork.LevelGen;

namespace Nestwork.Tests.LevelGen;

public class LevelRandomTests
{
    /// <summary>
    /// Negative seeds are included, with int.MinValue as the edge case because its absolute value
    /// does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(-7)]
    [InlineData(-161803398)]
    [InlineData(int.MinValue)]
    public void FirstDrawsMatchTheRuntimeSeededGenerator(int seed)
    {
        var ours = new LevelRandom(seed);
#pragma warning disable CA5394 // the seeded runtime generator is the reference here, not a security source
        var reference = new Random(seed);
        for (var i = 0; i < 10_000; i++)
        {
            var expected = reference.NextDouble();
#pragma warning restore CA5394
            var actual = ours.NextDouble();
            Assert.True(expected == actual, $"seed {seed}, draw {i}: expected {expected:R}, got {actual:R}");
        }
    }

    [Fact]
    public void DrawsWithinAHairOfOneStayBelowOne()
    {
        // The largest double the method can produce.
        const double top = (int.MaxValue - 1) * (1.0 / int.MaxValue);
        // The double is below one by about 4.7e-10, far less than the float spacing there, so a
        // plain cast rounds up to 1.
        Assert.Equal(1f, (float)top);
        var f = LevelRandom.ToUnitFloat(top);
        Assert.True(f < 1f);
        // A factor of exactly 1 would give 9, one past the last of nine choices.
        Assert.Equal(8, (int)(9 * f));
        Assert.Equal(0.5f, LevelRandom.ToUnitFloat(0.5));
    }

    [Fact]
    public void RangesFollowTheSinglePrecisionFormulas()
    {
        // Same seed, one generator read raw, the other through the range helpers.
        var raw = new LevelRandom(42);
        var rng = new LevelRandom(42);
        for (var i = 0; i < 2000; i++)
        {
            var v = (float)raw.NextDouble();
            if (i % 2 == 0)
            {
                var n = rng.Range(3, 10);
                // The upper bound is exclusive: v = 0.5 gives 3 + (int)3.5 = 6, and the highest
                // result is 9.
                Assert.Equal(3 + (int)(7 * v), n);
                Assert.InRange(n, 3, 9);
            }
            else
            {
                var x = rng.Range(-2f, 2f);
                Assert.Equal((4f * v) - 2f, x);
                Assert.InRange(x, -2f, 2f);
            }
        }
        // Each range call, int or float, uses up one draw, which keeps both generators in step.
        Assert.Equal(2000, rng.NumDraws);
    }
}
