using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>
/// How a text looks: size, colour, weight, alignment, wrapping and shrinking. A plain value, so a
/// screen derives its variant of a shared style with <c>with</c> or the helpers below. Its defaults
/// are those of a new <see cref="Text"/>.
/// </summary>
public readonly record struct TextStyle(
    float Size,
    Vector4 Color,
    bool Bold = false,
    TextAlign Align = TextAlign.kMiddleCenter,
    bool Wrap = true,
    bool Rich = true,
    TextOverflow Overflow = TextOverflow.kOverflow,
    bool AutoSize = false,
    float MinSize = 8f,
    float MaxSize = 72f)
{
    /// <summary>Shrinks to fit its box, from its own size down to <paramref name="minSize"/>.</summary>
    public TextStyle Fit(float minSize) => this with { AutoSize = true, MinSize = minSize, MaxSize = Size };

    public TextStyle Bolded(bool bold = true) => this with { Bold = bold };

    public TextStyle Aligned(TextAlign align) => this with { Align = align };

    public TextStyle OneLine() => this with { Wrap = false };

    public TextStyle Tinted(Vector4 color) => this with { Color = color };

    public void ApplyTo(Text t)
    {
        t.FontSize = Size;
        t.Color = Color;
        t.Bold = Bold;
        t.Alignment = Align;
        t.Wrap = Wrap;
        t.RichText = Rich;
        t.Overflow = Overflow;
        t.AutoSize = AutoSize;
        t.MinSize = MinSize;
        t.MaxSize = MaxSize;
    }
}

/// <summary>The text styles the screens share.</summary>
public static class TextStyles
{
    /// <summary>Body text of the settings screens: ink, cut with an ellipsis when too long.</summary>
    public static TextStyle Menu(float size) => new(size, Palette.kInk, Overflow: TextOverflow.kEllipsis);

    /// <summary>A screen's title: bold ink on one line, shrinking to fit.</summary>
    public static readonly TextStyle kTitle = Menu(34f).Bolded().OneLine().Fit(18f);

    /// <summary>A caption on a coloured button: bold white on one line, shrinking to fit.</summary>
    public static TextStyle Caption(float size, float minSize) => new TextStyle(size, Palette.kWhite, Bold: true, Wrap: false).Fit(minSize);

    /// <summary>Text of a dialog: ink, wrapping, shrinking down to 12.</summary>
    public static TextStyle Dialog(float size, bool bold) => new TextStyle(size, Palette.kInk, Bold: bold).Fit(12f);

    /// <summary>A line of a list item or a hint row: ink, left-aligned, shrinking down to 9.</summary>
    public static TextStyle Row(float size) => new TextStyle(size, Palette.kInk, Align: TextAlign.kMiddleLeft).Fit(9f);

    /// <summary>A widget label in the gallery: ink, shrinking down to half its size.</summary>
    public static TextStyle Gallery(float size, bool bold) => new TextStyle(size, Palette.kInk, Bold: bold).Fit(size * 0.5f);

    /// <summary>A short notice over the game: white on a dark backing, wrapping, cut with an ellipsis, shrinking down to <paramref name="minSize"/>.</summary>
    public static TextStyle Notice(float minSize) => Menu(20f).Tinted(Palette.kWhite).Fit(minSize);

    /// <summary>Light text on the service screens.</summary>
    public static TextStyle Night(float size) => new(size, Palette.kNightInk);

    /// <summary>A line of the opening quote: white, wrapping, shrinking down to 12; it fades in from clear.</summary>
    public static TextStyle Quote(float size) => new TextStyle(size, new Vector4(1f, 1f, 1f, 0f)).Fit(12f);
}
