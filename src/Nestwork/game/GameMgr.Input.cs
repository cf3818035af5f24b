using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;
namespace Nestwork.Gameplay;

// Touch gestures: a touch on a piece becomes a tap or, past a small threshold, a swipe that turns
// one of the piece's faces; two fingers (or the mouse wheel) zoom; quick double taps zoom a cube.
public sealed partial class GameMgr
{
    public const float kSwipeThresh = 10f;
    public const float kSwipeMax = 120f;
    public const float kDoubleTapLen = 0.4f;

    /// <summary>Zoom travel of one wheel notch, in cubes; more than half, so a single notch settles on the next cube.</summary>
    public const float kWheelZoomCubes = 0.6f;

    public static readonly Vector2 kLeftSwipeVector = Vector2.Normalize(new Vector2(0.5f, 1f));
    public static readonly Vector2 kRightSwipeVector = Vector2.Normalize(new Vector2(-0.5f, 1f));

    public InputType CurInputType = InputType.kNum;
    public CubePiece? MousePiece;
    public PathOverlay? MousePathOverlay;
    public CubeFace ActiveFace = CubeFace.kNum;
    public RotDir MouseSwipeDir = RotDir.kNum;

    private float _swipePct;
    private Vector2 _mouseStartPos;
    private Vector2 _lastMousePos;

    // No tap before the first one can make it a double tap.
    private double _lastTapReleasedTime = double.NegativeInfinity;
    private bool _lastTapDidAction;

    /// <summary>How far the current swipe has turned its face, 0..1.</summary>
    public float SwipePct => _swipePct;

    private static float Density => PlayerPrefsMgr.sPixelDensity;

    private void DispatchTouches()
    {
        // The wheel over a widget scrolls the widget, and a touch on a widget never turns a face.
        var wheel = UiEvents.WheelClaimed ? 0f : Input.MouseWheel;
        var trackpad = Input.PinchZoom;
        if (Input.TouchCount == 2 && !UiEvents.AnyClaimed)
        {
            Pinch();
            return;
        }
        if (wheel != 0f || trackpad != 0f)
        {
            WheelZoom(wheel, trackpad);
            return;
        }
        if (CurInputType == InputType.kPinch)
        {
            CurInputType = InputType.kNum;
            if (CamMgr.I is { } cam)
            {
                CubeMgr.I.SetZoom(cam.GetClosestZoomLvl(), false);
            }
        }
        if (GameInput.GetMouseOrTouchDown())
        {
            BeginSwipe(GameInput.GetMouseOrTouchPosition());
        }
        else if (GameInput.GetMouseOrTouch())
        {
            UpdateSwipe(GameInput.GetMouseOrTouchPosition());
        }
        else if (GameInput.GetMouseOrTouchUp())
        {
            CompleteSwipe(Input.GetTouch(0).Position);
        }
    }

    // ---- Zoom ----

    private void Pinch()
    {
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        var prev = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
        var cur = Vector2.Distance(t0.Position, t1.Position);
        MoveZoom((prev - cur) / GetMaxPinchSize());
    }

    /// <summary>Wheel notches and trackpad pinches move the same zoom fraction as two fingers.</summary>
    private void WheelZoom(float notches, float pinchScale)
    {
        // The fraction is even in the logarithm of the camera size, one cube per 1 / (cubes − 1).
        var steps = Math.Max(1, CubeMgr.I.Cubes.Count - 1);
        var cubes = notches * kWheelZoomCubes;
        if (pinchScale > -1f)
        {
            cubes += MathF.Log2(1f + pinchScale);
        }
        MoveZoom(-cubes / steps);
    }

