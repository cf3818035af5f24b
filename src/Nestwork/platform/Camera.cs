using System.Numerics;
namespace Nestwork.Platform;

/// <summary>
/// An orthographic camera looking along its object's local +z, with local +y up on screen and
/// local +x to the right. <see cref="OrthographicSize"/> is half the visible height in world units.
/// Screen points are pixels from the bottom-left corner (see <see cref="Screen"/>).
/// </summary>
public sealed class Camera : Component
{
    public static Camera? Main { get; private set; }

    public float OrthographicSize = 5f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;

    /// <summary>Colour the frame is cleared to, RGBA 0..1.</summary>
    public Vector4 BackgroundColor = new(0f, 0f, 0f, 1f);

    protected override void Awake()
    {
        Main ??= this;
    }

    protected override void OnDestroy()
    {
        if (Main == this)
        {
            Main = null;
        }
    }

    public void MakeMain() => Main = this;

    public float Aspect => Screen.Aspect;

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>World to camera space: x right, y up, z forward (depth), no scale.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var o = Obj;
            var camToWorld = Matrix4x4.CreateFromQuaternion(o.Rotation) * Matrix4x4.CreateTranslation(o.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Screen pixel position (x, y) and depth in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCamera);
        var x = (c.X / HalfWidth + 1f) * 0.5f * Screen.Width;
        var y = (c.Y / OrthographicSize + 1f) * 0.5f * Screen.Height;
        return new Vector3(x, y, c.Z);
    }

    /// <summary>The world point at screen (x, y) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var cx = (screen.X / Screen.Width * 2f - 1f) * HalfWidth;
        var cy = (screen.Y / Screen.Height * 2f - 1f) * OrthographicSize;
        var o = Obj;
        return o.Position + Vector3.Transform(new Vector3(cx, cy, screen.Z), o.Rotation);
    }

    /// <summary>A ray from the near plane through a screen point, along the view direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, NearClip));
        var dir = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Obj.Rotation));
        return (origin, dir);
    }

    /// <summary>The first collider under a screen point within the clip range.</summary>
    public bool Raycast(Vector2 screen, out RaycastHit hit)
    {
        var (o, d) = ScreenPointToRay(screen);
        return Physics.Raycast(o, d, out hit, FarClip - NearClip);
    }
}
