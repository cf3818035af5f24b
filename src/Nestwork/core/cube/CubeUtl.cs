using System.Numerics;
using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Paths;
namespace Nestwork.CubeModel;

/// <summary>
/// The fixed topology every cube shares: where faces, corners and edges sit, the face grid of
/// path positions, which part of each face is in view, and the three-fold symmetry of the picture.
/// </summary>
public static class CubeUtl
{
    /// <summary>Panel thickness every outer cube is built with.</summary>
    public const float kDefaultThickness = 0.25f;

    public const int kFaceGridSize = 4;

    /// <summary>Centre of each face panel at unit scale, by <see cref="CubeFace"/>.</summary>
    public static readonly Vector3[] kSidePos =
    [
        new(-0.5f, 0f, -0.5f),
        new(-0.5f, 0.5f, 0f),
        new(0f, 0.5f, -0.5f),
    ];

    /// <summary>By <see cref="CubeCorner"/>.</summary>
    public static readonly Vector3[] kCornerPos =
    [
        new(-1f, 0f, -1f),
        new(-1f, 0f, 0f),
        new(0f, 0f, 0f),
        new(0f, 0f, -1f),
        new(-1f, 1f, 0f),
        new(0f, 1f, 0f),
        new(0f, 1f, -1f),
    ];

    /// <summary>By <see cref="CubeEdge"/>.</summary>
    public static readonly Vector3[] kEdgePos =
    [
        new(-1f, 0f, -0.5f),
        new(-0.5f, 0f, -1f),
        new(-0.5f, 0f, 0f),
        new(0f, 0f, -0.5f),
        new(-1f, 0.5f, 0f),
        new(0f, 0.5f, 0f),
        new(0f, 0.5f, -1f),
        new(-0.5f, 1f, 0f),
        new(0f, 1f, -0.5f),
    ];

    /// <summary>Face position of each grid cell, indexed [x][y]; inner cells hold kNum.</summary>
    public static readonly FacePathPos[][] kFacePathGrid =
    [
        [FacePathPos.kBotLeft, FacePathPos.kLeftMidBot, FacePathPos.kLeftMidTop, FacePathPos.kTopLeft],
        [FacePathPos.kBotMidLeft, FacePathPos.kNum, FacePathPos.kNum, FacePathPos.kTopMidLeft],
        [FacePathPos.kBotMidRight, FacePathPos.kNum, FacePathPos.kNum, FacePathPos.kTopMidRight],
        [FacePathPos.kBotRight, FacePathPos.kRightMidBot, FacePathPos.kRightMidTop, FacePathPos.kTopRight],
    ];

    /// <summary>Grid cell of each face position, by <see cref="FacePathPos"/>.</summary>
    public static readonly Int2[] kFacePathGridPos =
    [
        new(0, 3), new(1, 3), new(2, 3), new(3, 3),
        new(3, 2), new(3, 1), new(3, 0), new(2, 0),
        new(1, 0), new(0, 0), new(0, 1), new(0, 2),
    ];

    /// <summary>Lower-left cell of each face's visible 3 × 3 region, by <see cref="CubeFace"/>.</summary>
    public static readonly Int2[] kVisibleRegionOrigin = [new(0, 0), new(0, 1), new(1, 1)];

    /// <summary>The two sides of each face along which its visible band lies (paths across them lead outward).</summary>
    public static readonly CardinalDir[][] kOuterSides =
    [
        [CardinalDir.kDown, CardinalDir.kLeft],
        [CardinalDir.kUp, CardinalDir.kLeft],
        [CardinalDir.kUp, CardinalDir.kRight],
    ];

    /// <summary>The two sides of each face hidden behind the next smaller cube (moving toward them leads inward).</summary>
    public static readonly CardinalDir[][] kInnerSides =
    [
        [CardinalDir.kRight, CardinalDir.kUp],
        [CardinalDir.kDown, CardinalDir.kRight],
        [CardinalDir.kDown, CardinalDir.kLeft],
    ];

    /// <summary>The corner where each face's two outer sides meet.</summary>
    public static readonly FaceCorner[] kOutermostCorner = [FaceCorner.kBotLeft, FaceCorner.kTopLeft, FaceCorner.kTopRight];

