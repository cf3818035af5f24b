using Raylib_cs;

namespace Nestwork.Desktop;

/// <summary>The game's TrueType fonts, loaded from the assets beside the executable.</summary>
public sealed class Fonts : IDisposable
{
    // Large enough that text stays crisp on high-density screens; drawn smaller with bilinear filtering.
    private const int kBakeSize = 96;

    public Fonts()
    {
        Regular = Load("DejaVuSans.ttf");
        Bold = Load("DejaVuSans-Bold.ttf");
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public static string AssetPath(string file) => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file);

    private static Font Load(string file)
    {
        var path = AssetPath(file);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("Font asset missing", path);
        }
        // Latin-1 plus the typographic punctuation the texts use.
        var codepoints = new List<int>();
        for (var c = 32; c < 256; c++)
        {
            codepoints.Add(c);
        }
        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x00D7, 0x221E]);
        var cps = codepoints.ToArray();
        var font = Raylib.LoadFontEx(path, kBakeSize, cps, cps.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public void Dispose()
    {
        Raylib.UnloadFont(Regular);
        Raylib.UnloadFont(Bold);
    }
}
