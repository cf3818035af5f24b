using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;
using Nestwork.UI.Toolkit;
namespace Nestwork.Gameplay;

/// <summary>
/// The game camera: an orthographic view down the cube diagonal whose size frames one nested
/// cube at a time, a screen shake, and the full-screen background whose two-colour gradient
/// follows each level's colours. Cubes never move for a zoom; only the camera size changes.
/// </summary>
public sealed class CamMgr : Component
{
    public static CamMgr? I;

    public const float kZoomLen = 0.125f;
    public const float kFadeLen = 1.0f;

    /// <summary>How far the camera stands back along the view diagonal; inside the far clip, beyond the generation clip.</summary>
    public const float kViewDistance = 10f;

    /// <summary>Where the camera looks from: the floor and two back walls of each cube face it.</summary>
    public static readonly Vector3 kViewDir = Vector3.Normalize(new Vector3(1f, -1f, 1f));

    public Camera Cam = null!;

    /// <summary>Shake requests received, whether or not the setting let them move the camera (diagnostics).</summary>
    public int NumShakes;

    public float ScreenShakeSize;
    public float ScreenShakeLen;
    public bool IsZooming;

    /// <summary>The background's renderer; its material is this manager's own copy.</summary>
    public BackgroundRenderer ImgBG = null!;

    private Vector3 _steadyPos;
    private Random _shakeGen = null!;
    private FrameTask? _zoomAnim;
    private Material _bgMat = null!;
    private Vector4 _bgColor;
    private Vector4 _bgColor2;
    private FrameTask? _colorShiftAnim;
    private float _lastBannerInset;

    /// <summary>The material every background copies.</summary>
    public static readonly Material kBackgroundMat = CreateBackgroundMat();

    private static Material CreateBackgroundMat()
    {
        var m = new Material("background", "Background");
        m.SetColor("_ColorCenter", new Vector4(0.2f, 0.22f, 0.35f, 1f));
        m.SetColor("_ColorOuter", new Vector4(0.08f, 0.09f, 0.15f, 1f));
        return m;
    }

    protected override void Awake()
    {
        I = this;
        Cam = Obj.GetComponent<Camera>() ?? Obj.AddComponent<Camera>();
        Cam.MakeMain();
        Cam.NearClip = 0.3f;
        Cam.FarClip = 100f;
        if (Obj.LocalPosition == Vector3.Zero)
        {
            // Looking at the middle of the outermost cube's corner from far enough back.
            Obj.Rotation = EulerMath.LookRotation(kViewDir, Vector3.UnitY);
            Obj.Position = new Vector3(-0.5f, 0.5f, -0.5f) - kViewDir * kViewDistance;
        }
        _steadyPos = Obj.Position;
        _shakeGen = new Random();
        var bgObj = new SceneObject("Background", Obj);
        ImgBG = bgObj.AddComponent<BackgroundRenderer>();
        _bgMat = kBackgroundMat.Clone("Background (level)");
        ImgBG.Material = _bgMat;
        _bgColor = _bgMat.GetColor("_ColorCenter");
        _bgColor2 = _bgMat.GetColor("_ColorOuter");
        MECUtl.RunEmulateUpdate(MyUpdate, this);
        Screen.OnResized += OnScreenResized;
    }

    protected override void OnDestroy()
    {
        Screen.OnResized -= OnScreenResized;
        if (I == this)
        {
            I = null;
        }
    }

    /// <summary>A resized window may change the screen shape class, and with it the framing size.</summary>
    private void OnScreenResized()
    {
        PlayerPrefsMgr.RefreshAspect(Screen.Width, Screen.Height);
        var mgr = CubeMgr.I;
        if (!IsZooming && mgr is not null && !mgr.IsDestroyed && mgr.ZoomLevel >= 0 && mgr.ZoomLevel < mgr.Cubes.Count)
        {
            SnapZoom(mgr.Cubes[mgr.ZoomLevel]);
        }
    }

