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

// Keyboard play: a highlight walks over the framed cube's faces and its rotators; keys turn the
// highlighted face either way or tap the rotator, zoom, open the hint panel and pause. The
// player's turns (by drag or key) are kept per level, so they can be undone and made again.
public sealed partial class GameMgr
{
    /// <summary>The highlight's frame round a rotator, as a share of the rotator's plate cell.</summary>
    public const float kRotatorHighlightSize = 1.3f;

    /// <summary>What the keys act on: one of the framed cube's faces, or a rotator.</summary>
    public readonly record struct KeyTarget(OuterCube? Cube, CubeFace Face, PathOverlay? Rotator);

    private readonly List<KeyTarget> _keyTargets = [];
    private int _keyTargetIdx;
    private int _keyTargetsZoom = -1;
    private QuadRenderer? _highlight;

    /// <summary>Whether the keyboard highlight shows: from the first key of play until the next touch.</summary>
    public bool IsHighlightShown { get; private set; }

    /// <summary>The highlighted face or rotator (a face of no cube when there is none).</summary>
    public KeyTarget HighlightTarget =>
        IsHighlightShown && _keyTargetIdx < _keyTargets.Count ? _keyTargets[_keyTargetIdx] : new KeyTarget(null, CubeFace.kNum, null);

    /// <summary>
    /// The frame picture laid on the highlighted face or round the highlighted rotator (made on
    /// first use). It hangs under its target, so it turns with a turning face.
    /// </summary>
    public QuadRenderer Highlight
    {
        get
        {
            if (_highlight is null || _highlight.IsDestroyed)
            {
                var o = new SceneObject("KeyHighlight", Obj);
                _highlight = o.AddComponent<QuadRenderer>();
                _highlight.Picture = new PictureKey("highlight");
                // Over the path pictures and the rotator plates.
                _highlight.SortingOrder = 10;
                _highlight.Material = new Material("unlit", "KeyHighlight") { Color = new Vector4(1f, 1f, 1f, 0.95f) };
                o.SetActive(false);
            }
            return _highlight;
        }
    }

    // A modifier pressed this frame counts as held, even when it was let go before the frame
    // read the keys (a quick Ctrl+Z).
    private static bool Shift => Input.GetKey(Key.Shift) || Input.GetKeyDown(Key.Shift);

    private static bool Ctrl => Input.GetKey(Key.Ctrl) || Input.GetKeyDown(Key.Ctrl);

    /// <summary>The keys read over tutorial cards and whatever the state: Enter closes a card that holds the puzzle, H presses the hint button, P pauses and resumes as the pause button does.</summary>
    private void MenuKeys(bool dialog)
    {
        _enterTaken = CardKey(dialog);
        // H is the HUD's hint button, which takes clicks over a tutorial card too (one points at it).
        if (Input.GetKeyDown(Key.H) && !dialog && !Ctrl && CurState == GameState.kPlaying && UIMgr.I is { } screens
            && !screens.Hint.IsActive() && !screens.Upg.IsActive() && InGameUI.I is { IsDestroyed: false } hintHud && hintHud.BtnHint.IsInteractable())
        {
            hintHud.OnHintClicked();
        }
        if (!Input.GetKeyDown(Key.P) || dialog || Ctrl)
        {
            return;
        }
        var ui = UIMgr.I;
        var canPause = CurState == GameState.kPlaying && InputBlockingObjs.Count == 0;
        // Resumes from the pause screen itself, not from a screen opened over it.
        var canResume = CurState == GameState.kPaused && (ui is null || !ui.IsSubScreenOpen());
        if ((canPause || canResume) && InGameUI.I is { IsDestroyed: false } hud)
        {
            hud.BtnPause.OnClicked();
        }
    }

    /// <summary>Closes a tutorial card that holds the puzzle on Enter; true when it did (the key then does nothing else).</summary>
    private bool CardKey(bool dialog)
    {
        if (!Input.GetKeyDown(Key.Enter) || dialog || CurState != GameState.kPlaying || InputBlockingObjs.Count == 0)
        {
            return false;
        }
        return TutMgr.I is { IsDestroyed: false } tut && tut.CloseBlockingCard();
    }

