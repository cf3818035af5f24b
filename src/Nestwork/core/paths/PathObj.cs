using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Platform;
using Nestwork.UI.Sound;
namespace Nestwork.Paths;

/// <summary>
/// The visual of one slot: the shape's picture in the level's line style, turned to the slot's
/// rotation, coloured by solve state, with an optional target marker and rotator overlay.
/// </summary>
public sealed class PathObj : Component
{
    public PathInst Path = null!;

    /// <summary>The picture, on a child object.</summary>
    public QuadRenderer Rend = null!;

    private Vector3 _defaultRot;

    private Vector3 _defaultScale;

    private Quaternion _defaultRotation = Quaternion.Identity;

    public SolveState CurState = SolveState.kUnsolved;

    private double _stateChangeTime = double.NegativeInfinity;

    private TargetPathInd? _tgtInd;

    private PathOverlay? _overlay;

    public bool IsInitialized;

    /// <summary>
    /// How far the picture must reach past each side of its cell (-x, +x, -y, +y of the slot's
    /// own frame, as shares of the cell; less than zero stops short of it) to meet the picture
    /// over the fold there: set for the face cells whose sides lie on the face's outer edge and
    /// for the rims, where two pictures meet round a corner.
    /// </summary>
    public Vector4 FoldReach;

    protected override void Awake()
    {
        Rend = Obj.GetComponentInChildren<QuadRenderer>() ?? new SceneObject("Picture", Obj).AddComponent<QuadRenderer>();
        Rend.Obj.SetActive(false);
        _defaultRot = Obj.LocalEulerAngles;
        _defaultScale = Obj.LocalScale;
        _defaultRotation = Obj.LocalRotation;
        IsInitialized = false;
    }

    public TargetPathInd? TargetInd => _tgtInd;

    public void Init(PathInfo? info, int rot)
    {
        ReturnTargetInd();
        if (info is null)
        {
            // A restored empty slot: nothing to draw.
            Rend.Obj.SetActive(false);
            IsInitialized = false;
            return;
        }
        Rend.Obj.SetActive(true);
        Rend.Picture = info.Sprites[(int)CubeMgr.I.Params.PathSkin];
        Rend.FlipX = info.SpriteOffset.X < 0f;
        Rend.FlipY = info.SpriteOffset.Y < 0f;
        Rend.Material = PathMgr.I.MatPathUnsolved;
        RefreshRotation(rot);
        IsInitialized = true;
    }

    /// <summary>Turns the picture to <paramref name="rot"/> relative to the turns its face object has made.</summary>
    public void RefreshRotation(int rot)
    {
        var rr = Path?.FacePiece?.RuntimeRotation ?? 0;
        var quarterTurns = rr - rot;
        if (Path is not null && PathUtl.IsEdgeIdx(Path.Position))
        {
            // An edge slot lies on the rim, its own up pointing back to the face and its right one
            // step counter-clockwise of the way out; it travels with the face, so only where it
            // is now counts, not how the face has turned.
            var outward = PathUtl.GetPrimaryDir(PathUtl.GetEdgePosFromIdx(Path.Position));
            quarterTurns = (int)outward + 2 - rot;
            // Edge pictures are not square: an odd turn swaps their width and height.
            Obj.LocalScale = Mathk.ModX(quarterTurns, 2) == 1
                ? new Vector3(_defaultScale.Y, _defaultScale.X, _defaultScale.Z)
                : _defaultScale;
        }
        Obj.LocalEulerAngles = _defaultRot + new Vector3(0f, 0f, Mathk.ModX(quarterTurns, 4) * 90f);
        if (FoldReach != Vector4.Zero)
        {
            // The picture turns with the slot; the folds stay where the cell is.
            var turn = Quaternion.Inverse(_defaultRotation) * Obj.LocalRotation;
            Rend.Reach = new Vector4(
                ReachToward(turn, -Vector3.UnitX),
                ReachToward(turn, Vector3.UnitX),
                ReachToward(turn, -Vector3.UnitY),
                ReachToward(turn, Vector3.UnitY));
        }
    }

    /// <summary>The fold reach on the side of the cell that the picture's side <paramref name="local"/> faces after <paramref name="turn"/>.</summary>
    private float ReachToward(Quaternion turn, Vector3 local)
    {
        var d = Vector3.Transform(local, turn);
        return MathF.Abs(d.X) > MathF.Abs(d.Y)
            ? (d.X < 0f ? FoldReach.X : FoldReach.Y)
            : (d.Y < 0f ? FoldReach.Z : FoldReach.W);
    }

