using Nestwork.Platform;

namespace Nestwork.UI.Sound;

/// <summary>
/// The easing curves animations across the game share. Each maps a progress 0..1 to a value.
/// The curves are built once per process; the manager only makes them reachable through <see cref="I"/>.
/// </summary>
public sealed class AnimCurveMgr : Component
{
    public static AnimCurveMgr I = null!;

    /// <summary>The centre's pulse over one heartbeat: two beats (lub, dub) from a resting 1, back to 1.</summary>
    public AnimCurve CrvBeatingHeart = kBeatingHeart;

    /// <summary>The completion dive: 0 to 1, slow at first and quickening, never turning back.</summary>
    public AnimCurve CrvWinZoom = kWinZoom;

    /// <summary>A cube's scale factor as it pulses on completion: from 1 up, a small rebound, back to 1.</summary>
    public AnimCurve CrvWinPulse = kWinPulse;

    /// <summary>An overlay or dialog sliding in: 0 to 1, quick at first and settling softly.</summary>
    public AnimCurve CrvPanelEntry = kPanelEntry;

    /// <summary>An overlay or dialog sliding out: 0 to 1, easing away and leaving quickly.</summary>
    public AnimCurve CrvPanelExit = kPanelExit;

    /// <summary>A floating currency gain's scale: pops from 0 past 1 and settles at 1.</summary>
    public AnimCurve CrvCurrencyGainScale = kCurrencyGainScale;

    /// <summary>A floating currency gain's opacity: fades in, holds, fades out to 0.</summary>
    public AnimCurve CrvCurrencyGainAlpha = kCurrencyGainAlpha;

    /// <summary>A floating currency gain's drift from its anchor to its target: 0 to 1, easing out.</summary>
    public AnimCurve CrvCurrencyGainPos = kCurrencyGainPos;

    /// <summary>The automatic-upgrade notice's opacity: fades in, holds, fades out to 0.</summary>
    public AnimCurve CrvAutoUpgAlpha = kAutoUpgAlpha;

    /// <summary>The automatic-upgrade notice's scale: pops from half size past 1 and settles at 1.</summary>
    public AnimCurve CrvAutoUpgScale = kAutoUpgScale;

    // Peaks and troughs are flat keys, so every curve is monotone between neighbouring keys.
    internal static readonly AnimCurve kBeatingHeart = new(
        new Keyframe(0f, 1f),
        new Keyframe(0.07f, 1.22f),
        new Keyframe(0.18f, 1f),
        new Keyframe(0.28f, 1.12f),
        new Keyframe(0.42f, 1f),
        new Keyframe(1f, 1f));

    internal static readonly AnimCurve kWinZoom = AnimCurve.Monotone(
        [(0f, 0f), (0.35f, 0.12f), (0.7f, 0.45f), (1f, 1f)], (0f, 2.4f));

    internal static readonly AnimCurve kWinPulse = new(
        new Keyframe(0f, 1f),
        new Keyframe(0.25f, 1.18f),
        new Keyframe(0.55f, 0.96f),
        new Keyframe(0.8f, 1.02f),
        new Keyframe(1f, 1f));

    internal static readonly AnimCurve kPanelEntry = AnimCurve.Monotone(
        [(0f, 0f), (0.3f, 0.72f), (0.6f, 0.95f), (1f, 1f)], (3f, 0f));

    internal static readonly AnimCurve kPanelExit = AnimCurve.Monotone(
        [(0f, 0f), (0.4f, 0.05f), (0.7f, 0.28f), (1f, 1f)], (0f, 3f));

    internal static readonly AnimCurve kCurrencyGainScale = new(
        new Keyframe(0f, 0f, 0f, 8f),
        new Keyframe(0.15f, 1.2f),
        new Keyframe(0.3f, 1f),
        new Keyframe(1f, 1f));

    internal static readonly AnimCurve kCurrencyGainAlpha = new(
        new Keyframe(0f, 0f, 0f, 10f),
        new Keyframe(0.1f, 1f),
        new Keyframe(0.6f, 1f),
        new Keyframe(1f, 0f));

    internal static readonly AnimCurve kCurrencyGainPos = AnimCurve.Monotone(
        [(0f, 0f), (0.25f, 0.55f), (0.6f, 0.9f), (1f, 1f)], (2.5f, 0f));

    internal static readonly AnimCurve kAutoUpgAlpha = new(
        new Keyframe(0f, 0f, 0f, 7f),
        new Keyframe(0.15f, 1f),
        new Keyframe(0.7f, 1f),
        new Keyframe(1f, 0f));

    internal static readonly AnimCurve kAutoUpgScale = new(
        new Keyframe(0f, 0.5f, 0f, 6f),
        new Keyframe(0.2f, 1.1f),
        new Keyframe(0.35f, 1f),
        new Keyframe(1f, 1f));

    protected override void Awake()
    {
        if (I is null || I.IsDestroyed)
        {
            I = this;
        }
    }

    protected override void OnDestroy()
    {
        if (I == this)
        {
            I = null!;
        }
    }
}
