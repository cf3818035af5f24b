/*
 * Draws generated levels with the real renderer and checks three things: that colours land where
 * they should, that leaving out hidden or covered things does not show, and that steady drawing
 * allocates no managed memory. The culling tests capture one scene twice, with the feature off and
 * then on, without stepping the game in between, so a difference can only come from the culling.
 * CompareCulling and Differing allow thin seam cracks but no patches; the check for covered
 * screens allows no difference. Tests open the surface first and then a LevelHarness, which
 * generates the level and steps the game.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Raylib_cs;

namespace Nestwork.Tests.Desktop;

/// <summary>A generated level drawn by the real backend: background and cube colours land where they belong.</summary>
public class LevelRenderTests
{
    /// <summary>
    /// The image's first row is the top of the screen while screen y grows upwards, hence the flip.
    /// The z of the position is ignored.
    /// </summary>
    private static Vector4 Pixel(Image img, Vector3 screen)
    {
        var c = Raylib.GetImageColor(img, (int)screen.X, img.Height - 1 - (int)screen.Y);
        return new Vector4(c.R, c.G, c.B, c.A) / 255f;
    }

    private static Vector3 Hsv(Vector4 c)
    {
        Mathk.RGBToHSV(c, out var h, out var s, out var v);
        return new Vector3(h, s, v);
    }

    /// <summary>
    /// Hue is a circle from 0 to 1, so the shorter way round counts: 0.95 and 0.05 differ by 0.9
    /// directly, but the result is 0.1.
    /// </summary>
    private static float HueDistance(float a, float b)
    {
        var d = MathF.Abs(a - b) % 1f;
        return MathF.Min(d, 1f - d);
    }

    /// <summary>A level with at least three cubes, a plainly coloured outer cube and no colour cycling.</summary>
    private static int FindLevel()
    {
        for (var n = 1; n < 500; n++)
        {
            // The draw is seeded with the level's number, so the search needs no level to be
            // built.
            var p = LevelParams.Draw(n, new LevelRandom(n));
            var hsv = Hsv(p.CenterColor);
            // Hue means little in a pale or dark colour, so saturation and brightness must both
            // exceed 0.4 for the later hue comparison to hold.
            if (p.NumCubes >= 3 && !p.IsGrayScale && p.RainbowSpeed == 0f && hsv.Y > 0.4f && hsv.Z > 0.4f)
            {
                return n;
            }
        }
        throw new InvalidOperationException("no suitable level");
    }

    [SkippableFact]
    public void LevelShowsItsBackgroundAtTheEdgesAndItsCubeColoursOnTheCubes()
    {
        using var off = RenderBackendTests.OpenOrSkip(270, 480);
        using var h = new LevelHarness(frameTime: 1f / 30f);
        var n = FindLevel();
        Assert.True(h.Generate(n));
        var mgr = CubeMgr.I;
        // Snapping skips the zoom's movement, and the steps that follow give the level time to
        // settle before the capture.
        mgr.SetZoom(0, snap: true);
        h.Host.StepSeconds(1.5);
        var cam = CamMgr.I!.Cam;

        var img = off.Capture();
        try
        {
            var colours = new HashSet<uint>();
            for (var y = 0; y < img.Height; y += 4)
            {
                for (var x = 0; x < img.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // Packs the three channels into one number so that the set counts distinct
                    // colours.
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            }
            Assert.True(colours.Count > 30, $"only {colours.Count} colours: the picture is blank");

            var outer = CamMgr.I.GetBGColorOuter();
            // The top corner is taken just under the target strip, which spans the screen's top edge.
            var underStrip = img.Height - 7 - (int)(Nestwork.Gameplay.TargetUI.kStripHeight * img.Height / 960f);
            foreach (var corner in new[] { new Vector3(2, 2, 0), new Vector3(img.Width - 3, underStrip, 0) })
            {
                var px = Pixel(img, corner);
                // This is the distance in RGB space over all three channels together, not a limit
                // for each.
                Assert.True(Vector3.Distance(new Vector3(outer.X, outer.Y, outer.Z), new Vector3(px.X, px.Y, px.Z)) < 0.03f,
                    $"background expected {outer}, got {px}");
            }

            foreach (var cube in mgr.Cubes)
            {
                // Aims at the cube's front corner, drawn inwards by the wall's thickness, and
                // takes the piece nearest to that point.
                var home = cube.Obj.TransformPoint(CubeUtl.kCornerPos[(int)CubeCorner.kFront] * (1f - cube.Thickness));
                var piece = cube.GetAllPieces().MinBy(p => Vector3.Distance(p.Obj.Position, home))!;
                // Half the piece's height above its centre lies on its top side, which is the spot
                // sampled.
                var top = piece.Obj.Position + new Vector3(0f, piece.Obj.LossyScale.Y * 0.5f, 0f);
                var px = Pixel(img, cam.WorldToScreenPoint(top));
                var want = Hsv(cube.GetColor());
                var got = Hsv(px);
                // The gradient may move the hue up to a tenth toward its second colour.
                Assert.True(got.Y > 0.2f && HueDistance(want.X, got.X) < 0.13f, $"cube {cube.Id}: colour {cube.GetColor()} drawn as {px}");
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Pixels that differ, and of those the ones whose eight neighbours all differ too: a seam
    /// crack is a thread a pixel wide, a face left out wrongly is a patch.
    /// </summary>
    private static (int Any, int Patch) Differing(Image a, Image b)
    {
        // A first pass marks the differing pixels, and a second looks for marked ones that are
        // surrounded by others. A solid 3 by 3 block gives Any 9 and Patch 1, while a line one or
        // two pixels wide gives Patch 0 however long it is.
        var w = a.Width;
        var h = a.Height;
        var diff = new bool[w * h];
        var any = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                // The channel differences are summed, and a sum up to 6 passes as rounding: 2 + 2
                // + 2 is equal, 3 + 2 + 2 is not.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 6)
                {
                    diff[y * w + x] = true;
                    any++;
                }
            }
        }
        var patch = 0;
        // The outermost pixels are skipped because they lack eight neighbours, and reading around
        // them would leave the array or wrap to another row.
        for (var y = 1; y < h - 1; y++)
        {
            for (var x = 1; x < w - 1; x++)
            {
                var all = true;
                for (var dy = -1; dy <= 1 && all; dy++)
                {
                    for (var dx = -1; dx <= 1 && all; dx++)
                    {
                        all = diff[(y + dy) * w + x + dx];
                    }
                }
                patch += all ? 1 : 0;
            }
        }
        return (any, patch);
    }

    /// <summary>Culled and full pictures of the current scene: how many pixels differ, and how many renderers were left out.</summary>
    private static ((int Any, int Patch) Diff, int Culled) CompareCulling(Nestwork.Desktop.Rendering.Offscreen off)
    {
        // The full picture has to come first: the renderer's Culled count is read after the second
        // capture and so belongs to the culled one. Culling is left switched on afterwards.
        off.Renderer.CullHidden = false;
        var full = off.Capture();
        off.Renderer.CullHidden = true;
        var culled = off.Capture();
        try
        {
            return (Differing(full, culled), off.Renderer.Culled);
        }
        finally
        {
            Raylib.UnloadImage(full);
            Raylib.UnloadImage(culled);
        }
    }

    [SkippableFact]
    public void LeavingOutWhatInnerCubesHideChangesNoPixelAtRestOrMidTurn()
    {
        using var off = RenderBackendTests.OpenOrSkip(270, 480);
        using var h = new LevelHarness(frameTime: 1f / 30f);
        Assert.True(h.Generate(Nestwork.Tests.Gameplay.LevelViewTests.FindLevelWithCubes(9)));
        h.Host.StepSeconds(1.5);
        // Faces pressed against a neighbour used to show through the cracks along the seams, and
        // a crack may see the far background instead of an outer wall: threads of pixels, never patches.
        var allowed = off.Width * off.Height / 100;

        var (diff, culled) = CompareCulling(off);
        // Without this the comparison would pass trivially if culling did nothing.
        Assert.True(culled > 0, "nothing was left out of a nine-cube level");
        Assert.True(diff.Any <= allowed && diff.Patch == 0, $"{diff.Any} pixels differ at rest, {diff.Patch} inside patches");

        // A turning face opens gaps (its cube no longer shuts); nothing drawn through them may go.
        foreach (var cube in CubeMgr.I.Cubes.OfType<OuterCube>())
        {
            foreach (var face in new[] { CubeFace.kBot, CubeFace.kLeft, CubeFace.kRight })
            {
                // A turn is begun, held at 0.5 while both pictures are taken, and then reset, so
                // each face is examined with the others at rest.
                cube.InitFaceRotation(face, false, false);
                cube.SetFaceRotation(face, RotDir.kCW, 0.5f, false);
                (diff, _) = CompareCulling(off);
                cube.ResetFaceRotation(face, false, false);
                Assert.True(diff.Any <= allowed && diff.Patch == 0, $"cube {cube.Id} {face} mid-turn: {diff.Any} pixels differ, {diff.Patch} inside patches");
            }
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void FromTheWinThroughTheDiveToTheNextLevelsCardLeavingOutHiddenThingsChangesNoPixel(bool zoomedIn)
    {
        using var off = RenderBackendTests.OpenOrSkip(270, 480);
        using var h = new LevelHarness(frameTime: 1f / 30f);
        Assert.True(h.Generate(0));
        var mgr = CubeMgr.I;
        if (zoomedIn)
        {
            mgr.SetZoom(1, snap: true);
        }
        h.Host.StepSeconds(1.5);
        foreach (var cube in mgr.Cubes)
        {
            for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
            {
                // Turns the face until its stored rotation is 0, which solves it. The limit of
                // four stops the loop should the rotation never get there.
                for (var i = 0; i < 4 && cube.GetFace(f).Save.Rotation != 0; i++)
                {
                    cube.SnapFaceRotation(f, RotDir.kCW, false);
                    h.Host.Step();
                }
            }
        }
        // The faces were snapped directly, so the solved state is evaluated by hand to bring about
        // the win asserted next.
        mgr.EvaluateSolvedState();
        Assert.Equal(GameState.kCompleted, GameMgr.I.CurState);
        // The camera dives through the cubes and the next level's card stands on its background:
        // a cube the camera is passing through hides nothing.
        var allowed = off.Width * off.Height / 100;
        var frames = 0;
        var worst = (Any: 0, Patch: 0, Frame: 0);
        var compared = 0;
        // Gives up after 360 steps, 12 seconds at 30 frames a second; the level assertion below
        // then catches a change that never came.
        while (frames < 30 * 12 && !(GameMgr.I.CurState == GameState.kPlaying && LevelHarness.Data.CurLvl == 1))
        {
            h.Host.Step();
            // Captures are costly, so only each sixth step is compared. The demand for more than
            // 20 comparisons thus needs at least 126 steps.
            if (++frames % 6 == 0)
            {
                var (diff, _) = CompareCulling(off);
                compared++;
                // Patches rank above the plain count, since one pixel inside a patch already fails
                // the test; the count only breaks ties.
                if (diff.Patch > worst.Patch || (diff.Patch == worst.Patch && diff.Any > worst.Any))
                {
                    worst = (diff.Any, diff.Patch, frames);
                }
            }
        }
        Assert.Equal(1, LevelHarness.Data.CurLvl);
        Assert.True(compared > 20, $"only {compared} frames compared");
        Assert.True(worst.Any <= allowed && worst.Patch == 0, $"frame {worst.Frame} of the level change: {worst.Any} pixels differ, {worst.Patch} inside patches");
    }

    [SkippableFact]
    public void ASteadyFrameOfANineCubeLevelAllocatesNothingInTheRenderers()
    {
        using var off = RenderBackendTests.OpenOrSkip(270, 480);
        using var h = new LevelHarness(frameTime: 1f / 30f);
        Assert.True(h.Generate(Nestwork.Tests.Gameplay.LevelViewTests.FindLevelWithCubes(9)));
        h.Host.StepSeconds(1.5);
        // Warm-up: pictures, atlas pages, buffers and caches are made on first use.
        for (var i = 0; i < 10; i++)
        {
            off.DrawFrame(1f / 30f);
        }
        // The counter covers only the current thread, so work elsewhere does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            off.DrawFrame(1f / 30f);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // A frame that culled nothing would leave the culling code's own allocations untested.
        Assert.True(off.Renderer.Culled > 0, "the frame should have left hidden things out");
        Assert.Equal(0, bytes);
    }

    [SkippableFact]
    public void LeavingOutWhatOpaqueScreensCoverChangesNoPixelWhileTheySlideOrStand()
    {
        using var off = RenderBackendTests.OpenOrSkip(270, 480);
        var left = 0;
        // Captures the scene with both kinds of covering turned off, then on, and demands equal
        // pixels. Hidden-cube culling is not touched, so the rise in the Culled count is due to
        // covering alone. The largest rise seen is kept in left.
        void Same(string when)
        {
            off.Renderer.CullCovered = false;
            off.Ui.LeaveOutCovered = false;
            var full = off.Capture();
            var without = off.Renderer.Culled;
            off.Renderer.CullCovered = true;
            off.Ui.LeaveOutCovered = true;
            var covered = off.Capture();
            left = Math.Max(left, off.Renderer.Culled - without);
            try
            {
                var n = 0;
                for (var y = 0; y < full.Height; y++)
                {
                    for (var x = 0; x < full.Width; x++)
                    {
                        var p = Raylib.GetImageColor(full, x, y);
                        var q = Raylib.GetImageColor(covered, x, y);
                        // There is no tolerance here: one step in one channel counts as a
                        // difference.
                        n += p.R != q.R || p.G != q.G || p.B != q.B ? 1 : 0;
                    }
                }
                Assert.True(n == 0, $"{when}: {n} pixels differ");
            }
            finally
            {
                Raylib.UnloadImage(full);
                Raylib.UnloadImage(covered);
            }
        }
        // The pause screen sliding in and standing, and the level list over it.
        using (var h = new LevelHarness(frameTime: 1f / 60f))
        {
            Assert.True(h.Generate(Nestwork.Tests.Gameplay.LevelViewTests.FindLevelWithCubes(9)));
            h.Host.StepSeconds(1.0);
            GameMgr.I.SetState(GameState.kPaused);
            // The steps add up, so the screen is examined 0.05, 0.15 and 0.65 seconds after the
            // pause, twice early on and once well after.
            foreach (var step in new[] { 0.05, 0.1, 0.5 })
            {
                h.Host.StepSeconds(step);
                Same($"pause after {step} s more");
            }
            Nestwork.UI.Screens.UIMgr.I!.PauseScreen.BtnLvlSelect.SimulateClick();
            h.Host.StepSeconds(0.5);
            Same("level list");
            // Shows that covering did leave renderers out at some point; equal pictures alone
            // would not prove it.
            Assert.True(left > 0, "the screens should have covered part of the level");
        }

        // The hint panel and the upgrade screen over it.
        using var h2 = new LevelHarness(frameTime: 1f / 60f);
        Assert.True(h2.Generate(Nestwork.Tests.Gameplay.LevelViewTests.FindLevelWithCubes(9)));
        h2.Host.StepSeconds(1.0);
        Nestwork.UI.Screens.InGameUI.I!.BtnHint.SimulateClick();
        // Again the times add up, to 0.05 and 0.55 seconds after the click.
        foreach (var step in new[] { 0.05, 0.5 })
        {
            h2.Host.StepSeconds(step);
            Same($"hint panel after {step} s more");
        }
        Nestwork.UI.Screens.UIMgr.I!.Hint.BtnUpgrades.SimulateClick();
        foreach (var step in new[] { 0.05, 0.5 })
        {
            h2.Host.StepSeconds(step);
            Same($"upgrade screen after {step} s more");
        }
    }

    [SkippableFact]
    public void FramesThatOpenAndShutACubeAgainAllocateNothingInTheRenderers()
    {
        using var off = RenderBackendTests.OpenOrSkip(270, 480);
        using var h = new LevelHarness(frameTime: 1f / 30f);
        Assert.True(h.Generate(Nestwork.Tests.Gameplay.LevelViewTests.FindLevelWithCubes(9)));
        h.Host.StepSeconds(1.5);
        // The innermost outer cube opens while a face of it turns; every turn starts and ends so.
        var cube = CubeMgr.I.Cubes.OfType<OuterCube>().Last();
        // Draws one frame and returns the bytes allocated by drawing alone: the turn is set up
        // before the first reading and reset after the second. Resetting each time makes the next
        // frame start with the cube closed.
        long Frame(bool turning)
        {
            if (turning)
            {
                cube.InitFaceRotation(CubeFace.kLeft, false, false);
                cube.SetFaceRotation(CubeFace.kLeft, RotDir.kCW, 0.3f, false);
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            off.DrawFrame(1f / 30f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (turning)
            {
                cube.ResetFaceRotation(CubeFace.kLeft, false, false);
            }
            return bytes;
        }
        // Even frames turn and odd ones rest, so both states, and the changes between them, have
        // filled their caches before counting starts.
        for (var i = 0; i < 10; i++)
        {
            Frame(i % 2 == 0);
        }
        var bytes = 0L;
        // Twenty frames alternate in the same way, ten of them turning, and their total must be
        // zero.
        for (var i = 0; i < 20; i++)
        {
            bytes += Frame(i % 2 == 0);
        }
        Assert.Equal(0, bytes);
    }
}
