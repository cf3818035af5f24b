using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.Desktop.Shots;

/// <summary>Renders the widget gallery to a PNG in one language, and times its drawing.</summary>
public static class GalleryShot
{
    public static int Render(string outPath, string lang, int width, int height)
    {
        using var off = ShotSetup.Open(width, height, outPath, out var failed);
        if (off is null)
        {
            return failed;
        }
        var (engine, host) = Build(lang);
        host.Step(3);
        if (!ShotSetup.Save(off, outPath, 1f / 60f))
        {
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
        Loc.SetLanguage(lang);
        var g = UiGallery.Build();
        host.Step(2);
        g.Settle();
        return (engine, host);
    }

    /// <summary>Draw cost of the gallery through the offscreen path.</summary>
    public static int Bench(int frames, int width, int height)
    {
        using var off = ShotSetup.Open(width, height, null, out var failed);
        if (off is null)
        {
            return failed;
        }
        var (engine, _) = Build(Loc.kDefaultCode);
        var report = FrameTimer.Measure(engine, off, frames);
        Console.Out.WriteLine($"widget gallery, {frames} frames at {width}x{height}");
        Console.Out.Write(FrameTimer.Format(report));
        return 0;
    }
}
