using System.Numerics;
namespace Nestwork.Platform;

/// <summary>
/// Something the window backend draws for a scene object while it is active and enabled. The
/// game library only describes what to draw; the backend decides how.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> _all = [];

    /// <summary>Shared material; assign a <see cref="Material.Clone"/> for per-object colours.</summary>
    public Material? Material;

    /// <summary>Draw order among transparent things; higher is drawn later.</summary>
    public int SortingOrder;

    /// <summary>Every renderer that is active and enabled, in the order they became so.</summary>
    public static IReadOnlyList<Renderer> All => _all;

    protected override void OnEnable() => _all.Add(this);

    protected override void OnDisable() => _all.Remove(this);
}

/// <summary>A solid box, centred at <see cref="Center"/> in local space with edge lengths <see cref="Size"/>.</summary>
public sealed class BoxRenderer : Renderer
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    /// <summary>
    /// Faces (in the box's own axes) lying inside a neighbouring box of the same whole, which
    /// nobody can see while <see cref="BuriedIn"/> is shut; the backend may skip them then.
    /// </summary>
    public BoxFaces Buried;

    public Occluder? BuriedIn;

    /// <summary>From the unit box round the origin to the world: size, centre, then the object.</summary>
    public Matrix4x4 BoxToWorld => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Center) * Obj.WorldMatrix;
}

/// <summary>
/// A flat picture in the object's local x-y plane, facing local -z, <see cref="Size"/> wide and
/// high around <see cref="Center"/>. <see cref="Picture"/> names what the backend paints there.
/// </summary>
public sealed class QuadRenderer : Renderer
{
    public Vector3 Center;
    public Vector2 Size = Vector2.One;
    public PictureKey Picture;
    public bool FlipX;
    public bool FlipY;

    /// <summary>Multiplies the material's colour; lets one material serve several tints.</summary>
    public Vector4 Tint = Vector4.One;

    /// <summary>
    /// How far the picture reaches past its own square at each side (local -x, +x, -y, +y, as
    /// shares of its size), carrying on its edge texels: a picture meeting another one round a
    /// fold reaches exactly to the other's plane rather than stopping short of it.
    /// </summary>
    public Vector4 Reach;

    /// <summary>From the unit square round the origin (x-y plane) to the world.</summary>
    public Matrix4x4 PlaneToWorld => Matrix4x4.CreateScale(Size.X, Size.Y, 1f) * Matrix4x4.CreateTranslation(Center) * Obj.WorldMatrix;
}

/// <summary>A polyline of world or local points with a width.</summary>
public sealed class LineRenderer : Renderer
{
    public readonly List<Vector3> Points = [];
    public float Width = 0.1f;
    public bool UseWorldSpace;
    public bool Loop;
}

/// <summary>
/// Names a picture that the backend knows how to paint: a kind ("path", "target", "link", ...)
/// and up to three integers whose meaning belongs to that kind.
/// </summary>
public readonly record struct PictureKey(string Kind, int A = 0, int B = 0, int C = 0)
{
    public bool IsNone => Kind is null;

    private static volatile int _expectedPathSkin = -1;

    /// <summary>
    /// The line style ("path" pictures' B) the coming frames will draw in, once a level has chosen
    /// it (-1 before): the backend may prepare that style's pictures ahead and no other.
    /// </summary>
    public static int ExpectedPathSkin
    {
        get => _expectedPathSkin;
        set => _expectedPathSkin = value;
    }
}

/// <summary>
/// Fills the whole screen behind the scene with its material (the "background" shader: a radial
/// gradient from "_ColorCenter" to "_ColorOuter").
/// </summary>
public sealed class BackgroundRenderer : Renderer
{
}

/// <summary>The six faces of a box, by the axis and side their outward normals point to.</summary>
[Flags]
public enum BoxFaces
{
    kNone = 0,
    kNegX = 1,
    kPosX = 2,
    kNegY = 4,
    kPosY = 8,
    kNegZ = 16,
    kPosZ = 32,
}

/// <summary>The faces of a unit box by axis (0 x, 1 y, 2 z) and side (-1 or 1).</summary>
public static class BoxFace
{
    public static BoxFaces Of(int axis, int side) => (BoxFaces)(1 << (axis * 2 + (side > 0 ? 1 : 0)));

    public static Vector3 Axis(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>Corner <paramref name="i"/> (0 to 7, one bit an axis) of the unit box round the origin.</summary>
    public static Vector3 Corner(int i) => new((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
}

/// <summary>
/// A promise to the backend: this object's box (local <see cref="Center"/>, <see cref="Size"/>)
/// is closed on its <see cref="Solid"/> faces by opaque pictures of its own, for as long as
/// <see cref="IsShut"/> answers yes. Whatever lies wholly beyond one of those faces, seen from
/// the camera, and inside the box's outline on screen cannot show, so the backend may skip it.
/// </summary>
public sealed class Occluder : Component
{
    private static readonly List<Occluder> _all = [];

    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    public BoxFaces Solid;

    /// <summary>Asked once a frame; null means always shut.</summary>
    public Func<bool>? IsShut;

    /// <summary>Every occluder that is active and enabled.</summary>
    public static IReadOnlyList<Occluder> All => _all;

    protected override void OnEnable() => _all.Add(this);

    protected override void OnDisable() => _all.Remove(this);
}
