using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Gameplay;
using Nestwork.Platform;

namespace Nestwork.Tests.Support;

/// <summary>
/// Feeds the engine one frame of fingers at a time, as the desktop host does, and finds screen
/// points that land on a given piece.
/// </summary>
public sealed class TouchDriver(HeadlessHost host)
{
    /// <summary>One frame with these fingers down (finger i at fingers[i]).</summary>
    public void Frame(params Vector2[] fingers)
    {
        var ptrs = new RawPointer[fingers.Length];
        for (var i = 0; i < fingers.Length; i++)
        {
            ptrs[i] = new RawPointer(i, fingers[i]);
        }
        Input.Update(ptrs);
        host.Step();
    }

    /// <summary>One frame with no finger down and nothing else.</summary>
    public void Idle(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Input.Update([]);
            host.Step();
        }
    }

    public void Wheel(float notches)
    {
        Input.Update([], default, notches);
        host.Step();
    }

    /// <summary>A press and release at one point, one frame each.</summary>
    public void Tap(Vector2 p)
    {
        Frame(p);
        Idle();
    }

    /// <summary>Down at <paramref name="from"/>, moves through <paramref name="path"/> one frame each, then up.</summary>
    public void Drag(Vector2 from, params Vector2[] path)
    {
        Frame(from);
        foreach (var p in path)
        {
            Frame(p);
        }
        Idle();
    }

    /// <summary>Idles until no face is turning.</summary>
    public void Settle(int maxFrames = 300)
    {
        for (var i = 0; i < maxFrames && CubeModelBusy(); i++)
        {
            Idle();
        }
        Assert.False(CubeModelBusy(), "a face was still turning");
    }

    private static bool CubeModelBusy() => Nestwork.LevelGen.CubeMgr.I.IsAnyCubeAnimating();

    /// <summary>
    /// A visible point on a piece of <paramref name="cube"/> that belongs to <paramref name="face"/>
    /// alone (a face's own panel is mostly hidden by the next cube in; its outer band shows).
    /// </summary>
    public static Vector2 PointOnFace(Nestwork.CubeModel.Cube cube, CubeFace face) => PointOnFace(cube, face, out _);

    public static Vector2 PointOnFace(Nestwork.CubeModel.Cube cube, CubeFace face, out CubePiece piece)
    {
        foreach (var candidate in cube.GetAllPieces())
        {
            if (candidate.SharedFaces.Count == 1 && candidate.SharedFaces[0].Face == face && TryPointOn(candidate, out var p))
            {
                piece = candidate;
                return p;
            }
        }
        throw new InvalidOperationException($"no visible piece of cube {cube.Id} on {face} alone");
    }

    /// <summary>A visible point on any piece of the centre cube.</summary>
    public static Vector2 PointOnCentre(CentralCube ctr) => PointOnAny(ctr, ctr.Centerpiece);

    /// <summary>A visible point on any piece of <paramref name="cube"/>.</summary>
    public static Vector2 PointOnAny(Nestwork.CubeModel.Cube cube, params CubePiece[] extra)
    {
        foreach (var candidate in cube.GetAllPieces().Concat(extra))
        {
            if (TryPointOn(candidate, out var p))
            {
                return p;
            }
        }
        throw new InvalidOperationException($"no visible piece of cube {cube.Id}");
    }

    /// <summary>A screen point whose ray hits <paramref name="piece"/> first, well inside the screen.</summary>
    public static Vector2 PointOn(CubePiece piece) =>
        TryPointOn(piece, out var p) ? p : throw new InvalidOperationException("no visible point on " + piece.Obj.Name);

    public static bool TryPointOn(CubePiece piece, out Vector2 point)
    {
        var cam = CamMgr.I!.Cam;
        for (var r = 0f; r <= 0.45f; r += 0.05f)
        {
            for (var a = 0; a < 16; a++)
            {
                var ang = a * MathF.PI / 8f;
                var local = new Vector3(r * MathF.Cos(ang), r * MathF.Sin(ang), r * MathF.Sin(2f * ang));
                var s = cam.WorldToScreenPoint(piece.Obj.TransformPoint(local));
                var p = new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
                if (p.X < 2 || p.Y < 2 || p.X > Screen.Width - 2 || p.Y > Screen.Height - 2)
                {
                    continue;
                }
                if (cam.Raycast(p, out var hit) && hit.Collider.Obj == piece.Obj)
                {
                    point = p;
                    return true;
                }
                if (r == 0f)
                {
                    break;
                }
            }
        }
        point = default;
        return false;
    }
}
