/*
 * Draws widget canvases into a hidden window and compares the pixels with the positions the layout
 * reports. The text test scans the whole picture and assigns each dark pixel to a glyph box, which
 * catches missing, shifted and spilled glyphs. The gallery test samples single points on buttons
 * and around a scrolled list. Both step the host before capturing, and layout values are read from
 * the same widgets that were drawn.
 */
using System.Numerics;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Toolkit;
using Raylib_cs;

namespace Nestwork.Tests.Desktop;

/// <summary>The widget canvases drawn through the real backend: shapes and text land where the layout puts them.</summary>
public sealed class UiRenderTests : EngineTest
{
    /// <summary>
    /// Takes y counted from the bottom. Dark means the three channels sum to less than 330 of 765,
    /// so a smoothed edge of black on white counts once it is a little over half black.
    /// </summary>
    private static bool Dark(Raylib_cs.Image img, int x, int yUp)
    {
        var c = Raylib.GetImageColor(img, x, img.Height - 1 - yUp);
        return c.R + c.G + c.B < 3 * 110;
    }

    [SkippableFact]
    public void TextPixelsLandInsideTheGlyphBoxesTheLayoutMeasured()
    {
        using var off = RenderBackendTests.OpenOrSkip(540, 960);
        var canvas = Canvas.Create("c", CanvasLayer.kForeground);
        // A white sheet behind the text means that dark pixels can come only from glyphs.
        var bg = new SceneObject("bg", canvas.Obj).AddComponent<Nestwork.Platform.Image>();
        bg.Color = Vector4.One;
        var t = new SceneObject("t", canvas.Obj).AddComponent<Text>();
        t.Color = new Vector4(0, 0, 0, 1);
        t.FontSize = 48f;
        t.Alignment = TextAlign.kMiddleCenter;
        // Mixes regular and bold letters, an accented one and a Cyrillic one, so both fonts and
        // characters outside ASCII are covered.
        t.Value = "Wxyz <b>ÄЖ</b>";
        t.Rect.AnchorMin = new Vector2(0.1f, 0.4f);
        t.Rect.AnchorMax = new Vector2(0.9f, 0.6f);
        Host.Step(2);
        var img = off.Capture();
        try
        {
            var layout = t.Layout;
            var origin = t.Rect.WorldRect.Min;
            // Boxes of each glyph: its advance across, ascent to descent down, a pixel of slack for smoothing.
            var boxes = layout.Glyphs.ToArray().Where(g => g.Char != ' ').Select(g =>
            {
                var f = Fonts.Get(g.Bold);
                // Glyph positions are relative to the corner of the text's rectangle, with Y on
                // the baseline. Descent is negative: with an ascent of 0.9, a descent of -0.2 and
                // size 48, the box would start 9.6 below the baseline and be 52.8 tall. The 2
                // taken off and the 4 added give 2 units of slack on each side.
                return new UiRect(origin.X + g.X - 2f, origin.Y + g.Y + f.Descent * g.Size - 2f, g.Advance + 4f, (f.Ascent - f.Descent) * g.Size + 4f);
            }).ToList();
            int inside = 0, outside = 0;
            var perGlyph = new int[boxes.Count];
            for (var y = 0; y < 960; y++)
            {
                for (var x = 0; x < 540; x++)
                {
                    if (!Dark(img, x, y))
                    {
                        continue;
                    }
                    // Tests the middle of the pixel. Canvas units and pixels are taken as equal
                    // here.
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Neighbouring boxes can overlap because of the slack. FindIndex returns the
                    // first match, so a shared pixel counts for the earlier glyph and is not
                    // counted twice.
                    var idx = boxes.FindIndex(b => b.Contains(p));
                    if (idx >= 0)
                    {
                        inside++;
                        perGlyph[idx]++;
                    }
                    else
                    {
                        outside++;
                    }
                }
            }
            Assert.True(inside > 500, $"only {inside} text pixels drawn");
            // A single dark pixel outside the boxes fails the test, which is why the boxes have
            // slack for smoothed edges.
            Assert.Equal(0, outside);
            // Every glyph drew something in its own box: none missing, none shifted into a neighbour.
            Assert.All(perGlyph, n => Assert.True(n > 20, $"a glyph drew {n} pixels"));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [SkippableFact]
    public void TheGalleryDrawsItsButtonsInTheirStateColoursAndClipsTheScrolledList()
    {
        using var off = RenderBackendTests.OpenOrSkip(540, 960);
        Nestwork.Persistence.PlayerPrefsMgr.sUseScreenShake = false;
        var g = UiGallery.Build();
        Host.Step(2);
        g.Settle();
        Host.Step(2);
        var img = off.Capture();
        try
        {
            // Unlike the text test, this one converts canvas units to pixels with the canvas
            // scale, so it does not rely on the two being equal.
            Color At(Vector2 canvas)
            {
                var s = canvas * g.Canvas.ScaleFactor;
                return Raylib.GetImageColor(img, (int)s.X, img.Height - 1 - (int)s.Y);
            }
            // Sample near the left edge of each state button, away from its label.
            for (var i = 0; i < 4; i++)
            {
                var r = g.StateButtons[i].Obj.GetComponent<RectXfm>()!.WorldRect;
                var c = At(new Vector2(r.X + 8f, r.Center.Y));
                // For buttons 0, 1 and 3 the index is also the state. Button 2 is the exception
                // and is compared with the disabled state. The colour is scaled to 0 to 255 to
                // match the image.
                var want = UiGallery.kButtonViz.States[i == 2 ? (int)CoolButtonState.kDisabled : i].BackgroundColor * 255f;
                Assert.InRange(c.R, want.X - 8, want.X + 8);
                Assert.InRange(c.B, want.Z - 8, want.Z + 8);
            }
            // A row scrolled above the viewport is not drawn over the label above the list.
            var vp = g.Scroll.Viewport.WorldRect;
            // The point is 3 units above the top edge of the viewport. Rows are bluish and the
            // area above is light, so a row leaking out would pull red below 200.
            var above = At(new Vector2(vp.Center.X, vp.YMax + 3f));
            Assert.True(above.R > 200 && above.B > 200, $"something drew above the viewport: {above.R},{above.G},{above.B}");
            var inside = At(new Vector2(vp.X + 4f, vp.Center.Y));
            Assert.True(inside.B > inside.R, "rows are drawn inside the viewport");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
