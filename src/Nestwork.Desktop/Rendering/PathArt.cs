using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Paths;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// The geometry of every path picture, drawn in code: each shape's ends run to the cell's side
/// midpoints (ordinary ends) or to a quarter point of a side (the transition end, which meets
/// the half-size cell of the next smaller cube), in the level's line style. Coordinates are in
/// the cell, x right and y up, from -0.5 to 0.5. Only the unmirrored kinds are described; the
/// Flipped kinds are drawn mirrored. A transition end narrows to half the width (and a double
/// line to half its spacing) before it leaves the cell, since the piece it meets is drawn at
/// half the size.
/// </summary>
public static class PathArt
{
    /// <summary>A stroked polyline of the picture, its half width given at each point.</summary>
    public readonly record struct Stroke(Vector2[] Points, float[] HalfWidths);

    /// <summary>How much narrower a transition end is than the rest: the next cube is half the size.</summary>
    public const float kTransitionEndScale = 0.5f;

    private const float kDoubleSpacing = 0.075f;

    /// <summary>A filled disc (the cap of a dead end).</summary>
    public readonly record struct Dot(Vector2 Center, float Radius);

    public sealed record Art(Stroke[] Strokes, Dot[] Dots);

    private static readonly PathInfo[] kCatalogue = PathCatalogue.Build();

    public static float HalfWidthFor(PathSkinType skin) => skin switch
    {
        PathSkinType.kThick => 0.16f,
        PathSkinType.kDouble => 0.045f,
        _ => 0.085f,
    };

    public static Art Build(PathInfoType type, PathSkinType skin)
    {
        var info = kCatalogue[(int)type];
        // Points carry their width scale in z, so styling interpolates it with the position.
        var routes = new List<List<Vector3>>();
        for (var d = 0; d < 4; d++)
        {
            var access = info.Accessibility[d];
            if (access == AccessType.kNone)
            {
                continue;
            }
            routes.Add(access == AccessType.kTransition ? TransitionRoute((CardinalDir)d, info.TransitionDir) : NormalRoute((CardinalDir)d));
        }

        var paths = new List<List<Vector3>>();
        if (routes.Count == 2)
        {
            // Two ends make one continuous line through the cell.
            var joined = new List<Vector3>(routes[0]);
            joined.Reverse();
            joined.AddRange(routes[1].Skip(1));
            paths.Add(Style(joined, skin));
        }
        else
        {
            foreach (var r in routes)
            {
                paths.Add(Style(r, skin));
            }
        }

        var hw = HalfWidthFor(skin);
        var strokes = new List<Stroke>();
        foreach (var p in paths)
        {
            var widths = p.ConvertAll(q => hw * q.Z).ToArray();
            if (skin == PathSkinType.kDouble)
            {
                strokes.Add(new Stroke(Offset(p, kDoubleSpacing), widths));
                strokes.Add(new Stroke(Offset(p, -kDoubleSpacing), [.. widths]));
            }
            else
            {
                strokes.Add(new Stroke([.. p.ConvertAll(q => new Vector2(q.X, q.Y))], widths));
            }
        }
        var dots = new List<Dot>();
        if (routes.Count == 1)
        {
            dots.Add(new Dot(Vector2.Zero, skin switch
            {
                PathSkinType.kThick => 0.22f,
                PathSkinType.kDouble => 0.15f,
                _ => 0.15f,
            }));
        }
        return new Art([.. strokes], [.. dots]);
    }

    /// <summary>From the centre straight out to the side's midpoint.</summary>
    private static List<Vector3> NormalRoute(CardinalDir d) => [new(0f, 0f, 1f), Turn(new Vector3(0f, 0.5f, 1f), d)];

    /// <summary>
    /// From the centre out toward the side, sliding over to the side's quarter point on the way
    /// and narrowing there to the width of the smaller cube's line it meets.
    /// </summary>
    private static List<Vector3> TransitionRoute(CardinalDir d, EdgePathPos transition)
    {
        // Drawn for the up side; the end's half of the side decides the sign.
        var half = transition == EdgePathPos.kTopRight ? 1f : -1f;
        List<Vector3> up =
        [
            new(0f, 0f, 1f),
            new(0f, 0.1f, 1f),
            new(0.25f * half, 0.33f, kTransitionEndScale),
            new(0.25f * half, 0.5f, kTransitionEndScale),
        ];
        return up.ConvertAll(p => Turn(p, d));
    }

