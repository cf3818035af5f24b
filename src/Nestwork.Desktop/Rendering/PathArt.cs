using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Paths;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// The geometry of every path picture, drawn in code: each shape's ends run to the cell's side
/// midpoints (ordinary ends) or to a quarter point of a side (the transition end, which meets
/// the half-size cell of the next smaller cube), in the level's line style. Coordinates are in
/// the cell, x right and y up, from -0.5 to 0.5. Only the unmirrored kinds are described; the
/// Flipped kinds are drawn mirrored.
/// </summary>
public static class PathArt
{
    /// <summary>A stroked polyline of the picture.</summary>
    public readonly record struct Stroke(Vector2[] Points, float HalfWidth);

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
        var routes = new List<List<Vector2>>();
        for (var d = 0; d < 4; d++)
        {
            var access = info.Accessibility[d];
            if (access == AccessType.kNone)
            {
                continue;
            }
            routes.Add(access == AccessType.kTransition ? TransitionRoute((CardinalDir)d, info.TransitionDir) : NormalRoute((CardinalDir)d));
        }

        var paths = new List<List<Vector2>>();
        if (routes.Count == 2)
        {
            // Two ends make one continuous line through the cell.
            var joined = new List<Vector2>(routes[0]);
            joined.Reverse();
            joined.AddRange(routes[1].Skip(1));
            paths.Add(Style(joined, skin, joinIndex: routes[0].Count - 1));
        }
        else
        {
            foreach (var r in routes)
            {
                paths.Add(Style(r, skin, joinIndex: 0));
            }
        }

        var hw = HalfWidthFor(skin);
        var strokes = new List<Stroke>();
        foreach (var p in paths)
        {
            if (skin == PathSkinType.kDouble)
            {
                strokes.Add(new Stroke(Offset(p, 0.075f), hw));
                strokes.Add(new Stroke(Offset(p, -0.075f), hw));
            }
            else
            {
                strokes.Add(new Stroke([.. p], hw));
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
    private static List<Vector2> NormalRoute(CardinalDir d) => [Vector2.Zero, Turn(new Vector2(0f, 0.5f), d)];

    /// <summary>From the centre out toward the side, sliding over to the side's quarter point on the way.</summary>
    private static List<Vector2> TransitionRoute(CardinalDir d, EdgePathPos transition)
    {
        // Drawn for the up side; the end's half of the side decides the sign.
        var half = transition == EdgePathPos.kTopRight ? 1f : -1f;
        List<Vector2> up =
        [
            Vector2.Zero,
            new(0f, 0.1f),
            new(0.25f * half, 0.33f),
            new(0.25f * half, 0.5f),
        ];
        return up.ConvertAll(p => Turn(p, d));
    }

    /// <summary>Rotates a point given for the up side to side <paramref name="d"/> (clockwise).</summary>
    private static Vector2 Turn(Vector2 p, CardinalDir d)
    {
        for (var i = 0; i < (int)d; i++)
        {
            p = new Vector2(p.Y, -p.X);
        }
        return p;
    }

    private static List<Vector2> Style(List<Vector2> route, PathSkinType skin, int joinIndex)
    {
        switch (skin)
        {
            case PathSkinType.kCurvy:
                return Chaikin(route, 4);
            case PathSkinType.kDiagonal:
                return Chamfer(route, 0.2f);
            case PathSkinType.kDouble:
                return Chaikin(route, 2);
            default:
                _ = joinIndex;
                return route;
        }
    }

    /// <summary>Corner cutting that keeps both ends, so curves still meet the cell sides squarely.</summary>
    private static List<Vector2> Chaikin(List<Vector2> pts, int iterations)
    {
        var cur = pts;
        for (var it = 0; it < iterations; it++)
        {
            if (cur.Count < 3)
            {
                return cur;
            }
            var next = new List<Vector2> { cur[0] };
            for (var i = 0; i < cur.Count - 1; i++)
            {
                var a = cur[i];
                var b = cur[i + 1];
                if (i > 0)
                {
                    next.Add(Vector2.Lerp(a, b, 0.25f));
                }
                if (i < cur.Count - 2)
                {
                    next.Add(Vector2.Lerp(a, b, 0.75f));
                }
            }
            next.Add(cur[^1]);
            cur = next;
        }
        return cur;
    }

    /// <summary>Cuts every inner corner with a straight diagonal of the given reach.</summary>
    private static List<Vector2> Chamfer(List<Vector2> pts, float reach)
    {
        if (pts.Count < 3)
        {
            return pts;
        }
        var res = new List<Vector2> { pts[0] };
        for (var i = 1; i < pts.Count - 1; i++)
        {
            var p = pts[i];
            var toPrev = pts[i - 1] - p;
            var toNext = pts[i + 1] - p;
            var cross = toPrev.X * toNext.Y - toPrev.Y * toNext.X;
            if (MathF.Abs(cross) < 1e-5f)
            {
                res.Add(p);
                continue;
            }
            res.Add(p + Vector2.Normalize(toPrev) * MathF.Min(reach, toPrev.Length() * 0.5f));
            res.Add(p + Vector2.Normalize(toNext) * MathF.Min(reach, toNext.Length() * 0.5f));
        }
        res.Add(pts[^1]);
        return res;
    }

    /// <summary>A parallel copy of a polyline at a signed distance (mitred joins).</summary>
    private static Vector2[] Offset(List<Vector2> pts, float dist)
    {
        var res = new Vector2[pts.Count];
        for (var i = 0; i < pts.Count; i++)
        {
            var prev = i > 0 ? pts[i] - pts[i - 1] : pts[1] - pts[0];
            var next = i < pts.Count - 1 ? pts[i + 1] - pts[i] : prev;
            var n1 = Normal(prev);
            var n2 = Normal(next);
            var n = Vector2.Normalize(n1 + n2);
            var scale = 1f / MathF.Max(0.4f, Vector2.Dot(n, n1));
            res[i] = pts[i] + n * dist * scale;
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
                best = MathF.Min(best, SegmentDistance(p, pts[i], pts[i + 1]) - s.HalfWidth);
            }
        }
        foreach (var d in art.Dots)
        {
            best = MathF.Min(best, Vector2.Distance(p, d.Center) - d.Radius);
        }
        return best;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
