using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Platform;
namespace Nestwork.Paths;

/// <summary>
/// The 19 shapes at rotation 0. Every transition end sits on the kUp side and leaves at kTopLeft
/// (or, for the Flipped kinds, the mirror kTopRight). "Close" and "Far" name where an ordinary
/// side end lies relative to that half of the top side: kLeft is close to kTopLeft, kRight far.
/// </summary>
public static class PathCatalogue
{
    private const AccessType N = AccessType.kNone;
    private const AccessType O = AccessType.kNormal;
    private const AccessType T = AccessType.kTransition;

    private readonly record struct Row(PathInfoType Type, AccessType Up, AccessType Right, AccessType Down, AccessType Left,
        EdgePathPos TransitionDir, bool MirrorX, int NumUniqueRotations);

    private static readonly Row[] kRows =
    [
        //  shape                                        up right down left  transition end           mirrored  unique rotations
        new(PathInfoType.k1End,                          O, N, N, N, EdgePathPos.kNum,      false, 4),
        new(PathInfoType.k2Straight,                     O, N, O, N, EdgePathPos.kNum,      false, 2),
        new(PathInfoType.k2Corner,                       N, O, O, N, EdgePathPos.kNum,      false, 4),
        new(PathInfoType.k3Tri,                          O, O, O, N, EdgePathPos.kNum,      false, 4),
        new(PathInfoType.k4InterSection,                 O, O, O, O, EdgePathPos.kNum,      false, 1),
        new(PathInfoType.k2FarCornerTransition,          T, O, N, N, EdgePathPos.kTopLeft,  false, 4),
        new(PathInfoType.k2FarCornerTransitionFlipped,   T, N, N, O, EdgePathPos.kTopRight, true,  4),
        new(PathInfoType.k2CloseCornerTransition,        T, N, N, O, EdgePathPos.kTopLeft,  false, 4),
        new(PathInfoType.k2CloseCornerTransitionFlipped, T, O, N, N, EdgePathPos.kTopRight, true,  4),
        new(PathInfoType.k1EndTransition,                T, N, N, N, EdgePathPos.kTopLeft,  false, 4),
        new(PathInfoType.k1EndTransitionFlipped,         T, N, N, N, EdgePathPos.kTopRight, true,  4),
        new(PathInfoType.k3TriTransitionCenter,          T, O, N, O, EdgePathPos.kTopLeft,  false, 4),
        new(PathInfoType.k3TriTransitionCenterFlipped,   T, O, N, O, EdgePathPos.kTopRight, true,  4),
        new(PathInfoType.k3TriTransitionClose,           T, N, O, O, EdgePathPos.kTopLeft,  false, 4),
        new(PathInfoType.k3TriTransitionCloseFlipped,    T, O, O, N, EdgePathPos.kTopRight, true,  4),
        new(PathInfoType.k3TriTransitionFar,             T, O, O, N, EdgePathPos.kTopLeft,  false, 4),
        new(PathInfoType.k3TriTransitionFarFlipped,      T, N, O, O, EdgePathPos.kTopRight, true,  4),
        new(PathInfoType.k2StraightTransition,           T, N, O, N, EdgePathPos.kTopLeft,  false, 4),
        new(PathInfoType.k2StraightTransitionFlipped,    T, N, O, N, EdgePathPos.kTopRight, true,  4),
    ];

    /// <summary>A fresh catalogue, indexed by <see cref="PathInfoType"/>, each entry numbered by its index.</summary>
    public static PathInfo[] Build()
    {
        var all = new PathInfo[kRows.Length];
        for (var i = 0; i < kRows.Length; i++)
        {
            var r = kRows[i];
            var info = new PathInfo
            {
                Id = i,
                Type = r.Type,
                Accessibility = [r.Up, r.Right, r.Down, r.Left],
                TransitionDir = r.TransitionDir,
                SpriteOffset = new Vector2(r.MirrorX ? -1f : 1f, 1f),
                NumUniqueRotations = r.NumUniqueRotations,
            };
            foreach (var a in info.Accessibility)
            {
                if (a != AccessType.kNone)
                {
                    info.NumAccessible++;
                }
            }
            // Dead ends are what solution networks end in.
            info.CanBeTarget = info.NumAccessible == 1;
            // The Flipped kinds reuse their partner's picture, mirrored by SpriteOffset.
            var pictureOf = r.MirrorX ? r.Type - 1 : r.Type;
            for (var s = 0; s < (int)PathSkinType.kNum; s++)
            {
                info.Sprites[s] = new PictureKey("path", (int)pictureOf, s);
            }
            all[i] = info;
        }
        return all;
    }
}
