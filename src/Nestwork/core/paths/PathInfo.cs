using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Platform;
namespace Nestwork.Paths;

/// <summary>One shape of the catalogue, described at rotation 0.</summary>
public sealed class PathInfo
{
    /// <summary>Index in the path manager's catalogue; saved with each slot.</summary>
    public int Id;

    public PathInfoType Type;

    /// <summary>Picture of the shape in each line style, by <see cref="PathSkinType"/>.</summary>
    public PictureKey[] Sprites = new PictureKey[(int)PathSkinType.kNum];

    public bool CanBeTarget;

    /// <summary>Openings at rotation 0, by <see cref="CardinalDir"/>.</summary>
    public AccessType[] Accessibility = new AccessType[4];

    /// <summary>Where the transition end leaves the cell at rotation 0; kNum for shapes without one.</summary>
    public EdgePathPos TransitionDir = EdgePathPos.kNum;

    /// <summary>Only the signs count: negative x mirrors the picture left–right, negative y top–bottom.</summary>
    public Vector2 SpriteOffset = Vector2.One;

    public int NumAccessible;

    /// <summary>Rotations 0 .. NumUniqueRotations − 1 give all the distinct placements.</summary>
    public int NumUniqueRotations;

    public bool CanBeRotator() => TransitionDir == EdgePathPos.kNum && NumUniqueRotations > 1;

    /// <summary>The opening toward <paramref name="dir"/> when the shape is turned <paramref name="rot"/> quarter turns clockwise.</summary>
    public AccessType GetAccess(CardinalDir dir, int rot) =>
        // Masking is the non-negative remainder for the powers of two 4 and 8 (and cheaper on the flood's hot path).
        dir is < CardinalDir.kUp or >= CardinalDir.kNum ? AccessType.kNone : Accessibility[((int)dir - rot) & 3];

    /// <summary>The transition end's edge position at rotation <paramref name="rot"/>; kNum when there is none.</summary>
    public EdgePathPos GetTransitionDir(int rot) =>
        TransitionDir == EdgePathPos.kNum ? EdgePathPos.kNum : (EdgePathPos)(((int)TransitionDir + 2 * rot) & 7);

    public override string ToString() => Type.ToString();
}

/// <summary>A shape with a rotation.</summary>
public sealed class PathConfig
{
    public PathInfo Info;

    public int Rot;

    public PathConfig(PathInfo info, int rot)
    {
        Info = info;
        Rot = rot;
    }

    public override string ToString() => $"{Info}/{Rot}";
}
