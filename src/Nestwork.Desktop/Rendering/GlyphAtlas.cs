using System.IO.Compression;
using System.Runtime.InteropServices;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// Both faces' glyphs as one signed-distance atlas, in memory: its pixels (one channel, the
/// distance) and where each glyph lies. Baking it from the fonts costs seconds of processor time,
/// so the program carries it already baked (<c>baked/glyph-atlas.bin</c>, written by
/// <c>nestwork bake-glyphs</c>) and bakes afresh only when that file was baked from other fonts or
/// other code points than the ones it has now.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Glyphs are baked this tall (ascent to descent) and drawn at any size through the distance field.</summary>
    public const int kBakeSize = 64;

    /// <summary>Empty texels round each glyph, which the drawing reads into so the edges fade out.</summary>
    public const int kPadding = 6;

    public const string kResourceName = "glyph-atlas.bin";

    // Not a character: the solid patch's slot in the packing.
    private const int kSolidCodepoint = 0x10FFFF;
    private const int kSolidSize = 8;
    private const uint kMagic = 0x4147574E; // "NWGA"
    private const int kFormat = 1;

    private byte* _pixels;

    private GlyphAtlas(int width, int height, byte* pixels, Glyph[] glyphs, Rectangle solid, ulong key)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        Glyphs = glyphs;
        SolidRec = solid;
        Key = key;
    }

    /// <summary>One glyph of one face: its code point, its rectangle in the atlas and its offset from the pen.</summary>
    public readonly record struct Glyph(bool Bold, int Codepoint, Rectangle Rec, int OffsetX, int OffsetY);

    public int Width { get; }

    public int Height { get; }

    /// <summary>The regular face's glyphs, then the bold face's.</summary>
    public Glyph[] Glyphs { get; }

    /// <summary>One point in the middle of the solid patch, which shapes read.</summary>
    public Rectangle SolidRec { get; }

    /// <summary>What the atlas was baked from (fonts, code points, sizes), as a hash.</summary>
    public ulong Key { get; }

    /// <summary>The pixels, top row first; gone once uploaded.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels == null ? [] : new ReadOnlySpan<byte>(_pixels, Width * Height);

    /// <summary>The game's atlas: the one the program carries when it fits today's fonts, else a fresh bake.</summary>
    public static GlyphAtlas ForGameFonts()
    {
        var key = KeyOf(Fonts.Regular, Fonts.Bold, Fonts.Codepoints());
        return Carried(key) ?? Bake(Fonts.Regular, Fonts.Bold, Fonts.Codepoints());
    }

    /// <summary>The atlas carried inside the program, or null when there is none or it was baked from other inputs than <paramref name="key"/>.</summary>
    public static GlyphAtlas? Carried(ulong key)
    {
        using var s = typeof(GlyphAtlas).Assembly.GetManifestResourceStream(kResourceName);
        return s is null ? null : Read(s, key);
    }

    /// <summary>A hash of everything the bake depends on that can change here: both font files, the code points and the sizes.</summary>
    public static ulong KeyOf(FontFace regular, FontFace bold, int[] codepoints)
    {
        var h = 14695981039346656037UL;
        void Mix(ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes)
            {
                h = (h ^ b) * 1099511628211UL;
            }
        }
        Span<int> sizes = [kFormat, kBakeSize, kPadding, kSolidSize, regular.Bytes.Length, bold.Bytes.Length, codepoints.Length];
        Mix(MemoryMarshal.AsBytes(sizes));
        Mix(regular.Bytes);
        Mix(bold.Bytes);
        Mix(MemoryMarshal.AsBytes(codepoints.AsSpan()));
        return h;
    }

    /// <summary>Bakes every code point of both faces into one atlas, with a solid patch for shapes.</summary>
    public static GlyphAtlas Bake(FontFace regular, FontFace bold, int[] codepoints)
    {
        var n = codepoints.Length;
        var total = 2 * n + 1;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        // Distance fields are costly to compute: the glyphs of both faces are shared out over
        // the cores in chunks, each baked by the font reader on its own.
        var chunk = Math.Max(16, (n + Environment.ProcessorCount - 1) / Environment.ProcessorCount);
        var perFace = (n + chunk - 1) / chunk;
        // A few accented capitals overflow the bake box by a pixel; the padding holds them, so
        // the warning is noise. (The level is global: a window opening meanwhile sets its own.)
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Parallel.For(0, 2 * perFace, c =>
        {
            var bytes = c < perFace ? regular.Bytes : bold.Bytes;
            var from = c % perFace * chunk;
            var count = Math.Min(chunk, n - from);
            var at = (c < perFace ? 0 : n) + from;
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
            {
                var part = Raylib.LoadFontData(data, bytes.Length, kBakeSize, cps + from, count, FontType.Sdf);
                Buffer.MemoryCopy(part, glyphs + at, (long)count * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
                // The glyph images now belong to the combined table; only the chunk's own array goes.
                Raylib.MemFree(part);
            }
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var solid = Raylib.GenImageColor(kSolidSize, kSolidSize, Color.White);
        Raylib.ImageFormat(ref solid, PixelFormat.UncompressedGrayscale);
        glyphs[2 * n] = new GlyphInfo { Value = kSolidCodepoint, Image = solid };
        Rectangle* recs = null;
        var packed = Raylib.GenImageFontAtlas(glyphs, &recs, total, kBakeSize, kPadding, 0);
        var pixels = AlphaOnly(packed);
        var table = new Glyph[2 * n];
        for (var i = 0; i < 2 * n; i++)
        {
            var gi = glyphs[i];
            table[i] = new Glyph(i >= n, gi.Value, recs[i], gi.OffsetX, gi.OffsetY);
        }
        // One point in the middle of the patch: shapes get constant texture coordinates, so
        // the shader's screen-space width never reaches past the patch at a thin shape's edge.
        var s = recs[2 * n];
        var atlas = new GlyphAtlas(packed.Width, packed.Height, pixels, table,
            new Rectangle(s.X + s.Width / 2f, s.Y + s.Height / 2f, 0f, 0f), KeyOf(regular, bold, codepoints));
        Raylib.UnloadImage(packed);
        Raylib.UnloadFontData(glyphs, total);
        Raylib.MemFree(recs);
        return atlas;
    }

    /// <summary>
    /// The packer writes grey and alpha, and the grey is always white: one channel holding the
    /// distance is half the memory, in the process and in the driver.
    /// </summary>
    private static byte* AlphaOnly(Raylib_cs.Image grayAlpha)
    {
        var n = grayAlpha.Width * grayAlpha.Height;
        var dst = (byte*)NativeMemory.Alloc((nuint)n);
        var src = (byte*)grayAlpha.Data;
        for (var i = 0; i < n; i++)
        {
            dst[i] = src[2 * i + 1];
        }
        return dst;
    }

    /// <summary>Writes the atlas as the program carries it: a header with the key, then the tables and pixels compressed.</summary>
    public void Write(Stream to)
    {
        if (_pixels == null)
        {
            throw new InvalidOperationException("the atlas was uploaded already");
        }
        using (var head = new BinaryWriter(to, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            head.Write(kMagic);
            head.Write(kFormat);
            head.Write(Key);
        }
        using var z = new ZLibStream(to, CompressionLevel.SmallestSize, leaveOpen: true);
        using var w = new BinaryWriter(z);
        w.Write(Width);
        w.Write(Height);
        w.Write(SolidRec.X);
        w.Write(SolidRec.Y);
        w.Write(Glyphs.Length);
        foreach (var g in Glyphs)
        {
            w.Write(g.Bold);
            w.Write(g.Codepoint);
            w.Write(g.Rec.X);
            w.Write(g.Rec.Y);
            w.Write(g.Rec.Width);
            w.Write(g.Rec.Height);
            w.Write(g.OffsetX);
            w.Write(g.OffsetY);
        }
        w.Write(Pixels);
    }

    /// <summary>An atlas written by <see cref="Write"/>, or null when it is not one or was baked from other inputs than <paramref name="key"/>.</summary>
    public static GlyphAtlas? Read(Stream from, ulong key)
    {
        using var head = new BinaryReader(from, System.Text.Encoding.UTF8, leaveOpen: true);
        try
        {
            if (head.ReadUInt32() != kMagic || head.ReadInt32() != kFormat || head.ReadUInt64() != key)
            {
                return null;
            }
        }
        catch (EndOfStreamException)
        {
            return null;
        }
        byte* pixels = null;
        try
        {
            using var z = new ZLibStream(from, CompressionMode.Decompress, leaveOpen: true);
            using var r = new BinaryReader(z);
            var width = r.ReadInt32();
            var height = r.ReadInt32();
            var solid = new Rectangle(r.ReadSingle(), r.ReadSingle(), 0f, 0f);
            var count = r.ReadInt32();
            if (width is <= 0 or > 16384 || height is <= 0 or > 16384 || count is < 0 or > 1 << 20)
            {
                return null;
            }
            var glyphs = new Glyph[count];
            for (var i = 0; i < count; i++)
            {
                glyphs[i] = new Glyph(r.ReadBoolean(), r.ReadInt32(),
                    new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), r.ReadInt32(), r.ReadInt32());
            }
            pixels = (byte*)NativeMemory.Alloc((nuint)(width * height));
            z.ReadExactly(new Span<byte>(pixels, width * height));
            var atlas = new GlyphAtlas(width, height, pixels, glyphs, solid, key);
            pixels = null;
            return atlas;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            return null;
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
    }

    /// <summary>Makes the texture (once, with a graphics context) and lets the pixels go.</summary>
    public Texture2D Upload()
    {
        if (_pixels == null)
        {
            throw new InvalidOperationException("the atlas was uploaded already");
        }
        var image = new Raylib_cs.Image { Data = _pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Dispose();
        return tex;
    }

    public void Dispose()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
    }
}
