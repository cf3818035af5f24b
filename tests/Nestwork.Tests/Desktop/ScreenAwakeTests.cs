/*
 * Checks when ScreenAwake resets the screen saver, first by counting callbacks, then by its effect
 * on a real X server. The counting tests pass the time to Apply by hand, so they need neither a
 * display nor any waiting. The X test sets a one-second screen saver, keeps calling Apply past
 * that time, lets go, and asks the server for the state through State. Screen saver settings
 * belong to the whole server, so they are read before the change and put back at the end.
 */
using System.Runtime.InteropServices;
using Nestwork.Desktop;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Desktop;

public sealed class ScreenAwakeTests
{
    // The wish is on from onFrom to onUntil (seconds); frames come every half second until `end`.
    [Theory]
    [InlineData(-1.0, -1.0, 100.0, 0)] // never asked: nothing is reset
    [InlineData(0.0, 60.0, 59.5, 3)] // at once, then at 20 s and 40 s
    [InlineData(5.0, 6.0, 60.0, 1)] // a short wish still resets once
    [InlineData(0.0, 100.0, 19.5, 1)] // the second reset waits its 20 s
    public void ResetsAtOnceThenEveryTwentySecondsWhileAsked(double onFrom, double onUntil, double end, int expected)
    {
        var calls = 0;
        using var awake = new ScreenAwake(() => calls++);
        // Half-second steps are exact in binary, so t reaches 20.0 without drift. In the last row
        // the loop stops at 19.5, one step before the second reset is due. In the third row Apply
        // is asked at 5.0 and 5.5 and resets only at the first.
        for (var t = 0.0; t <= end; t += 0.5)
        {
            awake.Apply(t >= onFrom && t < onUntil, t);
        }
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void AskingAgainResetsAtOnce()
    {
        var calls = 0;
        using var awake = new ScreenAwake(() => calls++);
        awake.Apply(true, 0);
        awake.Apply(false, 1);
        // Only 2 seconds have passed since the first reset, but letting go at 1 ended that wait,
        // so the new wish counts at once.
        awake.Apply(true, 2);
        Assert.Equal(2, calls);
    }

    /// <summary>On a real X server with a one-second screen saver: held off while asked, on when not.</summary>
    [SkippableFact]
    public void KeepsTheXScreenSaverOff()
    {
        var required = Environment.GetEnvironmentVariable("NESTWORK_REQUIRE_DISPLAY") == "1";
        if (!VirtualDisplay.Ensure(out var why) || !OperatingSystem.IsLinux())
        {
            Assert.False(required, $"a display is required here: {why}");
            // With a display on a system other than Linux there is no reason text from Ensure, so
            // a message is supplied here.
            Skip.If(true, why ?? "no X server on this system");
        }
        // A null name makes Xlib take the display from the DISPLAY variable.
        var dpy = XOpenDisplay(null);
        Skip.If(dpy == IntPtr.Zero, "cannot open the display");
        int state;
        var haveExtension = false;
        try
        {
            // A native library is loaded at the first call into it, so a missing libXss shows up
            // here as DllNotFoundException. The finally block further down does not cover this
            // part yet, so each early exit closes the display itself before skipping.
            haveExtension = XScreenSaverQueryExtension(dpy, out _, out _) != 0;
        }
        catch (DllNotFoundException e)
        {
            _ = XCloseDisplay(dpy);
            Skip.If(true, "no libXss to ask the screen saver's state: " + e.Message);
        }
        if (!haveExtension)
        {
            // Asking a server without the extension would end the process through Xlib's error handler.
            _ = XCloseDisplay(dpy);
            Skip.If(true, "this X server has no screen-saver extension to ask");
        }
        _ = XGetScreenSaver(dpy, out var timeout, out var interval, out var blanking, out var exposures);
        try
        {
            // One second of idle time starts the saver. The reset restarts the idle count, and the
            // flush sends the requests now, since no call that waits for a reply follows here.
            _ = XSetScreenSaver(dpy, 1, 0, 1, 1);
            _ = XResetScreenSaver(dpy);
            _ = XFlush(dpy);
            // Resets every 0.3 seconds stay well inside the one-second timeout. The loop lasts 2.5
            // seconds, so without them the saver would have started. The inner block disposes the
            // object before the second half begins.
            using (var awake = new ScreenAwake(interval: 0.3))
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (clock.Elapsed.TotalSeconds < 2.5)
                {
                    awake.Apply(true, clock.Elapsed.TotalSeconds);
                    Thread.Sleep(50);
                }
                state = State(dpy);
                Assert.True(state == kScreenSaverOff, $"held: the screen saver is {state}");
            }
            // With nothing resetting the idle count any more, 2.5 seconds is more than enough for
            // the one-second saver to start.
            Thread.Sleep(2500);
            state = State(dpy);
            Assert.True(state == kScreenSaverOn, $"let go: the screen saver is {state}");
        }
        finally
        {
            // The settings would outlast this connection, so they are restored even after a failed
            // check. Closing the display also sends what is still queued.
            _ = XSetScreenSaver(dpy, timeout, interval, blanking, exposures);
            _ = XResetScreenSaver(dpy);
            _ = XCloseDisplay(dpy);
        }
    }

    private const int kScreenSaverOff = 0, kScreenSaverOn = 1;

    /// <summary>
    /// Asks the server for the current screen saver state. Xlib allocates the info block, so it
    /// must be released with XFree and not with a .NET call.
    /// </summary>
    private static int State(IntPtr dpy)
    {
        var info = XScreenSaverAllocInfo();
        try
        {
            _ = XScreenSaverQueryInfo(dpy, XDefaultRootWindow(dpy), info);
            // XScreenSaverInfo: Window window (8 bytes), then int state.
            return Marshal.ReadInt32(info, IntPtr.Size);
        }
        finally
        {
            _ = XFree(info);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr dpy);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr dpy);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr dpy);

    [DllImport("libX11.so.6")]
    private static extern int XResetScreenSaver(IntPtr dpy);

    [DllImport("libX11.so.6")]
    private static extern int XGetScreenSaver(IntPtr dpy, out int timeout, out int interval, out int blanking, out int exposures);

    [DllImport("libX11.so.6")]
    private static extern int XSetScreenSaver(IntPtr dpy, int timeout, int interval, int blanking, int exposures);

    [DllImport("libXss.so.1")]
    private static extern int XScreenSaverQueryExtension(IntPtr dpy, out int eventBase, out int errorBase);

    [DllImport("libXss.so.1")]
    private static extern IntPtr XScreenSaverAllocInfo();

    [DllImport("libXss.so.1")]
    private static extern int XScreenSaverQueryInfo(IntPtr dpy, IntPtr drawable, IntPtr info);
}
