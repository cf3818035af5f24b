/*
 * Builds small scenes from SceneObject components, has an Offscreen window capture them, and
 * checks a few pixels against colours worked out by hand. A typical test opens the window with
 * OpenOrSkip, sets up a main camera and its renderers, captures, then asks the camera where a
 * world point lands and reads that spot with Pixel and Close. The sampled points follow from the
 * camera, so camera settings can change as long as the points stay in view and unhidden. The hue
 * test needs no window and runs on machines without a display.
 */
using System.Numerics;
using Nestwork.Desktop.Rendering;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Raylib_cs;

namespace Nestwork.Tests.Desktop;

/// <summary>Draws through the real Raylib backend in a hidden window and reads the pixels back.</summary>
public class RenderBackendTests : EngineTest
{
    /// <summary>
    /// Opens a hidden window of the given size, and is shared with the other picture tests of this
    /// namespace. There are two ways to fail, no display or no window, and both end the same way: a
    /// failed test when NESTWORK_REQUIRE_DISPLAY is 1, a skipped one otherwise. The caller owns the
    /// result and must dispose it.
    /// </summary>
    internal static Offscreen OpenOrSkip(int w, int h)
    {
        var haveDisplay = VirtualDisplay.Ensure(out var why);
        var required = Environment.GetEnvironmentVariable("NESTWORK_REQUIRE_DISPLAY") == "1";
        if (!haveDisplay)
        {
            // The order matters: Skip.If throws to mark the test skipped, so the check for a
            // required display has to come before it or a build that demands a display would pass
            // without drawing.
            Assert.False(required, $"a display is required here: {why}");
            Skip.If(true, why);
        }
        var off = Offscreen.TryOpen(w, h, out why);
        if (off is null)
        {
            Assert.False(required, $"a display is required here: {why}");
            Skip.If(true, why);
        }
        // Both branches for null end in an exception, which the compiler cannot see, hence the
        // null-forgiving mark.
        return off!;
    }

    private static SceneObject Box(string name, Vector3 pos, Vector4 color, float size = 2f)
    {
        var o = new SceneObject(name) { LocalPosition = pos };
        var r = o.AddComponent<BoxRenderer>();
        r.Size = new Vector3(size);
        r.Material = new Nestwork.Platform.Material("unlit", name) { Color = color };
        return o;
    }

    /// <summary>
    /// Takes a point as WorldToScreenPoint gives it and returns the colour as 0 to 1 per channel.
    /// In a picture 480 high, a point at y = 3 is read from row 480 - 1 - 3 = 476. The fraction is
    /// cut off, not rounded.
    /// </summary>
    private static Vector4 Pixel(Raylib_cs.Image img, Vector3 screen)
    {
        // Screen points count from the bottom; image rows from the top.
        var c = Raylib.GetImageColor(img, (int)screen.X, img.Height - 1 - (int)screen.Y);
        return new Vector4(c.R, c.G, c.B, c.A) / 255f;
    }

    /// <summary>
    /// Compares red, green and blue one by one and leaves alpha out. The default tolerance of 0.06
    /// is about 15 steps of 255.
    /// </summary>
    private static void Close(Vector4 expected, Vector4 actual, float tol = 0.06f)
    {
        var d = expected - actual;
        Assert.True(MathF.Abs(d.X) < tol && MathF.Abs(d.Y) < tol && MathF.Abs(d.Z) < tol, $"expected {expected}, got {actual}");
    }

