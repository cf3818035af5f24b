namespace Nestwork.Paths;

public enum PathPosType
{
    kFace = 0,
    kEdge = 1,
    kCenter = 2,
}

/// <summary>How a shape opens to one side: not at all, an ordinary end, or a transition end.</summary>
public enum AccessType
{
    kNone = 0,
    kNormal = 1,
    kTransition = 2,
    kNum = 3,
}

/// <summary>The shapes of the catalogue; the Flipped kinds are mirror images of their partners.</summary>
public enum PathInfoType
{
    k1End = 0,
    k2Straight = 1,
    k2Corner = 2,
    k3Tri = 3,
    k4InterSection = 4,
    k2FarCornerTransition = 5,
    k2FarCornerTransitionFlipped = 6,
    k2CloseCornerTransition = 7,
    k2CloseCornerTransitionFlipped = 8,
    k1EndTransition = 9,
    k1EndTransitionFlipped = 10,
    k3TriTransitionCenter = 11,
    k3TriTransitionCenterFlipped = 12,
    k3TriTransitionClose = 13,
    k3TriTransitionCloseFlipped = 14,
    k3TriTransitionFar = 15,
    k3TriTransitionFarFlipped = 16,
    k2StraightTransition = 17,
    k2StraightTransitionFlipped = 18,
    kNum = 19,
}

/// <summary>The line style of all paths of a level.</summary>
public enum PathSkinType
{
    kCurvy = 0,
    kSharp = 1,
    kThick = 2,
    kDiagonal = 3,
    kDouble = 4,
    kNum = 5,
}
