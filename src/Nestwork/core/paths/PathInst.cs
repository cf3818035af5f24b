using Nestwork.CubeModel;
using Nestwork.Economy;
namespace Nestwork.Paths;

/// <summary>
/// A path slot: one position on one piece with the shape placed there. The fields below are the
/// ones the save file stores, in this order; the links to pieces and visuals are rebuilt on load.
/// </summary>
public sealed partial class PathInst
{
    /// <summary>Id of the owning cube; the number of outer cubes for a slot of the centre cube.</summary>
    public int OwnerId;

    /// <summary>Id of the shape, or <see cref="Mathk.kIndexNone"/> when the slot is empty.</summary>
    public int InfoId = Mathk.kIndexNone;

    public CubeFace Face;

    public PathType Type;

    /// <summary>The path index of the slot's position.</summary>
    public int Position;

    /// <summary>Current rotation of the shape, 0 to 3.</summary>
    public int Rotation;

    /// <summary>The rotation the shape was placed with, 0 to 3.</summary>
    public int SolvedRotation;

    public bool IsTargetPath;
}
