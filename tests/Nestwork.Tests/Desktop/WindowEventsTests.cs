using System.Runtime.InteropServices;
using Nestwork.Desktop;
using Nestwork.Tests.Support;
using Raylib_cs;

namespace Nestwork.Tests.Desktop;

/// <summary>Clicks made through the X server's test extension on a real window, as fast as they can be sent.</summary>
public sealed class WindowEventsTests
{
    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [SkippableFact]
    public void APressAndReleaseSentTogetherAreBothSeenInOrderWhereTheyHappened()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X server test");
        // A window of its own, in a process of its own (see WindowProcess).
        Assert.Equal("seen", WindowProcess.Run<WindowEventsTests>(nameof(ClickTheWindow)));
    }

    /// <summary>In a child process: a window clicked through the X test extension; throws on what it did not see.</summary>
    internal static string ClickTheWindow()
    {
        nint x;
        try
        {
            x = XOpenDisplay(0);
        }
        catch (DllNotFoundException e)
        {
            throw new WindowProcess.NoWindowException(e.Message);
        }
        if (x == 0)
        {
            throw new WindowProcess.NoWindowException("cannot connect to the X server");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(200, 160, "clicks");
        if (!Raylib.IsWindowReady())
        {
            XCloseDisplay(x);
            throw new WindowProcess.NoWindowException("could not open a window");
        }
        try
        {
            Assert.True(WindowEvents.Hook(out var cannot), cannot);
            // A few frames so the window is shown where it says it is.
            for (var f = 0; f < 5; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing();
            }
            var pos = Raylib.GetWindowPosition();
            XTestFakeMotionEvent(x, -1, (int)pos.X + 50, (int)pos.Y + 40, 0);
            XSync(x, 0);
            var at = new System.Numerics.Vector2(50, 40);
            Poll(() => Raylib.GetMousePosition() == at);
            Assert.Equal(at, Raylib.GetMousePosition());
            var seen = new List<WindowEvents.Button>();
            WindowEvents.Drain(seen);
            seen.Clear();

            // Press and release in one request: the window library reads both in one poll, where
            // Raylib's per-frame state alone shows no press at all.
            XTestFakeButtonEvent(x, 1, 1, 0);
            XTestFakeButtonEvent(x, 1, 0, 0);
            XSync(x, 0);
            Poll(() =>
            {
                WindowEvents.Drain(seen);
                return seen.Count >= 2;
            });
            Assert.Equal([true, false], seen.Select(b => b.Down));
            Assert.All(seen, b => Assert.Equal(at, b.Position));
            // Raylib's own state is still kept: the button is up again.
            Assert.False(Raylib.IsMouseButtonDown(MouseButton.Left));
            return "seen";
        }
        finally
        {
            Raylib.CloseWindow();
            WindowEvents.Unhook();
            XCloseDisplay(x);
        }
    }

    private static void Poll(Func<bool> done)
    {
        for (var i = 0; i < 200 && !done(); i++)
        {
            Thread.Sleep(5);
            Raylib.PollInputEvents();
        }
    }
}
