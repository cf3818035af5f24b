using System.Numerics;
using Nestwork.Economy;
using Nestwork.Paths;
using Nestwork.Platform;
using Nestwork.UI.Sound;
namespace Nestwork.CubeModel;

/// <summary>
/// One cube of a level's chain: an outer cube (ids 0, 1, ... from the largest inward) or the
/// centre cube. Holds the neighbour query that links every path slot of a level to its neighbours.
/// </summary>
public class Cube : Component
{
    public const float kPulseLen = 0.755f;

    public int Id;

    public Cube? Parent;

    public Cube? Child;

    public Material MatCube = null!;

    public float Scale = 1f;

    /// <summary>By <see cref="CubeFace"/>.</summary>
    public CubeFacePiece[] Faces = new CubeFacePiece[3];

    protected Vector4 _color = Vector4.One;

    protected bool _isAnimating;

    /// <summary>Set while one of this cube's faces is animating a turn.</summary>
    public bool IsAnim;

    public override string ToString() => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public virtual CubeType GetCubeType() => CubeType.kNum;

    public virtual void SetColor(Vector4 c, float gradDir)
    {
        _color = c;
        MatCube.SetColor("_Color", c);
        MatCube.SetColor("_ColorGrad", Mathk.AddHue(c, 0.1f));
        MatCube.SetFloat("_GradDir", gradDir);
    }

    public Vector4 GetColor() => _color;

    public CubeFacePiece GetFace(CubeFace face) => Faces[(int)face];

    public void SetScale(float sc)
    {
        Scale = sc;
        Obj.LocalScale = new Vector3(sc, sc, sc);
    }

    /// <summary>Every visible slot gets <paramref name="state"/> (not forced). Runs before every move, so it reuses one list.</summary>
    public void MarkAllVisiblePathsSolved(SolveState state)
    {
        _visibleScratch.Clear();
        if (this is CentralCube ctr)
        {
            // All ten centre slots are always visible.
            foreach (var po in ctr.Paths)
            {
                _visibleScratch.Add(po.Path);
            }
        }
        else
        {
            foreach (var f in Faces)
            {
                f.AddVisiblePaths(_visibleScratch);
            }
        }
        foreach (var p in _visibleScratch)
        {
            p.Obj.SetState(state);
        }
    }

    private readonly List<PathInst> _visibleScratch = new(27);

    /// <summary>Starts the solving flood; only the centre cube has sources.</summary>
    public virtual void EvaluatePaths()
    {
    }

    public virtual List<PathInst> GetVisiblePaths()
    {
        var list = new List<PathInst>(27);
        foreach (var f in Faces)
        {
            f.AddVisiblePaths(list);
        }
        return list;
    }

    public virtual List<PathInst> GetAllPaths()
    {
        var list = new List<PathInst>(60);
        foreach (var f in Faces)
        {
            f.AddAllPaths(list);
        }
        return list;
    }

    public virtual List<CubePiece> GetAllPieces() => [.. Faces];

    /// <summary>Empties every slot and unlinks the cube from its neighbours in the chain.</summary>
    public virtual void Clear()
    {
        foreach (var p in GetAllPaths())
        {
            p.Obj.Clear();
        }
        Parent = null;
        Child = null;
    }

    public virtual bool CanRotate() => true;

    public virtual void InitFaceRotation(CubeFace face, bool evaluatePaths, bool isPlayerInput)
    {
    }

    public virtual void SetFaceRotation(CubeFace face, RotDir dir, float pct, bool isPlayerInput)
    {
    }

    public virtual FrameTask? AnimateCompleteFaceRotation(CubeFace face, RotDir dir, bool evaluatePaths, bool isPlayerInput) => null;

    public virtual void CompleteFaceRotation(CubeFace face, RotDir dir, bool evaluatePaths, bool isPlayerInput)
    {
    }

    public virtual FrameTask? AnimateResetFaceRotation(CubeFace face, RotDir dir, bool evaluatePaths, bool isPlayerInput) => null;

    public virtual void ResetFaceRotation(CubeFace face, bool evaluatePaths, bool isPlayerInput)
    {
    }

    /// <summary>A whole quarter turn at once; a locked face is left alone.</summary>
    public virtual void SnapFaceRotation(CubeFace face, RotDir dir, bool isPlayerInput)
    {
    }

    public virtual void SetFaceAdjacentPathVisibility(CubeFace face, bool visible)
    {
    }

    public virtual void SetFaceHiddenPathVisibility(CubeFace face, bool visible)
    {
    }

    public FrameTask AnimateEntry() => StartTask(_AnimateEntry());

    public bool IsAnimating() => _isAnimating;

    protected virtual IEnumerator<Wait> _AnimateEntry()
    {
        _isAnimating = true;
        yield return Wait.NextFrame;
        _isAnimating = false;
    }