    private void MoveZoom(float deltaPct)
    {
        var cam = CamMgr.I;
        if (cam is null || CubeMgr.I.Cubes.Count == 0)
        {
            return;
        }
        if (CurInputType == InputType.kSwipe)
        {
            SpringBack();
        }
        CurInputType = InputType.kPinch;
        if (cam.IsZooming)
        {
            // The settle of the previous pinch or notch would pull the camera back every frame.
            cam.CancelZoom();
        }
        cam.SetCamZoomPct(Math.Clamp(deltaPct + cam.GetCamZoomPct(), 0f, 1f));
        cam.LookAtCenter();
        if (TutMgr.I is { } tut && tut.ShouldHideTut(TutStep.kZoom))
        {
            tut.CompleteStep(TutStep.kZoom);
        }
    }

    // ---- Touch begin, move, release ----

    /// <summary>The zoom card has already been shaken for the swipe in progress.</summary>
    private bool _blockedSwipeShown;

    public void BeginSwipe(Vector2 mousePos)
    {
        _mouseStartPos = mousePos;
        _blockedSwipeShown = false;
        if (CurInputType != InputType.kNum || !IsInputAllowed())
        {
            return;
        }
        var cubes = CubeMgr.I;
        MousePiece = null;
        MousePathOverlay = null;
        if (CamMgr.I is { } cam && cam.Cam.Raycast(mousePos, out var hit))
        {
            var hitObj = hit.Collider.Obj;
            if (hitObj.GetComponent<CubePiece>() is { } piece)
            {
                MousePiece = piece.Owner.Id < cubes.ZoomLevel - 1 ? null : piece;
            }
            else if (hitObj.Parent?.GetComponent<PathOverlay>() is { TgtPath.Path: { } path } overlay)
            {
                MousePathOverlay = overlay;
                MousePiece = path.FacePiece;
                overlay.OnPressed();
                PlaySound(SFXType.kPressPath);
                Haptics.LightImpact();
            }
        }
        if (MousePiece is null)
        {
            return;
        }
        if (MousePiece.Owner is CentralCube ctr && cubes.ZoomLevel == cubes.Cubes.Count - 1 && MousePathOverlay is null)
        {
            MousePiece = null;
            RefuseTouch();
            ctr.AnimateTap();
            return;
        }
        ActiveFace = CubeFace.kNum;
        MouseSwipeDir = RotDir.kNum;
        _lastMousePos = mousePos;
        CurInputType = InputType.kTap;
        if (MousePiece.SharedFaces.Count == 1 && !MousePiece.SharedFaces[0].Save.CanBeRotated && MousePathOverlay is null)
        {
            MousePiece = null;
            RefuseTouch();
        }
    }

    private void RefuseTouch()
    {
        PlaySound(SFXType.kInvalidTouch);
        CamMgr.ShakeScreen(0.01f, 0.04f);
        Haptics.LightImpact();
        _lastTapDidAction = false;
    }

