using System.Numerics;

namespace Nestwork.Platform;

/// <summary>Something drawn on a canvas in its rectangle. Colours are linear RGBA, 0..1.</summary>
public abstract class Graphic : Component
{
    private Vector4 _color = Vector4.One;

    /// <summary>Takes pointer events (and blocks what lies behind) when true.</summary>
    public bool RaycastTarget = true;

    public Vector4 Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Sets the colour's opacity only.</summary>
    public float Alpha
    {
        get => _color.W;
        set => _color.W = value;
    }

    public RectXfm Rect => Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();

    protected override void Awake()
    {
        if (Obj.GetComponent<RectXfm>() is null)
        {
            Obj.AddComponent<RectXfm>();
        }
    }
}

/// <summary>How an image fills its rectangle; all of them are drawn in code, no bitmap files.</summary>
public enum SpriteKind
{
    /// <summary>A plain filled rectangle.</summary>
    kRect,

    /// <summary>A filled rectangle with rounded corners of <see cref="Image.Radius"/>.</summary>
    kRounded,

    /// <summary>A filled ellipse touching the rectangle's sides.</summary>
    kCircle,

    /// <summary>A ring: a circle outline of <see cref="Image.Border"/> thickness.</summary>
    kRing,

    /// <summary>A nine-slice frame: rounded outline of <see cref="Image.Border"/> thickness, corners kept at every size.</summary>
    kFrame,

    /// <summary>A vertical two-colour gradient from <see cref="Image.Color"/> (bottom) to <see cref="Image.Color2"/> (top), rounded.</summary>
    kGradient,

    /// <summary>A radial two-colour gradient: <see cref="Image.Color2"/> at the centre, <see cref="Image.Color"/> at the edge.</summary>
    kRadial,

    /// <summary>One of the game's icons (<see cref="Image.Icon"/>), drawn as geometry.</summary>
    kIcon,
}

/// <summary>Icons the screens use, drawn by the backend as geometry in the image's colour.</summary>
public enum IconKind
{
    kNone,
    kPause,
    kPlay,
    kClose,
    kCheck,
    kLock,
    kArrowLeft,
    kArrowRight,
    kArrowUp,
    kArrowDown,
    kQuestion,
    kSkip,
    kRestart,
    kList,
    kGlobe,
    kInfo,
    kStar,
    kTrophy,
    kVideo,
    kGear,
    kPlus,
    kCube,
    kSound,
    kBattery,
    kVibrate,
    kShake,
    kHint,
    kBook,
    kFlask,
    kEye,
    kScales,
    kSun,
    kBolt,
    kHeart,
    kCoin,
    kKeyboard,
    kNum,
}

/// <summary>A picture made in code: a shape, a frame, a gradient or an icon.</summary>
public sealed class Image : Graphic
{
    public SpriteKind Sprite = SpriteKind.kRect;

    /// <summary>Corner radius in canvas units (rounded rectangles, frames, gradients).</summary>
    public float Radius;

    /// <summary>Outline thickness in canvas units (rings and frames).</summary>
    public float Border = 2f;

    /// <summary>Second colour of gradients.</summary>
    public Vector4 Color2 = Vector4.One;

    public IconKind Icon;

    /// <summary>Fraction of the rectangle filled from the left (progress bars); 1 draws it whole.</summary>
    public float FillAmount = 1f;
}

/// <summary>Clips everything below it to its rectangle (scroll viewports); pointers outside it miss the children.</summary>
public sealed class RectMask : Component
{
}