    public void SetType(PathType type)
    {
        if (type == PathType.kTapRotate)
        {
            _overlay ??= PathMgr.I.RotatePathOverlayPool.Get(Obj);
            _overlay.AssignToPathObj(this);
            Rend.Enabled = false;
        }
        else
        {
            // A rotator that becomes an ordinary path must not keep the rotator's overlay.
            ReturnOverlay();
            Rend.Enabled = true;
        }
    }

    public void SetIsTarget(bool isTarget)
    {
        if (!isTarget)
        {
            return;
        }
        ReturnTargetInd();
        _tgtInd = PathMgr.I.TargetPathIndPool.Get(Obj);
        _tgtInd.SetParent(this);
        var o = _tgtInd.Obj;
        o.LocalScale = Vector3.One;
        o.LocalPosition = new Vector3(0f, 0f, -0.01f);
        o.LocalRotation = Quaternion.Identity;
        _tgtInd.Rend.Material = PathMgr.I.MatTargetOuter;
    }

    /// <summary>Binds <paramref name="inst"/> to this object both ways and draws it.</summary>
    public void SetPathInst(PathInst inst)
    {
        Path = inst;
        inst.Obj = this;
        Init(inst.Info, inst.Rotation);
        SetType(inst.Type);
        if (inst.IsTargetPath)
        {
            SetIsTarget(true);
        }
    }

    public void SetVisibility(bool visible)
    {
        if (Path?.Info is not null)
        {
            Obj.SetActive(visible);
        }
    }

    /// <summary>Empties the slot and returns its marker and overlay.</summary>
    public void Clear()
    {
        if (Path is not null)
        {
            Path.Info = null;
            Path.InfoId = Mathk.kIndexNone;
            Path.IsTargetPath = false;
            Path.Type = PathType.kNormal;
        }
        Rend.Obj.SetActive(false);
        Rend.Enabled = true;
        ReturnTargetInd();
        ReturnOverlay();
        CurState = SolveState.kUnsolved;
        IsInitialized = false;
    }

    private void ReturnTargetInd()
    {
        if (_tgtInd is not null)
        {
            PathMgr.I.TargetPathIndPool.DisableObj(_tgtInd);
            _tgtInd.Path = null;
            _tgtInd = null;
        }
    }

    private void ReturnOverlay()
    {
        if (_overlay is not null)
        {
            PathMgr.I.RotatePathOverlayPool.DisableObj(_overlay);
            _overlay = null;
        }
    }

    /// <summary>The owning cube's colour blended 60% toward black.</summary>
    public Vector4 GetUnsolvedColor()
    {
        var c = Path.FacePiece.Owner.GetColor();
        var rgb = Vector3.Lerp(new Vector3(c.X, c.Y, c.Z), Vector3.Zero, 0.6f);
        return new Vector4(rgb, c.W);
    }

    public PathOverlay? GetOverlay() => _overlay;

    public void SetState(SolveState state, bool force = false)
    {
        if (state == CurState && !force)
        {
            return;
        }
        var prev = CurState;
        CurState = state;
        var now = Obj.Engine.Clock.Time;
        if (Rend.Obj.ActiveInHierarchy || force)
        {
            var mgr = PathMgr.I;
            if (state == SolveState.kSolved)
            {
                Rend.Material = mgr.MatPathSolved;
                if (_overlay is not null)
                {
                    _overlay.PathRend.Material = mgr.MatPathSolved;
                }
                if (_tgtInd is not null)
                {
                    _tgtInd.Rend.Material = mgr.MatCenter;
                }
                // A move unsolves everything and re-floods in the same frame: only a real change celebrates.
                if (prev != state && GameMgr.I?.CurState == GameState.kPlaying
                    && Math.Abs(_stateChangeTime - now) > 1e-6 && Path?.IsTargetPath == true)
                {
                    CamMgr.ShakeScreen(0.02f, 0.03f);
                    if (AudioMgr.I is { IsDestroyed: false } audio)
                    {
                        audio.PlaySound(SFXType.kTargetFill, 1f, 0f);
                    }
                    mgr.RunTargetParts(this);
                }
            }
            else
            {
                Rend.Material = mgr.MatPathUnsolved;
                if (_overlay is not null)
                {
                    _overlay.PathRend.Material = mgr.MatPathUnsolved;
                }
                if (_tgtInd is not null)
                {
                    _tgtInd.Rend.Material = mgr.MatTargetOuter;
                }
            }
        }
        _stateChangeTime = now;
    }

    public override string ToString() => Path?.ToString() ?? "Blank";
}
