/*
 * Draws one icon per call, in one colour, straight into whatever raylib is drawing to. Draw fits a
 * centred square into the rectangle, and its local helpers turn fractions of that square into
 * pixels, so the switch holds only shapes in 0..1 coordinates. Star and Hex sit outside that
 * scheme and take pixels, so their callers convert first. Filled triangles go through Tri, which
 * puts their corners in the order raylib fills. Nothing is kept between calls.
 */
using System.Numerics;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop.Rendering;

/// <summary>The screens' icons, drawn as lines, triangles and circles inside a square fitted to the rectangle.</summary>
internal static class Icons
{
    public static void Draw(IconKind kind, Rectangle r, Color c)
    {
        // The shorter side sets the scale and the spare length is split evenly: a 200 by 100
        // rectangle gives a square of 100 that starts 50 in from the left.
        var s = MathF.Min(r.Width, r.Height);
        var o = new Vector2(r.X + (r.Width - s) / 2f, r.Y + (r.Height - s) / 2f);
        // Icon space: 0..1 square, y down (drawing coordinates).
        Vector2 P(float x, float y) => o + new Vector2(x, y) * s;
        // Strokes are 9% of the side but not under 1.5 pixels, a floor that takes over below a
        // side of about 17.
        var w = MathF.Max(1.5f, s * 0.09f);
        void L(float x0, float y0, float x1, float y1) => Raylib.DrawLineEx(P(x0, y0), P(x1, y1), w, c);
        void T(float x0, float y0, float x1, float y1, float x2, float y2) => Tri(P(x0, y0), P(x1, y1), P(x2, y2), c);
        void Dot(float x, float y, float rad) => Raylib.DrawCircleV(P(x, y), rad * s, c);
        // The radius is that of the stroke's middle, with half the width on either side. Angles
        // are degrees from the right and, as y points down, run clockwise on screen: 0 to 180 is
        // the lower half, 180 to 360 the upper.
        void Ring(float x, float y, float rad, float a0 = 0f, float a1 = 360f) =>
            Raylib.DrawRing(P(x, y), rad * s - w / 2f, rad * s + w / 2f, a0, a1, 32, c);
        void Box(float x, float y, float bw, float bh) => Raylib.DrawRectangleRec(new Rectangle(P(x, y), bw * s, bh * s), c);

        switch (kind)
        {
            case IconKind.kPause:
                Box(0.25f, 0.2f, 0.17f, 0.6f);
                Box(0.58f, 0.2f, 0.17f, 0.6f);
                break;
            case IconKind.kPlay:
                T(0.3f, 0.18f, 0.3f, 0.82f, 0.82f, 0.5f);
                break;
            case IconKind.kClose:
                L(0.25f, 0.25f, 0.75f, 0.75f);
                L(0.75f, 0.25f, 0.25f, 0.75f);
                break;
            case IconKind.kCheck:
                L(0.2f, 0.52f, 0.42f, 0.74f);
                L(0.42f, 0.74f, 0.8f, 0.3f);
                break;
            case IconKind.kPlus:
                L(0.5f, 0.2f, 0.5f, 0.8f);
                L(0.2f, 0.5f, 0.8f, 0.5f);
                break;
            case IconKind.kArrowLeft:
                T(0.25f, 0.5f, 0.6f, 0.2f, 0.6f, 0.8f);
                break;
            case IconKind.kArrowRight:
                T(0.75f, 0.5f, 0.4f, 0.8f, 0.4f, 0.2f);
                break;
            case IconKind.kArrowUp:
                T(0.5f, 0.25f, 0.2f, 0.6f, 0.8f, 0.6f);
                break;
            case IconKind.kArrowDown:
                T(0.5f, 0.75f, 0.8f, 0.4f, 0.2f, 0.4f);
                break;
            case IconKind.kSkip:
                T(0.15f, 0.22f, 0.15f, 0.78f, 0.5f, 0.5f);
                // Starts at 0.48, just inside the first triangle's tip at 0.5, and the bar at 0.8
                // likewise overlaps this one's tip, so the three parts join.
                T(0.48f, 0.22f, 0.48f, 0.78f, 0.83f, 0.5f);
                Box(0.8f, 0.22f, 0.08f, 0.56f);
                break;
            case IconKind.kRestart:
                // Sweeps 320 degrees and leaves a 40 degree gap centred on the left, where the
                // arrowhead goes.
                Ring(0.5f, 0.52f, 0.28f, 200f, 520f);
                T(0.2f, 0.3f, 0.42f, 0.36f, 0.22f, 0.55f);
                break;
            case IconKind.kList:
                for (var i = 0; i < 3; i++)
                {
                    Dot(0.22f, 0.3f + i * 0.2f, 0.05f);
                    L(0.35f, 0.3f + i * 0.2f, 0.8f, 0.3f + i * 0.2f);
                }
                break;
            case IconKind.kGlobe:
                Ring(0.5f, 0.5f, 0.32f);
                L(0.18f, 0.5f, 0.82f, 0.5f);
                L(0.5f, 0.18f, 0.5f, 0.82f);
                // This call takes a whole-pixel centre and no stroke width, so w does not apply
                // here. The height of 0.32 matches the ring's radius, so the curve meets it at top
                // and bottom.
                Raylib.DrawEllipseLines((int)P(0.5f, 0.5f).X, (int)P(0.5f, 0.5f).Y, 0.14f * s, 0.32f * s, c);
                break;
            case IconKind.kKeyboard:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(P(0.1f, 0.28f), 0.8f * s, 0.44f * s), 0.25f, 6, w, c);
                for (var i = 0; i < 4; i++)
                {
                    // Keys start at 0.22, 0.38, 0.54 and 0.7; the last ends at 0.78, which leaves
                    // equal margins left and right.
                    Box(0.22f + (i * 0.16f), 0.38f, 0.08f, 0.08f);
                }
                Box(0.3f, 0.54f, 0.4f, 0.08f);
                break;
            case IconKind.kInfo:
                Ring(0.5f, 0.5f, 0.34f);
                Dot(0.5f, 0.33f, 0.05f);
                L(0.5f, 0.45f, 0.5f, 0.7f);
                break;
            case IconKind.kQuestion:
                // From 150 round over the top to 390 (that is, 30): 240 degrees, open at the
                // bottom above the stem.
                Ring(0.5f, 0.36f, 0.15f, 150f, 390f);
                L(0.5f, 0.5f, 0.5f, 0.62f);
                Dot(0.5f, 0.76f, 0.05f);
                break;
            case IconKind.kStar:
                // The centre is a little low because a star reaches further up than down: its top
                // is at 0.15 and its lower points near 0.84.
                Star(P(0.5f, 0.53f), 0.38f * s, 0.16f * s, c);
                break;
            case IconKind.kTrophy:
                // The lower half ring is the bowl. The stem starts at 0.48, inside the bowl's
                // bottom at 0.5, and ends at 0.68 where the base begins.
                Ring(0.5f, 0.3f, 0.2f, 0f, 180f);
                Box(0.3f, 0.2f, 0.4f, 0.12f);
                Box(0.46f, 0.48f, 0.08f, 0.2f);
                Box(0.32f, 0.68f, 0.36f, 0.1f);
                break;
            case IconKind.kVideo:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(P(0.15f, 0.28f), 0.52f * s, 0.44f * s), 0.3f, 6, w, c);
                T(0.7f, 0.5f, 0.88f, 0.3f, 0.88f, 0.7f);
                break;
            case IconKind.kGear:
                Ring(0.5f, 0.5f, 0.2f);
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4f;
                    // Teeth start at 0.24, about the ring's outer edge (0.2 plus half a stroke),
                    // so they grow out of it.
                    L(0.5f + MathF.Cos(a) * 0.24f, 0.5f + MathF.Sin(a) * 0.24f, 0.5f + MathF.Cos(a) * 0.36f, 0.5f + MathF.Sin(a) * 0.36f);
                }
                break;
            case IconKind.kLock:
                Ring(0.5f, 0.42f, 0.16f, 180f, 360f);
                Box(0.28f, 0.45f, 0.44f, 0.36f);
                break;
            case IconKind.kCube:
                Hex(P(0.5f, 0.5f), 0.36f * s, w, c);
                L(0.5f, 0.5f, 0.5f, 0.86f);
                // The ends are corners of the hexagon: 0.36 times cos 30 is about 0.31 across and
                // 0.36 times sin 30 is 0.18 up, hence 0.19, 0.81 and 0.32. Change the radius and
                // these must follow.
                L(0.5f, 0.5f, 0.19f, 0.32f);
                L(0.5f, 0.5f, 0.81f, 0.32f);
                break;
            case IconKind.kSound:
                Box(0.18f, 0.4f, 0.16f, 0.2f);
                T(0.3f, 0.5f, 0.55f, 0.2f, 0.55f, 0.8f);
                Ring(0.55f, 0.5f, 0.16f, -50f, 50f);
                Ring(0.55f, 0.5f, 0.3f, -50f, 50f);
                break;
            case IconKind.kBattery:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(P(0.14f, 0.32f), 0.64f * s, 0.36f * s), 0.3f, 6, w, c);
                Box(0.8f, 0.43f, 0.07f, 0.14f);
                // A fixed fill; it does not show a real charge.
                Box(0.22f, 0.4f, 0.24f, 0.2f);
                break;
            case IconKind.kVibrate:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(P(0.36f, 0.2f), 0.28f * s, 0.6f * s), 0.3f, 6, w, c);
                L(0.2f, 0.35f, 0.2f, 0.65f);
                L(0.8f, 0.35f, 0.8f, 0.65f);
                break;
            case IconKind.kShake:
                Hex(P(0.5f, 0.5f), 0.24f * s, w, c);
                L(0.12f, 0.3f, 0.12f, 0.7f);
                L(0.88f, 0.3f, 0.88f, 0.7f);
                break;
            case IconKind.kHint:
                Ring(0.5f, 0.4f, 0.22f, 150f, 390f);
                Box(0.4f, 0.62f, 0.2f, 0.08f);
                Box(0.42f, 0.74f, 0.16f, 0.06f);
                break;
            case IconKind.kBook:
                L(0.5f, 0.25f, 0.5f, 0.8f);
                L(0.15f, 0.22f, 0.5f, 0.3f);
                L(0.85f, 0.22f, 0.5f, 0.3f);
                L(0.15f, 0.22f, 0.15f, 0.72f);
                L(0.85f, 0.22f, 0.85f, 0.72f);
                L(0.15f, 0.72f, 0.5f, 0.8f);
                L(0.85f, 0.72f, 0.5f, 0.8f);
                break;
            case IconKind.kFlask:
                L(0.42f, 0.18f, 0.42f, 0.42f);
                L(0.58f, 0.18f, 0.58f, 0.42f);
                // The body is a four-sided shape cut in two along the line from its top left to
                // its bottom right corner.
                T(0.42f, 0.42f, 0.18f, 0.82f, 0.82f, 0.82f);
                T(0.42f, 0.42f, 0.82f, 0.82f, 0.58f, 0.42f);
                break;
            case IconKind.kEye:
                Raylib.DrawEllipseLines((int)P(0.5f, 0.5f).X, (int)P(0.5f, 0.5f).Y, 0.36f * s, 0.2f * s, c);
                Dot(0.5f, 0.5f, 0.11f);
                break;
            case IconKind.kScales:
                L(0.5f, 0.2f, 0.5f, 0.8f);
                L(0.2f, 0.3f, 0.8f, 0.3f);
                Ring(0.22f, 0.52f, 0.12f, 0f, 180f);
                Ring(0.78f, 0.52f, 0.12f, 0f, 180f);
                L(0.32f, 0.8f, 0.68f, 0.8f);
                break;
            case IconKind.kSun:
                Dot(0.5f, 0.5f, 0.18f);
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4f;
                    // Rays start at 0.28, clear of the disc's edge at 0.18, unlike the gear's
                    // teeth.
                    L(0.5f + MathF.Cos(a) * 0.28f, 0.5f + MathF.Sin(a) * 0.28f, 0.5f + MathF.Cos(a) * 0.4f, 0.5f + MathF.Sin(a) * 0.4f);
                }
                break;
            case IconKind.kBolt:
                T(0.55f, 0.12f, 0.25f, 0.55f, 0.5f, 0.55f);
                // Overlaps the first triangle slightly between 0.45 and 0.55 down, which joins the
                // two into one zigzag.
                T(0.5f, 0.45f, 0.45f, 0.88f, 0.75f, 0.45f);
                break;
            case IconKind.kHeart:
                Dot(0.36f, 0.4f, 0.17f);
                Dot(0.64f, 0.4f, 0.17f);
                // Fills the point below the two discs, which already overlap: their centres are
                // 0.28 apart and their radii add up to 0.34.
                T(0.2f, 0.47f, 0.5f, 0.82f, 0.8f, 0.47f);
                break;
            case IconKind.kCoin:
                Ring(0.5f, 0.5f, 0.32f);
                Dot(0.5f, 0.5f, 0.16f);
                break;
            default:
                // A kind with no case of its own gets a plain square: four corners 0.3 from the
                // centre, turned 45 degrees so its sides lie level.
                Raylib.DrawPoly(P(0.5f, 0.5f), 4, 0.3f * s, 45f, c);
                break;
        }
    }

    /// <summary>A filled triangle whatever the winding of its corners.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // The sign tells the winding: (0,0), (1,0), (0,1) gives 1, clockwise on screen, so two
        // corners are swapped. Zero means the corners lie in one line and enclose nothing.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Raylib fills counter-clockwise triangles (in y-down drawing space that is a negative cross product).
        if (cross > 0f)
        {
            (b, c) = (c, b);
        }
        Raylib.DrawTriangle(a, b, c, col);
    }

    /// <summary>
    /// Centre and radii are in pixels. Each pass fills one arm: a triangle from the tip to the two
    /// inner corners beside it, then one from those corners back to the centre. Without the second
    /// the middle would stay empty.
    /// </summary>
    private static void Star(Vector2 center, float outer, float inner, Color c)
    {
        for (var i = 0; i < 5; i++)
        {
            // Minus 90 degrees points up, as y grows downwards. Tips are 72 degrees apart and
            // inner corners 36 to either side, so neighbouring arms share a corner.
            var a0 = -MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            var a1 = a0 + MathF.PI / 5f;
            var a2 = a0 - MathF.PI / 5f;
            var tip = center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var l = center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            var rr = center + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * inner;
            Tri(tip, l, rr, c);
            Tri(center, l, rr, c);
        }
    }

    /// <summary>
    /// An outline, not a fill: six lines between corners at the given pixel radius, the first
    /// corner at the top and the last line ending there again.
    /// </summary>
    private static void Hex(Vector2 center, float rad, float w, Color c)
    {
        for (var i = 0; i < 6; i++)
        {
            var a0 = -MathF.PI / 2f + i * MathF.PI / 3f;
            var a1 = a0 + MathF.PI / 3f;
            Raylib.DrawLineEx(center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * rad, center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * rad, w, c);
        }
    }
}
