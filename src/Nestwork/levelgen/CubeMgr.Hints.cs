using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;
namespace Nestwork.LevelGen;

/// <summary>The kinds of help that act on the cube, weakest first.</summary>
public enum HintKind
{
    kHint = 0,
    kKnowledge = 1,
    kExperience = 2,
    kInsight = 3,
    kJudgment = 4,
    kNum = 5,
}

// Hints on the cube: which face (or rotator) each kind of help fixes, and the frame tasks that
// turn it home with the ordinary face-turn animation. The caller has already paid.
public sealed partial class CubeMgr
{
    /// <summary>Hints asked for while another one runs, applied in order once it is done.</summary>
    private readonly Queue<HintKind> _pendingHints = new();

    private FrameTask? _hintRunner;

    /// <summary>Hints applied so far in this scene (tools and tests).</summary>
    public int NumHintsApplied;

    public bool IsFaceHintable(CubeFacePiece? fp) =>
        fp is not null && fp.Owner is OuterCube && fp.Save.CanBeRotated && fp.Save.Rotation != 0;

    /// <summary>Solved faces qualify; a face another face drives one way does not, since its driver would turn it off again.</summary>
    public bool IsFaceKnowledgable(CubeFacePiece? fp) =>
        fp is not null && fp.Owner is OuterCube && fp.Save.CanBeRotated && !fp.Save.IsOneWayLinkedTo();

    public bool IsHintAvailable() => IsAnyFace(knowledge: false) || FirstUnsolvedRotPath() is not null;

    public bool IsKnowledgeUsable() => IsAnyFace(knowledge: true) || FirstUnsolvedRotPath() is not null;

    private bool IsAnyFace(bool knowledge)
    {
        foreach (var cube in Cubes)
        {
            foreach (var fp in cube.Faces)
            {
                if (knowledge ? IsFaceKnowledgable(fp) : IsFaceHintable(fp))
                {
                    return true;
                }
            }
        }
        return false;
    }

    public static bool IsRotPathSolved(PathInst p)
    {
        var n = p.Info?.NumUniqueRotations ?? 0;
        return n <= 1 || Mathk.ModX(p.Rotation, n) == Mathk.ModX(p.SolvedRotation, n);
    }

