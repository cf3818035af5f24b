using System.Numerics;

namespace Nestwork.UI.Toolkit;

/// <summary>
/// The colours of every screen, by name. Screens pick from here instead of writing their own, so
/// one ink or one panel colour is the same on every screen and changes in one place.
/// </summary>
public static class Palette
{
    /// <summary>Dark text on light panels.</summary>
    public static readonly Vector4 kInk = new(0.12f, 0.13f, 0.18f, 1f);
    /// <summary>Secondary text (notes, captions) on light panels.</summary>
    public static readonly Vector4 kInkDim = new(0.40f, 0.42f, 0.50f, 1f);
    /// <summary>Quiet text such as prices, and quiet buttons.</summary>
    public static readonly Vector4 kInkSoft = new(0.30f, 0.32f, 0.40f, 1f);
    /// <summary>Light panels and cards.</summary>
    public static readonly Vector4 kPaper = new(0.96f, 0.96f, 0.98f, 1f);
    public static readonly Vector4 kWhite = Vector4.One;

    /// <summary>The blue of the game's main buttons and highlights.</summary>
    public static readonly Vector4 kBlue = new(0.22f, 0.47f, 0.93f, 1f);
    /// <summary>The blue pressed (dialogs, HUD).</summary>
    public static readonly Vector4 kBluePressed = new(0.16f, 0.36f, 0.75f, 1f);

    /// <summary>The settings screens' lighter blue and its pressed state.</summary>
    public static readonly Vector4 kMenuAccent = new(0.27f, 0.52f, 0.93f, 1f);
    public static readonly Vector4 kMenuAccentPressed = new(0.19f, 0.40f, 0.78f, 1f);
    /// <summary>The settings screens' pale buttons and their pressed state.</summary>
    public static readonly Vector4 kSoft = new(0.86f, 0.88f, 0.94f, 1f);
    public static readonly Vector4 kSoftPressed = new(0.74f, 0.77f, 0.86f, 1f);
    /// <summary>A button that cannot be pressed, on the settings screens.</summary>
    public static readonly Vector4 kMenuDisabled = new(0.72f, 0.73f, 0.77f, 1f);
    /// <summary>A button that cannot be pressed, on the hint panel.</summary>
    public static readonly Vector4 kHintDisabled = new(0.74f, 0.75f, 0.79f, 1f);
    /// <summary>The rows of the hint panel.</summary>
    public static readonly Vector4 kHintRow = new(0.9f, 0.91f, 0.94f, 1f);

    /// <summary>The backing of a short notice over the game.</summary>
    public static readonly Vector4 kNoticeBacking = new(0.10f, 0.11f, 0.15f, 0.92f);

    /// <summary>The night-blue look of the service screens (sign-in, adverts, purchases).</summary>
    public static readonly Vector4 kNightInk = new(0.95f, 0.96f, 0.99f, 1f);
    public static readonly Vector4 kNightDim = new(0.70f, 0.73f, 0.82f, 1f);
    public static readonly Vector4 kNightPanel = new(0.09f, 0.10f, 0.16f, 0.96f);
    public static readonly Vector4 kNightButton = new(0.22f, 0.25f, 0.38f, 1f);
    public static readonly Vector4 kNightAccent = new(0.98f, 0.72f, 0.25f, 1f);

    /// <summary>The main blue button of dialogs and cards.</summary>
    public static readonly CoolButtonViz kBlueViz = CoolButtonViz.Of(kBlue, kBluePressed, new Vector4(0.6f, 0.62f, 0.68f, 1f));
    public static readonly CoolButtonViz kMenuAccentViz = CoolButtonViz.Of(kMenuAccent, kMenuAccentPressed, kMenuDisabled);
    public static readonly CoolButtonViz kSoftViz = CoolButtonViz.Of(kSoft, kSoftPressed, kMenuDisabled);

    /// <summary>The colour at another opacity.</summary>
    public static Vector4 WithAlpha(this Vector4 c, float alpha) => new(c.X, c.Y, c.Z, alpha);
}