    public static readonly FacePathPos[] kVisibleFaceCorners = [FacePathPos.kBotLeft, FacePathPos.kTopLeft, FacePathPos.kTopRight];

    public static readonly FacePathPos[][] kVisibleNonCornerFaces =
    [
        [FacePathPos.kBotMidRight, FacePathPos.kBotMidLeft, FacePathPos.kLeftMidBot, FacePathPos.kLeftMidTop],
        [FacePathPos.kLeftMidBot, FacePathPos.kLeftMidTop, FacePathPos.kTopMidLeft, FacePathPos.kTopMidRight],
        [FacePathPos.kTopMidLeft, FacePathPos.kTopMidRight, FacePathPos.kRightMidTop, FacePathPos.kRightMidBot],
    ];

    public static readonly LvlPathMode[] kSymmetricalPathModes =
    [
        LvlPathMode.kStraightSingle,
        LvlPathMode.kStraightDouble,
        LvlPathMode.kStraightDoubleAlt,
        LvlPathMode.kStraightQuad,
        LvlPathMode.kSnakeEdge,
        LvlPathMode.kTwinSnakeEdge,
        LvlPathMode.kSnakeCorner,
        LvlPathMode.kLoopEdge,
        LvlPathMode.kDoubleLoopEdge,
    ];

    // Offsets of the third-turn symmetry, by face, for kCW and kCCW.
    private static readonly int[] kFaceSymCW = [3, 3, 6];
    private static readonly int[] kFaceSymCCW = [6, 9, 9];
    private static readonly int[] kEdgeSymCW = [2, 2, 4];
    private static readonly int[] kEdgeSymCCW = [4, 6, 6];
    private static readonly int[] kRotDiffCW = [1, 1, 2];
    private static readonly int[] kRotDiffCCW = [2, 3, 3];

    /// <summary>
    /// Cycles <paramref name="arr"/> one step in place. kCCW: element i takes element i + 1 and the
    /// first goes last. kCW (or anything else): element i takes element i − 1 and the last goes first.
    /// </summary>
    public static void CycleArray<T>(T[] arr, RotDir dir)
    {
        if (arr.Length < 2)
        {
            return;
        }
        if (dir == RotDir.kCCW)
        {
            var first = arr[0];
            Array.Copy(arr, 1, arr, 0, arr.Length - 1);
            arr[^1] = first;
        }
        else
        {
            var last = arr[^1];
            Array.Copy(arr, 0, arr, 1, arr.Length - 1);
            arr[0] = last;
        }
    }

    public static void CycleArray<T>(T[] arr, RotDir dir, int amt)
    {
        for (var i = 0; i < amt; i++)
        {
            CycleArray(arr, dir);
        }
    }

    public static Int2 GetDirOffset(CardinalDir dir) => dir switch
    {
        CardinalDir.kUp => new Int2(0, 1),
        CardinalDir.kRight => new Int2(1, 0),
        CardinalDir.kDown => new Int2(0, -1),
        CardinalDir.kLeft => new Int2(-1, 0),
        _ => new Int2(0, 0),
    };

    public static CardinalDir GetOppositeDir(CardinalDir dir) =>
        dir is >= CardinalDir.kUp and <= CardinalDir.kLeft ? (CardinalDir)(((int)dir + 2) % 4) : CardinalDir.kNum;

    public static bool IsFaceCoordInBounds(Int2 coord) =>
        coord.X >= 0 && coord.X < kFaceGridSize && coord.Y >= 0 && coord.Y < kFaceGridSize;

    /// <summary>The face position one cell from <paramref name="start"/> in <paramref name="dir"/>; kNum off the grid or on an inner cell.</summary>
    public static FacePathPos GetPathPosInDir(FacePathPos start, CardinalDir dir)
    {
        if (start is < FacePathPos.kTopLeft or >= FacePathPos.kNum)
        {
            return FacePathPos.kNum;
        }
        var cell = kFacePathGridPos[(int)start] + GetDirOffset(dir);
        return IsFaceCoordInBounds(cell) ? kFacePathGrid[cell.X][cell.Y] : FacePathPos.kNum;
    }

    /// <summary>The face <paramref name="face"/> becomes under a third-turn of the whole picture.</summary>
    public static CubeFace GetFaceRot(CubeFace face, RotDir dir) =>
        (CubeFace)Mathk.ModX((int)face + (dir == RotDir.kCCW ? 2 : 1), 3);

