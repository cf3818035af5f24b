using Nestwork.Desktop;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Raylib_cs;

namespace Nestwork.Tests.Desktop;

public sealed class WindowPlacementTests : EngineTest
{
    private static readonly DesktopRect kLaptop = new(0, 0, 1920, 1080);
    private static readonly DesktopRect kRightScreen = new(1920, 0, 2560, 1440);

    public static TheoryData<string, DesktopRect, DesktopRect[], DesktopRect> Cases => new()
    {
        { "fits where it was", new(100, 50, 540, 960), [kLaptop], new(100, 50, 540, 960) },
        { "hangs off the bottom: pulled up", new(100, 600, 540, 960), [kLaptop], new(100, 120, 540, 960) },
        { "above and left of the desktop: pulled in", new(-300, -40, 540, 960), [kLaptop], new(0, 0, 540, 960) },
        { "taller than the monitor: shrunk to it", new(10, 10, 540, 2000), [kLaptop], new(10, 0, 540, 1080) },
        { "smaller than the minimum: grown", new(10, 10, 100, 100), [kLaptop], new(10, 10, 270, 480) },
        { "on the second monitor: stays there", new(2500, 300, 540, 960), [kLaptop, kRightScreen], new(2500, 300, 540, 960) },
        { "mostly on the second monitor: kept on it", new(1700, 100, 540, 960), [kLaptop, kRightScreen], new(1920, 100, 540, 960) },
        { "second monitor unplugged: centred on the first", new(2500, 300, 540, 960), [kLaptop], new(690, 60, 540, 960) },
        { "no monitor known: left alone but not below the minimum", new(5, 6, 200, 900), [], new(5, 6, 270, 900) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARememberedWindowOpensWhollyOnAMonitorThatExistsNow(string why, DesktopRect saved, DesktopRect[] monitors, DesktopRect expected)
    {
        Assert.True(expected == WindowPlacement.Clamp(saved, monitors), why + ": " + WindowPlacement.Clamp(saved, monitors));
    }

    /// <summary>
    /// Runs the game window; once it has the size <paramref name="opening"/> (0 by 0: the monitor's)
    /// reads its size and place, then switches fullscreen and, once the window system has resized
    /// it, reads them again. The window system takes a few frames for each, so each waits up to
    /// five seconds.
    /// </summary>
    private static ((int W, int H) Before, System.Numerics.Vector2 BeforeAt, (int W, int H) After, System.Numerics.Vector2 AfterAt, (int W, int H) Monitor, (int X, int Y, int W, int H, bool Full) Kept) RunAndSwitch((int W, int H) opening)
    {
        var opened = System.Diagnostics.Stopwatch.StartNew();
        var r = default(((int W, int H) Before, System.Numerics.Vector2 BeforeAt, (int W, int H) After, System.Numerics.Vector2 AfterAt, (int W, int H) Monitor, (int X, int Y, int W, int H, bool Full) Kept));
        var watch = new System.Diagnostics.Stopwatch();
        DesktopHost.OnFrame = e =>
        {
            var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var want = opening == (0, 0) ? (Raylib.GetMonitorWidth(0), Raylib.GetMonitorHeight(0)) : opening;
            if (!watch.IsRunning && e.Clock.FrameCount >= 10 && (size == want || opened.Elapsed.TotalSeconds > 5))
            {
                r.Before = size;
                r.BeforeAt = Raylib.GetWindowPosition();
                r.Monitor = (Raylib.GetMonitorWidth(0), Raylib.GetMonitorHeight(0));
                DesktopWindow.ToggleFullscreen();
                // What the preferences hold the moment after the switch (a game killed then keeps it).
                PlayerPrefsMgr.TryGetWindowPlacement(out var kx, out var ky, out var kw, out var kh, out var kf);
                r.Kept = (kx, ky, kw, kh, kf);
                watch.Start();
            }
            else if (watch.IsRunning && (size != r.Before || watch.Elapsed.TotalSeconds > 5))
            {
                // A few more frames so the place settles too.
                if (watch.Elapsed.TotalSeconds > 0.5 || size != r.Before && r.After == size)
                {
                    r.After = size;
                    r.AfterAt = Raylib.GetWindowPosition();
                    e.Quit();
                }
                r.After = size;
            }
        };
        try
        {
            if (DesktopHost.RunGame(quitAfterFrames: 3000) == 1)
            {
                throw new WindowProcess.NoWindowException("could not open the game window");
            }
        }
        finally
        {
            DesktopHost.OnFrame = null;
        }
        return r;
    }

    /// <summary>The window left at a place and size, fullscreen switched on, then the game started again.</summary>
    [SkippableFact]
    public void TheWindowComesBackWhereItWasLeftAndFullscreenIfItWas()
    {
        // The game window runs in a process of its own: this one keeps its hidden picture window.
        var said = WindowProcess.Run<WindowPlacementTests>(nameof(LeaveFullscreenAndComeBack), TimeSpan.FromMinutes(3)).Split('\n');
        var monitor = said[0];
        Assert.Equal(["first before 400x720 at 120,40", $"first after {monitor}", "first kept 120,40 400x720 True", "read back 120,40 400x720 True",
            $"second before {monitor}", "second after 400x720 at 120,40", "second kept 120,40 400x720 False", "read back 120,40 400x720 False"], said[1..]);
    }

    /// <summary>In a child process: the monitor's size, then what each launch saw and kept.</summary>
    internal static string LeaveFullscreenAndComeBack()
    {
        PlayerPrefsMgr.Store = new PrefStore(PrefStore.DefaultPath());
        PlayerPrefsMgr.SetWindowPlacement(120, 40, 400, 720, fullscreen: false);
        var lines = new List<string>();
        string Kept()
        {
            PlayerPrefsMgr.Store = new PrefStore(PrefStore.DefaultPath());
            PlayerPrefsMgr.TryGetWindowPlacement(out var x, out var y, out var w, out var h, out var full);
            return $"read back {x},{y} {w}x{h} {full}";
        }
        static string At(System.Numerics.Vector2 p) => $"{(int)p.X},{(int)p.Y}";
        var first = RunAndSwitch((400, 720));
        lines.Add($"{first.Monitor.W}x{first.Monitor.H}");
        lines.Add($"first before {first.Before.W}x{first.Before.H} at {At(first.BeforeAt)}");
        lines.Add($"first after {first.After.W}x{first.After.H}");
        lines.Add($"first kept {first.Kept.X},{first.Kept.Y} {first.Kept.W}x{first.Kept.H} {first.Kept.Full}");
        lines.Add(Kept());
        // The next launch opens fullscreen; switching back finds the window where it was.
        var second = RunAndSwitch((0, 0));
        lines.Add($"second before {second.Before.W}x{second.Before.H}");
        lines.Add($"second after {second.After.W}x{second.After.H} at {At(second.AfterAt)}");
        lines.Add($"second kept {second.Kept.X},{second.Kept.Y} {second.Kept.W}x{second.Kept.H} {second.Kept.Full}");
        // Kept: back to the window it was, not the fullscreen size it had at the moment of the switch.
        lines.Add(Kept());
        return string.Join('\n', lines);
    }

    public static TheoryData<string, KeyboardKey[], KeyboardKey[], int, Key[]> KeyCases => new()
    {
        { "F11 is the window's", [KeyboardKey.F11], [KeyboardKey.F11], 1, [] },
        { "Alt+Enter is the window's", [KeyboardKey.Enter], [KeyboardKey.LeftAlt, KeyboardKey.Enter], 1, [Key.Alt] },
        { "Enter alone is the game's", [KeyboardKey.Enter], [KeyboardKey.Enter], 0, [Key.Enter] },
        { "a quick Alt+Enter, Alt let go within the frame, is the window's", [KeyboardKey.LeftAlt, KeyboardKey.Enter], [], 1, [Key.Alt] },
        { "Enter before Alt in the frame is the game's", [KeyboardKey.Enter, KeyboardKey.RightAlt], [], 0, [Key.Enter, Key.Alt] },
        { "keypad plus and equals are plus", [KeyboardKey.KpAdd, KeyboardKey.Equal], [], 0, [Key.Plus] },
        { "Ctrl+Shift+Z", [KeyboardKey.Z], [KeyboardKey.RightControl, KeyboardKey.LeftShift, KeyboardKey.Z], 0, [Key.Z, Key.Ctrl, Key.Shift] },
        { "an unknown key is nothing", [KeyboardKey.F7], [KeyboardKey.F7], 0, [] },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void WindowKeysBecomeTheGamesKeysExceptTheFullscreenSwitch(string why, KeyboardKey[] pressed, KeyboardKey[] held, int toggles, Key[] seen)
    {
        Input.Reset();
        DesktopKeys.Reset();
        var toggled = DesktopKeys.Feed(pressed, held.Contains);
        Assert.True(toggles == toggled, why);
        for (var k = (Key)0; k < Key.kNum; k++)
        {
            Assert.True(seen.Contains(k) == (Input.GetKeyDown(k) || Input.GetKey(k)), $"{why}: {k}");
        }
        // Enter that switched fullscreen stays the window's while it is held, even once Alt lifts.
        if (toggles == 1 && held.Contains(KeyboardKey.Enter))
        {
            DesktopKeys.Feed([], k => k == KeyboardKey.Enter);
            Assert.False(Input.GetKeyDown(Key.Enter) || Input.GetKey(Key.Enter), why);
        }
        Input.Reset();
        DesktopKeys.Reset();
    }

    [Fact]
    public void AModifierLetGoInTheFrameOfItsKeyStillHoldsForIt()
    {
        Input.Reset();
        DesktopKeys.Reset();
        // Alt went down one frame; the next, Enter went down and Alt came up before the frame read them.
        Assert.Equal(0, DesktopKeys.Feed([KeyboardKey.LeftAlt], k => k == KeyboardKey.LeftAlt));
        Assert.Equal(1, DesktopKeys.Feed([KeyboardKey.Enter], k => k == KeyboardKey.Enter));
        Assert.False(Input.GetKeyDown(Key.Enter));
        // Ctrl the same way with Z: the game sees Ctrl held in Z's frame, and not after.
        DesktopKeys.Feed([], _ => false);
        DesktopKeys.Feed([KeyboardKey.LeftControl], k => k == KeyboardKey.LeftControl);
        DesktopKeys.Feed([KeyboardKey.Z], _ => false);
        Assert.True(Input.GetKeyDown(Key.Z) && Input.GetKey(Key.Ctrl));
        DesktopKeys.Feed([], _ => false);
        Assert.False(Input.GetKey(Key.Ctrl));
        Input.Reset();
        DesktopKeys.Reset();
    }
}
