using System.Numerics;
using Nestwork.Economy;
using Nestwork.Paths;
namespace Nestwork.LevelGen;

/// <summary>
/// A level's parameters and colours, drawn from the level generator before any cube exists. Pure:
/// the same level number and generator state always give the same values, and the draws happen in
/// a fixed order that everything after them relies on.
/// </summary>
public sealed class LevelParams
{
    /// <summary>The tutorial level.</summary>
    public const int kLvlTut = 0;

    public int LvlNum;

    /// <summary>Number of outer cubes (replaced by the saved count when a level is resumed).</summary>
    public int NumCubes;

    public PathSkinType PathSkin;
    public LvlSymmetryMode SymmetryMode;
    public LvlPathMode PathMode;
    public bool AllowRotatorPaths;
    public bool CreateUnsolvedPaths;
    public bool FillEmptySpaces;
    public bool AllowNoRotateFaces;
    public bool AllowLinkedFaces;
    public bool AllowOneWayLinks;
    public float HueShiftFaces;
    public float GradIntensity;
    public float RainbowSpeed;
    public bool IsGrayScale;
    public bool RemoveCentralSide;
    public float GradSpeed;
    public float HeartBeatSpeed;
    public RotSFXType RotSFX;
    public float ShadeIntensity;

    public Vector4 CenterColor;

    /// <summary>The colour of cube 0; deeper cubes blend toward <see cref="CenterColor"/>.</summary>
    public Vector4 OuterColor;

    public Vector4 PathColor;
    public Vector4 RotatorColor;
    public Vector4 UnsolvedColor;

    /// <summary>Background target colour and its hue-shifted partner.</summary>
    public Vector4 BgColor;
    public Vector4 BgColorAlt;

    /// <summary>The background's solid start colour on the first load of a session.</summary>
    public Vector4 BgFirstLoadColor;

    /// <summary>What the cube manager holds before its first level is drawn (fixtures that build cubes by hand read these).</summary>
    public static LevelParams BeforeAnyLevel() => new()
    {
        PathSkin = PathSkinType.kCurvy,
        HeartBeatSpeed = 1f,
        CenterColor = new Vector4(1f, 0f, 0f, 1f),
        PathColor = new Vector4(0f, 0f, 1f, 1f),
        RotatorColor = new Vector4(0f, 1f, 0f, 1f),
        UnsolvedColor = new Vector4(0f, 0f, 1f, 1f),
    };

    /// <summary>Draws the parameters, then the colours, with <paramref name="savedNumCubes"/> (when ≥ 0) replacing the drawn cube count.</summary>
    public static LevelParams Draw(int lvlNum, LevelRandom rand, int savedNumCubes = -1)
    {
        var p = DrawParameters(lvlNum, rand);
        if (savedNumCubes >= 0)
        {
            p.NumCubes = savedNumCubes;
        }
        p.DrawColors(rand);
        return p;
    }

