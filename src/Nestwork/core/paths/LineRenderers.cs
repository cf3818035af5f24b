/*
 * Rounds off polylines and hands them to a LineRenderer by refilling its Points list in place.
 * LineSmoother does the curve arithmetic for both components: SmoothLineRenderer passes it the
 * points given to SetPositions, CurvedLineRenderer the world positions of its marker children.
 * Both look for a LineRenderer on their own object in Awake unless one is already assigned, and
 * draw nothing without one. CurvedLineRenderer remembers the points it last applied, so a refresh
 * with unmoved markers leaves the curve alone.
 */
using System.Numerics;
using Nestwork.Economy;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Paths;

/// <summary>Turns a polyline into a smooth curve through its points, with points about a given distance apart.</summary>
public static class LineSmoother
{
    /// <summary>Catmull-Rom through <paramref name="points"/>; a closed input (first equals last) stays closed and smooth at the seam.</summary>
    public static void Smooth(IReadOnlyList<Vector3> points, float segmentSize, List<Vector3> result)
    {
        result.Clear();
        var n = points.Count;
        if (n < 3 || segmentSize <= 0f)
        {
            for (var i = 0; i < n; i++)
            {
                result.Add(points[i]);
            }
            return;
        }
        var closed = Vector3.DistanceSquared(points[0], points[n - 1]) < 1e-10f;
        var count = closed ? n - 1 : n;
        // Supplies the neighbours beyond either end. An open line repeats its end point; a closed
        // one wraps over the n - 1 distinct points, so for a square given as 5 points index -1 is
        // point 3 and index 5 is point 1.
        Vector3 At(int i) => closed ? points[Mathk.ModX(i, count)] : points[Math.Clamp(i, 0, count - 1)];
        for (var i = 0; i < n - 1; i++)
        {
            var p0 = At(i - 1);
            var p1 = At(i);
            var p2 = At(i + 1);
            var p3 = At(i + 2);
            // Rounded up, so a span of 1 at segment size 0.15 gets 7 steps. The minimum of 1 keeps
            // coincident points from dropping out.
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / segmentSize));
            for (var s = 0; s < steps; s++)
            {
                result.Add(CatmullRom(p0, p1, p2, p3, (float)s / steps));
            }
        }
        // The loops stop short of t = 1, so the last point is added here; on a closed line it
        // repeats the start and shuts the loop.
        result.Add(points[n - 1]);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        // Gives p1 at t = 0 and p2 at t = 1. The slope at p1 is (p2 - p0) / 2, which the preceding
        // span also ends with, so spans join without a kink.
        return 0.5f * ((2f * p1) + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}

/// <summary>A decorative smoothed line; by default a rounded square frame in front of its object.</summary>
public sealed class SmoothLineRenderer : Component
{
    public LineRenderer? LineRend;

    public float LineSegmentSize = 0.15f;

    private readonly List<Vector3> _points = [];

    private Material? _mat;

    protected override void Awake()
    {
        LineRend ??= Obj.GetComponent<LineRenderer>();
        MakeMatCopy();
    }

    private void MakeMatCopy()
    {
        // The null check on _mat limits cloning to once; SetFillPct then writes to this line's own
        // copy.
        if (LineRend is not null && _mat is null)
        {
            _mat = (LineRend.Material ?? new Material("line", "Line")).Clone();
            LineRend.Material = _mat;
        }
    }

    protected override void Start()
    {
        if (LineRend is null)
        {
            return;
        }
        var w = Obj.LocalScale.Z * 0.01f;
        LineRend.Width = w;
        // With a z scale of 1, w is 0.01 and the frame lies at z = -0.52.
        var z = -2f * w - 0.5f;
        SetPositions([new(0.75f, 0.75f, z), new(-0.75f, 0.75f, z), new(-0.75f, -0.75f, z), new(0.75f, -0.75f, z), new(0.75f, 0.75f, z)]);
    }

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        _points.Clear();
        _points.AddRange(points);
        if (LineRend is not null)
        {
            LineSmoother.Smooth(_points, LineSegmentSize, LineRend.Points);
        }
    }

    public IReadOnlyList<Vector3> GetPositions() => _points;

    public void SetFillPct(float pct)
    {
        MakeMatCopy();
        _mat?.SetFloat("_Percent", pct);
    }
}

/// <summary>Marks a child object as one point of a <see cref="CurvedLineRenderer"/>.</summary>
public sealed class CurvedLinePoint : Component
{
}

/// <summary>A smoothed line through the world positions of its child point markers.</summary>
public sealed class CurvedLineRenderer : Component
{
    public bool RealtimeUpdate;

    public float LineSegmentSize = 0.15f;

    public float LineWidth = 0.1f;

    public LineRenderer? LineRend;

    private readonly List<Vector3> _applied = [];

    private readonly List<Vector3> _current = [];

    private readonly List<CurvedLinePoint> _markers = [];

    protected override void Awake()
    {
        LineRend ??= Obj.GetComponent<LineRenderer>();
        MECUtl.RunEmulateUpdate(MyUpdate, this);
    }

    protected override void Start() => Refresh();

    private void MyUpdate()
    {
        if (RealtimeUpdate)
        {
            Refresh();
        }
    }

    /// <summary>Re-applies the curve when any point moved since it was last applied.</summary>
    public void Refresh()
    {
        if (LineRend is null)
        {
            return;
        }
        _markers.Clear();
        Obj.GetComponentsInChildren(_markers);
        _current.Clear();
        foreach (var m in _markers)
        {
            _current.Add(m.Obj.Position);
        }
        // Exact, order-sensitive comparison of points only: a new width or segment size shows once
        // a marker moves.
        if (_current.SequenceEqual(_applied))
        {
            return;
        }
        LineRend.UseWorldSpace = true;
        LineSmoother.Smooth(_current, LineSegmentSize, LineRend.Points);
        LineRend.Width = LineWidth;
        _applied.Clear();
        _applied.AddRange(_current);
    }
}