    /// <summary>Rotates a point given for the up side to side <paramref name="d"/> (clockwise); z is kept.</summary>
    private static Vector3 Turn(Vector3 p, CardinalDir d)
    {
        for (var i = 0; i < (int)d; i++)
        {
            p = new Vector3(p.Y, -p.X, p.Z);
        }
        return p;
    }

    private static List<Vector3> Style(List<Vector3> route, PathSkinType skin) => skin switch
    {
        PathSkinType.kCurvy => Chaikin(route, 4),
        PathSkinType.kDiagonal => Chamfer(route, 0.2f),
        PathSkinType.kDouble => Chaikin(route, 2),
        _ => route,
    };

    /// <summary>Corner cutting that keeps both ends, so curves still meet the cell sides squarely.</summary>
    private static List<Vector3> Chaikin(List<Vector3> pts, int iterations)
    {
        var cur = pts;
        for (var it = 0; it < iterations; it++)
        {
            if (cur.Count < 3)
            {
                return cur;
            }
            var next = new List<Vector3> { cur[0] };
            for (var i = 0; i < cur.Count - 1; i++)
            {
                var a = cur[i];
                var b = cur[i + 1];
                if (i > 0)
                {
                    next.Add(Vector3.Lerp(a, b, 0.25f));
                }
                if (i < cur.Count - 2)
                {
                    next.Add(Vector3.Lerp(a, b, 0.75f));
                }
            }
            next.Add(cur[^1]);
            cur = next;
        }
        return cur;
    }

    /// <summary>Cuts every inner corner with a straight diagonal of the given reach.</summary>
    private static List<Vector3> Chamfer(List<Vector3> pts, float reach)
    {
        if (pts.Count < 3)
        {
            return pts;
        }
        var res = new List<Vector3> { pts[0] };
        for (var i = 1; i < pts.Count - 1; i++)
        {
            var p = pts[i];
            var toPrev = Flat(pts[i - 1] - p);
            var toNext = Flat(pts[i + 1] - p);
            var cross = toPrev.X * toNext.Y - toPrev.Y * toNext.X;
            if (MathF.Abs(cross) < 1e-5f)
            {
                res.Add(p);
                continue;
            }
            res.Add(Vector3.Lerp(p, pts[i - 1], MathF.Min(reach / toPrev.Length(), 0.5f)));
            res.Add(Vector3.Lerp(p, pts[i + 1], MathF.Min(reach / toNext.Length(), 0.5f)));
        }
        res.Add(pts[^1]);
        return res;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>A parallel copy of a polyline at a signed distance scaled by each point's z (mitred joins).</summary>
    private static Vector2[] Offset(List<Vector3> pts, float dist)
    {
        var res = new Vector2[pts.Count];
        for (var i = 0; i < pts.Count; i++)
        {
            var prev = i > 0 ? Flat(pts[i] - pts[i - 1]) : Flat(pts[1] - pts[0]);
            var next = i < pts.Count - 1 ? Flat(pts[i + 1] - pts[i]) : prev;
            var n1 = Normal(prev);
            var n2 = Normal(next);
            var n = Vector2.Normalize(n1 + n2);
            var scale = 1f / MathF.Max(0.4f, Vector2.Dot(n, n1));
            res[i] = Flat(pts[i]) + n * dist * pts[i].Z * scale;
        }
        return res;
    }

    private static Vector2 Normal(Vector2 d)
    {
        var len = d.Length();
        return len < 1e-6f ? Vector2.UnitX : new Vector2(-d.Y, d.X) / len;
    }

    /// <summary>Signed distance from <paramref name="p"/> to the picture's outline (negative inside).</summary>
    public static float Distance(Art art, Vector2 p)
    {
        var best = float.PositiveInfinity;
        foreach (var s in art.Strokes)
        {
            var pts = s.Points;
            for (var i = 0; i < pts.Length - 1; i++)
            {
                var (d, t) = SegmentDistance(p, pts[i], pts[i + 1]);
                best = MathF.Min(best, d - float.Lerp(s.HalfWidths[i], s.HalfWidths[i + 1], t));
            }
        }
        foreach (var d in art.Dots)
        {
            best = MathF.Min(best, Vector2.Distance(p, d.Center) - d.Radius);
        }
        return best;
    }

    /// <summary>Distance to the segment and how far along it the nearest point lies (0 to 1).</summary>
    private static (float Distance, float T) SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return (Vector2.Distance(p, a + ab * t), t);
    }
}
