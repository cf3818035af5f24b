using System.Numerics;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// Signed distances (negative inside, cell units from -0.5 to 0.5) of the small pictures that
/// are not paths: the rotator's backing plate, the target marker, the two link frames and the
/// sparkle of a particle burst and the keyboard's highlight.
/// </summary>
public static class MarkerArt
{
    public static float Distance(string kind, int variant, Vector2 p) => kind switch
    {
        "rotator" => RoundedBox(p, new Vector2(0.44f), 0.14f),
        "target" => Target(p),
        "link" => variant == 1 ? DashedFrame(p) : Frame(p),
        "highlight" => Highlight(p),
        "particles" => Sparkle(p, variant),
        _ => RoundedBox(p, new Vector2(0.45f), 0.05f),
    };

    private static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Ring(Vector2 p, Vector2 c, float radius, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - radius) - halfWidth;

    /// <summary>A ring with four short ticks pointing at the centre, like a sight.</summary>
    private static float Target(Vector2 p)
    {
        var d = Ring(p, Vector2.Zero, 0.32f, 0.045f);
        var a = Vector2.Abs(p);
        var tick = MathF.Min(Capsule(new Vector2(a.X, a.Y), new Vector2(0, 0.36f), new Vector2(0, 0.46f), 0.04f),
            Capsule(new Vector2(a.X, a.Y), new Vector2(0.36f, 0), new Vector2(0.46f, 0), 0.04f));
        return MathF.Min(d, tick);
    }

    /// <summary>A solid band around the face's rim: this face and its partner turn together.</summary>
    private static float Frame(Vector2 p) => MathF.Abs(RoundedBox(p, new Vector2(0.47f), 0.05f)) - 0.022f;

    /// <summary>The keyboard's highlight: a bold band just inside the rim, wider than a link's frame.</summary>
    private static float Highlight(Vector2 p) => MathF.Abs(RoundedBox(p, new Vector2(0.455f), 0.07f)) - 0.03f;

    /// <summary>A dashed band: the face is driven by its partner, one way only.</summary>
    private static float DashedFrame(Vector2 p)
    {
        var band = Frame(p);
        // Dashes by the position along the rim; the corners stay solid so the frame reads as one.
        var along = MathF.Abs(p.X) > MathF.Abs(p.Y) ? p.Y : p.X;
        var corner = MathF.Min(0.5f - MathF.Abs(p.X), 0.5f - MathF.Abs(p.Y)) < 0.1f && MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) > 0.4f
            && MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Y)) > 0.38f;
        if (corner)
        {
            return band;
        }
        var phase = MathF.Abs((along * 10f % 1f + 1f) % 1f - 0.5f) - 0.22f;
        return MathF.Max(band, phase * 0.1f);
    }

    /// <summary>Eight small dots in a ring (lock bursts use four larger ones).</summary>
    private static float Sparkle(Vector2 p, int variant)
    {
        var n = variant == 1 ? 4 : 8;
        var radius = variant == 1 ? 0.1f : 0.06f;
        var best = float.PositiveInfinity;
        for (var i = 0; i < n; i++)
        {
            var ang = i * MathF.Tau / n;
            var c = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * 0.34f;
            best = MathF.Min(best, Vector2.Distance(p, c) - radius);
        }
        return best;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    }
}
