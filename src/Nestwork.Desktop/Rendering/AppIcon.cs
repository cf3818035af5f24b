using System.Numerics;
using Raylib_cs;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// The game's own icon, in the look of its first level: a crimson cube opened at its corner, a
/// grey cube inside and the green centre, on the teal background. Drawn on the CPU, so the
/// window, the release script and tests make the same pixels without a GPU or a display.
/// </summary>
internal static class AppIcon
{
    // Drawn this many times larger, then scaled down: smooth edges from a rasteriser that has none.
    private const int kSuper = 4;

    private static readonly Color kBackground = new(44, 176, 188, 255);
    private static readonly Color[] kOuter = [new(226, 16, 66, 255), new(196, 8, 76, 255), new(158, 4, 58, 255)];
    private static readonly Color[] kOpening = [new(212, 10, 84, 255), new(176, 6, 66, 255), new(140, 2, 52, 255)];
    private static readonly Color[] kInner = [new(136, 146, 140, 255), new(104, 114, 108, 255), new(82, 90, 86, 255)];
    private static readonly Color kCentre = new(14, 240, 124, 255);

    /// <summary>The icon as a square RGBA image of the given side; the caller unloads it.</summary>
    public static Image Make(int side)
    {
        var big = side * kSuper;
        var img = Raylib.GenImageColor(big, big, new Color(0, 0, 0, 0));
        float s = big;
        var corner = 0.18f * s;
        // Rounded square: two crossed rectangles and a disc in each corner.
        Raylib.ImageDrawRectangle(ref img, (int)corner, 0, (int)(s - 2 * corner), big, kBackground);
        Raylib.ImageDrawRectangle(ref img, 0, (int)corner, big, (int)(s - 2 * corner), kBackground);
        foreach (var (cx, cy) in new[] { (corner, corner), (s - corner, corner), (corner, s - corner), (s - corner, s - corner) })
        {
            Raylib.ImageDrawCircleV(ref img, new Vector2(cx, cy), (int)corner, kBackground);
        }
        var c = new Vector2(0.5f, 0.52f) * s;
        Cube(ref img, c, 0.42f * s, kOuter, convex: true);
        Cube(ref img, c, 0.27f * s, kOpening, convex: false);
        Cube(ref img, c, 0.15f * s, kInner, convex: true);
        Hexagon(ref img, c, 0.075f * s, kCentre);
        Raylib.ImageResize(ref img, side, side);
        return img;
    }

    /// <summary>Writes the icon as a PNG; false when the file could not be written.</summary>
    public static bool Save(string path, int side)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Make(side);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }
            return Raylib.ExportImage(img, path);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Sets the open window's icon.</summary>
    public static void SetOnWindow()
    {
        var img = Make(64);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    // Hexagon corners of radius r, pointy top, clockwise from the top.
    private static Vector2 Corner(Vector2 c, float r, int k)
    {
        var a = MathF.PI / 180f * (-90f + 60f * k);
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    /// <summary>An isometric cube seen from a corner: convex shows its top and two sides, the other way the floor and two walls of an open corner.</summary>
    private static void Cube(ref Image img, Vector2 c, float r, Color[] shades, bool convex)
    {
        var t = Corner(c, r, 0);
        var ur = Corner(c, r, 1);
        var lr = Corner(c, r, 2);
        var b = Corner(c, r, 3);
        var ll = Corner(c, r, 4);
        var ul = Corner(c, r, 5);
        if (convex)
        {
            Quad(ref img, c, ul, t, ur, shades[0]);
            Quad(ref img, c, b, ll, ul, shades[1]);
            Quad(ref img, c, ur, lr, b, shades[2]);
        }
        else
        {
            Quad(ref img, c, ll, b, lr, shades[0]);
            Quad(ref img, c, t, ul, ll, shades[2]);
            Quad(ref img, c, lr, ur, t, shades[1]);
        }
    }

    private static void Hexagon(ref Image img, Vector2 c, float r, Color col)
    {
        for (var k = 0; k < 6; k++)
        {
            Tri(ref img, c, Corner(c, r, k), Corner(c, r, k + 1), col);
        }
    }

    private static void Quad(ref Image img, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        Tri(ref img, a, b, c, col);
        Tri(ref img, a, c, d, col);
    }

    // The rasteriser fills one winding only; both are asked for so the order of corners does not matter.
    private static void Tri(ref Image img, Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        Raylib.ImageDrawTriangle(ref img, a, b, c, col);
        Raylib.ImageDrawTriangle(ref img, a, c, b, col);
    }
}
