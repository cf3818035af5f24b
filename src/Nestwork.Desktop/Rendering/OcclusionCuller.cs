using System.Numerics;
using Nestwork.Platform;
using PCamera = Nestwork.Platform.Camera;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// Leaves out what the game's occluders promise is hidden: a box or picture lying wholly beyond
/// one of a shut occluder's far solid faces, whose outline on screen (or the whole screen) is
/// inside the occluder's outline. On a software rasteriser every hidden pixel still costs its
/// depth test in every sample; nested cubes hide most of the outer ones, so this is most of a
/// frame. Works in the game's own world space and screen pixels.
/// </summary>
internal sealed class OcclusionCuller
{
    // The outline is pulled in by this many pixels, so an edge pixel shared by the occluder and
    // what lies behind it (blended by multisampling) is never lost.
    private const float kMargin = 1.5f;

    // The first _used hold this frame; the rest are kept for frames with more, not made again.
    private readonly List<Shut> _shut = [];
    private int _used;
    private readonly HashSet<Occluder> _shutNow = [];
    private readonly Vector2[] _corners = new Vector2[8];
    private readonly Vector3[] _world = new Vector3[8];
    private PCamera? _cam;
    private float _width;
    private float _height;

    /// <summary>Renderers left out by the last frame.</summary>
    public int Culled { get; private set; }

    /// <summary>A shut occluder fills the whole screen: nothing at the far plane can show.</summary>
    public bool ScreenCovered { get; private set; }

    /// <summary>One occluder that holds this frame: its outline on screen and its far solid planes.</summary>
    private sealed class Shut
    {
        public readonly Vector2[] Hull = new Vector2[8];
        public int HullCount;
        public readonly Vector4[] Planes = new Vector4[3];
        public int PlaneCount;
        public bool CoversScreen;
    }

    // Parts of the window that opaque widgets cover whole this frame (screen pixels).
    private IReadOnlyList<UiRect>? _covers;

    private bool HasCovers => _covers is { Count: > 0 };

    /// <param name="covers">Where opaque widgets hide the scene whole (see <see cref="UiRenderer.Prepare"/>).</param>
    public void Begin(PCamera cam, Vector3 camFwd, bool enabled = true, IReadOnlyList<UiRect>? covers = null)
    {
        _cam = cam;
        _covers = enabled ? covers : null;
        _width = Screen.Width;
        _height = Screen.Height;
        Culled = 0;
        _shutNow.Clear();
        var used = 0;
        var all = Occluder.All;
        for (var o = 0; o < all.Count && enabled; o++)
        {
            var occ = all[o];
            if (occ.IsShut is { } shut && !shut())
            {
                continue;
            }
            _shutNow.Add(occ);
            if (used == _shut.Count)
            {
                _shut.Add(new Shut());
            }
            if (Build(occ, camFwd, _shut[used]))
            {
                used++;
            }
        }
        _used = used;
        ScreenCovered = false;
        for (var i = 0; i < used; i++)
        {
            ScreenCovered |= _shut[i].CoversScreen;
        }
    }

    /// <summary>Whether the occluder was shut when this frame began.</summary>
    public bool IsShut(Occluder? occ) => occ is not null && _shutNow.Contains(occ);

    /// <summary>Whether a box renderer can be left out.</summary>
    public bool Hidden(BoxRenderer box)
    {
        if (_used == 0 && !HasCovers)
        {
            return false;
        }
        var m = box.BoxToWorld;
        for (var i = 0; i < 8; i++)
        {
            _world[i] = Vector3.Transform(BoxFace.Corner(i), m);
        }
        return UnderCover(8) || Test(8);
    }

    /// <summary>Whether a flat picture can be left out.</summary>
    public bool Hidden(QuadRenderer q)
    {
        if (_used == 0 && !HasCovers)
        {
            return false;
        }
        var m = q.PlaneToWorld;
        if (HasCovers)
        {
            // The sides a picture reaches past its quad go out with it.
            var r = q.Reach;
            for (var i = 0; i < 4; i++)
            {
                var c = BoxFace.Corner(i);
                var x = c.X < 0f ? -0.5f - MathF.Max(0f, r.X) : 0.5f + MathF.Max(0f, r.Y);
                var y = c.Y < 0f ? -0.5f - MathF.Max(0f, r.Z) : 0.5f + MathF.Max(0f, r.W);
                _world[i] = Vector3.Transform(new Vector3(x, y, 0f), m);
            }
            if (UnderCover(4))
            {
                return true;
            }
            if (_used == 0)
            {
                return false;
            }
        }
        for (var i = 0; i < 4; i++)
        {
            _world[i] = Vector3.Transform(BoxFace.Corner(i) with { Z = 0f }, m);
        }
        return Test(4);
    }

    /// <summary>Whether the first <paramref name="n"/> world points all fall inside one cover on screen.</summary>
    private bool UnderCover(int n)
    {
        if (_covers is not { Count: > 0 } covers)
        {
            return false;
        }
        for (var i = 0; i < n; i++)
        {
            var s = _cam!.WorldToScreenPoint(_world[i]);
            _corners[i] = new Vector2(s.X, s.Y);
        }
        for (var c = 0; c < covers.Count; c++)
        {
            var r = covers[c];
            var all = true;
            for (var i = 0; i < n && all; i++)
            {
                var p = _corners[i];
                all = p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
            }
            if (all)
            {
                Culled++;
                return true;
            }
        }
        return false;
    }

