/*
 * Builds the widget gallery in a fresh engine and draws it through an offscreen target, either
 * once into a PNG or over many frames to time it. Render and Bench are the two ways in and share
 * Build, so both start from the same settled gallery. Each returns 0 when done, or 1 after a line
 * on standard error.
 */
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.Desktop.Rendering;

/// <summary>Renders the widget gallery to a PNG in one language, and times its drawing.</summary>
public static class GalleryShot
{
    public static int Render(string outPath, string lang, int width, int height)
    {
        // The path is checked first, so a bad one is refused before an offscreen target is opened
        // or the gallery built.
        if (!Offscreen.CanWrite(outPath, out var cannot))
        {
            Console.Error.WriteLine($"nestwork: {cannot}");
            return 1;
        }
        using var off = Offscreen.TryOpen(width, height, out var why);
        if (off is null)
        {
            Console.Error.WriteLine($"nestwork: cannot render: {why}");
            return 1;
        }
        var (engine, host) = Build(lang);
        // Build has stepped twice and settled the gallery; three more steps run before the picture
        // is taken.
        host.Step(3);
        if (!off.TrySavePng(outPath, out cannot, 1f / 60f))
        {
            Console.Error.WriteLine($"nestwork: {cannot}");
            return 1;
        }
        Console.Out.WriteLine($"wrote {outPath} (widget gallery, {Loc.CurrentLanguage}, {width}x{height})");
        _ = engine;
        return 0;
    }

    /// <summary>A fresh engine showing the gallery in <paramref name="lang"/>, settled after its first frames.</summary>
    internal static (Engine, HeadlessHost) Build(string lang)
    {
        var engine = Engine.Reset();
        var host = new HeadlessHost(engine, 1f / 60f);
        PlayerPrefsMgr.sUseScreenShake = false;
        // Set before the gallery is built, so its widgets are made with this language already
        // current.
        Loc.SetLanguage(lang);
        var g = UiGallery.Build();
        host.Step(2);
        g.Settle();
        return (engine, host);
    }

    /// <summary>Draw cost of the gallery through the offscreen path.</summary>
    public static int Bench(int frames, int width, int height)
    {
        using var off = Offscreen.TryOpen(width, height, out var why);
        if (off is null)
        {
            Console.Error.WriteLine($"nestwork: cannot render: {why}");
            return 1;
        }
        var (engine, _) = Build(Loc.kDefaultCode);
        var report = FrameTimer.Measure(engine, off, frames);
        Console.Out.WriteLine($"widget gallery, {frames} frames at {width}x{height}");
        Console.Out.Write(FrameTimer.Format(report));
        return 0;
    }
}
