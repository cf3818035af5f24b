using System.Numerics;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// Signed distances (negative inside, cell units from -0.5 to 0.5) of the small pictures that
/// are not paths: the rotator's backing plate, the target marker, the two link markers and the
/// sparkle of a particle burst.
/// </summary>
public static class MarkerArt
{
    public static float Distance(string kind, int variant, Vector2 p) => kind switch
    {
        "rotator" => RoundedBox(p, new Vector2(0.44f), 0.14f),
        "target" => Target(p),
        "link" => variant == 1 ? Arrow(p) : ChainLink(p),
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

    /// <summary>Two interlocked rings: a link that works both ways.</summary>
    private static float ChainLink(Vector2 p)
    {
        var a = Ring(p, new Vector2(-0.14f, 0f), 0.2f, 0.05f);
        var b = Ring(p, new Vector2(0.14f, 0f), 0.2f, 0.05f);
        return MathF.Min(a, b);
    }

    /// <summary>An arrow: this face drives the other one way only.</summary>
    private static float Arrow(Vector2 p)
    {
        var stem = Capsule(p, new Vector2(-0.35f, 0f), new Vector2(0.12f, 0f), 0.06f);
        var head = Triangle(p, new Vector2(0.4f, 0f), new Vector2(0.05f, 0.26f), new Vector2(0.05f, -0.26f));
        return MathF.Min(stem, head);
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

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + ab * t);
        }
        var d = MathF.Min(Edge(p, a, b), MathF.Min(Edge(p, b, c), Edge(p, c, a)));
        var s1 = Cross(b - a, p - a);
        var s2 = Cross(c - b, p - b);
        var s3 = Cross(a - c, p - c);
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }
}