    public static FacePathPos GetFaceSymmetryPos(CubeFace face, FacePathPos pos, RotDir dir)
    {
        if (!IsValidFace(face))
        {
            return FacePathPos.kNum;
        }
        var off = dir == RotDir.kCCW ? kFaceSymCCW[(int)face] : kFaceSymCW[(int)face];
        return (FacePathPos)Mathk.ModX((int)pos + off, (int)FacePathPos.kNum);
    }

    public static EdgePathPos GetFaceSymmetryPos(CubeFace face, EdgePathPos pos, RotDir dir)
    {
        if (!IsValidFace(face))
        {
            return EdgePathPos.kNum;
        }
        var off = dir == RotDir.kCCW ? kEdgeSymCCW[(int)face] : kEdgeSymCW[(int)face];
        return (EdgePathPos)Mathk.ModX((int)pos + off, (int)EdgePathPos.kNum);
    }

    /// <summary>
    /// For the nine ring positions 0..8: the groups of three around the centrepiece map onto each
    /// other. The centrepiece (and anything else) stays where it is rather than landing on the ring.
    /// </summary>
    public static CenterPathPos GetFaceSymmetryPos(CenterPathPos pos, RotDir dir) =>
        pos is < CenterPathPos.kTopLeft or > CenterPathPos.kLeftTop
            ? pos
            : (CenterPathPos)Mathk.ModX((int)pos + (dir == RotDir.kCCW ? 6 : 3), 9);

    /// <summary>The same for a path index of any kind, re-encoded as a path index.</summary>
    public static int GetFaceSymmetryPos(CubeFace face, int pathIdx, RotDir dir)
    {
        switch (PathUtl.GetPosType(pathIdx))
        {
            case PathPosType.kFace:
                return PathUtl.GetPathPosIdx(GetFaceSymmetryPos(face, PathUtl.GetFacePosFromIdx(pathIdx), dir));
            case PathPosType.kEdge:
                return PathUtl.GetPathPosIdx(GetFaceSymmetryPos(face, PathUtl.GetEdgePosFromIdx(pathIdx), dir));
            default:
                return PathUtl.GetPathPosIdx(GetFaceSymmetryPos(PathUtl.GetCenterPosFromIdx(pathIdx), dir));
        }
    }

    /// <summary>The rotation a path needs on the target face to look the same after the third-turn.</summary>
    public static int GetFaceRotDiff(CubeFace face, RotDir dir, int rot)
    {
        if (!IsValidFace(face))
        {
            return rot;
        }
        var k = dir == RotDir.kCCW ? kRotDiffCCW[(int)face] : kRotDiffCW[(int)face];
        return Mathk.ModX(rot + k, 4);
    }

    /// <summary>The same for a centre position; the centrepiece keeps its rotation.</summary>
    public static int GetCtrFaceRotDiff(CenterPathPos pos, RotDir dir, int rot)
    {
        if (pos is < CenterPathPos.kTopLeft or > CenterPathPos.kLeftTop)
        {
            return rot;
        }
        var ccw = dir == RotDir.kCCW;
        int k = (int)pos switch
        {
            <= 2 => ccw ? 2 : 1,
            <= 5 => ccw ? 3 : 1,
            _ => ccw ? 3 : 2,
        };
        return Mathk.ModX(rot + k, 4);
    }

    public static bool IsValidFace(CubeFace face) => face is >= CubeFace.kBot and < CubeFace.kNum;

    public static bool IsOuterSide(CubeFace face, CardinalDir dir) =>
        IsValidFace(face) && (kOuterSides[(int)face][0] == dir || kOuterSides[(int)face][1] == dir);

    public static bool IsInnerSide(CubeFace face, CardinalDir dir) =>
        IsValidFace(face) && (kInnerSides[(int)face][0] == dir || kInnerSides[(int)face][1] == dir);

    /// <summary>Face <paramref name="face"/>'s visible region in grid cells.</summary>
    public static IntRect GetVisibleBounds(CubeFace face)
    {
        var o = kVisibleRegionOrigin[(int)face];
        return new IntRect(o.X, o.Y, 3, 3);
    }
}