    public void UpdateSwipe(Vector2 mousePos)
    {
        if (MousePiece is null || CurInputType is InputType.kPinch or InputType.kCancelled or InputType.kNum)
        {
            return;
        }
        var cube = MousePiece.Owner;
        if (ActiveFace != CubeFace.kNum && (!IsInputAllowed() || Input.TouchCount > 1))
        {
            CancelSwipe();
            return;
        }
        if (Input.TouchCount > 1)
        {
            // Several fingers report no single position; a face is never chosen from that.
            return;
        }
        var delta = mousePos - _mouseStartPos;
        if (ActiveFace == CubeFace.kNum)
        {
            // A touch that went down before a hint started stays a tap: the hint is turning this cube.
            var thresh = kSwipeThresh * Density;
            if (TutMgr.I is { } zoomTut && zoomTut.IsTutActive(TutStep.kZoom))
            {
                // The card asks for a zoom first: a swipe turns nothing, and the card says so once per swipe.
                if (!_blockedSwipeShown && (MathF.Abs(delta.X) > thresh || MathF.Abs(delta.Y) > thresh))
                {
                    _blockedSwipeShown = true;
                    zoomTut.ShakeStep(TutStep.kZoom);
                }
                return;
            }
            if (!IsInputAllowed())
            {
                return;
            }
            var onLeft = MousePiece.HasSharedFace(CubeFace.kLeft);
            if ((onLeft || MousePiece.HasSharedFace(CubeFace.kRight)) && MathF.Abs(delta.Y) > thresh)
            {
                ActiveFace = onLeft ? CubeFace.kLeft : CubeFace.kRight;
            }
            else if (MousePiece.HasSharedFace(CubeFace.kBot) && MathF.Abs(delta.X) > thresh)
            {
                ActiveFace = CubeFace.kBot;
            }
            else
            {
                return;
            }
            if (!cube.CanRotate() || !cube.GetFace(ActiveFace).Save.CanBeRotated)
            {
                ActiveFace = CubeFace.kNum;
                return;
            }
            if (TutMgr.I is { } swipeTut && swipeTut.ShouldHideTut(TutStep.kSwipe))
            {
                swipeTut.CompleteStep(TutStep.kSwipe);
            }
            _mouseStartPos = mousePos;
            delta = Vector2.Zero;
            cube.InitFaceRotation(ActiveFace, true, true);
            CamMgr.ShakeScreen(0.01f, 0.02f);
            PlaySound(CubeMgr.I.Params.RotSFX == RotSFXType.kSquishy ? SFXType.kRotateBeginSquishy : SFXType.kRotateBegin);
            Haptics.LightImpact();
            CurInputType = InputType.kSwipe;
            MousePathOverlay?.OnReleased();
        }
        var max = GetSwipeMax();
        float c;
        RotDir dir;
        switch (ActiveFace)
        {
            case CubeFace.kRight:
                c = Math.Clamp(Vector2.Dot(delta, kRightSwipeVector) / max, -1f, 1f);
                dir = c > 0f ? RotDir.kCCW : RotDir.kCW;
                break;
            case CubeFace.kLeft:
                c = Math.Clamp(Vector2.Dot(delta, kLeftSwipeVector) / max, -1f, 1f);
                dir = c > 0f ? RotDir.kCW : RotDir.kCCW;
                break;
            default:
                c = Math.Clamp(delta.X / max, -1f, 1f);
                dir = c > 0f ? RotDir.kCCW : RotDir.kCW;
                break;
        }
        MouseSwipeDir = dir;
        _swipePct = MathF.Abs(c);
        cube.SetFaceRotation(ActiveFace, MouseSwipeDir, _swipePct, true);
        _lastMousePos = mousePos;
    }

    /// <summary>The full-turn drag, halved for every level the touched cube lies inside the framed one.</summary>
    public float GetSwipeMax()
    {
        var max = kSwipeMax * Density;
        if (MousePiece is not null)
        {
            var depth = MousePiece.Owner.Id - CubeMgr.I.ZoomLevel;
            if (depth > 0)
            {
                max *= MathF.Pow(0.5f, depth);
            }
        }
        return max;
    }