    /// <summary>The level's parameters: the first draws of every generation.</summary>
    public static LevelParams DrawParameters(int n, LevelRandom rand)
    {
        var p = new LevelParams { LvlNum = n };

        var v = rand.Value();
        if (n == kLvlTut)
        {
            p.NumCubes = 2;
        }
        else if (v < 0.5f || n < 10)
        {
            p.NumCubes = rand.Range(2, 4);
        }
        else if (v < 0.75f || n < 20)
        {
            p.NumCubes = rand.Range(2, 5);
        }
        else if (n < 30)
        {
            p.NumCubes = rand.Range(2, 6);
        }
        else
        {
            p.NumCubes = rand.Range(4, 10);
        }

        var u = rand.Value();
        p.PathSkin = n == kLvlTut || u < 0.6f ? PathSkinType.kSharp
            : u < 0.7f ? PathSkinType.kCurvy
            : u < 0.75f ? PathSkinType.kDiagonal
            : u < 0.825f ? PathSkinType.kThick
            : PathSkinType.kDouble;

        var t = rand.Value();
        p.SymmetryMode = t < 0.1f ? LvlSymmetryMode.kComplete
            : t < 0.2f ? LvlSymmetryMode.kOnlyPaths
            : LvlSymmetryMode.kNone;

        var r = rand.Value();
        // [0, 0.2) spread evenly over the 13 modes.
        p.PathMode = r < 0.2f ? (LvlPathMode)(int)(r * 5f * 13f) : LvlPathMode.kNormal;
        if (n == kLvlTut)
        {
            p.PathMode = LvlPathMode.kStraightSingle;
        }

        p.AllowRotatorPaths = n > 20 && rand.Value() < 0.1f;
        var growChance = Math.Min(0.95f, 0.01f * n) + 0.5f;
        p.CreateUnsolvedPaths = n > 3 && rand.Value() < growChance;
        p.FillEmptySpaces = n > 6 && rand.Value() < growChance;
        p.AllowNoRotateFaces = n > 10 && rand.Value() < Math.Max(0.05f, 0.2f - 0.001f * n);
        // Thick and double lines leave no room for link markers.
        var canLink = p.PathSkin != PathSkinType.kThick && p.PathSkin != PathSkinType.kDouble;
        p.AllowLinkedFaces = canLink && n > 40 && rand.Value() < 0.05f;
        p.AllowOneWayLinks = canLink && n >= 61 && rand.Value() < 0.05f;

        var o = rand.Value();
        p.HueShiftFaces = o < 0.25f ? 0f : (o - 0.25f) / 0.75f;
        var g = rand.Value();
        p.GradIntensity = g > 0.1f ? (g * 0.5f / 0.9f) + 0.4f : g;
        var w = rand.Value();
        p.RainbowSpeed = w < 0.03f ? w / 0.03f : 0f;
        p.IsGrayScale = rand.Value() < 0.01f;
        p.RemoveCentralSide = rand.Value() < 0.05f;
        p.GradSpeed = rand.Range(-2f, 2f);
        p.HeartBeatSpeed = rand.Range(0.5f, 1.5f);
        p.RotSFX = rand.Value() >= 0.95f ? RotSFXType.kSquishy : RotSFXType.kNormal;
        p.ShadeIntensity = p.IsGrayScale ? rand.Range(0f, 0.25f)
            : n < 6 ? rand.Range(0.75f, 1f)
            : rand.Range(0.25f, 1f);
        return p;
    }

    /// <summary>The level's colours, drawn right after the parameters (the draw count depends on <see cref="NumCubes"/>).</summary>
    public void DrawColors(LevelRandom rand)
    {
        var total = rand.Range(1.25f, 1.5f);
        var red = rand.Range(0f, 0.9f);
        var cut = rand.Range(red, Math.Min(red + 0.9f, total));
        var blue = Math.Clamp(total - cut, 0f, 0.9f);
        CenterColor = IsGrayScale ? new Vector4(0.3f, 0.3f, 0.3f, 1f) : new Vector4(red, cut - red, blue, 1f);

        OuterColor = CenterColor;
        if (NumCubes > 2 && rand.Value() < 0.5f)
        {
            OuterColor = Mathk.AddHue(CenterColor, 0.125f);
        }

        Mathk.RGBToHSV(CenterColor, out var h, out _, out _);
        var oppositeHue = Frac(h + 0.5f);
        if (IsGrayScale)
        {
            PathColor = Vector4.One;
            RotatorColor = new Vector4(0.75f, 0.75f, 0.75f, 1f);
        }
        else
        {
            var s = rand.Range(0.9f, 1f);
            var b = rand.Range(0.9f, 1f);
            PathColor = Mathk.HSVToRGB(oppositeHue, s, b);
            RotatorColor = Mathk.AddHue(PathColor, 0.25f);
        }
        UnsolvedColor = Vector4.Lerp(OuterColor, new Vector4(0f, 0f, 0f, 1f), 0.6f);

        BgColor = Mathk.HSVToRGB(oppositeHue, IsGrayScale ? 0f : 0.75f, 0.75f);
        BgColorAlt = Mathk.AddHue(BgColor, 0.1f);
        BgFirstLoadColor = Mathk.AddHSV(BgColor, 0f, 1f, 1f);
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
