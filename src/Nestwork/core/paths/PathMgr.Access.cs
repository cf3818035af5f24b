/*
 * Answers in two stages which shapes and rotations a slot can take. GetAccessInfo works from
 * topology alone: it probes the slot's four sides, notes what kind of link each one has, and lists
 * the catalogue entries whose openings all have a matching link. GetAllValidPathConfigs then
 * narrows a copy of that list by the shapes now standing in neighbouring slots and by the caller's
 * demands. The first stage is shared through static arrays, so its results must be treated as
 * read-only. Cubes must be linked as parent and child, and neighbouring slots bound to their
 * visuals, before the second stage runs.
 */
using Nestwork.CubeModel;
using Nestwork.Economy;
namespace Nestwork.Paths;

// Which shapes fit which slot. Computed once per slot role and kept for the life of the program:
// the catalogue and the cube topology never change.
public sealed partial class PathMgr
{
    /// <summary>
    /// The four outer-cube arrays hold one entry per face and position, split by whether the cube
    /// has a parent and whether its child is the centre. A null entry has not been asked for yet.
    /// </summary>
    public static readonly PathAccessInfo?[] OutermostAndInnermostAccessInfo = new PathAccessInfo?[3 * PathUtl.kMaxOuterCubeIdx];
    public static readonly PathAccessInfo?[] OutermostAccessInfo = new PathAccessInfo?[3 * PathUtl.kMaxOuterCubeIdx];
    public static readonly PathAccessInfo?[] OuterCubeAccessInfo = new PathAccessInfo?[3 * PathUtl.kMaxOuterCubeIdx];
    public static readonly PathAccessInfo?[] InnermostOuterCubeAccessInfo = new PathAccessInfo?[3 * PathUtl.kMaxOuterCubeIdx];
    public static readonly PathAccessInfo?[] CentralCubeAccessInfo = new PathAccessInfo?[(int)CenterPathPos.kNum];

    /// <summary>The cache array and entry of a slot's role; null when the cube is not yet wired into a chain.</summary>
    private static PathAccessInfo?[]? GetCache(PathInst path, out int idx)
    {
        var cube = path.FacePiece.Owner;
        if (cube is CentralCube)
        {
            // The centre cube's slots are numbered from kCenterIdxStart, so the subtraction makes
            // the first of them entry 0; the face plays no part.
            idx = path.Position - PathUtl.kCenterIdxStart;
            return CentralCubeAccessInfo;
        }
        // Each face takes a block of kMaxOuterCubeIdx entries: position 4 on face 1 lands at
        // kMaxOuterCubeIdx + 4. The three blocks allocated cover face values 0 to 2.
        idx = (int)path.Face * PathUtl.kMaxOuterCubeIdx + path.Position;
        return (cube.Parent, cube.Child) switch
        {
            (null, CentralCube) => OutermostAndInnermostAccessInfo,
            (null, OuterCube) => OutermostAccessInfo,
            (not null, OuterCube) => OuterCubeAccessInfo,
            (not null, CentralCube) => InnermostOuterCubeAccessInfo,
            _ => null,
        };
    }

    /// <summary>
    /// The first slot asked for in a role computes the entry, and later slots with the same role,
    /// face and position get that same object. A cube without a child has no cache, so its answer
    /// is computed afresh on each call and not kept under a wrong role.
    /// </summary>
    public static PathAccessInfo GetAccessInfo(PathInst path)
    {
        var cache = GetCache(path, out var idx);
        if (cache is not null && idx >= 0 && idx < cache.Length && cache[idx] is { } cached)
        {
            return cached;
        }
        var info = new PathAccessInfo();
        if (cache is not null && idx >= 0 && idx < cache.Length)
        {
            cache[idx] = info;
        }
        ComputeAccessInfo(path, info);
        return info;
    }

