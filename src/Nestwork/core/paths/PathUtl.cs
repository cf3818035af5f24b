using Nestwork.CubeModel;
using Nestwork.Economy;
namespace Nestwork.Paths;

/// <summary>
/// Path indexes (one integer for any slot position: faces 0..11, edges 12..19, centre 20..29) and
/// the relations between positions.
/// </summary>
public static class PathUtl
{
    public const int kEdgeIdxStart = 12;
    public const int kCenterIdxStart = 20;
    public const int kMaxIdx = 30;
    public const int kMaxOuterCubeIdx = 20;
    public const int kCenterpieceIdx = kCenterIdxStart + (int)CenterPathPos.kCenterpiece;
    public const int kNumSources = 6;

    /// <summary>The six source slots around the centrepiece.</summary>
    public static readonly CenterPathPos[] kSourceCenterPos =
    [
        CenterPathPos.kTopLeft, CenterPathPos.kTopRight, CenterPathPos.kRightTop,
        CenterPathPos.kRightBot, CenterPathPos.kLeftBot, CenterPathPos.kLeftTop,
    ];

    /// <summary>The side of each source slot that faces the centrepiece.</summary>
    public static readonly CardinalDir[] kSourceCenterDir =
    [
        CardinalDir.kDown, CardinalDir.kLeft, CardinalDir.kLeft,
        CardinalDir.kUp, CardinalDir.kUp, CardinalDir.kRight,
    ];

    /// <summary>Face of the innermost outer cube reached by moving straight away from the centrepiece.</summary>
    public static readonly CubeFace[] kSourceCenterTgtFace =
    [
        CubeFace.kLeft, CubeFace.kRight, CubeFace.kRight, CubeFace.kBot, CubeFace.kBot, CubeFace.kLeft,
    ];

    public static readonly FacePathPos[] kSourceCenterTgtFacePos =
    [
        FacePathPos.kTopMidLeft, FacePathPos.kTopMidRight, FacePathPos.kRightMidTop,
        FacePathPos.kBotMidLeft, FacePathPos.kLeftMidBot, FacePathPos.kLeftMidTop,
    ];

    /// <summary>The other source slot on the same face.</summary>
    public static readonly int[] kSourceCenterFaceComplementIdx = [5, 2, 1, 4, 3, 0];

    /// <summary>By <see cref="CubeFace"/>, then <see cref="FacePathPos"/>.</summary>
    public static readonly bool[][] kFacePathVisibility = BuildFaceVisibility();

    /// <summary>By <see cref="CubeFace"/>, then <see cref="EdgePathPos"/>.</summary>
    public static readonly bool[][] kEdgePathVisibility =
    [
        [false, false, false, false, true, true, true, true],
        [true, true, false, false, false, false, true, true],
        [true, true, true, true, false, false, false, false],
    ];

    private static bool[][] BuildFaceVisibility()
    {
        // A face position is visible exactly when its cell lies in the face's visible region.
        var vis = new bool[3][];
        for (var f = 0; f < 3; f++)
        {
            vis[f] = new bool[(int)FacePathPos.kNum];
            var bounds = CubeUtl.GetVisibleBounds((CubeFace)f);
            for (var p = 0; p < (int)FacePathPos.kNum; p++)
            {
                vis[f][p] = bounds.Contains(CubeUtl.kFacePathGridPos[p]);
            }
        }
        return vis;
    }

    public static int GetPathPosIdx(FacePathPos p) => (int)p;

    public static int GetPathPosIdx(EdgePathPos e) => kEdgeIdxStart + (int)e;

    public static int GetPathPosIdx(CenterPathPos c) => kCenterIdxStart + (int)c;

    public static bool IsFaceIdx(int i) => i < kEdgeIdxStart;

    public static bool IsEdgeIdx(int i) => i >= kEdgeIdxStart && i < kCenterIdxStart;

    public static bool IsCenterIdx(int i) => i >= kCenterIdxStart;

    public static PathPosType GetPosType(int i) =>
        i < kEdgeIdxStart ? PathPosType.kFace : i < kCenterIdxStart ? PathPosType.kEdge : PathPosType.kCenter;

    public static FacePathPos GetFacePosFromIdx(int i) =>
        i >= 0 && i < kEdgeIdxStart ? (FacePathPos)i : FacePathPos.kNum;

    public static EdgePathPos GetEdgePosFromIdx(int i) =>
        IsEdgeIdx(i) ? (EdgePathPos)(i - kEdgeIdxStart) : EdgePathPos.kNum;

    public static CenterPathPos GetCenterPosFromIdx(int i) =>
        i >= kCenterIdxStart && i < kMaxIdx ? (CenterPathPos)(i - kCenterIdxStart) : CenterPathPos.kNum;

