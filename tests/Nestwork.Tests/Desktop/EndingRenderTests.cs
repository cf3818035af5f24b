/*
 * Brings the interface to a chosen moment with EndingShots, captures the picture from the real
 * renderer and samples its pixels. The hint panel is checked against the colours its own widgets
 * declare, the ending by how saturated, dark or light its samples are. Screen turns a place inside
 * a widget into a screen position and Pixel reads the colour there. The surface must be opened
 * before the harness, and each captured image is unloaded by hand.
 */
using System.Numerics;
using Nestwork.Desktop.Shots;
using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Screens;
using Nestwork.UI.Toolkit;
using Raylib_cs;

namespace Nestwork.Tests.Desktop;

/// <summary>The hint panel and the ending drawn by the real backend.</summary>
public sealed class EndingRenderTests : IDisposable
{
    /// <summary>
    /// Screen shake would move things away from the sampled points, and the language decides what
    /// the labels say. Both are shared settings, so they are fixed before each test.
    /// </summary>
    public EndingRenderTests()
    {
        PlayerPrefsMgr.sUseScreenShake = false;
        Loc.SetLanguage(Loc.kDefaultCode);
    }

    /// <summary>
    /// Puts back what outlives a test: the shake setting, the clock's scale and the audio device.
    /// </summary>
    public void Dispose()
    {
        PlayerPrefsMgr.sUseScreenShake = true;
        Engine.Current.Clock.TimeScale = 1f;
        Audio.Use(null);
    }

    /// <summary>
    /// Screen positions count upwards from the bottom and image rows downwards from the top, so the
    /// row is flipped: in a picture 960 high, y = 0 reads row 959.
    /// </summary>
    private static Vector4 Pixel(Raylib_cs.Image img, Vector2 screen)
    {
        var c = Raylib.GetImageColor(img, (int)screen.X, img.Height - 1 - (int)screen.Y);
        return new Vector4(c.R, c.G, c.B, c.A) / 255f;
    }

    /// <summary>
    /// The second argument is a fraction of the widget's rectangle: (0.5, 0.5) is its middle, and
    /// (0.08, 0.5) lies close to one side at half height.
    /// </summary>
    private static Vector2 Screen(Component c, Vector2 within)
    {
        var r = c.Obj.GetComponent<RectXfm>()!.WorldRect;
        var canvas = Nestwork.Platform.Widgets.CanvasOf(c.Obj)!;
        return canvas.CanvasToScreen(new Vector2(r.X + r.Width * within.X, r.Y + r.Height * within.Y));
    }

    /// <summary>
    /// Red, green and blue must each lie within the tolerance; alpha is not compared. The default
    /// 0.05 is about 12 steps of 255.
    /// </summary>
    private static void Close(Vector4 expected, Vector4 actual, float tol = 0.05f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol && MathF.Abs(expected.Z - actual.Z) < tol,
            $"expected {expected}, got {actual}");

    private static float Saturation(Vector4 c)
    {
        Mathk.RGBToHSV(c, out _, out var s, out _);
        return s;
    }

    [SkippableFact]
    public void HintPanelShowsItsRowsButtonColoursAndLabels()
    {
        using var off = RenderBackendTests.OpenOrSkip(540, 960);
        using var harness = new LevelHarness(frameTime: 1f / 30f);
        Assert.True(EndingShots.ShowHintPanel(harness));
        var p = UIMgr.I!.Hint;
        var img = off.Capture();
        try
        {
            // Button faces at their edge (the label sits in the middle): use in its colour, an unaffordable craft greyed.
            Close(p.BtnUseKnowledge.Viz!.States[0].BackgroundColor, Pixel(img, Screen(p.BtnUseKnowledge, new Vector2(0.08f, 0.5f))));
            // The expected colour is that of the disabled state, so the test also fails if the
            // button is drawn as usable.
            Close(p.BtnCreateJudgment.Viz!.States[(int)CoolButtonState.kDisabled].BackgroundColor, Pixel(img, Screen(p.BtnCreateJudgment, new Vector2(0.05f, 0.5f))));
            Close(p.BtnWatchAdForHint.Viz!.States[0].BackgroundColor, Pixel(img, Screen(p.BtnWatchAdForHint, new Vector2(0.95f, 0.5f))));
            // The count label draws dark glyphs inside its box, and none where the row is empty.
            var label = p.ParamsHint.Obj.GetComponent<Text>()!;
            var dark = 0;
            // The grid is finer across than down because glyph strokes are thin, and a coarse step
            // could pass between them.
            for (var x = 0.02f; x < 0.6f; x += 0.01f)
            {
                for (var y = 0.2f; y < 0.8f; y += 0.1f)
                {
                    var c = Pixel(img, Screen(label, new Vector2(x, y)));
                    // A sum below 1.2 over three channels means an average brightness below 0.4.
                    dark += c.X + c.Y + c.Z < 1.2f ? 1 : 0;
                }
            }
            Assert.True(dark > 20, $"only {dark} dark samples in the hint count");
            Close(new Vector4(0.96f, 0.96f, 0.98f, 1f), Pixel(img, Screen(p.Panel!, new Vector2(0.5f, 0.12f))), 0.03f);
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free.
            Raylib.UnloadImage(img);
        }
    }

    [SkippableFact]
    public void ZoomFillsTheScreenWithCubeColoursAndTheCreditsAreLightTextOnBlack()
    {
        using var off = RenderBackendTests.OpenOrSkip(270, 480);
        Audio.Use(new HeadlessAudioDevice());
        using var harness = new LevelHarness(frameTime: 1f / 30f);
        // Runs the ending until it has counted at least three loops, and fails if that moment is
        // not reached.
        Assert.True(EndingShots.ShowEnding(harness.Host, static e => e.NumLoops >= 3));
        var img = off.Capture();
        try
        {
            // No background anywhere, corners included: the largest cube's walls cover the view.
            for (var y = 1; y < 480; y += 20)
            {
                // The steps give 14 columns by 24 rows, 336 samples, and a single pale one fails
                // the test.
                for (var x = 1; x < 270; x += 20)
                {
                    var c = Pixel(img, new Vector2(x, y));
                    Assert.True(Saturation(c) > 0.4f, $"pixel ({x}, {y}) is {c}");
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }

        Assert.True(harness.Host.StepUntil(() => EnlMgr.I!.IsInCredits && EnlMgr.I.GrpCredits.Alpha >= 1f, 60 * 30));
        // The credits are fully faded in by now; the further five seconds let text come into view.
        harness.Host.StepSeconds(5.0);
        img = off.Capture();
        try
        {
            // Every fourth pixel each way makes 68 by 120, or 8160 samples: more than 4080 must be
            // nearly black and more than 81 light.
            int black = 0, light = 0, n = 0;
            for (var y = 1; y < 480; y += 4)
            {
                for (var x = 1; x < 270; x += 4)
                {
                    var c = Pixel(img, new Vector2(x, y));
                    var v = (c.X + c.Y + c.Z) / 3f;
                    black += v < 0.05f ? 1 : 0;
                    light += v > 0.6f ? 1 : 0;
                    n++;
                }
            }
            Assert.True(black > n / 2, $"{black} of {n} samples are black");
            Assert.True(light > n / 100, $"only {light} of {n} samples are text");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
