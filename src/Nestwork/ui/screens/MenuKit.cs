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
    /// <summary>A text that takes no touches, filling its parent unless placed afterwards.</summary>
    public static Text Label(SceneObject parent, string name, string? term, float size, Vector4 color, TextAlign align = TextAlign.kMiddleCenter) =>
        UiKit.Label(parent, name, term, TextStyles.Menu(size) with { Color = color, Align = align });

    /// <summary>An icon that takes no touches, centred at an anchor with a square size.</summary>
    public static Image Icon(SceneObject parent, IconKind icon, Vector2 anchor, float size, Vector4 color) =>
        UiKit.Icon(parent, icon, anchor, size, color);

    /// <summary>A rounded button filling its anchor box, with an optional icon and label.</summary>
    public static T Button<T>(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, CoolButtonViz viz,
        IconKind icon = IconKind.kNone, string? term = null, float textSize = 22f) where T : CoolButton, new()
    {
        var btn = UiKit.RoundedButton<T>(parent, name, 14f, viz);
        var o = btn.Obj;
        UIUtl.SetRectXfmAnchorsAndFill(o.GetComponent<RectXfm>()!, anchorMin, anchorMax);
        var fg = viz == Palette.kMenuAccentViz ? Palette.kWhite : Palette.kInk;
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
            var label = UiKit.Label(o, "Label", term, TextStyles.Menu(textSize).Tinted(fg).OneLine().Fit(12f));
            label.Rect.Fill(icon != IconKind.kNone ? 52f : 10f, 4f, 10f, 4f);
        }
        return btn;
    }

    public static CoolButton Button(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, CoolButtonViz viz,
        IconKind icon = IconKind.kNone, string? term = null, float textSize = 22f) =>
        Button<CoolButton>(parent, name, anchorMin, anchorMax, viz, icon, term, textSize);

    /// <summary>A screen's title across the top of its panel.</summary>
    public static Text Title(SceneObject panel, string term)
    {
        var t = UiKit.Label(panel, "Title", term, TextStyles.kTitle);
        t.Rect.AnchorMin = new Vector2(0f, 1f);
        t.Rect.AnchorMax = new Vector2(1f, 1f);
        t.Rect.OffsetMin = new Vector2(76f, -84f);
        t.Rect.OffsetMax = new Vector2(-76f, -16f);
        return t;
    }

    /// <summary>The round close button in a panel's top-right corner.</summary>
    public static CoolButton CloseButton(SceneObject panel, IconKind icon = IconKind.kClose)
    {
        var btn = Button(panel, "BtnClose", new Vector2(1f, 1f), new Vector2(1f, 1f), Palette.kSoftViz, icon);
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
