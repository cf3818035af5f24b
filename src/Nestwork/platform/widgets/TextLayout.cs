using System.Globalization;
using System.Numerics;

namespace Nestwork.Platform;

public enum TextAlign
{
    kUpperLeft,
    kUpperCenter,
    kUpperRight,
    kMiddleLeft,
    kMiddleCenter,
    kMiddleRight,
    kLowerLeft,
    kLowerCenter,
    kLowerRight,
}

/// <summary>What happens to text that does not fit its rectangle's height.</summary>
public enum TextOverflow
{
    /// <summary>Drawn anyway, past the rectangle.</summary>
    kOverflow,

    /// <summary>Lines that do not fit are left out.</summary>
    kTruncate,

    /// <summary>Lines that do not fit are left out and the last shown line ends in "…".</summary>
    kEllipsis,
}

/// <summary>One placed glyph: positions in canvas units relative to the text rectangle's lower-left corner.</summary>
public struct PlacedGlyph
{
    public char Char;

    /// <summary>Left edge of the glyph's advance box.</summary>
    public float X;

    /// <summary>Baseline.</summary>
    public float Y;

    /// <summary>Em size.</summary>
    public float Size;

    public float Advance;
    public bool Bold;

    /// <summary>Colour from markup, or the text's own colour when <see cref="HasColor"/> is false.</summary>
    public Vector4 Color;
    public bool HasColor;

    /// <summary>Index into <see cref="TextLayout.Links"/>, or -1.</summary>
    public int Link;

    public int Line;
}

/// <summary>
/// Rich text parsed, measured with the real font and broken into lines. Markup: <c>&lt;b&gt;</c>,
/// <c>&lt;size=40%&gt;</c> or <c>&lt;size=20&gt;</c>, <c>&lt;color=#rrggbb&gt;</c> (or #rrggbbaa),
/// <c>&lt;link="id"&gt;</c>, each closed by its end tag. A tag that is unknown, malformed or never
/// closed is shown as the text it is. The arrays are reused, so laying out again allocates nothing
/// once they are large enough.
/// </summary>
public sealed class TextLayout
{
    private PlacedGlyph[] _glyphs = new PlacedGlyph[64];
    private readonly List<string> _links = [];
    private float[] _lineWidth = new float[8];
    private float[] _lineBaseline = new float[8];
    private bool[] _lineInWord = new bool[8];

    // Parse scratch: one entry per visible character before line breaking.
    private PlacedGlyph[] _items = new PlacedGlyph[64];
    private int _itemCount;

    public int GlyphCount { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines laid out (before truncation).</summary>
    public float Height { get; private set; }

    /// <summary>True when the text needed more room than the rectangle gave it.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>The size actually used (differs from the asked size under auto-sizing).</summary>
    public float UsedSize { get; private set; }

    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);

    public IReadOnlyList<string> Links => _links;

    public float LineWidth(int line) => _lineWidth[line];

    public float LineBaseline(int line) => _lineBaseline[line];

    /// <summary>True when the line after <paramref name="line"/> goes on inside the same word (no space or line break between them).</summary>
    public bool LineEndsInsideWord(int line) => _lineInWord[line];

    /// <summary>The visible characters in order (markup removed), for tests and tools.</summary>
    public string PlainText()
    {
        var chars = new char[GlyphCount];
        for (var i = 0; i < GlyphCount; i++)
        {
            chars[i] = _glyphs[i].Char;
        }
        return new string(chars);
    }

    /// <summary>The link under a point (relative to the rectangle's lower-left corner), or null.</summary>
    public string? LinkAt(Vector2 p, float lineHeightFactor = 1f)
    {
        for (var i = 0; i < GlyphCount; i++)
        {
            ref readonly var g = ref _glyphs[i];
            if (g.Link < 0)
            {
                continue;
            }
            var face = Fonts.Get(g.Bold);
            var top = g.Y + face.Ascent * g.Size * lineHeightFactor;
            var bottom = g.Y + face.Descent * g.Size * lineHeightFactor;
            if (p.X >= g.X && p.X <= g.X + g.Advance && p.Y >= bottom && p.Y <= top)
            {
                return _links[g.Link];
            }
        }
        return null;
    }

