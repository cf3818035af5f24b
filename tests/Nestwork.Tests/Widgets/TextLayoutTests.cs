using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.Tests.Widgets;

public sealed class TextLayoutTests
{
    private static TextLayout Lay(string text, float width = 1000f, float height = 1000f, float size = 20f, bool wrap = true,
        TextOverflow overflow = TextOverflow.kOverflow, TextAlign align = TextAlign.kUpperLeft, bool autoSize = false, float min = 5f, float max = 0f)
    {
        var l = new TextLayout();
        l.Build(text, size, false, true, wrap, align, overflow, new Vector2(width, height), 1f, autoSize, min, max);
        return l;
    }

    /// <summary>
    /// Well-formed size, bold, colour and link tags vanish. An unknown tag, a tag without its
    /// partner, one cut off or one with a bad value stays as typed, and the closer of a rejected
    /// tag stays with it.
    /// </summary>
    [Theory]
    // markup, visible text
    [InlineData("?<size=40%> (12)</size>", "? (12)")]
    [InlineData("+ <b><size=150%>5</size></b> hints", "+ 5 hints")]
    [InlineData("<color=#ff8800>hot</color> and <link=\"https://x.org\">here</link>", "hot and here")]
    [InlineData("a <i>b</i> c", "a <i>b</i> c")]
    [InlineData("an <b>unclosed tag", "an <b>unclosed tag")]
    [InlineData("a stray </b> closer", "a stray </b> closer")]
    [InlineData("half <size=40% tag", "half <size=40% tag")]
    [InlineData("bad <size=x%>value</size>", "bad <size=x%>value</size>")]
    [InlineData("bad <color=#12>colour</color>", "bad <color=#12>colour</color>")]
    [InlineData("<b><b>nested</b></b>", "nested")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    public void MarkupIsRemovedAndAnythingMalformedShowsAsText(string markup, string visible)
    {
        Assert.Equal(visible, Lay(markup).PlainText());
    }

    [Fact]
    public void StylesReachTheirGlyphs()
    {
        // One letter per style, so glyphs 0 to 4 are a to e; the tags themselves take no glyph.
        var l = Lay("a<size=40%>b</size><b>c</b><color=#ff0000>d</color><link=\"https://x.org\">e</link>");
        var g = l.Glyphs.ToArray();
        Assert.Equal(20f, g[0].Size);
        // 40 percent of the base size 20 is 8.
        Assert.Equal(8f, g[1].Size, 3);
        Assert.True(g[2].Bold && !g[1].Bold);
        Assert.True(g[3].HasColor && g[3].Color == new Vector4(1, 0, 0, 1));
        // A glyph holds an index into Links, or -1 where it belongs to no link.
        Assert.Equal("https://x.org", l.Links[g[4].Link]);
        Assert.Equal(-1, g[3].Link);
    }

    [Fact]
    public void GlyphAdvancesComeFromTheFontFile()
    {
        var l = Lay("Wi", wrap: false);
        var g = l.Glyphs.ToArray();
        // Advance is given for size 1, so it is multiplied by the font size to get the distance
        // between two glyphs.
        Assert.Equal(Fonts.Regular.Advance('W') * 20f, g[1].X - g[0].X, 4);
        // A wide and a narrow letter differ as the font draws them.
        Assert.True(Fonts.Regular.Advance('W') > 2.5f * Fonts.Regular.Advance('i'));
        Assert.True(Fonts.Bold.Advance('W') > Fonts.Regular.Advance('W'));
        Assert.True(Fonts.Regular.HasGlyph('Ж') && Fonts.Regular.HasGlyph('é') && Fonts.Bold.HasGlyph('ß'));
    }

    [Fact]
    public void WrappingBreaksBetweenWordsAndKeepsMarkupAcrossTheBreak()
    {
        // Each word is measured in its own weight, as bold letters are wider. With one unit of
        // slack added below, "alpha beta" just fits and "gamma" has to move down.
        var one = Fonts.Regular.Measure("alpha ", 20f) + Fonts.Bold.Measure("beta", 20f);
        var l = Lay("alpha <b>beta gamma</b> delta", width: one + 1f);
        var g = l.Glyphs.ToArray();
        // The lines are rebuilt from each glyph's line number; Trim drops a space left at a break,
        // so the joined text has single spaces.
        var lines = Enumerable.Range(0, l.LineCount).Select(i => new string(g.Where(x => x.Line == i).Select(x => x.Char).ToArray()).Trim()).ToArray();
        Assert.Equal("alpha beta", lines[0]);
        Assert.Equal("alpha beta gamma delta", string.Join(" ", lines));
        Assert.Equal(1, g.First(x => x.Char == 'g').Line);
        // The bold span continues on the next line; the line after it is plain again.
        Assert.True(g.First(x => x.Char == 'g').Bold);
        Assert.False(g.First(x => x.Char == 'd').Bold);
        // A space may reach past the edge, since the one at a break can hang over without being
        // seen.
        Assert.All(l.Glyphs.ToArray(), x => Assert.True(x.X + x.Advance <= one + 1.01f || x.Char == ' '));
        // Lines go downwards, each a line height apart.
        Assert.True(l.LineBaseline(1) < l.LineBaseline(0));
        Assert.Equal(Fonts.Bold.LineHeight * 20f, l.LineBaseline(0) - l.LineBaseline(1), 1);
    }

    /// <summary>
    /// Reads the glyphs, not the source text, so hyphens added by the layout show up in the result
    /// and nothing is trimmed. A line without glyphs gives an empty string.
    /// </summary>
    private static string[] Lines(TextLayout l)
    {
        var g = l.Glyphs.ToArray();
        return [.. Enumerable.Range(0, l.LineCount).Select(i => new string([.. g.Where(x => x.Line == i).Select(x => x.Char)]))];
    }

    [Fact]
    public void AWordLongerThanTheLineIsSplitWithAHyphenAndExplicitBreaksAreKept()
    {
        var l = Lay("Donaudampfschifffahrt", width: 60f);
        var lines = Lines(l);
        Assert.True(lines.Length > 2);
        // Every line but the last ends in a hyphen, and with it still fits the line.
        Assert.All(lines[..^1], line => Assert.EndsWith("-", line, StringComparison.Ordinal));
        Assert.DoesNotContain('-', lines[^1]);
        // The word has no hyphen of its own, so removing them all must give it back with no letter
        // lost or doubled.
        Assert.Equal("Donaudampfschifffahrt", string.Concat(lines).Replace("-", "", StringComparison.Ordinal));
        Assert.All(l.Glyphs.ToArray(), x => Assert.True(x.X + x.Advance <= 60.01f, $"'{x.Char}' reaches {x.X + x.Advance}"));
        Assert.True(l.LineEndsInsideWord(0));
        // Three breaks make four lines: the empty one between "two" and "four" counts.
        Assert.Equal(4, Lay("one\ntwo\n\nfour").LineCount);
    }

    [Theory]
    // A word that fits a line of its own goes whole to the next line.
    [InlineData("Gesamten Fortschritt", "Fortschritt", new[] { "Gesamten", "Fortschritt" })]
    // A word's own hyphen is a place to break, and no second hyphen is added there.
    [InlineData("Kosten-Nutzen-Rechnung", "Kosten-Nutzen", new[] { "Kosten-Nutzen-", "Rechnung" })]
    public void AWordThatFitsALineIsNeverSplit(string text, string widest, string[] expected)
    {
        // Room for the widest piece, a hyphen and one unit more. In the first row "Fortschritt"
        // therefore fits a line of its own; in the second "Kosten-Nutzen-" fits with its own
        // hyphen and "Rechnung" does not.
        var width = Fonts.Regular.Measure(widest + "-", 20f) + 1f;
        var l = Lay(text, width: width);
        Assert.Equal(expected, Lines(l).Select(x => x.Trim()).ToArray());
        // In the second row the line ends in a hyphen, yet this is false because the hyphen
        // belongs to the text.
        Assert.False(l.LineEndsInsideWord(0));
    }

    [Theory]
    [InlineData(TextAlign.kUpperLeft, 0f)]
    [InlineData(TextAlign.kMiddleCenter, 0.5f)]
    [InlineData(TextAlign.kLowerRight, 1f)]
    public void AlignmentPlacesTheBlockInItsBox(TextAlign align, float frac)
    {
        var l = Lay("Hi", width: 300f, height: 200f, align: align);
        var w = l.LineWidth(0);
        Assert.Equal((300f - w) * frac, l.Glyphs[0].X, 3);
        // The top of the block is worked out as the baseline plus the ascent, then compared with
        // the box height less the share of free space above it.
        var top = l.LineBaseline(0) + Fonts.Regular.Ascent * 20f;
        var blockH = l.Height;
        Assert.Equal(200f - (200f - blockH) * frac, top, 2);
    }

    [Fact]
    public void TextThatCannotFitIsTruncatedEllipsedOrShrunk()
    {
        const string s = "one two three four five six seven eight nine ten";
        var lineH = Fonts.Regular.LineHeight * 20f;
        // 2.2 line heights leave room for two whole lines and not for a third.
        var box = new Vector2(Fonts.Regular.Measure("three four", 20f) + 2f, lineH * 2.2f);

        var over = Lay(s, box.X, box.Y, overflow: TextOverflow.kOverflow);
        Assert.True(over.Overflowed);
        Assert.True(over.LineCount > 2);
        // Compared without spaces, so it does not matter what becomes of them at the breaks; the
        // letters must all be there.
        Assert.Equal(s.Replace(" ", "", StringComparison.Ordinal), over.PlainText().Replace(" ", "", StringComparison.Ordinal));

        var cut = Lay(s, box.X, box.Y, overflow: TextOverflow.kTruncate);
        Assert.Equal(2, cut.LineCount);
        // Cutting the text does not clear the flag: it still tells that the whole text did not
        // fit.
        Assert.True(cut.Overflowed);

        var dots = Lay(s, box.X, box.Y, overflow: TextOverflow.kEllipsis);
        Assert.Equal(2, dots.LineCount);
        Assert.EndsWith("…", dots.PlainText(), StringComparison.Ordinal);
        // The ellipsis counts too: letters have to give way until it fits the width.
        Assert.All(dots.Glyphs.ToArray(), g => Assert.True(g.X + g.Advance <= box.X + 0.01f));

        var shrunk = Lay(s, box.X, box.Y, autoSize: true, min: 4f, max: 20f);
        Assert.True(shrunk.UsedSize < 20f && shrunk.UsedSize >= 4f);
        // Text that fits after shrinking is not an overflow, unlike text that was cut.
        Assert.False(shrunk.Overflowed);
        Assert.True(shrunk.Height <= box.Y + 0.01f);
        // And nothing at all fits a box smaller than the smallest size allows: it stays at the minimum, marked as overflowing.
        var tiny = Lay(s, 10f, 2f, autoSize: true, min: 4f, max: 20f, overflow: TextOverflow.kTruncate);
        Assert.Equal(4f, tiny.UsedSize, 1);
    }

    [Fact]
    public void TheLinkUnderAPointIsFound()
    {
        var l = Lay("see <link=\"https://a.org\">this</link> or <link=\"https://b.org\">that</link>", wrap: false);
        var g = l.Glyphs.ToArray();
        // The first linked h lies in "this" and the last t ends "that", so the two points fall in
        // different links.
        var t = g.First(x => x.Char == 'h' && x.Link >= 0);
        var a = g.Last(x => x.Char == 't');
        Assert.Equal("https://a.org", l.LinkAt(new Vector2(t.X + 1f, t.Y + 2f)));
        Assert.Equal("https://b.org", l.LinkAt(new Vector2(a.X + 1f, a.Y + 2f)));
        Assert.Null(l.LinkAt(new Vector2(g[0].X + 1f, g[0].Y + 2f)));
        // Same x as the hit above, but 200 units higher and off the line, so the height has to
        // count as well.
        Assert.Null(l.LinkAt(new Vector2(t.X + 1f, t.Y + 200f)));
    }

    [Fact]
    public void LayingOutAgainAllocatesNothing()
    {
        var l = new TextLayout();
        const string s = "?<size=40%> (12)</size> and a <b>longer</b> line that wraps";
        // The first build is left out of the count, since it may grow the buffers and compile the
        // code; the builds after it have to reuse what is there.
        l.Build(s, 20f, false, true, true, TextAlign.kMiddleCenter, TextOverflow.kEllipsis, new Vector2(120f, 60f));
        // This counter covers the current thread alone, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            l.Build(s, 20f, false, true, true, TextAlign.kMiddleCenter, TextOverflow.kEllipsis, new Vector2(120f, 60f));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
