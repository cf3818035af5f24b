using System.Reflection;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Nestwork.Platform;

/// <summary>
/// Metrics of one TrueType face read from the font file itself: advance widths and vertical
/// metrics, so text is measured and wrapped the same way with or without a window. Sizes are the
/// font's em height in canvas units.
/// </summary>
public sealed unsafe class FontFace
{
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private readonly float _unitsToEm;
    private readonly Dictionary<int, float> _advance = [];
    private readonly Dictionary<int, bool> _has = [];

    private readonly byte* _data;
    private readonly int _length;

    /// <param name="file">The font file; copied where it never moves, for the life of the process.</param>
    public FontFace(string name, byte[] file)
        : this(name, Copy(file), file.Length)
    {
    }

    private static byte* Copy(byte[] file)
    {
        var data = (byte*)NativeMemory.Alloc((nuint)file.Length);
        file.AsSpan().CopyTo(new Span<byte>(data, file.Length));
        return data;
    }

    /// <param name="data">The font file, which must stay where it is for the life of the process (the reader keeps pointing into it).</param>
    internal FontFace(string name, byte* data, int length)
    {
        Name = name;
        _data = data;
        _length = length;
        if (StbTrueType.stbtt_InitFont(_info, data, StbTrueType.stbtt_GetFontOffsetForIndex(data, 0)) == 0)
        {
            throw new InvalidDataException($"Not a TrueType font: {name}");
        }
        int ascent, descent, gap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &gap);
        // Em scale: the size of a text is its em height, as in every text renderer.
        _unitsToEm = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        Ascent = ascent * _unitsToEm;
        Descent = descent * _unitsToEm;
        LineGap = gap * _unitsToEm;
    }

    public string Name { get; }

    /// <summary>The font file, for backends that rasterise it.</summary>
    public ReadOnlySpan<byte> Bytes => new(_data, _length);

    /// <summary>Above the baseline, per unit of size.</summary>
    public float Ascent { get; }

    /// <summary>Below the baseline (negative), per unit of size.</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>Distance between baselines of consecutive lines, per unit of size.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    /// <summary>Horizontal advance of a code point, per unit of size; a missing glyph measures as the font's own missing-glyph box.</summary>
    public float Advance(int codepoint)
    {
        if (_advance.TryGetValue(codepoint, out var a))
        {
            return a;
        }
        int adv, lsb;
        StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &adv, &lsb);
        a = adv * _unitsToEm;
        _advance[codepoint] = a;
        return a;
    }

    /// <summary>Whether the face has a glyph for the code point.</summary>
    public bool HasGlyph(int codepoint)
    {
        if (_has.TryGetValue(codepoint, out var h))
        {
            return h;
        }
        h = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;
        _has[codepoint] = h;
        return h;
    }

    /// <summary>Width of a plain string at one size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            w += Advance(text[i]) * size;
        }
        return w;
    }
}

/// <summary>The game's two faces, regular and bold, loaded once from the library's own resources.</summary>
public static unsafe class Fonts
{
    private static FontFace? _regular;
    private static FontFace? _bold;

    public static FontFace Regular => _regular ??= Load("DejaVuSans.ttf");

    public static FontFace Bold => _bold ??= Load("DejaVuSans-Bold.ttf");

    public static FontFace Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Every code point the game's texts may use: Latin with its accents, Cyrillic, and the punctuation the texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 0x180; c++)
        {
            if (c is < 0x7F or >= 0xA0)
            {
                list.Add(c);
            }
        }
        list.AddRange([0x218, 0x219, 0x21A, 0x21B]);
        for (var c = 0x400; c < 0x460; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x490, 0x491, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2713, 0x00D7]);
        return [.. list];
    }

    /// <summary>The bytes of a resource file the library carries (fonts, tables).</summary>
    public static byte[] ReadResource(string logicalName)
    {
        using var s = OpenResource(logicalName);
        // Read at its size at once: a buffer grown to it would leave its smaller copies behind.
        var bytes = new byte[checked((int)s.Length)];
        s.ReadExactly(bytes);
        return bytes;
    }

    private static Stream OpenResource(string logicalName) =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream(logicalName)
            ?? throw new FileNotFoundException("Resource missing from the game library", logicalName);

    private static FontFace Load(string file)
    {
        using var s = OpenResource("fonts/" + file);
        if (s is UnmanagedMemoryStream image)
        {
            // The resource lies in the program's own image, mapped for the life of the process:
            // the reader reads it there, and no copy is made.
            return new FontFace(file, image.PositionPointer, checked((int)image.Length));
        }
        var data = (byte*)NativeMemory.Alloc((nuint)s.Length);
        s.ReadExactly(new Span<byte>(data, checked((int)s.Length)));
        return new FontFace(file, data, checked((int)s.Length));
    }
}