    public FrameTask AnimatePulse(float delay) => StartTask(_AnimatePulse(delay));

    private IEnumerator<Wait> _AnimatePulse(float delay)
    {
        yield return Wait.ForSeconds(delay);
        var clock = Obj.Engine.Clock;
        var t = 0f;
        while (t < kPulseLen)
        {
            var s = Scale * WinPulse(t / kPulseLen);
            Obj.LocalScale = new Vector3(s, s, s);
            yield return Wait.NextFrame;
            t += clock.DeltaTime;
        }
        Obj.LocalScale = new Vector3(Scale, Scale, Scale);
    }

    private static float WinPulse(float x) =>
        (AnimCurveMgr.I is { IsDestroyed: false } curves ? curves.CrvWinPulse : AnimCurveMgr.kWinPulse).Evaluate(x);

    /// <summary>
    /// Leaving <paramref name="origPath"/> through its side <paramref name="dir"/> (through a
    /// transition end when <paramref name="transitionDir"/> is set): which slot is entered, from
    /// which of its sides, and which transition position it must offer (only when stepping out
    /// from a smaller cube's edge slot).
    /// </summary>
    public bool GetPathInDir(PathInst origPath, CardinalDir dir, EdgePathPos transitionDir,
        out PathInst? outPath, out CardinalDir outSourceDir, out EdgePathPos outSourceTransition)
    {
        outPath = null;
        outSourceDir = CardinalDir.kNum;
        outSourceTransition = EdgePathPos.kNum;
        var fp = origPath.FacePiece;
        var owner = fp.Owner;
        if (owner != this)
        {
            DebugLog.Log("UH");
        }
        if (dir is < CardinalDir.kUp or >= CardinalDir.kNum)
        {
            return false;
        }
        var idx = origPath.Position;
        if (transitionDir != EdgePathPos.kNum)
        {
            return GetTransitionStep(fp, owner, idx, dir, transitionDir, out outPath, out outSourceDir);
        }
        switch (PathUtl.GetPosType(idx))
        {
            case PathPosType.kFace:
                return GetFaceStep(fp, owner, (FacePathPos)idx, dir, out outPath, out outSourceDir);
            case PathPosType.kEdge:
                return GetEdgeStep(fp, owner, (EdgePathPos)(idx - PathUtl.kEdgeIdxStart), dir, out outPath, out outSourceDir, out outSourceTransition);
            default:
                return GetCenterStep(owner, idx - PathUtl.kCenterIdxStart, dir, out outPath, out outSourceDir);
        }
    }

    private static bool GetFaceStep(CubeFacePiece fp, Cube owner, FacePathPos p, CardinalDir dir, out PathInst? outPath, out CardinalDir outSourceDir)
    {
        outPath = null;
        outSourceDir = CardinalDir.kNum;
        var f = (int)fp.Face;
        if (p < FacePathPos.kTopLeft || f is < 0 or > 2)
        {
            return false;
        }
        var step = CubeNeighbours.kFaceSteps[(f * 12 + (int)p) * 4 + (int)dir];
        switch (step.Kind)
        {
            case CubeNeighbours.FaceStepKind.kSeam:
                outPath = owner.Faces[(int)step.Face].FacePaths[step.Pos].Path;
                break;
            case CubeNeighbours.FaceStepKind.kOwnEdge:
                outPath = fp.EdgePaths[step.Pos].Path;
                break;
            default:
                if (step.Center != CenterPathPos.kNum && owner.Child is CentralCube ctr)
                {
                    outPath = ctr.Paths[(int)step.Center].Path;
                    outSourceDir = step.CenterFrom;
                    return true;
                }
                if (step.Kind != CubeNeighbours.FaceStepKind.kGrid)
                {
                    return false;
                }
                outPath = fp.FacePaths[step.Pos].Path;
                break;
        }
        outSourceDir = step.EnteredFrom;
        return true;
    }

    private static bool GetEdgeStep(CubeFacePiece fp, Cube owner, EdgePathPos e, CardinalDir dir,
        out PathInst? outPath, out CardinalDir outSourceDir, out EdgePathPos outSourceTransition)
    {
        outPath = null;
        outSourceDir = CardinalDir.kNum;
        outSourceTransition = EdgePathPos.kNum;
        var side = PathUtl.GetPrimaryDir(e);
        if (dir == CubeUtl.GetOppositeDir(side))
        {
            outPath = fp.FacePaths[(int)PathUtl.GetComplement(e)].Path;
            outSourceDir = side;
            return true;
        }
        var sec = PathUtl.GetSecondaryDir(e);
        if (dir == CubeUtl.GetOppositeDir(sec))
        {
            outPath = fp.EdgePaths[(int)PathUtl.GetEdgePartner(e)].Path;
            outSourceDir = sec;
            return true;
        }
        if (owner.Parent is not null && dir == side && CubeUtl.IsOuterSide(fp.Face, dir))
        {
            outPath = owner.Parent.Faces[(int)fp.Face].FacePaths[(int)PathUtl.GetComplement(e)].Path;
            outSourceDir = CubeUtl.GetOppositeDir(dir);
            outSourceTransition = PathUtl.GetOppositePos(e);
            return true;
        }
        return false;
    }

