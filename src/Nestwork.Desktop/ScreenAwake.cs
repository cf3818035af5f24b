using System.Runtime.InteropServices;
using Nestwork.Platform;

namespace Nestwork.Desktop;

/// <summary>
/// Holds the screen saver and display power-off back while the game asks for it
/// (<c>SaveMgr.KeepScreenAwake</c>: hints running by themselves, the ending). On X11 the server's
/// idle timer is reset at once and then every <see cref="kResetInterval"/> seconds, which is what keeps
/// both the screen saver and the display's power saving away; on Windows the thread tells the system
/// that the display is needed. Elsewhere there is nothing to call and the setting has no effect.
/// </summary>
internal sealed class ScreenAwake : IDisposable
{
    /// <summary>Seconds between resets; shorter than any screen-saver timeout X offers in its settings (one minute).</summary>
    public const double kResetInterval = 20.0;

    private readonly Action _reset;
    private readonly double _interval;
    private readonly Action<bool>? _hold;
    private bool _on;
    private double _lastReset = double.NegativeInfinity;
    private IntPtr _display;
    private bool _unavailable;

    /// <param name="reset">Resets the idle timer once (a test's stand-in for the system's call); null: the system's own.</param>
    /// <param name="interval">Seconds between resets.</param>
    public ScreenAwake(Action? reset = null, double interval = kResetInterval)
    {
        _reset = reset ?? ResetSystem;
        _interval = interval;
        if (reset is null && OperatingSystem.IsWindows())
        {
            _hold = HoldWindows;
        }
    }

    /// <summary>Number of resets made so far.</summary>
    public int Resets { get; private set; }

    /// <summary>Called once a frame with the wish and the host's clock in seconds; allocates nothing.</summary>
    public void Apply(bool keepAwake, double now)
    {
        if (keepAwake != _on)
        {
            _on = keepAwake;
            _hold?.Invoke(keepAwake);
            _lastReset = double.NegativeInfinity;
        }
        if (_on && _hold is null && now - _lastReset >= _interval)
        {
            _lastReset = now;
            Resets++;
            _reset();
        }
    }

    public void Dispose()
    {
        Apply(false, 0);
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private void ResetSystem()
    {
        if (_unavailable || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        try
        {
            // A connection of our own: the window library keeps its display to itself.
            if (_display == IntPtr.Zero)
            {
                _display = XOpenDisplay(null);
                if (_display == IntPtr.Zero)
                {
                    _unavailable = true;
                    DebugLog.Log("ScreenAwake: cannot open the X display; the screen saver is not held off");
                    return;
                }
            }
            _ = XResetScreenSaver(_display);
            _ = XFlush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            DebugLog.Log("ScreenAwake: no libX11 (" + e.Message + "); the screen saver is not held off");
        }
    }

    private static void HoldWindows(bool on)
    {
        const uint esContinuous = 0x80000000, esDisplayRequired = 0x00000002;
        _ = SetThreadExecutionState(on ? esContinuous | esDisplayRequired : esContinuous);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XResetScreenSaver(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("kernel32.dll")]
    private static extern uint SetThreadExecutionState(uint flags);
}
