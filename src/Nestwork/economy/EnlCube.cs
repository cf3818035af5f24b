using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.Economy;

/// <summary>
/// One of the ending's nested cubes: three walls (floor, left, right) seen from their open
/// corner, so the smaller cubes sitting in front of them stay in sight. Each cube has its own
/// material copy whose shading breathes with the game clock.
/// </summary>
public sealed class EnlCube : Component
{
    /// <summary>The largest cube starts at the child scale to this power (a speck).</summary>
    public const int kStartScaleSmallness = 5;

    /// <summary>Thickness of a wall at unit scale.</summary>
    public const float kWallThickness = 0.04f;

    /// <summary>The material every cube copies when it is created.</summary>
    public static readonly Material kCubeMat = CreateCubeMat();

    public EnlCube? Parent;
    public readonly List<Renderer> Rend = [];
    public float Scale = 1f;
    public bool IsAnimatingScale;
    public bool IsAnimatingPos;
    public Vector4 CurColor = Vector4.One;

    private FrameTask? _scaleAnim;
    private FrameTask? _posAnim;
    private Material _mat = null!;

    public Material Mat => _mat;

    private static Material CreateCubeMat()
    {
        var m = new Material("cube", "EnlCube");
        m.SetColor("_Color", Vector4.One);
        m.SetColor("_ColorGrad", Vector4.One);
        m.SetFloat("_GradDir", 0.125f);
        return m;
    }

    /// <summary>Makes a cube object under <paramref name="parent"/>: three thin wall boxes sharing one material.</summary>
    public static EnlCube Create(SceneObject? parent)
    {
        var root = new SceneObject("EnlCube", parent);
        var t = kWallThickness;
        // The walls lie on the far sides of the unit box, as the game's cubes do: the view looks
        // along (1, -1, 1), so those are the floor (-y) and the walls at +x and +z.
        AddWall(root, "Floor", new Vector3(0f, -0.5f + t * 0.5f, 0f), new Vector3(1f, t, 1f));
        AddWall(root, "Left", new Vector3(0f, 0f, 0.5f - t * 0.5f), new Vector3(1f, 1f, t));
        AddWall(root, "Right", new Vector3(0.5f - t * 0.5f, 0f, 0f), new Vector3(t, 1f, 1f));
        return root.AddComponent<EnlCube>();
    }

    private static void AddWall(SceneObject root, string name, Vector3 center, Vector3 size)
    {
        var box = new SceneObject(name, root).AddComponent<BoxRenderer>();
        box.Center = center;
        box.Size = size;
        box.Material = kCubeMat;
    }

    protected override void Awake()
    {
        var found = new List<BoxRenderer>();
        Obj.GetComponentsInChildren(found);
        Rend.AddRange(found);
        var first = Rend.Count > 0 && Rend[0].Material is { } m ? m : kCubeMat;
        _mat = first.Clone("EnlCube (own)");
        foreach (var r in Rend)
        {
            r.Material = _mat;
        }
        _mat.SetFloat("_RainbowSpeed", 0.05f);
        _mat.SetFloat("_GradIntensity", 1f);
        _mat.SetFloat("_GradSpeed", 1f);
        _mat.SetFloat("_ShadeIntensity", 0.1f);
        _mat.SetFloat("_HueShiftFaces", 0.2f);
        MECUtl.RunEmulateUpdate(MyUpdate, this);
    }

    private void MyUpdate()
    {
        var t = (float)Obj.Engine.Clock.Time;
        _mat.SetFloat("_ShadeIntensity", 0.85f - 0.15f * MathF.Sin(1.7f * t));
        _mat.SetFloat("_GradIntensity", 0.85f + 0.15f * MathF.Sin(1.3f * t + 2f));
    }

    public void Init(EnlCube? parent)
    {
        Parent = parent;
        ResetScale(MathF.Pow(EnlMgr.kChildScale, kStartScaleSmallness));
    }

    public void ResetScale(float biggestScale = 1f)
    {
        if (Parent is not null)
        {
            SetScale(Parent.Scale * EnlMgr.kChildScale);
        }
        else
        {
            SetScale(biggestScale);
        }
    }

    public void SetScale(float sc)
    {
        Scale = sc;
        Obj.LocalScale = new Vector3(sc, sc, sc);
        RefreshPos();
    }

    /// <summary>Each smaller cube sits on the same corner of the next larger, towards the viewer.</summary>
    public void RefreshPos()
    {
        if (Parent is null)
        {
            Obj.LocalPosition = Vector3.Zero;
            return;
        }
        Obj.LocalPosition = Parent.Obj.LocalPosition + new Vector3(-1f, 1f, -1f) * ((Scale + Parent.Scale) * 0.5f * EnlMgr.kChildScale);
    }

    public void SetColor(Vector4 c)
    {
        CurColor = c;
        _mat.SetColor("_Color", c);
        _mat.SetColor("_ColorGrad", c);
    }

    public void LerpToScale(float sc, float len)
    {
        _scaleAnim = MECUtl.Kill(_scaleAnim);
        _scaleAnim = StartTask(_LerpToScale(sc, len));
    }

    private IEnumerator<Wait> _LerpToScale(float sc, float len)
    {
        IsAnimatingScale = true;
        var s0 = Scale;
        var clock = Obj.Engine.Clock;
        var start = clock.Time;
        while (clock.Time - start < len)
        {
            SetScale(Mathk.PowLerp(s0, sc, 1.5f, (float)((clock.Time - start) / len)));
            yield return Wait.NextFrame;
        }
        SetScale(sc);
        IsAnimatingScale = false;
    }

    public void KillAnims()
    {
        _scaleAnim = MECUtl.Kill(_scaleAnim);
        _posAnim = MECUtl.Kill(_posAnim);
        IsAnimatingScale = false;
        IsAnimatingPos = false;
    }
}
