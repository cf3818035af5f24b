namespace Nestwork.CubeModel;

/// <summary>The three visible faces of every cube.</summary>
public enum CubeFace
{
    kBot = 0,
    kLeft = 1,
    kRight = 2,
    kNum = 3,
}
