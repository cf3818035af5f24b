using Nestwork.Desktop.Rendering;
using Nestwork.Platform;

namespace Nestwork.Tests.Desktop;

/// <summary>
/// The glyph atlas the program carries is the one a bake from today's fonts gives, and an atlas
/// baked from anything else is never taken for it.
/// </summary>
public class GlyphAtlasTests
{
    private static void AssertSame(GlyphAtlas want, GlyphAtlas got)
    {
        Assert.Equal(want.Key, got.Key);
        Assert.Equal((want.Width, want.Height), (got.Width, got.Height));
        Assert.Equal(want.SolidRec, got.SolidRec);
        Assert.Equal(want.Glyphs, got.Glyphs);
        Assert.True(want.Pixels.SequenceEqual(got.Pixels), "the atlas's pixels differ");
    }

    [Fact]
    public void CarriedAtlasIsAFreshBakeOfTheGameFonts()
    {
        var codepoints = Fonts.Codepoints();
        using var fresh = GlyphAtlas.Bake(Fonts.Regular, Fonts.Bold, codepoints);
        using var carried = GlyphAtlas.Carried(GlyphAtlas.KeyOf(Fonts.Regular, Fonts.Bold, codepoints));
        Assert.True(carried is not null,
            "the carried glyph atlas is missing or was baked from other fonts or code points: run "
            + "'dotnet run --project src/Nestwork.Desktop -c Release -- bake-glyphs --out src/Nestwork.Desktop/baked/glyph-atlas.bin'");
        AssertSame(fresh, carried);
    }

    [Fact]
    public void AtlasReadsBackOnlyForTheInputsItWasBakedFrom()
    {
        int[] few = ['A', 'b', 'Ж', '?'];
        using var baked = GlyphAtlas.Bake(Fonts.Regular, Fonts.Bold, few);
        var file = new MemoryStream();
        baked.Write(file);
        var bytes = file.ToArray();

        using (var back = GlyphAtlas.Read(new MemoryStream(bytes), baked.Key))
        {
            Assert.NotNull(back);
            AssertSame(baked, back);
        }
        // Other code points, or the faces the other way round, make another key.
        Assert.NotEqual(baked.Key, GlyphAtlas.KeyOf(Fonts.Regular, Fonts.Bold, ['A', 'b', 'Ж', '!']));
        Assert.NotEqual(baked.Key, GlyphAtlas.KeyOf(Fonts.Bold, Fonts.Regular, few));
        Assert.Null(GlyphAtlas.Read(new MemoryStream(bytes), baked.Key ^ 1));
        // A cut or damaged file is no atlas.
        Assert.Null(GlyphAtlas.Read(new MemoryStream(bytes[..(bytes.Length / 2)]), baked.Key));
        Assert.Null(GlyphAtlas.Read(new MemoryStream(bytes[..10]), baked.Key));
        var damaged = (byte[])bytes.Clone();
        for (var i = 16; i < 40; i++)
        {
            damaged[i] ^= 0x5A;
        }
        Assert.Null(GlyphAtlas.Read(new MemoryStream(damaged), baked.Key));
    }
}
