using System.Numerics;
using Nestwork.LevelGen;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Paths;

/// <summary>The pressable plate over a tap rotator; it draws the shape itself and spins when tapped.</summary>
public sealed class PathOverlay : Component
{
    public const float kRotLen = 0.15f;

    public PathObj? TgtPath;

    /// <summary>The pressable backing plate (with its collider).</summary>
    public QuadRenderer BackingRend = null!;

    /// <summary>A second picture of the shape.</summary>
    public QuadRenderer PathRend = null!;

    private Material _backingMat = null!;

    private Vector4 _backingColor = Vector4.One;

    private bool _isAnimating;

    private FrameTask? _anim;

    /// <summary>Wires the two pictures (the template creates them first) and copies the backing material.</summary>
    public void SetUp(QuadRenderer backing, QuadRenderer path)
    {
        BackingRend = backing;
        PathRend = path;
        _backingMat = (backing.Material ?? new Material("unlit", "RotatorBacking")).Clone();
        BackingRend.Material = _backingMat;
    }

    public Vector4 BackingColor => _backingColor;

    public void AssignToPathObj(PathObj path)
    {
        TgtPath = path;
        var o = Obj;
        o.SetParent(path.Obj, keepWorld: false);
        o.LocalRotation = Quaternion.Identity;
        o.LocalScale = Vector3.One;
        o.LocalPosition = Vector3.Zero;
        _anim = MECUtl.Kill(_anim);
        _isAnimating = false;
        var info = path.Path?.Info;
        if (info is not null)
        {
            PathRend.Picture = info.Sprites[(int)CubeMgr.I.PathSkin];
            PathRend.FlipX = info.SpriteOffset.X < 0f;
            PathRend.FlipY = info.SpriteOffset.Y < 0f;
        }
        PathRend.Material = PathMgr.I.MatPathUnsolved;
        SetBackingColor(CubeMgr.I.RotatorColor);
    }

    public void SetBackingColor(Vector4 c)
    {
        _backingColor = c;
        _backingMat.SetColor("_Color", c);
    }

    public void OnPressed()
    {
        var c = _backingColor;
        _backingMat.SetColor("_Color", new Vector4(Vector3.Lerp(new Vector3(c.X, c.Y, c.Z), Vector3.Zero, 0.25f), c.W));
    }

    public void OnReleased() => _backingMat.SetColor("_Color", _backingColor);

    public FrameTask AnimateRotation()
    {
        _anim = MECUtl.Kill(_anim);
        _anim = StartTask(_AnimateRotation());
        return _anim;
    }

    /// <summary>
    /// The slot's rotation has already advanced a clockwise step with its picture, so starting a
    /// quarter back and unwinding shows the turn from the old orientation to the new one.
    /// </summary>
    private IEnumerator<Wait> _AnimateRotation()
    {
        _isAnimating = true;
        var clock = Obj.Engine.Clock;
        var t = 0f;
        while (t < kRotLen)
        {
            Obj.LocalEulerAngles = new Vector3(0f, 0f, (1f - t / kRotLen) * 90f);
            PathRend.Material = PathMgr.I.MatPathUnsolved;
            yield return Wait.NextFrame;
            t += clock.DeltaTime;
        }
        Obj.LocalEulerAngles = Vector3.Zero;
        _isAnimating = false;
        _anim = null;
    }

    public bool IsAnimating() => _isAnimating;
}