    /// <summary>Lays out <paramref name="text"/> in a box of <paramref name="box"/> canvas units.</summary>
    public void Build(string? text, float size, bool bold, bool rich, bool wrap, TextAlign align, TextOverflow overflow,
        Vector2 box, float lineSpacing = 1f, bool autoSize = false, float minSize = 1f, float maxSize = 0f)
    {
        text ??= "";
        size = float.IsFinite(size) && size > 0f ? size : 1f;
        Parse(text, bold, rich);
        if (!autoSize)
        {
            Arrange(size, wrap, align, overflow, box, lineSpacing);
            return;
        }
        // Largest size between the bounds that fits: a bisection over the same arrangement.
        var hi = maxSize > 0f ? maxSize : size;
        var lo = MathF.Min(MathF.Max(0.5f, minSize), hi);
        Arrange(hi, wrap, align, TextOverflow.kOverflow, box, lineSpacing);
        if (Fits(box))
        {
            Arrange(hi, wrap, align, overflow, box, lineSpacing);
            return;
        }
        for (var iter = 0; iter < 14 && hi - lo > 0.05f; iter++)
        {
            var mid = (lo + hi) * 0.5f;
            Arrange(mid, wrap, align, TextOverflow.kOverflow, box, lineSpacing);
            if (Fits(box))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        Arrange(MathF.Floor(lo * 10f) / 10f, wrap, align, overflow, box, lineSpacing);
    }

    // Auto-sizing shrinks rather than split a word across lines.
    private bool Fits(Vector2 box) => !Overflowed && !_brokeWord && Width <= box.X + 0.01f && Height <= box.Y + 0.01f;

    private bool _brokeWord;

    // ---- Markup ----

    private enum Tag
    {
        kNone,
        kBold,
        kSize,
        kColor,
        kLink,
    }

    private void Parse(string text, bool bold, bool rich)
    {
        _itemCount = 0;
        _links.Clear();
        Span<float> sizeStack = stackalloc float[16];
        Span<Vector4> colorStack = stackalloc Vector4[16];
        int sizeDepth = 0, colorDepth = 0, boldDepth = 0;
        var link = -1;
        var curSize = 1f;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (rich && c == '<' && TryTag(text, i, out var tag, out var closing, out var end, out var arg))
            {
                // An opening tag counts only when its end tag follows; otherwise it is text.
                if (!closing && !HasClosing(text, end, tag))
                {
                    Add(c, curSize, bold || boldDepth > 0, colorDepth > 0 ? colorStack[colorDepth - 1] : default, colorDepth > 0, link);
                    i++;
                    continue;
                }
                var handled = true;
                switch (tag)
                {
                    case Tag.kBold when closing:
                        if (boldDepth == 0)
                        {
                            handled = false;
                            break;
                        }
                        boldDepth--;
                        break;
                    case Tag.kBold:
                        boldDepth++;
                        break;
                    case Tag.kSize when closing:
                        if (sizeDepth == 0)
                        {
                            handled = false;
                            break;
                        }
                        curSize = --sizeDepth == 0 ? 1f : sizeStack[sizeDepth - 1];
                        break;
                    case Tag.kSize:
                        if (sizeDepth < sizeStack.Length && TryParseSize(arg, curSize, out var s))
                        {
                            sizeStack[sizeDepth++] = s;
                            curSize = s;
                        }
                        else
                        {
                            handled = false;
                        }
                        break;
                    case Tag.kColor when closing:
                        if (colorDepth == 0)
                        {
                            handled = false;
                            break;
                        }
                        colorDepth--;
                        break;
                    case Tag.kColor:
                        if (colorDepth < colorStack.Length && TryParseColor(arg, out var col))
                        {
                            colorStack[colorDepth++] = col;
                        }
                        else
                        {
                            handled = false;
                        }
                        break;
                    case Tag.kLink when closing:
                        if (link < 0)
                        {
                            handled = false;
                            break;
                        }
                        link = -1;
                        break;
                    case Tag.kLink:
                        _links.Add(arg.Trim('"').Trim('\'').ToString());
                        link = _links.Count - 1;
                        break;
                }
                if (handled)
                {
                    i = end;
                    continue;
                }
            }
            Add(c, curSize, bold || boldDepth > 0, colorDepth > 0 ? colorStack[colorDepth - 1] : default, colorDepth > 0, link);
            i++;
        }
    }

