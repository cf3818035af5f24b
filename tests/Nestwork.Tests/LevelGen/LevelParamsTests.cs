using System.Numerics;
using Nestwork.LevelGen;
using Nestwork.Paths;

namespace Nestwork.Tests.LevelGen;

public class LevelParamsTests
{
    /// <summary>The first <paramref name="count"/> raw draws of the runtime's own seeded generator.</summary>
    private static float[] RawDraws(int seed, int count)
    {
#pragma warning disable CA5394 // reference sequence, not security
        var r = new Random(seed);
        var d = new float[count];
        for (var i = 0; i < count; i++)
        {
            d[i] = (float)r.NextDouble();
        }
#pragma warning restore CA5394
        return d;
    }

    [Fact]
    public void LevelZeroHasItsFixedParameters()
    {
        var rand = new LevelRandom(0);
        var p = LevelParams.Draw(0, rand);
        Assert.Equal(2, p.NumCubes);
        Assert.Equal(PathSkinType.kSharp, p.PathSkin);
        Assert.Equal(LvlPathMode.kStraightSingle, p.PathMode);
        Assert.False(p.AllowRotatorPaths);
        Assert.False(p.CreateUnsolvedPaths);
        Assert.False(p.FillEmptySpaces);
        Assert.False(p.AllowNoRotateFaces);
        Assert.False(p.AllowLinkedFaces);
        Assert.False(p.AllowOneWayLinks);

        // Level 0 skips the cube-count draw, so symmetry comes from the third draw.
        var raw = RawDraws(0, 40);
        var t = raw[2];
        var expectedSym = t < 0.1f ? LvlSymmetryMode.kComplete : t < 0.2f ? LvlSymmetryMode.kOnlyPaths : LvlSymmetryMode.kNone;
        Assert.Equal(expectedSym, p.SymmetryMode);

        // Four leading draws, nine closing parameter draws (l..t), no mechanic draws; colours: three,
        // no outer-hue draw with two cubes, then two unless grey.
        var expectedDraws = 4 + 9 + 3 + (p.IsGrayScale ? 0 : 2);
        Assert.Equal(expectedDraws, rand.NumDraws);
        // Shade intensity of an early level lies in [0.75, 1): draw 12 (0-based) is its last parameter draw.
        Assert.Equal(p.IsGrayScale ? 0.25f * raw[12] : (0.25f * raw[12]) + 0.75f, p.ShadeIntensity);
    }

    public static IEnumerable<object[]> LateLevels()
    {
        // Levels from 61 on draw every optional mechanic; the two link draws depend on the line
        // style, so find one level of each kind by searching.
        int? linkable = null, unlinkable = null;
        for (var n = 61; n < 2000 && (linkable is null || unlinkable is null); n++)
        {
            var p = LevelParams.DrawParameters(n, new LevelRandom(n));
            var canLink = p.PathSkin is not (PathSkinType.kThick or PathSkinType.kDouble);
            if (canLink)
            {
                linkable ??= n;
            }
            else
            {
                unlinkable ??= n;
            }
        }
        yield return [linkable!.Value, true];
        yield return [unlinkable!.Value, false];
    }

    [Theory]
    [MemberData(nameof(LateLevels))]
    public void LateLevelsDrawInTheTabledOrder(int n, bool canLink)
    {
        var raw = RawDraws(n, 40);
        var rand = new LevelRandom(n);
        var p = LevelParams.DrawParameters(n, rand);
        // a b c d e f g h i [j k] l m n o p q r s t
        var q = canLink ? 16 : 14;
        Assert.Equal(q + 4, rand.NumDraws);
        Assert.Equal((4f * raw[q]) - 2f, p.GradSpeed);
        Assert.Equal(raw[q + 1] + 0.5f, p.HeartBeatSpeed);
        Assert.Equal(raw[q + 2] >= 0.95f ? RotSFXType.kSquishy : RotSFXType.kNormal, p.RotSFX);
        Assert.Equal(raw[5] < 0.1f, p.AllowRotatorPaths);
        // From level 50 on the decoy chance exceeds 1.
        Assert.True(p.CreateUnsolvedPaths);
        if (!canLink)
        {
            Assert.False(p.AllowLinkedFaces);
            Assert.False(p.AllowOneWayLinks);
        }
        else
        {
            Assert.Equal(raw[9] < 0.05f, p.AllowLinkedFaces);
            Assert.Equal(raw[10] < 0.05f, p.AllowOneWayLinks);
        }
        var mode = raw[4] < 0.2f ? (LvlPathMode)(int)(raw[4] * 65f) : LvlPathMode.kNormal;
        Assert.Equal(mode, p.PathMode);
    }

    [Fact]
    public void ColoursStayInTheirRanges()
    {
        for (var n = 0; n < 400; n++)
        {
            var p = LevelParams.Draw(n, new LevelRandom(n));
            var c = p.CenterColor;
            Assert.Equal(1f, c.W);
            if (p.IsGrayScale)
            {
                Assert.Equal(new Vector4(0.3f, 0.3f, 0.3f, 1f), c);
                Assert.Equal(Vector4.One, p.PathColor);
            }
            else
            {
                Assert.InRange(c.X, 0f, 0.9f);
                Assert.InRange(c.Y, -1e-6f, 0.9f + 1e-6f);
                Assert.InRange(c.Z, 0f, 0.9f);
                Assert.InRange(c.X + c.Y + c.Z, 1.25f - 0.9f, 1.5f + 1e-5f);
            }
            if (p.NumCubes <= 2)
            {
                Assert.Equal(p.CenterColor, p.OuterColor);
            }
            Assert.Equal(0.4f * p.OuterColor.X, p.UnsolvedColor.X, 5);
            Assert.Equal(1f, p.UnsolvedColor.W, 5);
        }
    }

    [Fact]
    public void AResumedCountChangesOnlyTheColourDraws()
    {
        // With two cubes the outer-hue draw is skipped; forcing three shifts every later colour draw.
        var n = Enumerable.Range(1, 500).First(i => LevelParams.DrawParameters(i, new LevelRandom(i)) is { NumCubes: 2, IsGrayScale: false });
        var a = new LevelRandom(n);
        var asDrawn = LevelParams.Draw(n, a);
        var b = new LevelRandom(n);
        var resumed = LevelParams.Draw(n, b, savedNumCubes: 3);
        Assert.Equal(3, resumed.NumCubes);
        Assert.Equal(asDrawn.CenterColor, resumed.CenterColor);
        Assert.Equal(asDrawn.GradSpeed, resumed.GradSpeed);
        Assert.Equal(a.NumDraws + 1, b.NumDraws);
    }
}
