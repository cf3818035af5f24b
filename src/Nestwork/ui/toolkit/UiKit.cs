using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>
/// The builders every screen uses: labels, icons, rounded buttons and boxes, each made the same way
/// so that screens differ only in what they place where.
/// </summary>
public static class UiKit
{
    /// <summary>
    /// Makes <paramref name="o"/> a label in <paramref name="style"/> that takes no touches, localised
    /// by <paramref name="term"/> if given, with term parameters if <paramref name="withParams"/>.
    /// </summary>
    public static Text Label(SceneObject o, string? term, in TextStyle style, bool withParams = false)
    {
        var t = o.GetComponent<Text>() ?? o.AddComponent<Text>();
        if (term is not null)
        {
            Localize.On(o, term);
        }
        if (withParams)
        {
            o.AddComponent<LocParams>();
        }
        style.ApplyTo(t);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A new label object under <paramref name="parent"/>, filling it unless placed afterwards.</summary>
    public static Text Label(SceneObject parent, string name, string? term, in TextStyle style, bool withParams = false) =>
        Label(new SceneObject(name, parent), term, style, withParams);

    /// <summary>A new label between two anchors with no insets.</summary>
    public static Text Label(SceneObject parent, string name, string? term, in TextStyle style, Vector2 anchorMin, Vector2 anchorMax)
    {
        var t = Label(parent, name, term, style);
        UIUtl.SetRectXfmAnchorsAndFill(t.Rect, anchorMin, anchorMax);
        return t;
    }

    /// <summary>An icon that takes no touches.</summary>
    public static Image Icon(SceneObject parent, string name, IconKind icon, Vector4 color)
    {
        var img = new SceneObject(name, parent).AddComponent<Image>();
        img.Sprite = SpriteKind.kIcon;
        img.Icon = icon;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>An icon centred at an anchor with a square size.</summary>
    public static Image Icon(SceneObject parent, IconKind icon, Vector2 anchor, float size, Vector4 color)
    {
        var img = Icon(parent, "Icon", icon, color);
        img.Rect.PlaceAt(anchor, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        return img;
    }

    /// <summary>A filled box (a panel, a backing, a row).</summary>
    public static Image Box(SceneObject o, Vector4 color, SpriteKind sprite = SpriteKind.kRect, float radius = 0f)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Radius = radius;
        return img;
    }

    /// <summary>A rounded button of <paramref name="viz"/> (none: it keeps the colour it is given) with nothing on it yet.</summary>
    public static T RoundedButton<T>(SceneObject parent, string name, float radius, CoolButtonViz? viz) where T : CoolButton, new()
    {
        var o = new SceneObject(name, parent);
        var bg = o.AddComponent<Image>();
        bg.Sprite = SpriteKind.kRounded;
        bg.Radius = radius;
        var btn = o.AddComponent<T>();
        btn.SetViz(viz);
        return btn;
    }
}