    [SkippableFact]
    public void DrawsBoxesWhereTheCameraProjectsThemOverTheBackground()
    {
        using var off = OpenOrSkip(270, 480);
        var camObj = new SceneObject("cam");
        camObj.LocalEulerAngles = new Vector3(10, 20, 0);
        // Backing off 20 units along its own forward direction keeps the world origin on the
        // camera's axis whatever the angles are, so the boxes around the origin stay near the
        // middle of the picture.
        camObj.LocalPosition = -20f * camObj.Forward;
        var cam = camObj.AddComponent<Nestwork.Platform.Camera>();
        cam.MakeMain();
        cam.OrthographicSize = 6f;

        var bg = new SceneObject("bg").AddComponent<BackgroundRenderer>();
        var outer = new Vector4(0.1f, 0.2f, 0.5f, 1f);
        bg.Material = new Nestwork.Platform.Material("background");
        // Centre and outer colour are the same, so the background has one known colour wherever it
        // is sampled.
        bg.Material.SetColor("_ColorCenter", outer);
        bg.Material.SetColor("_ColorOuter", outer);

        var red = Box("red", new Vector3(-2.5f, 2, 0), new Vector4(1, 0, 0, 1));
        var green = Box("green", new Vector3(2.5f, -2, 0), new Vector4(0, 1, 0, 1));
        // A small box nearer the camera hides part of the red one.
        var blue = Box("blue", red.Position - 5f * camObj.Forward, new Vector4(0, 0, 1, 1), 0.8f);

        var img = off.Capture();
        try
        {
            // Blue covers the centre of red, so red is sampled 0.6 up and to the side: past blue's
            // half size of 0.4 and still within red's half size of 1.
            var redAt = cam.WorldToScreenPoint(red.Position + new Vector3(0.6f, 0.6f, 0));
            var greenAt = cam.WorldToScreenPoint(green.Position);
            var blueAt = cam.WorldToScreenPoint(blue.Position);
            Assert.True(redAt.X < greenAt.X && redAt.Y > greenAt.Y, "red must be up and left of green");
            Close(new Vector4(1, 0, 0, 1), Pixel(img, redAt));
            Close(new Vector4(0, 1, 0, 1), Pixel(img, greenAt));
            Close(new Vector4(0, 0, 1, 1), Pixel(img, blueAt));
            // A point 3 pixels in from the bottom-left corner is clear of the boxes and must show
            // plain background.
            Close(outer, Pixel(img, new Vector3(3, 3, 0)), 0.03f);
        }
        finally
        {
            // The captured image lives in Raylib's own memory, which the garbage collector does
            // not free, so it is released even when a check throws.
            Raylib.UnloadImage(img);
        }
    }

