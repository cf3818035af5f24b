using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Paths;
using Nestwork.Persistence;
namespace Nestwork.LevelGen;

/// <summary>
/// Decides whether a level's save record can be rebuilt onto cubes: every index it holds must
/// point at something that exists. A record that fails is grown afresh rather than trusted,
/// since a damaged or foreign record would otherwise index past the catalogue or the cubes.
/// </summary>
public static class LevelSaveCheck
{
    /// <summary>The most outer cubes a level is grown with.</summary>
    public const int kMaxCubes = 9;

    public static bool Fits(LevelSave save, PathInfo?[] catalogue, out string reason)
    {
        reason = "";
        if (save.Cubes is null || save.Paths is null)
        {
            reason = "no cube or path list";
            return false;
        }
        var count = save.Cubes.Count;
        if (count < 1 || count > kMaxCubes)
        {
            reason = "cube count " + count;
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            if (!FaceSavesFit(save.Cubes[i], i, count, out reason))
            {
                reason = "cube " + i + ": " + reason;
                return false;
            }
        }
        var seen = new HashSet<(int, CubeFace, int)>();
        for (var i = 0; i < save.Paths.Count; i++)
        {
            if (!PathFits(save.Paths[i], count, catalogue, seen, out reason))
            {
                reason = "path " + i + ": " + reason;
                return false;
            }
        }
        return true;
    }

    private static bool FaceSavesFit(CubeSave? cube, int index, int count, out string reason)
    {
        reason = "";
        if (cube?.Faces is null || cube.Faces.Length != (int)CubeFace.kNum)
        {
            reason = "faces missing";
            return false;
        }
        foreach (var f in cube.Faces)
        {
            if (f is null)
            {
                reason = "face missing";
                return false;
            }
            if (f.Rotation is < 0 or > 3)
            {
                reason = "face rotation " + f.Rotation;
                return false;
            }
            var hasCube = f.LinkedCubeId != Mathk.kIndexNone;
            var hasFace = f.LinkedFace != CubeFace.kNum;
            // Links join neighbouring cubes only; a face driving its own cube would turn two faces on one pivot.
            if ((hasCube && (f.LinkedCubeId < 0 || f.LinkedCubeId >= count || Math.Abs(f.LinkedCubeId - index) != 1)) ||
                (hasFace && !CubeUtl.IsValidFace(f.LinkedFace)) ||
                (f.LinkId != Mathk.kIndexNone && f.LinkId < 0))
            {
                reason = "link to cube " + f.LinkedCubeId + " face " + f.LinkedFace + " id " + f.LinkId;
                return false;
            }
        }
        return true;
    }

    private static bool PathFits(PathInst? p, int count, PathInfo?[] catalogue, HashSet<(int, CubeFace, int)> seen, out string reason)
    {
        reason = "";
        if (p is null)
        {
            reason = "missing";
            return false;
        }
        if (p.InfoId < 0 || p.InfoId >= catalogue.Length || catalogue[p.InfoId] is null)
        {
            reason = "unknown InfoId " + p.InfoId;
            return false;
        }
        if (p.OwnerId < 0 || p.OwnerId > count)
        {
            reason = "unknown OwnerId " + p.OwnerId;
            return false;
        }
        var onCentre = p.OwnerId == count;
        var posOk = onCentre
            ? p.Position is >= PathUtl.kCenterIdxStart and < PathUtl.kMaxIdx
            : p.Position is >= 0 and < PathUtl.kMaxOuterCubeIdx && CubeUtl.IsValidFace(p.Face);
        if (!posOk)
        {
            reason = "position " + p.Position + " on face " + p.Face + " of cube " + p.OwnerId;
            return false;
        }
        if (p.Rotation is < 0 or > 3 || p.SolvedRotation is < 0 or > 3 || p.Type is not (PathType.kNormal or PathType.kTapRotate))
        {
            reason = "rotation " + p.Rotation + "/" + p.SolvedRotation + " type " + p.Type;
            return false;
        }
        // Centre slots are told apart by position alone.
        if (!seen.Add((p.OwnerId, onCentre ? CubeFace.kNum : p.Face, p.Position)))
        {
            reason = "second record for one slot";
            return false;
        }
        return true;
    }
}