    private void MyUpdate()
    {
        // A banner coming or going moves the bottom bar, and with it the framing.
        var banner = AdMgr.I is { IsDestroyed: false } ads ? ads.BannerInset() : 0f;
        if (banner != _lastBannerInset)
        {
            _lastBannerInset = banner;
            OnScreenResized();
        }
        if (ScreenShakeLen > 0f)
        {
            var u = (float)_shakeGen.NextDouble();
            var angle = u * MathF.PI;
            var offset = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * ScreenShakeSize * Cam.OrthographicSize;
            // The offset is in screen directions: right and up of the view.
            Obj.Position = _steadyPos + Obj.TransformDirection(offset);
            ScreenShakeLen -= Engine.Current.Clock.DeltaTime;
        }
        else
        {
            Obj.Position = _steadyPos;
        }
    }

    // ---- Zoom ----

    public float GetCamSizeForCube(Cube c)
    {
        var factor = PlayerPrefsMgr.sDeviceAspect == DeviceAspect.kIPhoneX ? 1.85f : 1.5f;
        var scale = c.Obj.LossyScale.Z;
        return MathF.Max(factor * scale, GetBandFitSize(scale));
    }

    /// <summary>
    /// The smallest size at which a cube of world scale <paramref name="scale"/>, seen down its
    /// diagonal and centred on the screen, stays clear of the HUD's top strip and its bottom row
    /// (with any banner under it) and of the window's sides: what a landscape or very tall window
    /// needs beyond the phone framing.
    /// </summary>
    public static float GetBandFitSize(float scale)
    {
        var w = Screen.Width;
        var h = Screen.Height;
        if (w <= 0 || h <= 0)
        {
            return 0f;
        }
        var units = UiEvents.ScaleFactor();
        var banner = AdMgr.I is { IsDestroyed: false } ads ? ads.BannerInset() : 0f;
        // The cube sits on the screen's centre line, so the deeper of the two bars decides.
        var bar = MathF.Max(TargetUI.kStripHeight, InGameUI.kBottomRowHeight + banner) * units;
        var halfH = h * 0.5f - bar;
        var halfW = w * 0.5f;
        if (halfH <= 1f)
        {
            return float.PositiveInfinity;
        }
        // A cube's outline down its diagonal is a hexagon: corners sqrt(2/3) above and below its
        // middle, sides sqrt(1/2) either side.
        var byHeight = kCubeHalfHeight * scale * (h * 0.5f) / halfH;
        var byWidth = kCubeHalfWidth * scale * (h * 0.5f) / halfW;
        return MathF.Max(byHeight, byWidth);
    }

    private static readonly float kCubeHalfHeight = MathF.Sqrt(2f / 3f);
    private static readonly float kCubeHalfWidth = MathF.Sqrt(0.5f);

    public float GetMaxCamSize() => CubeMgr.I.Cubes.Count == 0 ? Cam.OrthographicSize : GetCamSizeForCube(CubeMgr.I.Cubes[0]);

    public float GetMinCamSize() => CubeMgr.I.Cubes.Count == 0 ? Cam.OrthographicSize : GetCamSizeForCube(CubeMgr.I.Cubes[^1]);

    /// <summary>0 frames the innermost outer cube, 1 the outermost.</summary>
    public void SetCamZoomPct(float pct) => Cam.OrthographicSize = Mathk.PowLerp(GetMinCamSize(), GetMaxCamSize(), 1.5f, pct);

    public float GetCamZoomPct() => Mathk.InvPowLerp(GetMinCamSize(), GetMaxCamSize(), 1.5f, Cam.OrthographicSize);

    /// <summary>The outer cube whose framing size is nearest the current size (the first on ties).</summary>
    public int GetClosestZoomLvl()
    {
        var cubes = CubeMgr.I.Cubes;
        var best = 0;
        var bestDiff = float.PositiveInfinity;
        for (var i = 0; i < cubes.Count; i++)
        {
            var diff = MathF.Abs(GetCamSizeForCube(cubes[i]) - Cam.OrthographicSize);
            if (diff < bestDiff)
            {
                bestDiff = diff;
                best = i;
            }
        }
        return best;
    }

    public FrameTask ZoomOnCube(Cube c, bool lookAt, float len = kZoomLen)
    {
        CancelZoom();
        _zoomAnim = StartTask(_ZoomOnCube(c, lookAt, len));
        return _zoomAnim;
    }

    public void CancelZoom()
    {
        _zoomAnim = MECUtl.Kill(_zoomAnim);
        IsZooming = false;
    }

    public void SnapZoom(Cube c) => Cam.OrthographicSize = GetCamSizeForCube(c);

