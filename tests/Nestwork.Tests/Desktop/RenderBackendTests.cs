using System.Numerics;
using Nestwork.Desktop.Rendering;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Raylib_cs;

namespace Nestwork.Tests.Desktop;

/// <summary>Draws through the real Raylib backend in a hidden window and reads the pixels back.</summary>
public class RenderBackendTests : EngineTest
{
    internal static Offscreen OpenOrSkip(int w, int h)
    {
        var haveDisplay = VirtualDisplay.Ensure(out var why);
        var required = Environment.GetEnvironmentVariable("NESTWORK_REQUIRE_DISPLAY") == "1";
        if (!haveDisplay)
        {
            Assert.False(required, $"a display is required here: {why}");
            Skip.If(true, why);
        }
        var off = Offscreen.TryOpen(w, h, out why);
        if (off is null)
        {
            Assert.False(required, $"a display is required here: {why}");
            Skip.If(true, why);
        }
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

    private static Vector4 Pixel(Raylib_cs.Image img, Vector3 screen)
    {
        // Screen points count from the bottom; image rows from the top.
        var c = Raylib.GetImageColor(img, (int)screen.X, img.Height - 1 - (int)screen.Y);
        return new Vector4(c.R, c.G, c.B, c.A) / 255f;
    }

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
        camObj.LocalPosition = -20f * camObj.Forward;
        var cam = camObj.AddComponent<Nestwork.Platform.Camera>();
        cam.MakeMain();
        cam.OrthographicSize = 6f;

        var bg = new SceneObject("bg").AddComponent<BackgroundRenderer>();
        var outer = new Vector4(0.1f, 0.2f, 0.5f, 1f);
        bg.Material = new Nestwork.Platform.Material("background");
        bg.Material.SetColor("_ColorCenter", outer);
        bg.Material.SetColor("_ColorOuter", outer);

        var red = Box("red", new Vector3(-2.5f, 2, 0), new Vector4(1, 0, 0, 1));
        var green = Box("green", new Vector3(2.5f, -2, 0), new Vector4(0, 1, 0, 1));
        // A small box nearer the camera hides part of the red one.
        var blue = Box("blue", red.Position - 5f * camObj.Forward, new Vector4(0, 0, 1, 1), 0.8f);

        var img = off.Capture();
        try
        {
            var redAt = cam.WorldToScreenPoint(red.Position + new Vector3(0.6f, 0.6f, 0));
            var greenAt = cam.WorldToScreenPoint(green.Position);
            var blueAt = cam.WorldToScreenPoint(blue.Position);
            Assert.True(redAt.X < greenAt.X && redAt.Y > greenAt.Y, "red must be up and left of green");
            Close(new Vector4(1, 0, 0, 1), Pixel(img, redAt));
            Close(new Vector4(0, 1, 0, 1), Pixel(img, greenAt));
            Close(new Vector4(0, 0, 1, 1), Pixel(img, blueAt));
            Close(outer, Pixel(img, new Vector3(3, 3, 0)), 0.03f);
        }
        finally
        {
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
}
