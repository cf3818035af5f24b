namespace Nestwork.CubeModel;

// Every enumeration here is 32-bit; kNum is both the member count and the "no answer" value.

public enum CubeType
{
    kOuter = 0,
    kCentral = 1,
    kNum = 2,
}

public enum CubePieceType
{
    kFace = 0,
    kCorner = 1,
    kEdge = 2,
    kNum = 3,
}

public enum CubeCorner
{
    kFront = 0,
    kLeftBot = 1,
    kMidBot = 2,
    kRightBot = 3,
    kLeftTop = 4,
    kMidTop = 5,
    kRightTop = 6,
    kNum = 7,
}

public enum CubeEdge
{
    kFrontLeftBot = 0,
    kFrontRightBot = 1,
    kBackLeftBot = 2,
    kBackRightBot = 3,
    kVertLeft = 4,
    kVertBack = 5,
    kVertRight = 6,
    kLeftTop = 7,
    kRightTop = 8,
    kNum = 9,
}

/// <summary>Corners of a face grid, clockwise from the top left.</summary>
public enum FaceCorner
{
    kTopLeft = 0,
    kTopRight = 1,
    kBotRight = 2,
    kBotLeft = 3,
    kNum = 4,
}

public enum RotDir
{
    kCW = 0,
    kCCW = 1,
    kNum = 2,
}

/// <summary>Sides of a face grid, clockwise from up.</summary>
public enum CardinalDir
{
    kUp = 0,
    kRight = 1,
    kDown = 2,
    kLeft = 3,
    kNum = 4,
}

/// <summary>The twelve border cells of a face grid, clockwise from the top-left corner.</summary>
public enum FacePathPos
{
    kTopLeft = 0,
    kTopMidLeft = 1,
    kTopMidRight = 2,
    kTopRight = 3,
    kRightMidTop = 4,
    kRightMidBot = 5,
    kBotRight = 6,
    kBotMidRight = 7,
    kBotMidLeft = 8,
    kBotLeft = 9,
    kLeftMidBot = 10,
    kLeftMidTop = 11,
    kNum = 12,
}

/// <summary>Two positions per side just outside the face grid, clockwise; the first word names the side.</summary>
public enum EdgePathPos
{
    kTopLeft = 0,
    kTopRight = 1,
    kRightTop = 2,
    kRightBot = 3,
    kBotRight = 4,
    kBotLeft = 5,
    kLeftBot = 6,
    kLeftTop = 7,
    kNum = 8,
}

/// <summary>The centre cube's slots: a ring of nine around the centrepiece.</summary>
public enum CenterPathPos
{
    kTopLeft = 0,
    kTopMid = 1,
    kTopRight = 2,
    kRightTop = 3,
    kRightMid = 4,
    kRightBot = 5,
    kLeftBot = 6,
    kLeftMid = 7,
    kLeftTop = 8,
    kCenterpiece = 9,
    kNum = 10,
}

/// <summary>An integer 2-vector (face-grid cells and offsets).</summary>
public readonly record struct Int2(int X, int Y)
{
    public static Int2 operator +(Int2 a, Int2 b) => new(a.X + b.X, a.Y + b.Y);

    public override string ToString() => $"({X}, {Y})";
}

/// <summary>An integer rectangle of cells: x in [XMin, XMax), y in [YMin, YMax).</summary>
public readonly record struct IntRect(int X, int Y, int Width, int Height)
{
    public int XMin => X;

    public int YMin => Y;

    public int XMax => X + Width;

    public int YMax => Y + Height;

    public bool Contains(Int2 p) => p.X >= XMin && p.X < XMax && p.Y >= YMin && p.Y < YMax;
}