    private static void ComputeAccessInfo(PathInst path, PathAccessInfo info)
    {
        var cube = path.FacePiece.Owner;
        var kind = PathUtl.GetPosType(path.Position);
        // Only a face slot with another outer cube nested inside can drop through to that cube;
        // the side used for the drop follows from the slot's position.
        if (cube.Child is OuterCube && kind == PathPosType.kFace)
        {
            var e = PathUtl.GetComplement((FacePathPos)path.Position);
            if (e != EdgePathPos.kNum)
            {
                info.PathTransition = PathUtl.GetOppositePos(e);
                info.TransitionCardinal = PathUtl.GetPrimaryDir(info.PathTransition);
            }
        }
        for (var d = CardinalDir.kUp; d <= CardinalDir.kLeft; d++)
        {
            ref var da = ref info.DirAccess[(int)d];
            PathInst? n;
            // The transition side is tested only through its transition, so an ordinary link in
            // that direction is not considered.
            if (d == info.TransitionCardinal)
            {
                if (path.GetPathInDir(d, info.PathTransition, out n, out _, out _) && n is not null)
                {
                    da.DirAccess = AccessType.kTransition;
                    da.JumpAccess = AccessJumpType.kInner;
                }
                else
                {
                    // Clearing the neighbour sends the FaceAccess test below down its null branch.
                    n = null;
                }
            }
            else if (path.GetPathInDir(d, EdgePathPos.kNum, out n, out _, out _) && n is not null)
            {
                da.DirAccess = AccessType.kNormal;
                da.JumpAccess = GetJump(path, n);
            }
            else
            {
                n = null;
            }
            // A link with the central source at either end counts as same-face whatever the Face
            // values say. A side without a neighbour is marked kDiffFace.
            da.FaceAccess = n is null || (!path.IsCentralSource() && !n.IsCentralSource() && n.Face != path.Face)
                ? AccessFaceType.kDiffFace
                : AccessFaceType.kSameFace;
        }
        foreach (var shape in AllPathInfo)
        {
            if (shape is null)
            {
                continue;
            }
            // Stopping at NumUniqueRotations keeps turns that look alike from being listed twice.
            for (var r = 0; r < shape.NumUniqueRotations; r++)
            {
                if (Fits(shape, r, info))
                {
                    info.ValidPathConfigs.Add(new PathConfig(shape, r));
                }
            }
        }
    }