    /// <summary>The mid face position just inside edge position <paramref name="e"/>.</summary>
    public static FacePathPos GetComplement(EdgePathPos e) => e switch
    {
        EdgePathPos.kTopLeft => FacePathPos.kTopMidLeft,
        EdgePathPos.kTopRight => FacePathPos.kTopMidRight,
        EdgePathPos.kRightTop => FacePathPos.kRightMidTop,
        EdgePathPos.kRightBot => FacePathPos.kRightMidBot,
        EdgePathPos.kBotRight => FacePathPos.kBotMidRight,
        EdgePathPos.kBotLeft => FacePathPos.kBotMidLeft,
        EdgePathPos.kLeftBot => FacePathPos.kLeftMidBot,
        EdgePathPos.kLeftTop => FacePathPos.kLeftMidTop,
        _ => FacePathPos.kNum,
    };

    /// <summary>The edge position just outside mid face position <paramref name="p"/>; kNum for corners.</summary>
    public static EdgePathPos GetComplement(FacePathPos p) => p switch
    {
        FacePathPos.kTopMidLeft => EdgePathPos.kTopLeft,
        FacePathPos.kTopMidRight => EdgePathPos.kTopRight,
        FacePathPos.kRightMidTop => EdgePathPos.kRightTop,
        FacePathPos.kRightMidBot => EdgePathPos.kRightBot,
        FacePathPos.kBotMidRight => EdgePathPos.kBotRight,
        FacePathPos.kBotMidLeft => EdgePathPos.kBotLeft,
        FacePathPos.kLeftMidBot => EdgePathPos.kLeftBot,
        FacePathPos.kLeftMidTop => EdgePathPos.kLeftTop,
        _ => EdgePathPos.kNum,
    };

    /// <summary>The side a mid position lies on; kNum for corners.</summary>
    public static CardinalDir GetPrimaryDir(FacePathPos p) => p switch
    {
        FacePathPos.kTopMidLeft or FacePathPos.kTopMidRight => CardinalDir.kUp,
        FacePathPos.kRightMidTop or FacePathPos.kRightMidBot => CardinalDir.kRight,
        FacePathPos.kBotMidRight or FacePathPos.kBotMidLeft => CardinalDir.kDown,
        FacePathPos.kLeftMidBot or FacePathPos.kLeftMidTop => CardinalDir.kLeft,
        _ => CardinalDir.kNum,
    };

    public static CardinalDir GetPrimaryDir(EdgePathPos e) =>
        e is >= EdgePathPos.kTopLeft and < EdgePathPos.kNum ? (CardinalDir)((int)e / 2) : CardinalDir.kNum;

    /// <summary>The direction along the side toward the end named by the position's second word.</summary>
    public static CardinalDir GetSecondaryDir(EdgePathPos e) => e switch
    {
        EdgePathPos.kTopLeft => CardinalDir.kLeft,
        EdgePathPos.kTopRight => CardinalDir.kRight,
        EdgePathPos.kRightTop => CardinalDir.kUp,
        EdgePathPos.kRightBot => CardinalDir.kDown,
        EdgePathPos.kBotRight => CardinalDir.kRight,
        EdgePathPos.kBotLeft => CardinalDir.kLeft,
        EdgePathPos.kLeftBot => CardinalDir.kDown,
        EdgePathPos.kLeftTop => CardinalDir.kUp,
        _ => CardinalDir.kNum,
    };

    public static EdgePathPos GetEdgePartner(EdgePathPos e) =>
        e is >= EdgePathPos.kTopLeft and < EdgePathPos.kNum ? (EdgePathPos)((int)e ^ 1) : EdgePathPos.kNum;

    /// <summary>Point reflection through the face centre.</summary>
    public static EdgePathPos GetOppositePos(EdgePathPos e) =>
        e is >= EdgePathPos.kTopLeft and < EdgePathPos.kNum ? (EdgePathPos)(((int)e + 4) % 8) : EdgePathPos.kNum;

    public static CubeFace GetFaceForCenterPos(CenterPathPos c) => c switch
    {
        CenterPathPos.kTopLeft or CenterPathPos.kLeftTop => CubeFace.kLeft,
        CenterPathPos.kTopRight or CenterPathPos.kRightTop => CubeFace.kRight,
        CenterPathPos.kRightBot or CenterPathPos.kLeftBot => CubeFace.kBot,
        _ => CubeFace.kNum,
    };

    public static FacePathPos GetClosestCorner(FacePathPos p)
    {
        var i = (int)p;
        return (i % 3) switch
        {
            2 => (FacePathPos)((i + 1) % 12),
            1 => (FacePathPos)(i - 1),
            _ => p,
        };
    }

    /// <summary>The mid position on the other side of the same corner.</summary>
    public static FacePathPos GetPosReflectedOnClosestCorner(FacePathPos p)
    {
        var i = (int)p;
        return (i % 3) switch
        {
            2 => (FacePathPos)Mathk.ModX(i + 2, 12),
            1 => (FacePathPos)Mathk.ModX(i - 2, 12),
            _ => p,
        };
    }
}
