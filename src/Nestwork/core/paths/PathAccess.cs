using Nestwork.CubeModel;
namespace Nestwork.Paths;

/// <summary>How a step to a neighbour moves in the nesting of cubes.</summary>
public enum AccessJumpType
{
    kNone = 0,

    /// <summary>Deeper: to a smaller cube, from an edge slot onto the face, or onto the centrepiece.</summary>
    kInner = 1,

    kSame = 2,

    /// <summary>The reverse of an inner step.</summary>
    kOuter = 3,

    kNum = 4,
}

public enum AccessFaceType
{
    kSameFace = 0,
    kDiffFace = 1,
    kNum = 2,
}

/// <summary>One side of a slot.</summary>
public struct DirAccessInfo
{
    public AccessType DirAccess;
    public AccessJumpType JumpAccess;
    public AccessFaceType FaceAccess;
}

/// <summary>What one slot position offers in one cube role: its four sides, its transition, the shapes that fit.</summary>
public sealed class PathAccessInfo
{
    public DirAccessInfo[] DirAccess = new DirAccessInfo[4];

    public EdgePathPos PathTransition = EdgePathPos.kNum;

    public CardinalDir TransitionCardinal = CardinalDir.kNum;

    public List<PathConfig> ValidPathConfigs = [];

    public int GetNumAccessibleSides()
    {
        var n = 0;
        foreach (var d in DirAccess)
        {
            if (d.DirAccess != AccessType.kNone)
            {
                n++;
            }
        }
        return n;
    }
}
