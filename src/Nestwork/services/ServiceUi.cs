/*
 * Builds the small pieces of the service screens as scene objects under a parent the caller gives,
 * and places and updates them afterwards. Box, Label and Plain start from a node with a RectXfm
 * and add an image or a text; Button combines Box, Icon and Label and puts a CoolButton on the
 * box. The update helpers look for components that Label attaches and Plain does not, so they
 * leave a plain text unchanged. The class holds no state beyond its fixed colours.
 */
using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Services;

/// <summary>Small builders for the service screens: boxes, labels and buttons on anchors.</summary>
internal static class ServiceUi
{
    /// <summary>
    /// Components run red, green, blue, alpha from 0 to 1; Look relies on alpha being W.
    /// </summary>
    public static readonly Vector4 kInk = new(0.95f, 0.96f, 0.99f, 1f);
    public static readonly Vector4 kDim = new(0.70f, 0.73f, 0.82f, 1f);
    public static readonly Vector4 kPanel = new(0.09f, 0.10f, 0.16f, 0.96f);
    public static readonly Vector4 kButton = new(0.22f, 0.25f, 0.38f, 1f);
    public static readonly Vector4 kAccent = new(0.98f, 0.72f, 0.25f, 1f);

    public static SceneObject Node(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectXfm>();
        return o;
    }

    /// <summary>
    /// Adds the RectXfm when the object has none, so layout calls also work on objects not made by
    /// Node.
    /// </summary>
    public static RectXfm Rect(this SceneObject o) => o.GetComponent<RectXfm>() ?? o.AddComponent<RectXfm>();

    /// <summary>Anchors the object between two anchor points with pixel insets.</summary>
    public static SceneObject Anchor(this SceneObject o, Vector2 min, Vector2 max, Vector2 offMin = default, Vector2 offMax = default)
    {
        // All four values are written each time, so leaving out the insets resets them to zero and
        // replaces an earlier Fill.
        var r = o.Rect();
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.OffsetMin = offMin;
        r.OffsetMax = offMax;
        return o;
    }

    public static Image Box(SceneObject parent, string name, Vector4 color, SpriteKind sprite = SpriteKind.kRect, float radius = 0f)
    {
        var o = Node(parent, name);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Radius = radius;
        return img;
    }

    public static Image Icon(SceneObject parent, string name, IconKind icon, Vector4 color)
    {
        var img = Box(parent, name, color, SpriteKind.kIcon);
        img.Icon = icon;
        // Keeps the icon out of pointer hits, so a click on it can reach the button box behind.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A localised label filling its parent unless anchored otherwise.</summary>
    public static Text Label(SceneObject parent, string name, string term, float size, Vector4 color, TextAlign align = TextAlign.kMiddleCenter, bool bold = false)
    {
        var o = Node(parent, name);
        o.Rect().Fill();
        // Must come before the GetComponent below, which counts on a Text being on the object by
        // then.
        Localize.On(o, term);
        // SetParam looks this component up; without it, parameter values would be dropped
        // silently.
        o.AddComponent<LocParams>();
        var t = o.GetComponent<Text>()!;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A text that shows a value as it is (identifiers, scores).</summary>
    public static Text Plain(SceneObject parent, string name, string value, float size, Vector4 color, TextAlign align = TextAlign.kMiddleCenter)
    {
        var o = Node(parent, name);
        o.Rect().Fill();
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        // Markup characters inside an identifier are then shown as typed.
        t.RichText = false;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>The look of a button of this colour: darker while pressed, faded while disabled.</summary>
    public static CoolButtonViz Look(Vector4 color) =>
        CoolButtonViz.Of(color, new Vector4(color.X * 0.7f, color.Y * 0.7f, color.Z * 0.7f, color.W), new Vector4(color.X, color.Y, color.Z, color.W * 0.4f));

    /// <summary>
    /// A null term or IconKind.kNone leaves that part out. The colour is nullable because a default
    /// argument must be a compile-time constant, which kButton is not.
    /// </summary>
    public static CoolButton Button(SceneObject parent, string name, string? term, IconKind icon, Action onClick, Vector4? color = null)
    {
        var back = Box(parent, name, color ?? kButton, SpriteKind.kRounded, 14f);
        var b = back.Obj.AddComponent<CoolButton>();
        // With kButton (0.22, 0.25, 0.38, 1), pressed becomes (0.154, 0.175, 0.266, 1) and
        // disabled keeps the colour at alpha 0.4.
        b.SetViz(Look(color ?? kButton));
        b.OnClicked.Add(onClick);
        if (icon != IconKind.kNone)
        {
            var i = Icon(back.Obj, "Icon", icon, kInk);
            i.Obj.Rect().Fill(10f, 10f, 10f, 10f);
        }
        // The label fills the whole box, so it shares the icon's space when both are given, unless
        // the caller re-anchors one.
        if (term is not null)
        {
            Label(back.Obj, "Label", term, 22f, kInk, bold: true);
        }
        return b;
    }

    /// <summary>A whole area that reacts to a click (an advert's body), without a look of its own.</summary>
    public static CoolButton ClickArea(Image area, Action onClick)
    {
        var b = area.Obj.AddComponent<CoolButton>();
        b.HapticOnClick = false;
        b.OnClicked.Add(onClick);
        return b;
    }

    /// <summary>
    /// Needs a background that is an Image; the cast throws for another type.
    /// </summary>
    public static Image Back(this CoolButton b) => (Image)b.ImgBackground!;

    /// <summary>Sets a label's parameter and shows it.</summary>
    public static void SetParam(this Text t, string name, string value) =>
        t.Obj.GetComponent<LocParams>()?.SetParameterValue(name, value, localize: false);

    public static void SetTerm(this Text t, string term)
    {
        // An unchanged term is skipped, so callers may repeat this call without setting the label
        // again.
        if (t.Obj.GetComponent<Localize>() is { } l && l.Term != term)
        {
            l.SetTerm(term);
        }
    }
}
