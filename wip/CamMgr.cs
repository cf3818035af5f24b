/*
 * Runs two independent frame tasks over plain fields: one moves CamSize towards a size derived
 * from a cube's world scale, the other blends the pair of background colours. Starting either
 * kills its own predecessor first, so two zooms or two fades do not write the same values in turn.
 * The colour task also polls GameMgr's state, so GameMgr.I must be set by then.
 */
namespace Nestwork.Gameplay;

/// <summary>
/// The game camera's zoom and the level background colours. Holds what level generation uses so
/// far; the shake and the pinch zoom are built on it later.
/// </summary>
public sealed class CamMgr : Component
{
    public const float kZoomLen = 0.125f;
    public const float kFadeLen = 1.0f;

    public static CamMgr I = null!;

    /// <summary>The orthographic size of the game camera.</summary>
    public float CamSize = 1.5f;

    public bool IsZooming;

    private Vector4 _bgColor;
    private Vector4 _bgColor2;
    private FrameTask? _zoomAnim;
    private FrameTask? _colorShiftAnim;

    protected override void Awake() => I = this;

    /// <summary>
    /// A cube at world scale 1 gives 1.5, the initial CamSize; at scale 2 it gives 3.
    /// </summary>
    public static float GetCamSizeForCube(Cube c) => 1.5f * c.Obj.LossyScale.Z;

    public void SnapZoom(Cube c) => CamSize = GetCamSizeForCube(c);

    /// <summary>
    /// The lookAt argument has no effect; the returned task lets a caller wait for the zoom.
    /// </summary>
    public FrameTask ZoomOnCube(Cube c, bool lookAt, float len = kZoomLen)
    {
        _ = lookAt;
        _zoomAnim = MECUtl.Kill(_zoomAnim);
        _zoomAnim = Obj.Engine.Tasks.Start(_ZoomOnCube(c, len), Obj, "CamMgr._ZoomOnCube");
        return _zoomAnim;
    }

    private IEnumerator<Wait> _ZoomOnCube(Cube c, float len)
    {
        IsZooming = true;
        var start = CamSize;
        // The target is taken once, so a cube that changes scale during the zoom is not followed.
        var target = GetCamSizeForCube(c);
        if (MathF.Abs(start - target) < 1e-5f)
        {
            IsZooming = false;
            yield break;
        }
        var t0 = Obj.Engine.Clock.Time;
        while (Obj.Engine.Clock.Time - t0 < len)
        {
            CamSize = Mathk.PowLerp(start, target, 1.5f, (float)((Obj.Engine.Clock.Time - t0) / len));
            yield return Wait.NextFrame;
        }
        // The loop ends before its fraction reaches 1, so the exact target is set here.
        CamSize = target;
        IsZooming = false;
    }

    public Vector4 GetBGColor() => _bgColor;

    public Vector4 GetBGColor2() => _bgColor2;

    public void SetBGColor(Vector4 c, Vector4 c2)
    {
        _bgColor = c;
        _bgColor2 = c2;
    }

    public void AnimateBGColorFromSolid(Vector4 startColor, Vector4 c1, Vector4 c2)
    {
        _colorShiftAnim = MECUtl.Kill(_colorShiftAnim);
        _colorShiftAnim = Obj.Engine.Tasks.Start(_AnimateBGColorFromSolid(startColor, c1, c2), Obj, "CamMgr._AnimateBGColorFromSolid");
    }

    private IEnumerator<Wait> _AnimateBGColorFromSolid(Vector4 startColor, Vector4 c1, Vector4 c2)
    {
        // A solid colour holds while the level is built.
        SetBGColor(startColor, startColor);
        // The state is first read a frame later, which leaves the caller time to enter kGenerating
        // after starting this.
        yield return Wait.NextFrame;
        while (GameMgr.I.CurState == GameState.kGenerating)
        {
            yield return Wait.NextFrame;
        }
        // The fade is timed from the end of generation, so a long build does not eat into its one
        // second.
        var t0 = Obj.Engine.Clock.Time;
        while (Obj.Engine.Clock.Time - t0 < kFadeLen)
        {
            var t = (float)(Obj.Engine.Clock.Time - t0) / kFadeLen;
            SetBGColor(Vector4.Lerp(startColor, c1, t), Vector4.Lerp(startColor, c2, t));
            yield return Wait.NextFrame;
        }
        SetBGColor(c1, c2);
    }
}