    private void Add(char c, float size, bool bold, Vector4 color, bool hasColor, int link)
    {
        if (c == '\r')
        {
            return;
        }
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_itemCount++] = new PlacedGlyph { Char = c, Size = size, Bold = bold, Color = color, HasColor = hasColor, Link = link };
    }

    /// <summary>Reads a tag at <paramref name="at"/>; false when it is not one of ours or has no closing bracket.</summary>
    private static bool TryTag(string text, int at, out Tag tag, out bool closing, out int end, out ReadOnlySpan<char> arg)
    {
        tag = Tag.kNone;
        arg = default;
        end = text.IndexOf('>', at + 1);
        closing = at + 1 < text.Length && text[at + 1] == '/';
        if (end < 0)
        {
            return false;
        }
        var body = text.AsSpan(at + (closing ? 2 : 1), end - at - (closing ? 2 : 1));
        end++;
        var eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        if (eq >= 0)
        {
            arg = body[(eq + 1)..];
        }
        if (closing && eq >= 0)
        {
            return false;
        }
        if (name.SequenceEqual("b") && eq < 0)
        {
            tag = Tag.kBold;
        }
        else if (name.SequenceEqual("size") && (closing || eq >= 0))
        {
            tag = Tag.kSize;
        }
        else if (name.SequenceEqual("color") && (closing || eq >= 0))
        {
            tag = Tag.kColor;
        }
        else if (name.SequenceEqual("link") && (closing || eq >= 0))
        {
            tag = Tag.kLink;
        }
        return tag != Tag.kNone;
    }

    /// <summary>Whether an end tag of this kind follows, matched by depth.</summary>
    private static bool HasClosing(string text, int from, Tag tag)
    {
        var depth = 1;
        var i = from;
        while (i < text.Length)
        {
            var lt = text.IndexOf('<', i);
            if (lt < 0)
            {
                return false;
            }
            if (TryTag(text, lt, out var t, out var closing, out var end, out _) && t == tag)
            {
                depth += closing ? -1 : 1;
                if (depth == 0)
                {
                    return true;
                }
                i = end;
            }
            else
            {
                i = lt + 1;
            }
        }
        return false;
    }

    private static bool TryParseSize(ReadOnlySpan<char> arg, float cur, out float size)
    {
        size = cur;
        if (arg.EndsWith("%"))
        {
            if (float.TryParse(arg[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) && pct > 0f && pct < 10000f)
            {
                size = pct / 100f;
                return true;
            }
            return false;
        }
        // An absolute size is relative to the text's own size through a marker: negative factor.
        if (float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var abs) && abs > 0f && abs < 10000f)
        {
            size = -abs;
            return true;
        }
        return false;
    }

    private static bool TryParseColor(ReadOnlySpan<char> arg, out Vector4 color)
    {
        color = default;
        arg = arg.Trim('"');
        if (arg.Length is not (7 or 9) || arg[0] != '#')
        {
            return false;
        }
        if (!uint.TryParse(arg[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (arg.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }
        color = new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    // ---- Lines ----

    private void Arrange(float size, bool wrap, TextAlign align, TextOverflow overflow, Vector2 box, float lineSpacing)
    {
        UsedSize = size;
        GlyphCount = 0;
        LineCount = 0;
        Overflowed = false;
        _brokeWord = false;
        Width = 0f;
        var maxWidth = wrap ? MathF.Max(0f, box.X) : float.PositiveInfinity;

        // First pass: sizes and advances; break into lines greedily at spaces, or inside a word too long for a line.
        EnsureGlyphs(_itemCount + 1);
        var lineStart = 0;
        var x = 0f;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            var sz = it.Size < 0f ? -it.Size : it.Size * size;
            it.Advance = it.Char == '\n' ? 0f : Fonts.Get(it.Bold).Advance(it.Char) * sz;
            // The em size rides in X until the glyph is placed.
            it.X = sz;
        }
        // Where the line may end: after the last space (dropped), or after a hyphen or a slash the text has.
        var breakEnd = -1;
        var breakNext = -1;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (it.Char == '\n')
            {
                EndLine(lineStart, i);
                lineStart = i + 1;
                x = 0f;
                breakEnd = -1;
                continue;
            }
            if (x + it.Advance > maxWidth + 0.01f && i > lineStart && it.Char != ' ')
            {
                if (breakEnd > lineStart)
                {
                    EndLine(lineStart, breakEnd);
                    lineStart = breakNext;
                }
                else
                {
                    // The word alone is wider than the line: split it where a hyphen still fits.
                    var k = i;
                    var hy = HyphenAdvance(i - 1, size);
                    while (k > lineStart + 1 && x + hy > maxWidth + 0.01f)
                    {
                        k--;
                        x -= _items[k].Advance;
                    }
                    EndLine(lineStart, k, hy);
                    _lineInWord[LineCount - 1] = true;
                    lineStart = k;
                    _brokeWord = true;
                }
                breakEnd = -1;
                x = 0f;
                for (var j = lineStart; j < i; j++)
                {
                    x += _items[j].Advance;
                }
            }
            if (it.Char == ' ')
            {
                breakEnd = i;
                breakNext = i + 1;
            }
            else if (it.Char is '-' or '/' && i > lineStart && i + 1 < _itemCount && _items[i + 1].Char is not (' ' or '\n'))
            {
                breakEnd = i + 1;
                breakNext = i + 1;
            }
            x += it.Advance;
        }
        EndLine(lineStart, _itemCount);

        // Second pass: vertical placement. Baselines are apart by the previous line's descent,
        // the gap and this line's ascent, so mixed sizes never overlap.
        var y = 0f;
        var prevDesc = 0f;
        for (var l = 0; l < LineCount; l++)
        {
            var (asc, desc, gap) = LineMetrics(l, size);
            y = l == 0 ? -asc : y - (asc - prevDesc + gap) * lineSpacing;
            _lineBaseline[l] = y;
            prevDesc = desc;
        }
        Height = LineCount == 0 ? 0f : -_lineBaseline[LineCount - 1] - prevDesc;

        // Lines that do not fit the box's height.
        var shown = LineCount;
        if (overflow != TextOverflow.kOverflow && Height > box.Y + 0.01f)
        {
            Overflowed = true;
            shown = 0;
            for (var l = 0; l < LineCount; l++)
            {
                var d = LineMetrics(l, size).desc;
                if (-_lineBaseline[l] - d <= box.Y + 0.01f)
                {
                    shown = l + 1;
                }
            }
        }
        else if (Height > box.Y + 0.01f || (wrap && Width > box.X + 0.01f))
        {
            Overflowed = true;
        }

        // Placement: vertical alignment of the whole block, horizontal per line.
        var blockHeight = 0f;
        if (shown > 0)
        {
            blockHeight = -_lineBaseline[shown - 1] - LineMetrics(shown - 1, size).desc;
        }
        var row = (int)align / 3;
        var col = (int)align % 3;
        var top = row switch
        {
            0 => box.Y,
            1 => (box.Y + blockHeight) * 0.5f,
            _ => blockHeight,
        };
        Height = MathF.Max(Height, blockHeight);
        GlyphCount = 0;
        for (var l = 0; l < shown; l++)
        {
            var (start, end) = _lineRange[l];
            if (overflow == TextOverflow.kEllipsis && Overflowed && l == shown - 1)
            {
                end = TrimForEllipsis(start, end, box.X, size);
            }
            var lw = 0f;
            for (var i = start; i < end; i++)
            {
                lw += _items[i].Advance;
            }
            var ellipsis = overflow == TextOverflow.kEllipsis && Overflowed && l == shown - 1;
            if (ellipsis)
            {
                lw += Fonts.Get(false).Advance('…') * size;
            }
            var hyphen = _lineInWord[l] && !ellipsis && end > start;
            if (hyphen)
            {
                lw += HyphenAdvance(end - 1, size);
            }
            _lineWidth[l] = lw;
            var left = col switch
            {
                0 => 0f,
                1 => (box.X - lw) * 0.5f,
                _ => box.X - lw,
            };
            var gx = left;
            var baseline = top + _lineBaseline[l];
            for (var i = start; i < end; i++)
            {
                ref var it = ref _items[i];
                ref var g = ref _glyphs[GlyphCount++];
                g = it;
                g.Size = it.X;
                g.X = gx;
                g.Y = baseline;
                g.Line = l;
                gx += it.Advance;
            }
            if (hyphen)
            {
                EnsureGlyphs(GlyphCount + 1);
                var last = _items[end - 1];
                var adv = HyphenAdvance(end - 1, size);
                _glyphs[GlyphCount++] = new PlacedGlyph
                {
                    Char = '-',
                    X = gx,
                    Y = baseline,
                    Size = last.X,
                    Advance = adv,
                    Bold = last.Bold,
                    Color = last.Color,
                    HasColor = last.HasColor,
                    Link = last.Link,
                    Line = l,
                };
                gx += adv;
            }
            if (ellipsis)
            {
                EnsureGlyphs(GlyphCount + 1);
                var last = end > start ? _items[end - 1] : default;
                _glyphs[GlyphCount++] = new PlacedGlyph
                {
                    Char = '…',
                    X = gx,
                    Y = baseline,
                    Size = size,
                    Advance = Fonts.Get(false).Advance('…') * size,
                    Color = last.Color,
                    HasColor = last.HasColor,
                    Link = -1,
                    Line = l,
                };
            }
            _lineBaseline[l] = baseline;
        }
        LineCount = shown;
    }

    private (int start, int end)[] _lineRange = new (int, int)[8];

    private float HyphenAdvance(int at, float size)
    {
        var sz = at >= 0 ? _items[at].X : size;
        return Fonts.Get(at >= 0 && _items[at].Bold).Advance('-') * sz;
    }

    private void EndLine(int start, int end, float extra = 0f)
    {
        if (LineCount == _lineRange.Length)
        {
            Array.Resize(ref _lineRange, LineCount * 2);
            Array.Resize(ref _lineWidth, LineCount * 2);
            Array.Resize(ref _lineBaseline, LineCount * 2);
            Array.Resize(ref _lineInWord, LineCount * 2);
        }
        _lineInWord[LineCount] = false;
        // Trailing spaces do not count towards a line's width.
        var e = end;
        while (e > start && _items[e - 1].Char == ' ')
        {
            e--;
        }
        _lineRange[LineCount] = (start, end);
        var w = 0f;
        for (var i = start; i < e; i++)
        {
            w += _items[i].Advance;
        }
        w += extra;
        _lineWidth[LineCount] = w;
        Width = MathF.Max(Width, w);
        LineCount++;
    }

    private (float asc, float desc, float gap) LineMetrics(int line, float size)
    {
        var (start, end) = _lineRange[line];
        float asc = 0f, desc = 0f, gap = 0f;
        var any = false;
        for (var i = start; i < end; i++)
        {
            ref readonly var it = ref _items[i];
            if (it.Char == '\n')
            {
                continue;
            }
            var f = Fonts.Get(it.Bold);
            var sz = it.X;
            asc = MathF.Max(asc, f.Ascent * sz);
            desc = MathF.Min(desc, f.Descent * sz);
            gap = MathF.Max(gap, f.LineGap * sz);
            any = true;
        }
        if (!any)
        {
            var f = Fonts.Regular;
            return (f.Ascent * size, f.Descent * size, f.LineGap * size);
        }
        return (asc, desc, gap);
    }

    private int TrimForEllipsis(int start, int end, float maxWidth, float size)
    {
        var dots = Fonts.Get(false).Advance('…') * size;
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            w += _items[i].Advance;
        }
        while (end > start && (w + dots > maxWidth + 0.01f || _items[end - 1].Char == ' '))
        {
            end--;
            w -= _items[end].Advance;
        }
        return end;
    }

    private void EnsureGlyphs(int n)
    {
        if (_glyphs.Length < n)
        {
            Array.Resize(ref _glyphs, Math.Max(n, _glyphs.Length * 2));
        }
    }
}