    [SkippableFact]
    public void DrawsLinesAsRibbonsFacingTheCamera()
    {
        using var off = OpenOrSkip(200, 200);
        var camObj = new SceneObject("cam") { LocalPosition = new Vector3(0, 0, -10) };
        var cam = camObj.AddComponent<Nestwork.Platform.Camera>();
        cam.MakeMain();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Vector4(0, 0, 0, 1);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        // The ribbon runs along the diagonal x = y. The point (1, 1) lies on its middle line,
        // while (2, -2) is about 2.8 units away, far beyond the half width of 0.3, and must stay
        // black.
        line.Points.AddRange([new Vector3(-4, -4, 0), new Vector3(4, 4, 0)]);
        line.Width = 0.6f;
        line.UseWorldSpace = true;
        line.Material = new Nestwork.Platform.Material("unlit") { Color = new Vector4(1, 0, 0, 1) };

        var img = off.Capture();
        try
        {
            Close(new Vector4(1, 0, 0, 1), Pixel(img, cam.WorldToScreenPoint(new Vector3(1, 1, 0))));
            Close(new Vector4(0, 0, 0, 1), Pixel(img, cam.WorldToScreenPoint(new Vector3(2, -2, 0))));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [SkippableFact]
    public void ShadesEachWallOfACubeMaterialBoxAsItsShaderDid()
    {
        using var off = OpenOrSkip(240, 240);
        var camObj = new SceneObject("cam");
        camObj.LocalEulerAngles = new Vector3(35, 45, 0);
        camObj.LocalPosition = -20f * camObj.Forward;
        var cam = camObj.AddComponent<Nestwork.Platform.Camera>();
        cam.MakeMain();
        cam.OrthographicSize = 3f;
        cam.BackgroundColor = new Vector4(0, 0, 0, 1);
        var box = new SceneObject("box").AddComponent<BoxRenderer>();
        box.Size = new Vector3(2f);
        var mat = new Nestwork.Platform.Material("cube");
        // Both colours are equal, so a blend of the two gives the same base colour and the
        // differences between the walls come from shading alone.
        mat.SetColor("_Color", new Vector4(1f, 0.5f, 0.25f, 1f));
        mat.SetColor("_ColorGrad", new Vector4(1f, 0.5f, 0.25f, 1f));
        mat.SetFloat("_ShadeIntensity", 1f);
        box.Material = mat;

        var img = off.Capture();
        try
        {
            // Seen from above, left and front: the top is the floor shade, z and x walls darker.
            var top = Pixel(img, cam.WorldToScreenPoint(new Vector3(0, 1, 0)));
            // The three points are the centres of the faces of a box of side 2 around the origin,
            // so each lies 1 unit out along its axis.
            var zWall = Pixel(img, cam.WorldToScreenPoint(new Vector3(0, 0, -1)));
            var xWall = Pixel(img, cam.WorldToScreenPoint(new Vector3(-1, 0, 0)));
            Close(new Vector4(1f, 0.5f, 0.25f, 1f), top);
            // The base colour times 0.82: 1, 0.5 and 0.25 become 0.82, 0.41 and 0.205. The x wall
            // below uses 0.66 in the same way.
            Close(new Vector4(0.82f, 0.41f, 0.205f, 1f), zWall);
            Close(new Vector4(0.66f, 0.33f, 0.165f, 1f), xWall);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// The shift is in whole turns of the colour wheel. A third of a turn takes red to green, and
    /// 1.5 turns wrap to a half, which gives cyan.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 0f, 0f, 1f)]
    [InlineData(1.5f, 0f, 1f, 1f)]
    public void HueShiftTurnsRedRoundTheWheel(float shift, float r, float g, float b)
    {
        var c = Hsv.Shifted(new Vector3(1f, 0f, 0f), shift);
        Assert.True(Vector3.Distance(new Vector3(r, g, b), c) < 1e-3f, $"got {c}");
    }

    [SkippableFact]
    public void DrawsMoreBoxesThanOneBatchHolds()
    {
        using var off = OpenOrSkip(400, 100);
        var camObj = new SceneObject("cam") { LocalPosition = new Vector3(0, 0, -10) };
        var cam = camObj.AddComponent<Nestwork.Platform.Camera>();
        cam.MakeMain();
        cam.OrthographicSize = 1f;
        cam.BackgroundColor = new Vector4(0, 0, 0, 1);
        // Well over the 16-bit index limit of one draw: the batch must grow, then draw in parts.
        const int n = 20_000;
        var half = cam.HalfWidth;
        for (var i = 0; i < n; i++)
        {
            // The boxes tile the view from -half to +half without gaps: each is 2 * half / n wide,
            // and the added 0.5 puts the first centre half a box in from the left edge. At 20,000
            // boxes over 400 pixels, about 50 share one pixel column.
            var o = new SceneObject("b" + i) { LocalPosition = new Vector3(-half + (i + 0.5f) * 2f * half / n, 0, 0) };
            var r = o.AddComponent<BoxRenderer>();
            r.Size = new Vector3(2f * half / n, 1f, 0.1f);
            r.Material = new Nestwork.Platform.Material("unlit") { Color = new Vector4(0, 1, 0, 1) };
        }

        var img = off.Capture();
        try
        {
            // Samples near both ends and in the middle, so that losing the first or the last part
            // of a split batch would show as black.
            foreach (var x in new[] { -0.98f, 0f, 0.98f })
            {
                Close(new Vector4(0, 1, 0, 1), Pixel(img, cam.WorldToScreenPoint(new Vector3(x * half, 0, 0))));
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
