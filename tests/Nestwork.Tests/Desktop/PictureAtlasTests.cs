/*
 * Checks how path pictures are packed into shared atlas pages, and how quads draw them. The first
 * four tests work on PathPictures alone: a worker bakes one line style ahead of need, cells are
 * read back texel by texel, and the mip chain and used bounds are worked out on small fields with
 * known answers. The last two draw a single quad through an offscreen window, capture it before
 * and after changing one property, and compare pixels; they skip when no window can be opened.
 */
using System.Numerics;
using Nestwork.Desktop.Rendering;
using Nestwork.Paths;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Raylib_cs;

namespace Nestwork.Tests.Desktop;

/// <summary>Pictures share atlas pages; each keeps its own texels, and a flipped quad shows the picture mirrored.</summary>
public class PictureAtlasTests : EngineTest
{
    /// <summary>
    /// Since 251 is prime, fields of different seeds below 251 differ at every texel, and
    /// neighbouring texels in a row differ too. A cell that is misplaced, shifted or overwritten
    /// therefore reads back a wrong value.
    /// </summary>
    private static byte[] Field(int seed)
    {
        var f = new byte[PathPictures.kSize * PathPictures.kSize];
        for (var i = 0; i < f.Length; i++)
        {
            f[i] = (byte)((i * 31 + seed * 17) % 251);
        }
        return f;
    }

    [Fact]
    public void OnlyTheExpectedLineStylesPicturesAreBakedAheadAndAnotherStyleDropsThem()
    {
        using var pics = new PathPictures();
        // Counts the baked keys of one style at the moment of the call, so the waits below see the
        // worker's progress.
        int Of(PathSkinType skin) => pics.AheadKeys.Count(k => k.Skin == (int)skin);
        pics.BakeAheadFor((int)PathSkinType.kSharp);
        // Baking runs on a worker, so the test polls for up to 30 seconds. Half of the piece types
        // is enough to show that the style is being baked.
        Assert.True(SpinWait.SpinUntil(() => Of(PathSkinType.kSharp) >= (int)PathInfoType.kNum / 2, TimeSpan.FromSeconds(30)), "the worker baked no sharp pictures");
        Assert.Equal(pics.AheadKeys.Count, Of(PathSkinType.kSharp));
        // The next level draws thick lines: the sharp ones no frame will ask for go.
        pics.BakeAheadFor((int)PathSkinType.kThick);
        // Both conditions must hold at the same moment: the old style is gone and the new one has
        // arrived.
        Assert.True(SpinWait.SpinUntil(() => Of(PathSkinType.kSharp) == 0 && Of(PathSkinType.kThick) >= (int)PathInfoType.kNum / 2, TimeSpan.FromSeconds(30)),
            $"{Of(PathSkinType.kSharp)} sharp and {Of(PathSkinType.kThick)} thick pictures held");
        Assert.Equal(pics.AheadKeys.Count, Of(PathSkinType.kThick));
    }

