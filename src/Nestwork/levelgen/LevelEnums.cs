namespace Nestwork.LevelGen;

/// <summary>How a level's paths repeat around the centre cube.</summary>
public enum LvlSymmetryMode
{
    kNone = 0,

    /// <summary>Shapes, targets and rotators copied to the other two thirds.</summary>
    kComplete = 1,

    /// <summary>Only the shapes are copied; targets and rotators are chosen afresh per copy.</summary>
    kOnlyPaths = 2,
    kNum = 3,
}

/// <summary>Which rotation sounds a level plays.</summary>
public enum RotSFXType
{
    kNormal = 0,
    kSquishy = 1,
    kNum = 2,
}
