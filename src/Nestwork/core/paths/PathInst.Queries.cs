using Nestwork.CubeModel;
using Nestwork.Economy;
namespace Nestwork.Paths;

public enum SolveState
{
    kUnsolved = 0,
    kSolved = 1,
}

// The runtime side of a slot: its links to piece and visual, and the queries solving is built on.
public sealed partial class PathInst
{
    /// <summary>The face piece the slot belongs to; for a centre slot, the centre cube's kBot face piece.</summary>
    public CubeFacePiece FacePiece = null!;

    public PathInfo? Info;

    public PathObj Obj = null!;

    /// <summary>Stamp of the last solving flood that reached this slot (the flood's seen set).</summary>
    internal int FloodStamp;

    /// <summary>For the save file's reader, which fills the saved fields itself.</summary>
    public PathInst()
    {
    }

    public PathInst(CubeFacePiece face, int pos)
    {
        FacePiece = face;
        OwnerId = face.Owner.Id;
        Face = face.Face;
        Position = pos;
    }

    public void SetConfig(PathInfo info, int rot)
    {
        Info = info;
        InfoId = info.Id;
        Rotation = Mathk.ModX(rot, 4);
        SolvedRotation = Rotation;
        Obj?.Init(info, Rotation);
    }

    public void SetConfig(PathConfig cfg) => SetConfig(cfg.Info, cfg.Rot);

    public void SetType(PathType pt)
    {
        Type = pt;
        Obj?.SetType(pt);
    }

    public void SetIsTarget(bool isTarg)
    {
        IsTargetPath = isTarg;
        Obj?.SetIsTarget(isTarg);
    }

    public bool IsTarget() => IsTargetPath;

    public bool IsEmpty() => Info is null;

    public void AddRotation(int toAdd, bool applyToObj)
    {
        Rotation = Mathk.ModX(Rotation + toAdd, 4);
        if (applyToObj)
        {
            Obj?.RefreshRotation(Rotation);
        }
    }

    public AccessType GetAccessInDir(CardinalDir dir) => Info is null ? AccessType.kNone : Info.GetAccess(dir, Rotation);

    public EdgePathPos GetTransitionDir() => Info is null ? EdgePathPos.kNum : Info.GetTransitionDir(Rotation);

    public bool IsCentralSource() => Position == PathUtl.kCenterpieceIdx;

    /// <summary>Whether the slot takes an entry from its side <paramref name="sourceDir"/>, through a transition when one is given.</summary>
    public bool IsAccessibleFromSource(CardinalDir sourceDir, EdgePathPos transitionSourceDir)
    {
        if (IsCentralSource())
        {
            return true;
        }
        if (Info is null)
        {
            return false;
        }
        if (transitionSourceDir != EdgePathPos.kNum)
        {
            return GetTransitionDir() == transitionSourceDir;
        }
        return GetAccessInDir(sourceDir) == AccessType.kNormal;
    }

    /// <summary>False while the slot's rotator overlay is turning: a rotator mid-turn breaks the flood.</summary>
    public bool CanBeAccessed()
    {
        var overlay = Obj?.GetOverlay();
        return overlay is null || !overlay.IsAnimating();
    }

    public bool IsVisible()
    {
        var face = (int)Face;
        switch (PathUtl.GetPosType(Position))
        {
            case PathPosType.kFace:
                return face is >= 0 and < 3 && PathUtl.kFacePathVisibility[face][Position];
            case PathPosType.kEdge:
                return face is >= 0 and < 3 && PathUtl.kEdgePathVisibility[face][Position - PathUtl.kEdgeIdxStart];
            default:
                return true;
        }
    }

    public bool GetPathInDir(CardinalDir dir, EdgePathPos transitionDir, out PathInst? path, out CardinalDir sourceDir, out EdgePathPos sourceTransition) =>
        FacePiece.Owner.GetPathInDir(this, dir, transitionDir, out path, out sourceDir, out sourceTransition);

    public string GetAccessibilityString()
    {
        if (Info is null)
        {
            return "[]";
        }
        var sb = new System.Text.StringBuilder("[");
        for (var d = CardinalDir.kUp; d <= CardinalDir.kLeft; d++)
        {
            switch (GetAccessInDir(d))
            {
                case AccessType.kTransition:
                    sb.Append(" ^^").Append(d).Append("^^ ");
                    break;
                case AccessType.kNormal:
                    sb.Append(' ').Append(d).Append(' ');
                    break;
            }
        }
        return sb.Append(']').ToString();
    }

    public override string ToString()
    {
        var owner = FacePiece?.Owner is { } c ? c.ToString() : OwnerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var pos = PathUtl.GetPosType(Position) switch
        {
            PathPosType.kFace => "Face." + PathUtl.GetFacePosFromIdx(Position),
            PathPosType.kEdge => "Edge." + PathUtl.GetEdgePosFromIdx(Position),
            _ => "Center." + PathUtl.GetCenterPosFromIdx(Position),
        };
        return $"{owner}.{Face}.{pos}: {GetAccessibilityString()}";
    }
}