    private bool Test(int n)
    {
        for (var i = 0; i < n; i++)
        {
            var s = _cam!.WorldToScreenPoint(_world[i]);
            _corners[i] = new Vector2(s.X, s.Y);
        }
        for (var o = 0; o < _used; o++)
        {
            var occ = _shut[o];
            if (!Beyond(occ, n))
            {
                continue;
            }
            if (occ.CoversScreen || Inside(occ, _corners, n))
            {
                Culled++;
                return true;
            }
        }
        return false;
    }

    /// <summary>Every point beyond one and the same far plane.</summary>
    private bool Beyond(Shut occ, int n)
    {
        for (var p = 0; p < occ.PlaneCount; p++)
        {
            var plane = occ.Planes[p];
            var all = true;
            for (var i = 0; i < n && all; i++)
            {
                all = Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), _world[i]) > plane.W;
            }
            if (all)
            {
                return true;
            }
        }
        return false;
    }

    private bool Build(Occluder occ, Vector3 camFwd, Shut into)
    {
        var m = Matrix4x4.CreateScale(occ.Size) * Matrix4x4.CreateTranslation(occ.Center) * occ.Obj.WorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv))
        {
            return false;
        }
        var normalXfm = Matrix4x4.Transpose(inv);
        into.PlaneCount = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var local = BoxFace.Axis(axis) * side;
                var n = Vector3.Normalize(Vector3.TransformNormal(local, normalXfm));
                if (Vector3.Dot(n, camFwd) <= 1e-4f)
                {
                    continue; // faces the camera, or edge-on
                }
                if ((occ.Solid & BoxFace.Of(axis, side)) == 0)
                {
                    return false; // open on a far side: the outline is not closed
                }
                var point = Vector3.Transform(local * 0.5f, m);
                // A small gap keeps things lying on the face itself (its own pictures) out.
                var scale = MathF.Max(MathF.Abs(m.M11) + MathF.Abs(m.M12) + MathF.Abs(m.M13), 1e-6f);
                into.Planes[into.PlaneCount++] = new Vector4(n, Vector3.Dot(n, point) + 1e-3f * scale);
            }
        }
        if (into.PlaneCount == 0)
        {
            return false;
        }
        Span<Vector2> pts = stackalloc Vector2[8];
        var camPos = _cam!.Obj.Position;
        for (var i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(BoxFace.Corner(i), m);
            // A box cut by the near or far plane is not drawn whole, so it promises nothing:
            // the camera diving through a cube would otherwise hide the next level's background.
            var depth = Vector3.Dot(corner - camPos, camFwd);
            if (depth < _cam.NearClip || depth > _cam.FarClip)
            {
                return false;
            }
            var s = _cam.WorldToScreenPoint(corner);
            pts[i] = new Vector2(s.X, s.Y);
        }
        into.HullCount = ConvexHull(pts, into.Hull);
        if (into.HullCount < 3)
        {
            return false;
        }
        Span<Vector2> screen = [new(0f, 0f), new(_width, 0f), new(_width, _height), new(0f, _height)];
        into.CoversScreen = true;
        foreach (var c in screen)
        {
            if (!InsideHull(into, c))
            {
                into.CoversScreen = false;
                break;
            }
        }
        return true;
    }

    private static bool Inside(Shut occ, Vector2[] pts, int n)
    {
        for (var i = 0; i < n; i++)
        {
            if (!InsideHull(occ, pts[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Inside the counter-clockwise hull by at least the margin.</summary>
    private static bool InsideHull(Shut occ, Vector2 p)
    {
        for (var i = 0; i < occ.HullCount; i++)
        {
            var a = occ.Hull[i];
            var b = occ.Hull[(i + 1) % occ.HullCount];
            var e = b - a;
            var len = e.Length();
            if (len < 1e-6f)
            {
                continue;
            }
            var cross = e.X * (p.Y - a.Y) - e.Y * (p.X - a.X);
            if (cross / len < kMargin)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Andrew's monotone chain, counter-clockwise; returns the number of hull points.</summary>
    internal static int ConvexHull(Span<Vector2> pts, Vector2[] hull)
    {
        // Insertion sort: eight points.
        for (var i = 1; i < pts.Length; i++)
        {
            var v = pts[i];
            var j = i - 1;
            while (j >= 0 && (pts[j].X > v.X || (pts[j].X == v.X && pts[j].Y > v.Y)))
            {
                pts[j + 1] = pts[j];
                j--;
            }
            pts[j + 1] = v;
        }
        Span<Vector2> h = stackalloc Vector2[pts.Length * 2];
        var k = 0;
        for (var i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], pts[i]) <= 0f)
            {
                k--;
            }
            h[k++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(h[k - 2], h[k - 1], pts[i]) <= 0f)
            {
                k--;
            }
            h[k++] = pts[i];
        }
        var count = Math.Max(0, k - 1);
        for (var i = 0; i < count && i < hull.Length; i++)
        {
            hull[i] = h[i];
        }
        return Math.Min(count, hull.Length);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
