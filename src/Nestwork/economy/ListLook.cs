using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.Economy;

/// <summary>The shared look of the list items: colours, labels and buttons.</summary>
public static class ListLook
{
    public static readonly CoolButtonViz VizBuy = CoolButtonViz.Of(
        new Vector4(0.24f, 0.47f, 0.86f, 1f), new Vector4(0.16f, 0.34f, 0.66f, 1f), new Vector4(0.74f, 0.76f, 0.81f, 1f),
        new Vector4(0.30f, 0.54f, 0.92f, 1f));

    /// <summary>A left-aligned rich label that takes no touches and shrinks to fit its box.</summary>
    public static Text Label(SceneObject parent, string name, float size)
    {
        return UiKit.Label(parent, name, null, TextStyles.Row(size));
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
        var btn = UiKit.RoundedButton<CoolScrolledButton>(parent, name, 12f, viz);
        var caption = UiKit.Label(btn.Obj, "Caption", term, new TextStyle(kCaptionSize, Palette.kWhite, Bold: true).Fit(9f));
        caption.Rect.Fill(6f, 2f, 6f, 2f);
        return btn;
    }
}
