using System.Numerics;
namespace Nestwork.Platform;

/// <summary>A box the ray casts can hit, centred at <see cref="Center"/> in local space.</summary>
public sealed class BoxCollider : Component
{
    private static readonly List<BoxCollider> _all = [];

    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public static IReadOnlyList<BoxCollider> All => _all;

    protected override void OnEnable() => _all.Add(this);

    protected override void OnDisable() => _all.Remove(this);
}

public struct RaycastHit
{
    public BoxCollider Collider;
    public float Distance;
    public Vector3 Point;
}

/// <summary>Ray casts against the enabled box colliders of active objects.</summary>
public static class Physics
{
    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var best = float.PositiveInfinity;
        var all = BoxCollider.All;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (IntersectBox(c, origin, direction, out var t) && t <= maxDistance && t < best)
            {
                best = t;
                hit.Collider = c;
                hit.Distance = t;
                hit.Point = origin + direction * t;
            }
        }
        return hit.Collider is not null;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static void RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity)
    {
        hits.Clear();
        var all = BoxCollider.All;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (IntersectBox(c, origin, direction, out var t) && t <= maxDistance)
            {
                hits.Add(new RaycastHit { Collider = c, Distance = t, Point = origin + direction * t });
            }
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>Slab test in the collider's local space; t is the world distance along a unit direction.</summary>
    internal static bool IntersectBox(BoxCollider c, Vector3 origin, Vector3 direction, out float t)
    {
        t = 0f;
        if (!Matrix4x4.Invert(c.Obj.WorldMatrix, out var inv))
        {
            return false;
        }
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        var min = c.Center - c.Size * 0.5f;
        var max = c.Center + c.Size * 0.5f;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi)
                {
                    return false;
                }
                continue;
            }
            var t1 = (lo - oa) / da;
            var t2 = (hi - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tNear = MathF.Max(tNear, t1);
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar || tFar < 0f)
            {
                return false;
            }
        }
        // Local t equals world t because the local direction is the world one mapped linearly.
        t = MathF.Max(tNear, 0f);
        return true;
    }
}
