using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Screens;

/// <summary>
/// The shared look of the settings screens (pause, level list, languages, credits): colours,
/// labels, titles and buttons built the same way, so the screens read as one family.
/// </summary>
internal static class MenuKit
{
    public static readonly Vector4 kPanel = new(0.96f, 0.96f, 0.98f, 1f);
    public static readonly Vector4 kText = new(0.12f, 0.13f, 0.18f, 1f);
    public static readonly Vector4 kTextDim = new(0.40f, 0.42f, 0.50f, 1f);
    public static readonly Vector4 kAccent = new(0.27f, 0.52f, 0.93f, 1f);
    public static readonly Vector4 kAccentPressed = new(0.19f, 0.40f, 0.78f, 1f);
    public static readonly Vector4 kSoft = new(0.86f, 0.88f, 0.94f, 1f);
    public static readonly Vector4 kSoftPressed = new(0.74f, 0.77f, 0.86f, 1f);
    public static readonly Vector4 kDisabled = new(0.72f, 0.73f, 0.77f, 1f);
    public static readonly Vector4 kWhite = Vector4.One;

    public static readonly CoolButtonViz AccentViz = CoolButtonViz.Of(kAccent, kAccentPressed, kDisabled);
    public static readonly CoolButtonViz SoftViz = CoolButtonViz.Of(kSoft, kSoftPressed, kDisabled);

    /// <summary>A text that takes no touches, filling its parent unless placed afterwards.</summary>
    public static Text Label(SceneObject parent, string name, string? term, float size, Vector4 color, TextAlign align = TextAlign.kMiddleCenter)
    {
        var o = new SceneObject(name, parent);
        var t = o.AddComponent<Text>();
        if (term is not null)
        {
            Localize.On(o, term);
        }
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.RaycastTarget = false;
        t.Overflow = TextOverflow.kEllipsis;
        return t;
    }

    /// <summary>An icon that takes no touches, centred at an anchor with a square size.</summary>
    public static Image Icon(SceneObject parent, IconKind icon, Vector2 anchor, float size, Vector4 color)
    {
        var img = new SceneObject("Icon", parent).AddComponent<Image>();
        img.Sprite = SpriteKind.kIcon;
        img.Icon = icon;
        img.Color = color;
        img.RaycastTarget = false;
        img.Rect.PlaceAt(anchor, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        return img;
    }

    /// <summary>A rounded button filling its anchor box, with an optional icon and label.</summary>
    public static T Button<T>(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, CoolButtonViz viz,
        IconKind icon = IconKind.kNone, string? term = null, float textSize = 22f) where T : CoolButton, new()
    {
        var o = new SceneObject(name, parent);
        var bg = o.AddComponent<Image>();
        bg.Sprite = SpriteKind.kRounded;
        bg.Radius = 14f;
        UIUtl.SetRectXfmAnchorsAndFill(bg.Rect, anchorMin, anchorMax);
        var btn = o.AddComponent<T>();
        btn.SetViz(viz);
        var fg = viz == AccentViz ? kWhite : kText;
        if (icon != IconKind.kNone && term is null)
        {
            Icon(o, icon, new Vector2(0.5f, 0.5f), 30f, fg);
        }
        else if (icon != IconKind.kNone)
        {
            var ic = Icon(o, icon, new Vector2(0f, 0.5f), 34f, fg);
            ic.Rect.AnchoredPosition = new Vector2(32f, 0f);
        }
        if (term is not null)
        {
            var label = Label(o, "Label", term, textSize, fg);
            label.Rect.Fill(icon != IconKind.kNone ? 52f : 10f, 4f, 10f, 4f);
            label.AutoSize = true;
            label.MinSize = 12f;
            label.MaxSize = textSize;
            label.Wrap = false;
        }
        return btn;
    }

    public static CoolButton Button(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, CoolButtonViz viz,
        IconKind icon = IconKind.kNone, string? term = null, float textSize = 22f) =>
        Button<CoolButton>(parent, name, anchorMin, anchorMax, viz, icon, term, textSize);

    /// <summary>A screen's title across the top of its panel.</summary>
    public static Text Title(SceneObject panel, string term)
    {
        var t = Label(panel, "Title", term, 34f, kText);
        t.Bold = true;
        t.AutoSize = true;
        t.MinSize = 18f;
        t.MaxSize = 34f;
        t.Wrap = false;
        t.Rect.AnchorMin = new Vector2(0f, 1f);
        t.Rect.AnchorMax = new Vector2(1f, 1f);
        t.Rect.OffsetMin = new Vector2(76f, -84f);
        t.Rect.OffsetMax = new Vector2(-76f, -16f);
        return t;
    }

    /// <summary>The round close button in a panel's top-right corner.</summary>
    public static CoolButton CloseButton(SceneObject panel, IconKind icon = IconKind.kClose)
    {
        var btn = Button(panel, "BtnClose", new Vector2(1f, 1f), new Vector2(1f, 1f), SoftViz, icon);
        var r = btn.Obj.GetComponent<RectXfm>()!;
        r.OffsetMin = new Vector2(-74f, -74f);
        r.OffsetMax = new Vector2(-18f, -18f);
        if (btn.ImgBackground is Image img)
        {
            img.Sprite = SpriteKind.kCircle;
        }
        return btn;
    }

    /// <summary>The title and the close button of a screen opened from the pause screen; the close runs <paramref name="onClose"/>.</summary>
    public static CoolButton Header(SceneObject panel, string titleTerm, Action onClose)
    {
        Title(panel, titleTerm);
        var close = CloseButton(panel);
        close.OnClicked.Add(onClose);
        return close;
    }

    /// <summary>A yes/no question by its term; the action runs on yes.</summary>
    public static void Confirm(string headerTerm, Action onOk) =>
        DialogMgr.I?.Show(new DialogArgs
        {
            Type = DialogType.kConfirmCancel,
            DisplayMode = DialogDisplayMode.kTitleOnly,
            HeaderText = headerTerm,
            OkText = "yes",
            CancelText = "no",
            OnOk = onOk,
        });
}
