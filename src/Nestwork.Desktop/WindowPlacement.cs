namespace Nestwork.Desktop;

/// <summary>A rectangle on the desktop, in its pixels: the top-left corner and the size.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>The area this rectangle shares with <paramref name="o"/> (0 when apart).</summary>
    public long Overlap(DesktopRect o)
    {
        var w = Math.Min(Right, o.Right) - Math.Max(X, o.X);
        var h = Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? (long)w * h : 0;
    }
}

/// <summary>Where a remembered window may open now that the monitors may have changed.</summary>
public static class WindowPlacement
{
    public const int kMinWidth = 270;
    public const int kMinHeight = 480;

    /// <summary>
    /// The remembered rectangle moved and shrunk onto a monitor that exists now: the one it
    /// overlaps most, or the first when it overlaps none (a monitor unplugged since), where it
    /// is centred. It is never smaller than the window's minimum nor larger than the monitor, and
    /// lies wholly on it, so its title bar can always be reached.
    /// </summary>
    public static DesktopRect Clamp(DesktopRect saved, IReadOnlyList<DesktopRect> monitors)
    {
        if (monitors.Count == 0)
        {
            return saved with { Width = Math.Max(saved.Width, kMinWidth), Height = Math.Max(saved.Height, kMinHeight) };
        }
        var best = -1;
        long bestArea = 0;
        for (var i = 0; i < monitors.Count; i++)
        {
            var a = saved.Overlap(monitors[i]);
            if (a > bestArea)
            {
                bestArea = a;
                best = i;
            }
        }
        var m = monitors[Math.Max(best, 0)];
        var w = Math.Min(Math.Max(saved.Width, kMinWidth), m.Width);
        var h = Math.Min(Math.Max(saved.Height, kMinHeight), m.Height);
        int x, y;
        if (best < 0)
        {
            x = m.X + ((m.Width - w) / 2);
            y = m.Y + ((m.Height - h) / 2);
        }
        else
        {
            x = Math.Clamp(saved.X, m.X, m.Right - w);
            y = Math.Clamp(saved.Y, m.Y, m.Bottom - h);
        }
        return new DesktopRect(x, y, w, h);
    }
}