    /// <summary>
    /// Closed sides fit anywhere; only openings are checked. A shape may therefore leave an
    /// available link unused, but may not open onto a side lacking that kind of link.
    /// </summary>
    private static bool Fits(PathInfo shape, int rot, PathAccessInfo info)
    {
        for (var d = CardinalDir.kUp; d <= CardinalDir.kLeft; d++)
        {
            var a = shape.GetAccess(d, rot);
            if (a == AccessType.kNone)
            {
                continue;
            }
            if (a != info.DirAccess[(int)d].DirAccess)
            {
                return false;
            }
            // Matching kinds are not enough for a transition: the shape must also drop at the same
            // edge position as the slot.
            if (a == AccessType.kTransition && shape.GetTransitionDir(rot) != info.PathTransition)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Cube ids grow inward, so a step from cube 0 to cube 1 is kInner and the reverse is kOuter.
    /// Within one cube the position types decide, and between two centre slots the central source
    /// is the innermost point.
    /// </summary>
    private static AccessJumpType GetJump(PathInst from, PathInst to)
    {
        var fromId = from.FacePiece.Owner.Id;
        var toId = to.FacePiece.Owner.Id;
        if (toId != fromId)
        {
            return toId > fromId ? AccessJumpType.kInner : AccessJumpType.kOuter;
        }
        var a = PathUtl.GetPosType(from.Position);
        var b = PathUtl.GetPosType(to.Position);
        if (a == b)
        {
            if (a != PathPosType.kCenter)
            {
                return AccessJumpType.kSame;
            }
            return from.IsCentralSource() ? AccessJumpType.kOuter : to.IsCentralSource() ? AccessJumpType.kInner : AccessJumpType.kSame;
        }
        // Inward runs edge, face, centre.
        return (a, b) switch
        {
            (PathPosType.kEdge, _) => AccessJumpType.kInner,
            (PathPosType.kFace, PathPosType.kCenter) => AccessJumpType.kInner,
            _ => AccessJumpType.kOuter,
        };
    }

    /// <summary>
    /// The shapes and rotations that fit <paramref name="path"/>, agree with its configured
    /// neighbours and meet the generator's requirements; a new list in catalogue order.
    /// </summary>
    public static List<PathConfig> GetAllValidPathConfigs(PathInst path, int numRequiredAccessible = -1,
        BoolOverride requireOutwards = BoolOverride.kNone, BoolOverride requireInwards = BoolOverride.kNone,
        BoolOverride requireSameFace = BoolOverride.kNone, BoolOverride requireDiffFace = BoolOverride.kNone,
        BoolOverride requireTargets = BoolOverride.kNone)
    {
        var info = GetAccessInfo(path);
        Span<AccessType> required = stackalloc AccessType[4];
        Span<bool> free = stackalloc bool[4];
        for (var d = CardinalDir.kUp; d <= CardinalDir.kLeft; d++)
        {
            // A side stays free, with no demand on the shape, when it has no link or its neighbour
            // holds no drawn shape yet.
            free[(int)d] = true;
            var t = d == info.TransitionCardinal ? info.PathTransition : EdgePathPos.kNum;
            if (info.DirAccess[(int)d].DirAccess == AccessType.kNone
                || !path.GetPathInDir(d, t, out var n, out var s, out var ts) || n is null || !n.Obj.IsInitialized)
            {
                continue;
            }
            free[(int)d] = false;
            var accepts = n.IsAccessibleFromSource(s, ts);
            // A placed neighbour dictates the side both ways: if it accepts entry the shape must
            // open there, and if it doesn't the side must be closed, so no opening ends against a
            // wall.
            required[(int)d] = !accepts ? AccessType.kNone : t != EdgePathPos.kNum ? AccessType.kTransition : AccessType.kNormal;
        }
        // The copy matters because the removals below would otherwise strip entries from the
        // cached list for every slot sharing it.
        var list = new List<PathConfig>(info.ValidPathConfigs);
        // Walking backwards means a removal shifts only entries already examined.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var cfg = list[i];
            if (!Keeps(cfg, info, required, free, numRequiredAccessible, requireOutwards, requireInwards, requireSameFace, requireDiffFace, requireTargets))
            {
                list.RemoveAt(i);
            }
        }
        return list;
    }

    private static bool Keeps(PathConfig cfg, PathAccessInfo info, Span<AccessType> required, Span<bool> free, int numRequiredAccessible,
        BoolOverride requireOutwards, BoolOverride requireInwards, BoolOverride requireSameFace, BoolOverride requireDiffFace,
        BoolOverride requireTargets)
    {
        var shape = cfg.Info;
        if (requireTargets == BoolOverride.kTrue && !shape.CanBeTarget)
        {
            return false;
        }
        // A count of -1 places no demand on the number of openings.
        if (numRequiredAccessible != -1 && numRequiredAccessible != shape.NumAccessible)
        {
            return false;
        }
        bool outwards = false, inwards = false, sameFace = false, diffFace = false;
        for (var d = 0; d < 4; d++)
        {
            var a = shape.GetAccess((CardinalDir)d, cfg.Rot);
            if (!free[d] && a != required[d])
            {
                return false;
            }
            var side = info.DirAccess[d];
            outwards |= a == AccessType.kNormal && side.JumpAccess == AccessJumpType.kOuter;
            // Inward openings include transitions, whereas the other three flags count normal
            // openings only. A shape whose single inward link is a drop to the nested cube thus
            // sets inwards but neither sameFace nor diffFace.
            inwards |= a != AccessType.kNone && side.JumpAccess == AccessJumpType.kInner;
            sameFace |= a == AccessType.kNormal && side.FaceAccess == AccessFaceType.kSameFace;
            diffFace |= a == AccessType.kNormal && side.FaceAccess == AccessFaceType.kDiffFace;
        }
        return Mathk.IsOverrideSatisfied(requireOutwards, outwards)
            && Mathk.IsOverrideSatisfied(requireInwards, inwards)
            && Mathk.IsOverrideSatisfied(requireSameFace, sameFace)
            && Mathk.IsOverrideSatisfied(requireDiffFace, diffFace);
    }
}
