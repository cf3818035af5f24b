using Nestwork.LevelGen;
using Nestwork.Platform;
using Nestwork.UI.Screens;

namespace Nestwork.Desktop.Shots;

/// <summary>
/// Renders generated levels without showing a window: still pictures after the entry animation
/// has settled, and timed frames of the real loop. Nothing touches the player's save.
/// </summary>
public static class LevelShots
{
    /// <summary>Writes level <paramref name="level"/> to a PNG; <paramref name="zoom"/> picks the framed cube (-1: the starting view).</summary>
    public static int Screenshot(int level, string outPath, int width, int height, int zoom)
    {
        using var off = ShotSetup.Open(width, height, outPath, out var failed);
        if (off is null)
        {
            return failed;
        }
        using var harness = ShotSetup.LevelInPlay(1f / 30f, level);
        if (harness is null)
        {
            return 1;
        }
        var mgr = CubeMgr.I;
        if (zoom >= 0)
        {
            mgr.SetZoom(Math.Min(zoom, mgr.Cubes.Count - 1), snap: true);
        }
        // Let the zoom, the background fade and any pulses finish.
        harness.Host.StepSeconds(1.5);
        if (!ShotSetup.Save(off, outPath, 1f / 30f))
        {
            return 1;
        }
        Console.Out.WriteLine($"wrote {outPath} (level {level}, {mgr.Cubes.Count} cubes, framed cube {mgr.ZoomLevel})");
        return 0;
    }

    /// <summary>Times <paramref name="frames"/> frames of level <paramref name="level"/> while the player is idle.</summary>
    /// <param name="hud">False hides the screens drawn over the level (HUD, target strip, cards), to weigh what they cost.</param>
    public static int Bench(int level, int frames, int width, int height, bool hud = true)
    {
        using var off = ShotSetup.Open(width, height, null, out var failed);
        if (off is null)
        {
            return failed;
        }
        using var harness = ShotSetup.LevelInPlay(1f / 60f, level);
        if (harness is null)
        {
            return 1;
        }
        if (!hud && UIMgr.I is { } ui)
        {
            ui.CvsForeground.Obj.SetActive(false);
        }
        var report = FrameTimer.Measure(harness.Engine, off, frames);
        Console.Out.WriteLine($"level {level}: {CubeMgr.I.Cubes.Count} cubes, {Renderer.All.Count} renderers, {width}x{height}, HUD {(hud ? "drawn" : "hidden")}");
        Console.Out.Write(FrameTimer.Format(report));
        return 0;
    }
}
