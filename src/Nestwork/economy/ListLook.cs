using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.Economy;

/// <summary>The shared look of the list items: colours, labels and buttons.</summary>
public static class ListLook
{
    public static readonly Vector4 kItemColor = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 kTextColor = new(0.12f, 0.13f, 0.18f, 1f);
    public static readonly Vector4 kCostColor = new(0.30f, 0.32f, 0.40f, 1f);

    public static readonly CoolButtonViz VizBuy = CoolButtonViz.Of(
        new Vector4(0.24f, 0.47f, 0.86f, 1f), new Vector4(0.16f, 0.34f, 0.66f, 1f), new Vector4(0.74f, 0.76f, 0.81f, 1f),
        new Vector4(0.30f, 0.54f, 0.92f, 1f));

    /// <summary>A left-aligned rich label that takes no touches and shrinks to fit its box.</summary>
    public static Text Label(SceneObject parent, string name, float size)
    {
        var t = new SceneObject(name, parent).AddComponent<Text>();
        t.FontSize = size;
        t.MaxSize = size;
        t.MinSize = 9f;
        t.AutoSize = true;
        t.Alignment = TextAlign.kMiddleLeft;
        t.Color = kTextColor;
        t.RaycastTarget = false;
        return t;
    }

    private static readonly TextLayout _probe = new();

    /// <summary>The width a child rectangle will have inside an item of <paramref name="itemWidth"/> once the list is laid out.</summary>
    public static float WidthIn(RectXfm r, float itemWidth) =>
        (r.AnchorMax.X - r.AnchorMin.X) * itemWidth + r.OffsetMax.X - r.OffsetMin.X;

    /// <summary>Fits a button's caption (which fills the button but for its margins) to the button's coming width.</summary>
    public static void FitCaption(CoolButton b, float buttonWidth)
    {
        // From the term, not the text: on a language change the caption may not have been rewritten yet.
        if (b.Obj.Find("Caption") is { } o && o.GetComponent<Text>() is { } caption && o.GetComponent<Localize>() is { } loc)
        {
            FitLongestWord(caption, Loc.Get(loc.Term), kCaptionSize, buttonWidth - 12f);
        }
    }

    public const float kCaptionSize = 20f;

    /// <summary>
    /// Caps a label's size so that the longest word of <paramref name="name"/> fits across the
    /// label: a long word would otherwise be broken in the middle.
    /// </summary>
    public static void FitLongestWord(Text t, string name, float maxSize, float width)
    {
        var size = maxSize;
        var start = 0;
        while (start < name.Length && width > 0f)
        {
            var end = name.IndexOf(' ', start);
            if (end < 0)
            {
                end = name.Length;
            }
            if (end > start)
            {
                _probe.Build(name[start..end], maxSize, t.Bold, false, false, TextAlign.kMiddleLeft, TextOverflow.kOverflow,
                    new Vector2(float.PositiveInfinity, float.PositiveInfinity), 1f);
                if (_probe.Width > width)
                {
                    size = MathF.Min(size, maxSize * width / _probe.Width * 0.98f);
                }
            }
            start = end + 1;
        }
        t.MaxSize = size;
    }

    /// <summary>A rounded button inside a list (a drag on it scrolls the list) with a localised caption.</summary>
    public static CoolScrolledButton Button(SceneObject parent, string name, CoolButtonViz? viz, string term)
    {
        var o = new SceneObject(name, parent);
        var bg = o.AddComponent<Image>();
        bg.Sprite = SpriteKind.kRounded;
        bg.Radius = 12f;
        var btn = o.AddComponent<CoolScrolledButton>();
        btn.ImgBackground = bg;
        btn.SetViz(viz);
        var caption = new SceneObject("Caption", o).AddComponent<Text>();
        caption.FontSize = kCaptionSize;
        caption.MaxSize = kCaptionSize;
        caption.MinSize = 9f;
        caption.AutoSize = true;
        caption.Bold = true;
        caption.Color = Vector4.One;
        caption.RaycastTarget = false;
        caption.Rect.Fill(6f, 2f, 6f, 2f);
        Localize.On(caption.Obj, term);
        return btn;
    }
}