    private bool _enterTaken;

    /// <summary>The keys of play, read where touches are (so automation and overlays hold them back too).</summary>
    private void DispatchKeys()
    {
        if (GameInput.GetMouseOrTouchDown())
        {
            // A touch takes over from the keys.
            IsHighlightShown = false;
        }
        var next = Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Down) || (Input.GetKeyDown(Key.Tab) && !Shift);
        var prev = Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up) || (Input.GetKeyDown(Key.Tab) && Shift);
        if (next || prev)
        {
            MoveHighlight(next ? 1 : -1);
        }
        if (Ctrl)
        {
            if (Input.GetKeyDown(Key.Z))
            {
                if (Shift)
                {
                    Redo();
                }
                else
                {
                    Undo();
                }
            }
            else if (Input.GetKeyDown(Key.Y))
            {
                Redo();
            }
            return;
        }
        var enter = Input.GetKeyDown(Key.Enter) && !_enterTaken;
        if (Input.GetKeyDown(Key.E) || (enter && !Shift))
        {
            KeyTurn(RotDir.kCW);
        }
        else if (Input.GetKeyDown(Key.Q) || (enter && Shift))
        {
            KeyTurn(RotDir.kCCW);
        }
        if (Input.GetKeyDown(Key.Plus) || Input.GetKeyDown(Key.PageUp))
        {
            KeyZoom(true);
        }
        else if (Input.GetKeyDown(Key.Minus) || Input.GetKeyDown(Key.PageDown))
        {
            KeyZoom(false);
        }
    }

    /// <summary>Rebuilds the targets when the framed cube changed: its three faces, then its rotators.</summary>
    private void RefreshKeyTargets(bool force = false)
    {
        var cubes = CubeMgr.I;
        if (!force && _keyTargetsZoom == cubes.ZoomLevel && _keyTargets.Count > 0)
        {
            return;
        }
        var wasFace = _keyTargetIdx < _keyTargets.Count ? _keyTargets[_keyTargetIdx].Face : CubeFace.kBot;
        _keyTargets.Clear();
        _keyTargetsZoom = cubes.ZoomLevel;
        if (cubes.ZoomLevel < 0 || cubes.ZoomLevel >= cubes.Cubes.Count)
        {
            return;
        }
        var cube = cubes.Cubes[cubes.ZoomLevel];
        for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
        {
            _keyTargets.Add(new KeyTarget(cube, f, null));
        }
        AddRotators(cube);
        // A rotator on the centre cube is reached from the innermost outer cube.
        if (cubes.ZoomLevel == cubes.Cubes.Count - 1 && cubes.Centerpiece is { IsDestroyed: false } ctr)
        {
            AddRotators(ctr);
        }
        _keyTargetIdx = wasFace == CubeFace.kNum ? 0 : (int)wasFace;
    }

    private void AddRotators(Cube cube)
    {
        foreach (var p in cube.GetVisiblePaths())
        {
            if (p.Type == PathType.kTapRotate && p.Obj?.GetOverlay() is { } ov && ov.Obj.ActiveInHierarchy
                && !_keyTargets.Exists(t => t.Rotator == ov))
            {
                _keyTargets.Add(new KeyTarget(null, CubeFace.kNum, ov));
            }
        }
    }

    /// <summary>Shows the highlight (on the same face as before) or moves it by <paramref name="step"/>.</summary>
    public void MoveHighlight(int step)
    {
        RefreshKeyTargets(force: !IsHighlightShown);
        if (_keyTargets.Count == 0)
        {
            return;
        }
        if (IsHighlightShown)
        {
            _keyTargetIdx = Mathk.ModX(_keyTargetIdx + step, _keyTargets.Count);
        }
        IsHighlightShown = true;
        PlaceHighlight();
    }

    private void KeyTurn(RotDir dir)
    {
        if (!IsHighlightShown)
        {
            // The first key only shows where the keys act.
            MoveHighlight(0);
            return;
        }
        RefreshKeyTargets();
        if (_keyTargetIdx >= _keyTargets.Count || CurInputType != InputType.kNum || !IsInputAllowed())
        {
            return;
        }
        var target = _keyTargets[_keyTargetIdx];
        if (target.Rotator is { } ov)
        {
            if (!ov.IsDestroyed && !ov.IsAnimating() && ov.TgtPath?.Path is { } path)
            {
                ov.OnPressed();
                PlaySound(SFXType.kPressPath);
                TapRotatePath(ov);
            }
            return;
        }
        if (target.Cube is { } cube)
        {
            if (TutMgr.I is { } zoomTut && zoomTut.IsTutActive(TutStep.kZoom))
            {
                // As with a drag: while the zoom card shows, nothing turns.
                return;
            }
            PlayerTurn(cube, target.Face, dir, TurnOrigin.kPlayer);
        }
    }

    private void KeyZoom(bool zoomIn)
    {
        var cubes = CubeMgr.I;
        if (CurInputType == InputType.kSwipe || cubes.Cubes.Count == 0)
        {
            return;
        }
        if (zoomIn)
        {
            cubes.ZoomIn();
        }
        else
        {
            cubes.ZoomOut();
        }
        if (TutMgr.I is { } tut && tut.ShouldHideTut(TutStep.kZoom))
        {
            tut.CompleteStep(TutStep.kZoom);
        }
    }

    /// <summary>Keeps the highlight on its target as the view changes (nothing while it was never shown).</summary>
    private void FollowHighlight()
    {
        if (IsHighlightShown || (_highlight is { IsDestroyed: false } h && h.Obj.ActiveSelf))
        {
            PlaceHighlight();
        }
    }

    /// <summary>Hangs the highlight under its target, just off the surface the camera sees; hides it when there is none.</summary>
    private void PlaceHighlight()
    {
        var quad = Highlight;
        var o = quad.Obj;
        var show = IsHighlightShown && CurState is GameState.kPlaying && CubeMgr.I.Cubes.Count > 0;
        if (show && _keyTargetsZoom != CubeMgr.I.ZoomLevel)
        {
            // Zoomed by the wheel or a hint: the same face of the cube now framed.
            RefreshKeyTargets();
        }
        SceneObject? parent = null;
        var lift = 0f;
        var size = 1f;
        if (show && _keyTargetIdx < _keyTargets.Count)
        {
            var target = _keyTargets[_keyTargetIdx];
            if (target.Rotator is { IsDestroyed: false } ov && ov.Obj.ActiveInHierarchy)
            {
                parent = ov.Obj;
                lift = 0.006f;
                size = kRotatorHighlightSize;
            }
            else if (target.Rotator is not null)
            {
                // The rotator went (a hidden slot, a new level): the faces are still there.
                RefreshKeyTargets(force: true);
            }
            else if (target.Cube is { IsDestroyed: false } cube)
            {
                // The face's path layer: the face's plane, a unit the face's side, the seen side towards -z.
                parent = cube.GetFace(target.Face).WrapperFacePaths;
                lift = (CubeUtl.kDefaultThickness * 0.5f) + 0.006f;
            }
        }
        if (parent is null)
        {
            if (o.ActiveSelf)
            {
                o.SetParent(Obj, keepWorld: false);
                o.SetActive(false);
            }
            return;
        }
        if (o.Parent != parent)
        {
            o.SetParent(parent, keepWorld: false);
            o.LocalRotation = Quaternion.Identity;
            o.LocalScale = Vector3.One;
            o.LocalPosition = new Vector3(0f, 0f, -lift);
            quad.Size = new Vector2(size, size);
        }
        o.SetActive(true);
    }

    // ---- The player's turns, undo and redo ----

    /// <summary>Where a turn of the player comes from: a drag or key, or undoing or redoing one.</summary>
    private enum TurnOrigin
    {
        kPlayer,
        kUndo,
        kRedo,
    }

    /// <summary>
    /// A whole quarter turn of the player, as a drag past half a turn makes it: counted, sounded,
    /// paid and kept for undoing. False when the face cannot turn now.
    /// </summary>
    private bool PlayerTurn(OuterCube cube, CubeFace face, RotDir dir, TurnOrigin origin)
    {
        if (CurInputType != InputType.kNum || !IsInputAllowed())
        {
            return false;
        }
        var fp = cube.GetFace(face);
        if (!cube.CanRotate() || !fp.Save.CanBeRotated)
        {
            RefuseTouch();
            return false;
        }
        if (TutMgr.I is { } swipeTut && swipeTut.ShouldHideTut(TutStep.kSwipe))
        {
            swipeTut.CompleteStep(TutStep.kSwipe);
        }
        cube.InitFaceRotation(face, true, true);
        CamMgr.ShakeScreen(0.01f, 0.02f);
        PlaySound(CubeMgr.I.Params.RotSFX == RotSFXType.kSquishy ? SFXType.kRotateBeginSquishy : SFXType.kRotateBegin);
        Haptics.LightImpact();
        CompletePlayerTurn(cube, face, dir, fp, origin);
        return true;
    }

    /// <summary>The end of a player's turn already begun: counted, completed, paid and kept.</summary>
    private void CompletePlayerTurn(OuterCube cube, CubeFace face, RotDir dir, CubePiece anchor, TurnOrigin origin)
    {
        Data.NumRotations++;
        cube.AnimateCompleteFaceRotation(face, dir, true, true);
        PlaySound(CubeMgr.I.Params.RotSFX == RotSFXType.kSquishy ? SFXType.kRotateEndSquishy : SFXType.kRotateEnd);
        PayRotationRewards(anchor);
        if (Data.CurLvlData is not { } lvl)
        {
            return;
        }
        var turn = new FaceTurn(cube.Id, face, dir);
        switch (origin)
        {
            case TurnOrigin.kPlayer:
                Keep(lvl.UndoTurns ??= [], turn);
                lvl.RedoTurns?.Clear();
                break;
            case TurnOrigin.kUndo:
                Keep(lvl.RedoTurns ??= [], turn.Inverse());
                break;
            case TurnOrigin.kRedo:
                Keep(lvl.UndoTurns ??= [], turn);
                break;
        }
    }

    private static void Keep(List<FaceTurn> list, FaceTurn turn)
    {
        if (list.Count >= LevelSave.kMaxTurnHistory)
        {
            list.RemoveAt(0);
        }
        list.Add(turn);
    }

    /// <summary>Turns back the player's last turn of this level that can still be turned; locked faces are passed over.</summary>
    public void Undo() => Replay(Data.CurLvlData?.UndoTurns, TurnOrigin.kUndo);

    /// <summary>Makes the last undone turn again.</summary>
    public void Redo() => Replay(Data.CurLvlData?.RedoTurns, TurnOrigin.kRedo);

    private void Replay(List<FaceTurn>? list, TurnOrigin origin)
    {
        if (CurInputType != InputType.kNum || !IsInputAllowed())
        {
            return;
        }
        var cubes = CubeMgr.I;
        while (list is { Count: > 0 })
        {
            var t = list[^1];
            if (t.CubeId < 0 || t.CubeId >= cubes.Cubes.Count || !CubeUtl.IsValidFace(t.Face) || t.Dir is not (RotDir.kCW or RotDir.kCCW)
                || !cubes.Cubes[t.CubeId].GetFace(t.Face).Save.CanBeRotated)
            {
                // A face locked since (a hint) stays as it is; its turns are forgotten.
                list.RemoveAt(list.Count - 1);
                continue;
            }
            list.RemoveAt(list.Count - 1);
            var turn = origin == TurnOrigin.kUndo ? t.Inverse() : t;
            PlayerTurn(cubes.Cubes[t.CubeId], turn.Face, turn.Dir, origin);
            SaveMgr.I.MarkDirty();
            return;
        }
        // Nothing to undo or redo.
        PlaySound(SFXType.kInvalidTouch);
    }
}