    [Fact]
    public void CellsFillPagesWithoutOverlapAndRepeatTheirEdgesRoundThem()
    {
        using var pics = new PathPictures();
        var cells = new List<(PathPictures.Cell Cell, byte[] Field)>();
        for (var i = 0; i < 200; i++)
        {
            var f = Field(i);
            cells.Add((pics.Add(f), f));
        }
        // The solid cell comes first.
        Assert.Equal((200 + 1 + PathPictures.kCellsPerPage - 1) / PathPictures.kCellsPerPage, pics.PageCount);
        // With a single page, the page comparison in the overlap check below would never be put to
        // use.
        Assert.True(pics.PageCount > 1, "the test must fill more than one page");
        var size = PathPictures.kPageSize;
        foreach (var (cell, field) in cells)
        {
            // Cell corners are fractions of the page, so multiplying by the page size gives
            // texels; rounding removes the float error.
            var x0 = (int)MathF.Round(cell.Min.X * size);
            var y0 = (int)MathF.Round(cell.Min.Y * size);
            Assert.Equal(PathPictures.kSize, (int)MathF.Round((cell.Max.X - cell.Min.X) * size));
            // Inside: the field itself; just outside each side: that side's edge texel again.
            Assert.Equal(field[5 * PathPictures.kSize + 7], pics.PixelAt(cell.Page, x0 + 7, y0 + 5));
            // Row 5, column 0 is the left edge texel. Reading it again three texels outside shows
            // that the border is at least that wide, so filtering at the rim does not pick up a
            // neighbouring picture.
            Assert.Equal(field[5 * PathPictures.kSize], pics.PixelAt(cell.Page, x0 - 3, y0 + 5));
            Assert.Equal(field[5 * PathPictures.kSize + PathPictures.kSize - 1], pics.PixelAt(cell.Page, x0 + PathPictures.kSize + 3, y0 + 5));
            Assert.Equal(field[7], pics.PixelAt(cell.Page, x0 + 7, y0 - 3));
        }
        foreach (var a in cells)
        {
            foreach (var b in cells)
            {
                // Each field is its own array, so reference equality singles out the entry itself.
                // Cells on different pages may have the same coordinates.
                if (!ReferenceEquals(a.Field, b.Field) && a.Cell.Page == b.Cell.Page)
                {
                    // Two rectangles are apart when one ends at or before the other's start on
                    // either axis; touching edges are allowed.
                    var apart = a.Cell.Max.X <= b.Cell.Min.X || b.Cell.Max.X <= a.Cell.Min.X || a.Cell.Max.Y <= b.Cell.Min.Y || b.Cell.Max.Y <= a.Cell.Min.Y;
                    Assert.True(apart, "two pictures share texels");
                }
            }
        }
    }

    [Fact]
    public void TheMipChainAveragesEachTwoByTwoBoxDownToOneTexel()
    {
        byte[] level0 =
        [
            0, 4, 100, 100,
            8, 12, 100, 100,
            255, 255, 0, 0,
            255, 255, 0, 1,
        ];
        var chain = PathPictures.MipChain(level0, 4, out var levels);
        // A side of 4 gives levels of 4, 2 and 1 texels, stored one after another as 16 + 4 + 1
        // bytes.
        Assert.Equal(3, levels);
        Assert.Equal(level0, chain[..16]);
        // Row by row: (0+4+8+12)/4 = 6, then 100, then 255, and (0+0+0+1)/4 drops to 0.
        Assert.Equal(new byte[] { 6, 100, 255, 0 }, chain[16..20]);
        // (6 + 100 + 255 + 0) / 4 = 90.25, stored as 90.
        Assert.Equal((byte)90, chain[20]);
    }

    [Fact]
    public void OnlyThePartOfAPictureThatCanShowIsCovered()
    {
        var k = PathPictures.kSize;
        var empty = new byte[k * k];
        // A uniform 20 instead of zero shows that faint values below the threshold do not count as
        // used.
        Array.Fill(empty, (byte)20);
        var (lo, hi) = PathPictures.UsedBounds(empty);
        Assert.True(hi.X <= lo.X, "a field with nothing above the threshold covers nothing");

        var dot = new byte[k * k];
        dot[10 * k + 100] = 200;
        (lo, hi) = PathPictures.UsedBounds(dot);
        // One texel at column 100, row 10, with six texels of margin each way.
        Assert.Equal(new Vector2(94f / k, 4f / k), lo);
        // The upper bound is exclusive: 100 + 1 + 6 = 107 and 10 + 1 + 6 = 17.
        Assert.Equal(new Vector2(107f / k, 17f / k), hi);

        var edge = new byte[k * k];
        // Lit texels in opposite corners would push the margin outside the picture, so the bounds
        // must be clamped to 0 and 1.
        edge[0] = 255;
        edge[k * k - 1] = 255;
        (lo, hi) = PathPictures.UsedBounds(edge);
        Assert.Equal(Vector2.Zero, lo);
        Assert.Equal(Vector2.One, hi);
    }

