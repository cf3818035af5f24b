namespace Nestwork.Paths;

/// <summary>Slot kinds: an ordinary path or a rotator the player turns by tapping.</summary>
public enum PathType
{
    kNormal = 0,
    kTapRotate = 1,

    /// <summary>Lets the placement decide.</summary>
    kNum = 2,
}