    public PathInst? FirstUnsolvedRotPath()
    {
        foreach (var p in _rotPaths)
        {
            if (!IsRotPathSolved(p))
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>
    /// The face a single-face or single-cube hint works on: the first target's face that
    /// qualifies, else the innermost cube's first qualifying face, and so on outward.
    /// </summary>
    public CubeFacePiece? ChooseHintFace(bool knowledge, bool targetsFirst = true)
    {
        if (targetsFirst)
        {
            foreach (var t in TargetPaths)
            {
                var fp = t.FacePiece;
                if (knowledge ? IsFaceKnowledgable(fp) : IsFaceHintable(fp))
                {
                    return fp;
                }
            }
        }
        for (var i = Cubes.Count - 1; i >= 0; i--)
        {
            foreach (var fp in Cubes[i].Faces)
            {
                if (knowledge ? IsFaceKnowledgable(fp) : IsFaceHintable(fp))
                {
                    return fp;
                }
            }
        }
        return null;
    }

    public void ApplyHint() => QueueHint(HintKind.kHint);

    public void ApplyKnowledge() => QueueHint(HintKind.kKnowledge);

    public void ApplyExperience() => QueueHint(HintKind.kExperience);

    public void ApplyInsight() => QueueHint(HintKind.kInsight);

    public void ApplyJudgment() => QueueHint(HintKind.kJudgment);

    /// <summary>
    /// Starts the hint at once, or after the one already running: two hints turning faces of one
    /// cube together would tear it apart.
    /// </summary>
    private void QueueHint(HintKind kind)
    {
        _pendingHints.Enqueue(kind);
        if (_hintRunner is { IsRunning: true })
        {
            return;
        }
        _hintRunner = StartTask(_RunHints());
    }

    private IEnumerator<Wait> _RunHints()
    {
        while (_pendingHints.Count > 0)
        {
            IsAnimating = true;
            // A face the player let go of is still springing back or completing.
            while (IsAnyCubeAnimating())
            {
                yield return Wait.NextFrame;
            }
            if (GameMgr.I is { } game && game.CurState == GameState.kCompleted)
            {
                // A hint still waiting would turn faces of a level that is being celebrated.
                _pendingHints.Clear();
                break;
            }
            var routine = StartHint(_pendingHints.Dequeue());
            if (routine is not null)
            {
                NumHintsApplied++;
                // Stepped from here, so cancelling the runner ends the hint with it.
                while (routine.MoveNext())
                {
                    yield return routine.Current;
                }
            }
        }
        IsAnimating = false;
    }

    /// <summary>The frame task for one hint of this kind, chosen now; null when it has nothing to fix.</summary>
    private IEnumerator<Wait>? StartHint(HintKind kind)
    {
        switch (kind)
        {
            case HintKind.kHint:
                {
                    var optimise = SaveMgr.I.Data.AutoHintOn && IsPassive(PassiveType.kOptimizeHintRotation);
                    var fp = ChooseHintFace(knowledge: false, targetsFirst: !optimise);
                    if (fp is not null)
                    {
                        return _ApplyHint(fp, false, true);
                    }
                    return FirstUnsolvedRotPath() is { } rp ? _ApplyHint(rp, true) : null;
                }
            case HintKind.kKnowledge:
                {
                    var fp = ChooseHintFace(knowledge: true);
                    if (fp is not null)
                    {
                        return _ApplyHint(fp, true, true);
                    }
                    return FirstUnsolvedRotPath() is { } rp ? _ApplyHint(rp, true) : null;
                }
            case HintKind.kExperience:
                return ChooseHintFace(knowledge: false) is { } expFace ? _ApplyExperience(expFace) : null;
            case HintKind.kInsight:
                return ChooseHintFace(knowledge: true) is { } insFace ? _ApplyInsight(insFace) : null;
            case HintKind.kJudgment:
                return _ApplyJudgment();
            default:
                return null;
        }
    }

    private static bool IsPassive(PassiveType pt) => HintMgr.I is { IsDestroyed: false } h && h.IsPassiveUnlocked(pt);

    private static bool IsAutomating => SaveMgr.I.Data.AutoHintOn;

    private static float AutomationSpeedMult => HintMgr.I is { IsDestroyed: false } h ? h.GetAutomationSpeedMult() : 1f;

    private static void PlayHintSound(SFXType sfx)
    {
        if (AudioMgr.I is { IsDestroyed: false } audio)
        {
            audio.PlaySound(sfx);
        }
    }

    /// <summary>Frames cube <paramref name="target"/> (moving from the framed cube to <paramref name="distanceFrom"/>'s distance).</summary>
    private IEnumerator<Wait> _FrameCube(int target, int distanceFrom)
    {
        PlayHintSound(SFXType.kZoom);
        var len = Math.Abs(ZoomLevel - distanceFrom) * 0.25f / AutomationSpeedMult;
        if (CamMgr.I is { IsDestroyed: false } cam && target >= 0 && target < Cubes.Count)
        {
            yield return Wait.ForTask(cam.ZoomOnCube(Cubes[target], true, len));
        }
        ZoomLevel = target;
    }

    /// <summary>Turns face <paramref name="fp"/> until it stands as generated; with <paramref name="lockSide"/> it is then locked.</summary>
    public IEnumerator<Wait> _ApplyHint(CubeFacePiece fp, bool lockSide, bool isIndependent)
    {
        if (isIndependent)
        {
            IsAnimating = true;
        }
        var cube = (OuterCube)fp.Owner;
        if (ZoomLevel != cube.Id)
        {
            var frame = _FrameCube(cube.Id, cube.Id);
            while (frame.MoveNext())
            {
                yield return frame.Current;
            }
        }
        yield return Wait.NextFrame;

        // One turn back is shorter than three forward.
        var dir = IsPassive(PassiveType.kOptimizeHintRotation) && fp.Save.Rotation == 1 ? RotDir.kCCW : RotDir.kCW;
        var isFirst = true;
        while (true)
        {
            if (fp.Save.Rotation == 0)
            {
                if (lockSide)
                {
                    CamMgr.ShakeScreen(0.02f, 0.04f);
                    fp.LockSide(false);
                    PlayHintSound(SFXType.kInvalidTouch);
                }
                OnHintStateChanged.Raise();
                yield return Wait.ForSeconds(0.1);
                if (isIndependent)
                {
                    IsAnimating = false;
                }
                yield break;
            }
            // Whatever else moved this cube (a linked partner, a released drag) finishes first.
            while (cube.IsAnim || Array.Exists(cube.Faces, static f => f.IsRotating))
            {
                yield return Wait.NextFrame;
            }
            PlayHintSound(RotSFX == RotSFXType.kSquishy ? SFXType.kRotateEndSquishy : SFXType.kRotateEnd);
            cube.InitFaceRotation(fp.Face, true, true);
            if (IsAutomating)
            {
                PayAutomatedRotationRewards(fp);
                if (!isFirst)
                {
                    HintMgr.I?.AddCurrency(CurrencyType.kHint, -1f);
                }
            }
            if (cube.AnimateCompleteFaceRotation(fp.Face, dir, true, true) is { } turn)
            {
                yield return Wait.ForTask(turn);
            }
            isFirst = false;
            if (IsAutomating)
            {
                yield return Wait.ForSeconds(0.25 / AutomationSpeedMult);
            }
        }
    }

    private static void PayAutomatedRotationRewards(CubeFacePiece fp)
    {
        if (!IsPassive(PassiveType.kRotationAutomationRewards) || HintMgr.I is not { } hints)
        {
            return;
        }
        var h = hints.GetUpgradeIntAmt(UpgradeType.kHintsPerRotation);
        var k = hints.GetUpgradeIntAmt(UpgradeType.kKnowledgePerRotation);
        if (h > 0)
        {
            hints.AddCurrency(CurrencyType.kHint, h);
        }
        if (k > 0)
        {
            hints.AddCurrency(CurrencyType.kKnowledge, k);
        }
        if (CurrencyGainUI.I is { } gain && fp.GetOutermostCorner() is { } corner)
        {
            gain.RunCurrencyGain(GameMgr.WorldPosToAnchorPos(corner.Obj.Position), h, k, 1f);
        }
    }

    /// <summary>Taps rotator <paramref name="rotPath"/> until it stands as generated.</summary>
    public IEnumerator<Wait> _ApplyHint(PathInst rotPath, bool isIndependent)
    {
        if (isIndependent)
        {
            IsAnimating = true;
        }
        if (ZoomLevel != rotPath.OwnerId)
        {
            // A rotator on the centre cube is seen from the innermost outer cube.
            var frame = _FrameCube(Math.Min(rotPath.OwnerId, Cubes.Count - 1), rotPath.OwnerId);
            while (frame.MoveNext())
            {
                yield return frame.Current;
            }
        }
        yield return Wait.NextFrame;

        var isFirst = true;
        while (true)
        {
            if (IsRotPathSolved(rotPath))
            {
                GameMgr.I.LastHintTime = Obj.Engine.Clock.Time;
                if (isIndependent)
                {
                    IsAnimating = false;
                }
                yield break;
            }
            if (rotPath.Obj?.GetOverlay() is { IsDestroyed: false } overlay)
            {
                GameMgr.I.TapRotatePath(overlay);
                while (!overlay.IsDestroyed && overlay.IsAnimating())
                {
                    yield return Wait.NextFrame;
                }
            }
            else
            {
                // No overlay to tap (never on a shown level): turn the slot itself so the hint still ends.
                rotPath.AddRotation(1, true);
                MarkAllVisiblePathsSolved(SolveState.kUnsolved);
                EvaluateSolvedState();
            }
            if (IsAutomating)
            {
                if (!isFirst)
                {
                    HintMgr.I?.AddCurrency(CurrencyType.kHint, -1f);
                }
                yield return Wait.ForSeconds(0.25 / AutomationSpeedMult);
            }
            isFirst = false;
        }
    }

    /// <summary>Solves the three faces of <paramref name="fp"/>'s cube.</summary>
    public IEnumerator<Wait> _ApplyExperience(CubeFacePiece fp) => _ApplyCube(fp, knowledge: false);

    /// <summary>Solves and locks the three faces of <paramref name="fp"/>'s cube.</summary>
    public IEnumerator<Wait> _ApplyInsight(CubeFacePiece fp) => _ApplyCube(fp, knowledge: true);

    private IEnumerator<Wait> _ApplyCube(CubeFacePiece fp, bool knowledge)
    {
        IsAnimating = true;
        var cube = fp.Owner;
        for (var j = 0; j < 3; j++)
        {
            var face = cube.Faces[j];
            if (knowledge ? IsFaceKnowledgable(face) : IsFaceHintable(face))
            {
                var hint = _ApplyHint(face, knowledge, false);
                while (hint.MoveNext())
                {
                    yield return hint.Current;
                }
            }
        }
        IsAnimating = false;
    }

    /// <summary>Solves every face that knowledge may touch, innermost cube first; no locking, no rotators.</summary>
    public IEnumerator<Wait> _ApplyJudgment()
    {
        IsAnimating = true;
        for (var i = Cubes.Count - 1; i >= 0; i--)
        {
            for (var j = 0; j < 3; j++)
            {
                var face = Cubes[i].Faces[j];
                if (IsFaceKnowledgable(face))
                {
                    var hint = _ApplyHint(face, false, false);
                    while (hint.MoveNext())
                    {
                        yield return hint.Current;
                    }
                }
            }
        }
        IsAnimating = false;
    }

    /// <summary>A level change abandons the hints in flight, so nothing waits on them forever.</summary>
    private void CancelHints()
    {
        _pendingHints.Clear();
        _hintRunner = MECUtl.Kill(_hintRunner);
        IsAnimating = false;
    }
}