    private IEnumerator<Wait> _ZoomOnCube(Cube c, bool lookAt, float len)
    {
        IsZooming = true;
        if (lookAt)
        {
            Obj.Position = _steadyPos;
            LookAtCenter();
        }
        var start = Cam.OrthographicSize;
        var target = GetCamSizeForCube(c);
        if (MathF.Abs(start - target) <= 1e-5f * MathF.Max(1f, MathF.Abs(target)))
        {
            IsZooming = false;
            yield break;
        }
        var clock = Engine.Current.Clock;
        for (var tw = Tween.Over(clock, len); tw.Next(out var pct);)
        {
            Cam.OrthographicSize = Mathk.PowLerp(start, target, 1.5f, pct);
            yield return Wait.NextFrame;
        }
        Cam.OrthographicSize = target;
        IsZooming = false;
    }

    /// <summary>Turns the camera toward the centre cube (used while zooming between cubes).</summary>
    public void LookAtCenter()
    {
        var ctr = CubeMgr.I?.Centerpiece;
        if (ctr is null || ctr.IsDestroyed)
        {
            return;
        }
        // The middle of the centre cube's corner, which every cube is nested around.
        var middle = ctr.Obj.Position + new Vector3(-0.5f, 0.5f, -0.5f) * ctr.Obj.LossyScale.Z;
        var to = middle - Obj.Position;
        Obj.Rotation = EulerMath.LookRotation(to, Vector3.UnitY);
    }

    // ---- Shake ----

    /// <summary>Shakes the view when the player allows it; a new shake replaces a running one.</summary>
    public static void ShakeScreen(float size, float len)
    {
        if (I is null || I.IsDestroyed)
        {
            return;
        }
        I.NumShakes++;
        if (!PlayerPrefsMgr.sUseScreenShake)
        {
            return;
        }
        I.ScreenShakeSize = size;
        I.ScreenShakeLen = len;
    }

    public Vector3 GetSteadyPos() => _steadyPos;

    /// <summary>Moves the rest position, keeping the camera's current z.</summary>
    public void SetSteadyPos(Vector3 pos)
    {
        _steadyPos = new Vector3(pos.X, pos.Y, Obj.Position.Z);
        Obj.Position = _steadyPos;
    }

    // ---- Background ----

    public void SetBGColor(Vector4 c, Vector4 c2)
    {
        _bgColor = c;
        _bgColor2 = c2;
        _bgMat.SetColor("_ColorCenter", c);
        _bgMat.SetColor("_ColorOuter", c2);
    }

    public Vector4 GetBGColor() => _bgColor;

    public Vector4 GetBGColorOuter() => _bgColor2;

    public void AnimateBGColorFromSolid(Vector4 startColor, Vector4 c1, Vector4 c2)
    {
        _colorShiftAnim = MECUtl.Kill(_colorShiftAnim);
        _colorShiftAnim = StartTask(_AnimateBGColorFromSolid(startColor, c1, c2));
    }

    private IEnumerator<Wait> _AnimateBGColorFromSolid(Vector4 startColor, Vector4 c1, Vector4 c2)
    {
        _bgColor = startColor;
        _bgMat.SetColor("_ColorCenter", startColor);
        _bgMat.SetColor("_ColorOuter", startColor);
        yield return Wait.NextFrame;
        while (GameMgr.I is not null && GameMgr.I.CurState == GameState.kGenerating)
        {
            yield return Wait.NextFrame;
        }
        var clock = Engine.Current.Clock;
        for (var tw = Tween.Over(clock, kFadeLen); tw.Next(out _);)
        {
            // Lerped by seconds, not by share of the fade.
            var t = tw.Elapsed;
            _bgColor = Vector4.Lerp(startColor, c1, t);
            _bgMat.SetColor("_ColorCenter", _bgColor);
            _bgMat.SetColor("_ColorOuter", Vector4.Lerp(startColor, c2, t));
            yield return Wait.NextFrame;
        }
        SetBGColor(c1, c2);
        _colorShiftAnim = null;
    }

    /// <summary>Far clip used while a level is being built, so nothing half-made shows.</summary>
    public void SetGenerationClip(bool generating) => Cam.FarClip = generating ? 1.01f : 100f;
}
