using System.Numerics;
using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>Canvas-space sizes of the screen, for the layout helpers.</summary>
internal static class ScreenUnits
{
    /// <summary>The screen's height in canvas units.</summary>
    public static float Height => Screen.Height / UiEvents.ScaleFactor();

    public static float Width => Screen.Width / UiEvents.ScaleFactor();
}

/// <summary>Anchors chosen per screen shape class; shapes without an entry keep the rectangle as it is.</summary>
public sealed class DeviceDependentRectXfm : Component
{
    /// <summary>Indexed by <see cref="DeviceAspect"/>; null entries mean "no entry".</summary>
    public Vector2?[] AnchorMin = new Vector2?[4];
    public Vector2?[] AnchorMax = new Vector2?[4];

    protected override void Awake() => PlayerPrefsMgr.OnResolutionChanged.Add(Apply);

    protected override void Start() => Apply();

    protected override void OnDestroy() => PlayerPrefsMgr.OnResolutionChanged.Remove(Apply);

    public Vector2 GetAnchorMin() => AnchorMin[(int)PlayerPrefsMgr.sDeviceAspect] ?? Rect.AnchorMin;

    public Vector2 GetAnchorMax() => AnchorMax[(int)PlayerPrefsMgr.sDeviceAspect] ?? Rect.AnchorMax;

    private RectXfm Rect => Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();

    public void Apply()
    {
        var a = (int)PlayerPrefsMgr.sDeviceAspect;
        if (AnchorMin[a] is { } min && AnchorMax[a] is { } max)
        {
            UIUtl.SetAnchors(Rect, min, max);
        }
    }
}

/// <summary>Offsets for tall notched screens only (kIPhoneX), in reference pixels times the density.</summary>
public sealed class XDependentRectTransform : Component
{
    public Vector2 XOffsetMin;
    public Vector2 XOffsetMax;

    protected override void Awake() => PlayerPrefsMgr.OnResolutionChanged.Add(OnResolution);

    protected override void Start() => Apply();

    protected override void OnDestroy() => PlayerPrefsMgr.OnResolutionChanged.Remove(OnResolution);

    private void OnResolution()
    {
        if (IsActiveAndEnabled)
        {
            Apply();
        }
    }

    public void Apply()
    {
        if (PlayerPrefsMgr.sDeviceAspect != DeviceAspect.kIPhoneX)
        {
            return;
        }
        var r = Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();
        r.OffsetMin = XOffsetMin * PlayerPrefsMgr.sPixelDensity;
        r.OffsetMax = XOffsetMax * PlayerPrefsMgr.sPixelDensity;
    }
}

/// <summary>Insets the chosen sides by a share of the screen's height.</summary>
public sealed class ScreenHeightDependentOffset : Component
{
    public float HeightPct = 0.01f;

    /// <summary>Top, right, bottom, left.</summary>
    public bool[] OffsetSides = new bool[4];

    protected override void Start() => Apply();

    public void Apply()
    {
        var d = HeightPct * ScreenUnits.Height;
        var r = Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();
        var top = OffsetSides[0] ? d : 0f;
        var right = OffsetSides[1] ? d : 0f;
        var bottom = OffsetSides[2] ? d : 0f;
        var left = OffsetSides[3] ? d : 0f;
        r.OffsetMin = new Vector2(left, bottom);
        r.OffsetMax = new Vector2(-right, -top);
    }
}

/// <summary>Sets the rectangle's height to a share of the screen's height.</summary>
public sealed class ScreenHeightDependentRectHeight : Component
{
    public float HeightPct = 0.1f;

    protected override void Start() => Apply();

    public float GetHeight() => HeightPct * ScreenUnits.Height;

    public void Apply()
    {
        var r = Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();
        r.SizeDelta = new Vector2(r.SizeDelta.X, GetHeight() - (r.AnchorMax.Y - r.AnchorMin.Y) * (r.ParentRect?.Size.Y ?? 0f));
    }
}

/// <summary>A text size that is a share of the screen's height, smaller on screens wider than 16:9 in portrait.</summary>
public sealed class ScreenDependentFontSize : Component
{
    public float PctOfScreenHeight = 0.03f;

    public static float GetPctMultiplier(float pct) => MathF.Min(1f, 1.7777778f / PlayerPrefsMgr.sAspectRatio) * pct;

    protected override void Start() => Apply();

    public void Apply()
    {
        if (Obj.GetComponent<Text>() is not { } t)
        {
            return;
        }
        var size = GetPctMultiplier(PctOfScreenHeight) * ScreenUnits.Height;
        t.FontSize = size;
        t.MaxSize = size;
    }
}

/// <summary>
/// Gives a label the size auto-sizing would give the one-letter text "t" in its box, so every label
/// fitted this way in same-sized boxes ends with the same size whatever its own text.
/// </summary>
public sealed class TextSizeRectFitter : Component
{
    public RectXfm? TgtXfm;
    public Text? TgtText;

    protected override void Start() => StartTask(ResizeText());

    public IEnumerator<Wait> ResizeText()
    {
        TgtText ??= Obj.GetComponent<Text>();
        TgtXfm ??= Obj.GetComponent<RectXfm>();
        if (TgtText is null || TgtXfm is null)
        {
            yield break;
        }
        var remembered = TgtText.Value;
        TgtText.Value = "t";
        TgtText.AutoSize = true;
        while (TgtXfm.Size.Y <= 0f)
        {
            yield return Wait.NextFrame;
        }
        TgtText.ForceLayout();
        var size = TgtText.UsedSize;
        if (TgtText.Value == "t")
        {
            TgtText.Value = remembered;
        }
        TgtText.AutoSize = false;
        TgtText.FontSize = size;
    }
}

/// <summary>Once the rectangle has a size, fixes its height from its width (or the other way) by an aspect ratio.</summary>
public sealed class AnchoredAspectRatioFitter : Component
{
    public float AspectRatio = 1f;
    public bool WidthControlsHeight = true;

    protected override void Start() => StartTask(_Fit());

    private IEnumerator<Wait> _Fit()
    {
        var r = Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();
        while (r.Size.X <= 0f || r.Size.Y <= 0f)
        {
            yield return Wait.NextFrame;
        }
        var size = r.Size;
        var want = WidthControlsHeight ? new Vector2(size.X, size.X / AspectRatio) : new Vector2(size.Y * AspectRatio, size.Y);
        r.SizeDelta += want - size;
    }
}

/// <summary>Opens the link under a tap on its text in the system browser (web addresses only).</summary>
public sealed class HyperlinkTxt : Component, IPointerClickHandler
{
    public Text? Txt;

    /// <summary>The address opened by the last tap, or null (tests and logs).</summary>
    public string? LastOpened { get; private set; }

    protected override void Awake() => Txt ??= Obj.GetComponent<Text>();

    public void OnPointerClick(PointerEventData e)
    {
        if (Txt is null || Widgets.CanvasOf(Obj) is not { } canvas)
        {
            return;
        }
        var link = Txt.LinkAt(canvas.ScreenToCanvas(e.Position));
        if (link is not null && SystemBrowser.Open(link))
        {
            LastOpened = link;
        }
    }
}