    private static bool GetCenterStep(Cube owner, int c, CardinalDir dir, out PathInst? outPath, out CardinalDir outSourceDir)
    {
        outPath = null;
        outSourceDir = CardinalDir.kNum;
        if (owner is not CentralCube ctr || c < 0 || c >= (int)CenterPathPos.kNum)
        {
            return false;
        }
        var step = CubeNeighbours.kCenterSteps[c][(int)dir];
        if (!step.IsValid)
        {
            return false;
        }
        if (step.IsOuter)
        {
            if (ctr.Parent is null)
            {
                return false;
            }
            outPath = ctr.Parent.Faces[(int)step.Face].FacePaths[step.Pos].Path;
        }
        else
        {
            outPath = ctr.Paths[step.Pos].Path;
        }
        outSourceDir = step.EnteredFrom;
        return true;
    }

    /// <summary>A step through a transition end: only inward, from a band slot onto the smaller cube's edge slot.</summary>
    private static bool GetTransitionStep(CubeFacePiece fp, Cube owner, int idx, CardinalDir dir, EdgePathPos transitionDir,
        out PathInst? outPath, out CardinalDir outSourceDir)
    {
        outPath = null;
        outSourceDir = CardinalDir.kNum;
        if (!PathUtl.IsFaceIdx(idx) || idx < 0 || owner.Child is not OuterCube child)
        {
            return false;
        }
        var p = (FacePathPos)idx;
        var e = PathUtl.GetComplement(p);
        if (e == EdgePathPos.kNum || PathUtl.GetPrimaryDir(p) != CubeUtl.GetOppositeDir(dir)
            || !CubeUtl.IsInnerSide(fp.Face, dir) || transitionDir != PathUtl.GetOppositePos(e))
        {
            return false;
        }
        outPath = child.Faces[(int)fp.Face].EdgePaths[(int)e].Path;
        outSourceDir = CubeUtl.GetOppositeDir(dir);
        return true;
    }

    // ---- Solving ----

    /// <summary>
    /// The flood, depth first: marks <paramref name="pInst"/> and every slot joined to it through
    /// mutually open ends, skipping slots on a turning face and rotators that are turning.
    /// </summary>
    public void MarkPathSolved(SolveState solveState, PathInst pInst, CardinalDir sourceDir, EdgePathPos transitionSourceDir, PathSeenSet seenPaths)
    {
        if (pInst.IsCentralSource() || !seenPaths.Add(pInst))
        {
            return;
        }
        pInst.Obj.SetState(solveState);
        for (var d = CardinalDir.kUp; d <= CardinalDir.kLeft; d++)
        {
            if (d == sourceDir)
            {
                continue;
            }
            var access = pInst.GetAccessInDir(d);
            if (access == AccessType.kNone)
            {
                continue;
            }
            var t = access == AccessType.kTransition ? pInst.GetTransitionDir() : EdgePathPos.kNum;
            if (!pInst.GetPathInDir(d, t, out var n, out var s, out var ts) || n is null
                || n.IsCentralSource() || n.Info is null || n.FacePiece.IsRotating)
            {
                continue;
            }
            if (n.IsAccessibleFromSource(s, ts) && n.CanBeAccessed())
            {
                n.FacePiece.Owner.MarkPathSolved(solveState, n, s, ts, seenPaths);
            }
        }
    }
}

/// <summary>
/// The set of slots one flood has reached. Membership is a stamp on the slot, so a flood costs no
/// allocation and no search; the reached slots are also listed in order.
/// </summary>
public sealed class PathSeenSet
{
    private static int sNextStamp;

    private int _stamp;

    public readonly List<PathInst> Paths = [];

    public PathSeenSet() => Clear();

    /// <summary>Starts a new, empty set.</summary>
    public void Clear()
    {
        Paths.Clear();
        _stamp = ++sNextStamp;
        if (_stamp == 0)
        {
            _stamp = ++sNextStamp;
        }
    }

    public bool Contains(PathInst p) => p.FloodStamp == _stamp;

    /// <summary>Adds <paramref name="p"/>; false when it was already in.</summary>
    public bool Add(PathInst p)
    {
        if (p.FloodStamp == _stamp)
        {
            return false;
        }
        p.FloodStamp = _stamp;
        Paths.Add(p);
        return true;
    }

    public int Count => Paths.Count;
}