    [SkippableFact]
    public void AFlippedPictureIsTheMirrorImage()
    {
        using var off = RenderBackendTests.OpenOrSkip(128, 128);
        var camObj = new SceneObject("cam") { LocalPosition = new Vector3(0, 0, -10) };
        var cam = camObj.AddComponent<Nestwork.Platform.Camera>();
        cam.MakeMain();
        // Half a unit each way from the centre makes the view one unit high, so the unit quad
        // fills the whole capture.
        cam.OrthographicSize = 0.5f;
        cam.BackgroundColor = new Vector4(0, 0, 0, 1);
        var quad = new SceneObject("pic").AddComponent<QuadRenderer>();
        // A corner piece: its lines leave by two neighbouring sides, so no mirror maps it onto itself.
        quad.Picture = new PictureKey("path", (int)Nestwork.Paths.PathInfoType.k2Corner, 0);
        quad.Material = new Nestwork.Platform.Material("unlit") { Color = new Vector4(1, 1, 1, 1) };

        var plain = off.Capture();
        quad.FlipX = true;
        var flipped = off.Capture();
        try
        {
            int same = 0, mirrored = 0, lit = 0;
            for (var y = 0; y < 128; y++)
            {
                for (var x = 0; x < 128; x++)
                {
                    var p = Raylib.GetImageColor(plain, x, y).R;
                    lit += p > 128 ? 1 : 0;
                    same += Math.Abs(p - Raylib.GetImageColor(flipped, x, y).R) < 40 ? 1 : 0;
                    // Column x is compared with column 127 - x of the flipped capture, so 0 pairs
                    // with 127. The tolerance of 40 absorbs small differences from filtering.
                    mirrored += Math.Abs(p - Raylib.GetImageColor(flipped, 127 - x, y).R) < 40 ? 1 : 0;
                }
            }
            // Two black captures would match each other perfectly, so enough lit pixels are
            // required first.
            Assert.True(lit > 500, $"the picture barely shows ({lit} lit pixels)");
            Assert.True(mirrored > 128 * 128 * 0.97, $"only {mirrored} pixels match the mirror image");
            // If the flip had no effect, the unmirrored comparison would match everywhere and
            // could not fall 500 behind.
            Assert.True(same < mirrored - 500, "flipping changed nothing");
        }
        finally
        {
            Raylib.UnloadImage(plain);
            Raylib.UnloadImage(flipped);
        }
    }

    /// <summary>A straight line leaving by the top and bottom: reaching past the top carries it on there, and only there.</summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void APictureReachingPastASideCarriesItsLineOnThereAlone(bool flipY)
    {
        using var off = RenderBackendTests.OpenOrSkip(128, 128);
        var camObj = new SceneObject("cam") { LocalPosition = new Vector3(0, 0, -10) };
        var cam = camObj.AddComponent<Nestwork.Platform.Camera>();
        cam.MakeMain();
        cam.OrthographicSize = 1f;
        cam.BackgroundColor = new Vector4(0, 0, 0, 1);
        var quad = new SceneObject("pic").AddComponent<QuadRenderer>();
        quad.Picture = new PictureKey("path", (int)Nestwork.Paths.PathInfoType.k2Straight, (int)Nestwork.Paths.PathSkinType.kSharp);
        quad.Material = new Nestwork.Platform.Material("unlit") { Color = new Vector4(1, 1, 1, 1) };
        quad.FlipY = flipY;
        // The square covers rows 32 to 96; its line runs down column 64.
        static bool Lit(Raylib_cs.Image img, int row) => Raylib.GetImageColor(img, 64, row).R > 128;
        var plain = off.Capture();
        // A reach of 0.25 on a 64-pixel square adds 16 rows above it, down to row 16. Row 26 lies
        // inside that strip, while row 102 lies 6 below the square. The same side must grow
        // whether or not the picture is flipped.
        quad.Reach = new Vector4(0f, 0f, 0f, 0.25f);
        var reaching = off.Capture();
        try
        {
            Assert.True(Lit(plain, 40) && Lit(plain, 88), "the line does not show inside its square");
            Assert.False(Lit(plain, 26), "without reach the line goes on above its square");
            Assert.True(Lit(reaching, 26), "the line does not carry on past the side it reaches over");
            Assert.False(Lit(reaching, 102), "the line carries on past a side it does not reach over");
        }
        finally
        {
            Raylib.UnloadImage(plain);
            Raylib.UnloadImage(reaching);
        }
    }
}
