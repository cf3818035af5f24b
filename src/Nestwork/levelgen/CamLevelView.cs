namespace Nestwork.LevelGen;

/// <summary>
/// What the level needs of the camera manager: the framed size and the background colours with
/// their fade. Kept on a small component beside <see cref="CamMgr"/> and reached through these
/// extension calls, so callers read as calls on the camera manager itself.
/// </summary>
public sealed class CamLevelView : Component
{
    public const float kZoomLen = 0.125f;
    public const float kFadeLen = 1.0f;

    /// <summary>The orthographic size of the game camera.</summary>
    public float CamSize = 1.5f;

    public bool IsZooming;

    public Vector4 BgColor;
    public Vector4 BgColor2;

    /// <summary>The colour the last background animation started from.</summary>
    public Vector4 BgStartColor;

    internal FrameTask? ZoomAnim;
    internal FrameTask? ColorShiftAnim;

    public static float GetCamSizeForCube(Cube c) => 1.5f * c.Scale;

    internal IEnumerator<Wait> _ZoomOnCube(Cube c, float len)
    {
        IsZooming = true;
        var start = CamSize;
        var target = GetCamSizeForCube(c);
        if (MathF.Abs(start - target) < 1e-5f)
        {
            IsZooming = false;
            yield break;
        }
        var clock = Obj.Engine.Clock;
        var t0 = clock.Time;
        while (clock.Time - t0 < len)
        {
            CamSize = Mathk.PowLerp(start, target, 1.5f, (float)((clock.Time - t0) / len));
            yield return Wait.NextFrame;
        }
        CamSize = target;
        IsZooming = false;
    }

    internal IEnumerator<Wait> _AnimateBGColorFromSolid(Vector4 startColor, Vector4 c1, Vector4 c2)
    {
        // A solid colour holds while the level is built.
        BgStartColor = startColor;
        BgColor = startColor;
        BgColor2 = startColor;
        yield return Wait.NextFrame;
        while (GameMgr.I is { CurState: GameState.kGenerating })
        {
            yield return Wait.NextFrame;
        }
        var clock = Obj.Engine.Clock;
        var t0 = clock.Time;
        while (clock.Time - t0 < kFadeLen)
        {
            var t = (float)(clock.Time - t0) / kFadeLen;
            BgColor = Vector4.Lerp(startColor, c1, t);
            BgColor2 = Vector4.Lerp(startColor, c2, t);
            yield return Wait.NextFrame;
        }
        BgColor = c1;
        BgColor2 = c2;
    }
}

/// <summary>The camera calls of level generation and framing; without a camera manager (tools) they do nothing.</summary>
public static class CamMgrLevelCalls
{
    public static CamLevelView? GetLevelView(this CamMgr? cam)
    {
        if (cam is null || cam.IsDestroyed)
        {
            return null;
        }
        return cam.Obj.GetComponent<CamLevelView>() ?? cam.Obj.AddComponent<CamLevelView>();
    }

    public static void SnapZoom(this CamMgr? cam, Cube c)
    {
        if (cam.GetLevelView() is { } v)
        {
            v.ZoomAnim = MECUtl.Kill(v.ZoomAnim);
            v.CamSize = CamLevelView.GetCamSizeForCube(c);
        }
    }

    /// <summary>Starts a zoom to <paramref name="c"/>; the handle ends when the zoom has (at once without a camera).</summary>
    public static FrameTask? ZoomOnCube(this CamMgr? cam, Cube c, bool lookAt, float len = CamLevelView.kZoomLen)
    {
        _ = lookAt;
        if (cam.GetLevelView() is not { } v)
        {
            return null;
        }
        v.ZoomAnim = MECUtl.Kill(v.ZoomAnim);
        v.ZoomAnim = v.Obj.Engine.Tasks.Start(v._ZoomOnCube(c, len), v.Obj, "CamMgr._ZoomOnCube");
        return v.ZoomAnim;
    }

    public static void AnimateBGColorFromSolid(this CamMgr? cam, Vector4 startColor, Vector4 c1, Vector4 c2)
    {
        if (cam.GetLevelView() is { } v)
        {
            v.ColorShiftAnim = MECUtl.Kill(v.ColorShiftAnim);
            v.ColorShiftAnim = v.Obj.Engine.Tasks.Start(v._AnimateBGColorFromSolid(startColor, c1, c2), v.Obj, "CamMgr._AnimateBGColorFromSolid");
        }
    }
}
