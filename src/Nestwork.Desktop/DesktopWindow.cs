using Nestwork.Persistence;
using Raylib_cs;

namespace Nestwork.Desktop;

/// <summary>
/// The window's place, size and fullscreen state: restored from the preferences when it opens
/// (onto a monitor that exists now), switched by F11 and Alt+Enter, kept when it changes and
/// when the window closes.
/// </summary>
public static class DesktopWindow
{
    /// <summary>The windowed rectangle while fullscreen (logical size), to remember and return to.</summary>
    private static DesktopRect _windowed;
    private static bool _haveWindowed;

    /// <summary>The size to open the window at: the remembered logical size, or the default.</summary>
    public static (int Width, int Height) OpeningSize()
    {
        if (PlayerPrefsMgr.TryGetWindowPlacement(out _, out _, out var w, out var h, out _))
        {
            return (Math.Max(w, WindowPlacement.kMinWidth), Math.Max(h, WindowPlacement.kMinHeight));
        }
        return (DesktopHost.kDefaultWidth, DesktopHost.kDefaultHeight);
    }

    /// <summary>
    /// Desktop pixels per logical unit. On a display scaled above 1 the window library sizes a new
    /// window by the scale itself, but moves and resizes in pixels (except on macOS, where both
    /// are in points).
    /// </summary>
    private static float PixelsPerUnit()
    {
        if (OperatingSystem.IsMacOS())
        {
            return 1f;
        }
        var s = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(s) && s > 1f ? s : 1f;
    }

    /// <summary>Moves the just opened window where it was left, clamped onto today's monitors, fullscreen if it was.</summary>
    public static void Restore()
    {
        if (!PlayerPrefsMgr.TryGetWindowPlacement(out var x, out var y, out var w, out var h, out var fullscreen))
        {
            return;
        }
        var s = PixelsPerUnit();
        var saved = new DesktopRect(x, y, (int)MathF.Round(w * s), (int)MathF.Round(h * s));
        var monitors = new List<DesktopRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors.Add(new DesktopRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var r = WindowPlacement.Clamp(saved, monitors);
        Raylib.SetWindowSize(r.Width, r.Height);
        Raylib.SetWindowPosition(r.X, r.Y);
        // Where the window returns from fullscreen; it is not read back from the window system,
        // which may not have moved it yet.
        _windowed = new DesktopRect(r.X, r.Y, (int)MathF.Round(r.Width / s), (int)MathF.Round(r.Height / s));
        _haveWindowed = true;
        _fullscreenPending = fullscreen;
    }

    private static bool _fullscreenPending;

    /// <summary>
    /// Called after each presented frame: a window that is to open fullscreen switches after its
    /// first frame, once the window system has shown it at its windowed place (switched before
    /// that, it stayed at its windowed size).
    /// </summary>
    public static void AfterFrame()
    {
        if (_fullscreenPending)
        {
            _fullscreenPending = false;
            ToggleFullscreen(keepWindowed: true);
        }
    }

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window it was; kept at once.</summary>
    /// <param name="keepWindowed">The rectangle to return to is known already (a window restored fullscreen).</param>
    public static void ToggleFullscreen(bool keepWindowed = false)
    {
        var leaving = IsFullscreen;
        if (!leaving && !(keepWindowed && _haveWindowed))
        {
            _windowed = CurrentWindowed();
            _haveWindowed = true;
        }
        Raylib.ToggleBorderlessWindowed();
        // The window system resizes the window a few frames later, so what is kept is the
        // rectangle the window returns to, not the size it has this instant.
        var r = _haveWindowed ? _windowed : CurrentWindowed();
        PlayerPrefsMgr.SetWindowPlacement(r.X, r.Y, r.Width, r.Height, !leaving);
    }

    /// <summary>Writes the window's windowed place and size and whether it is fullscreen to the preferences.</summary>
    public static void Remember()
    {
        var fullscreen = IsFullscreen;
        var r = fullscreen && _haveWindowed ? _windowed : CurrentWindowed();
        PlayerPrefsMgr.SetWindowPlacement(r.X, r.Y, r.Width, r.Height, fullscreen);
    }

    /// <summary>
    /// Remembers the window, then leaves fullscreen: the window library keeps its flags from one
    /// window to the next in a process, and a later window would take itself for fullscreen.
    /// </summary>
    public static void RememberAndLeave()
    {
        Remember();
        if (IsFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Forgets the last window (the next one opens from the preferences alone).</summary>
    public static void Forget()
    {
        _haveWindowed = false;
        _fullscreenPending = false;
    }

    private static DesktopRect CurrentWindowed()
    {
        var p = Raylib.GetWindowPosition();
        return new DesktopRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