    /// <summary>Ends the touch; the position is not used.</summary>
    public void CompleteSwipe(Vector2 mousePos)
    {
        _ = mousePos;
        var prevDidAction = _lastTapDidAction;
        _lastTapDidAction = false;
        var cubes = CubeMgr.I;
        var now = Obj.Engine.Clock.Time;
        switch (CurInputType)
        {
            case InputType.kTap:
                if (MousePathOverlay is { } overlay && !overlay.IsAnimating())
                {
                    if (overlay.TgtPath?.Path.Type == PathType.kTapRotate)
                    {
                        TapRotatePath(overlay);
                    }
                    _lastTapDidAction = true;
                }
                else if (now - _lastTapReleasedTime < kDoubleTapLen && !prevDidAction)
                {
                    Haptics.LightImpact();
                    if (MousePiece is null || MousePiece.Owner.Id < cubes.ZoomLevel)
                    {
                        cubes.ZoomOut();
                    }
                    else if (MousePiece.Owner.Id > cubes.ZoomLevel)
                    {
                        cubes.ZoomIn();
                    }
                }
                break;
            case InputType.kSwipe when MouseSwipeDir != RotDir.kNum && MousePiece is not null:
                var cube = MousePiece.Owner;
                var squishy = cubes.Params.RotSFX == RotSFXType.kSquishy;
                if (_swipePct > 0.5f && cube is OuterCube outer)
                {
                    CompletePlayerTurn(outer, ActiveFace, MouseSwipeDir, MousePiece, TurnOrigin.kPlayer);
                }
                else
                {
                    cube.AnimateResetFaceRotation(ActiveFace, MouseSwipeDir, true, true);
                    PlaySound(squishy ? SFXType.kRotateEndSquishy : SFXType.kRotateReset);
                }
                _lastTapDidAction = true;
                break;
        }
        _lastTapReleasedTime = now;
        CurInputType = InputType.kNum;
    }

    private void PayRotationRewards(CubePiece piece)
    {
        if (Hints is not { } hints)
        {
            return;
        }
        var (h, k) = hints.PayPerTrigger(UpgradeType.kHintsPerRotation, UpgradeType.kKnowledgePerRotation);
        if ((h > 0 || k > 0) && CurrencyGainUI.I is { } gain)
        {
            gain.RunCurrencyGain(WorldPosToAnchorPos(piece.Obj.Position), h, k, 1f);
        }
    }

    /// <summary>
    /// A finger lifted while touches were not being handled (an overlay, a dialog, another state)
    /// would leave the gesture waiting for a release that already happened, swallowing the next touch.
    /// </summary>
    private void ForgetLostRelease()
    {
        if (CurInputType is InputType.kNum or InputType.kPinch || GameInput.GetMouseOrTouch())
        {
            return;
        }
        CancelSwipe();
        MousePathOverlay?.OnReleased();
        CurInputType = InputType.kNum;
    }

    /// <summary>A face being dragged springs back and the touch does nothing more until it is lifted.</summary>
    private void CancelSwipe()
    {
        if (CurInputType != InputType.kSwipe)
        {
            return;
        }
        CurInputType = InputType.kCancelled;
        SpringBack();
    }

    private void SpringBack()
    {
        if (MousePiece is not null && ActiveFace != CubeFace.kNum)
        {
            MousePiece.Owner.AnimateResetFaceRotation(ActiveFace, MouseSwipeDir == RotDir.kNum ? RotDir.kCW : MouseSwipeDir, true, true);
        }
    }

    // ---- Rotators ----

    public void TapRotatePath(PathOverlay overlay)
    {
        var path = overlay.TgtPath?.Path;
        if (path is null)
        {
            return;
        }
        path.AddRotation(1, true);
        overlay.AnimateRotation();
        overlay.OnReleased();
        PlaySound(SFXType.kReleasePath);
        var cubes = CubeMgr.I;
        cubes.MarkAllVisiblePathsSolved(SolveState.kUnsolved);
        cubes.EvaluateSolvedState();
        // The slot's new rotation is progress like a face turn.
        SaveMgr.I.MarkDirty();
        StartTask(_WaitForRotatorThenEvaluate(overlay));
    }

    private static IEnumerator<Wait> _WaitForRotatorThenEvaluate(PathOverlay overlay)
    {
        while (!overlay.IsDestroyed && overlay.IsAnimating())
        {
            yield return Wait.NextFrame;
        }
        var cubes = CubeMgr.I;
        cubes.MarkAllVisiblePathsSolved(SolveState.kUnsolved);
        cubes.EvaluateSolvedState();
    }

    private static void PlaySound(SFXType sfx)
    {
        if (AudioMgr.I is { IsDestroyed: false } audio)
        {
            audio.PlaySound(sfx);
        }
    }
}
