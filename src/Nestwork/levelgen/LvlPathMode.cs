namespace Nestwork.LevelGen;

/// <summary>The pattern a level's solution is built with; kNormal grows networks.</summary>
public enum LvlPathMode
{
    kNormal = 0,
    kCircular = 1,
    kStraightSingle = 2,
    kStraightDouble = 3,
    kStraightDoubleAlt = 4,
    kStraightQuad = 5,
    kSnakeEdge = 6,
    kTwinSnakeEdge = 7,
    kSnakeCorner = 8,
    kLoopEdge = 9,
    kDoubleLoopEdge = 10,
    kMixed = 11,
    kCircularAlt = 12,
    kNum = 13,
}
