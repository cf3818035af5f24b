using System.Diagnostics;
using System.Runtime.InteropServices;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop;

/// <summary>Runs the engine in a Raylib window on real time.</summary>
public static class DesktopHost
{
    public const int kDefaultWidth = 540;
    public const int kDefaultHeight = 960;

    /// <param name="quitAfterFrames">Closes by itself after this many frames (smoke tests); 0 runs until closed.</param>
    public static int RunGame(int quitAfterFrames = 0)
    {
        Trace("start");
        DebugLog.OpenFile(AppPaths.DataDir);
        // Told before any window opens: a folder where nothing can be kept is said at once, and the game plays on.
        Nestwork.Gameplay.GameBoot.CheckDataFolder();
        var engine = Engine.Reset();
        // One OpenGL window per process: a hidden one left by screenshots or checks goes first.
        Rendering.Offscreen.CloseShared();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        // The preferences are read before the game boots: the window opens at the size it was left.
        var (openW, openH) = DesktopWindow.OpeningSize();
        Trace("before window");
        // Opened from a folder of this run's own, where the window library leaves its F12 pictures.
        WindowShots.OpenWindowFrom(() => Raylib.InitWindow(openW, openH, "Nestwork"));
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("nestwork: could not open a window (is a display available?)");
            return 1;
        }
        Raylib.SetWindowMinSize(WindowPlacement.kMinWidth, WindowPlacement.kMinHeight);
        DesktopWindow.Forget();
        DesktopWindow.Restore();
        DesktopKeys.Reset();
        Rendering.AppIcon.SetOnWindow();
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Clipboard.Setter = Raylib.SetClipboardText;
        if (!WindowEvents.Hook(out var why))
        {
            DebugLog.Log("Clicks shorter than a frame may be missed: " + why);
        }
        // The glyph atlas is read (or, when the one carried is stale, baked) on a worker thread
        // while the audio, the scene renderer and the game's boot take the main thread; only its
        // upload waits for it. (Started once the window is open: baking while the window opened
        // left the X connection failing now and then.)
        Trace("window");
        Rendering.UiRenderer.PrepareInBackground();
        // Everything that holds GPU or audio resources is released before the window closes.
        using (var audio = RaylibAudioDevice.CreateOrHeadless())
        using (var scene = Traced(() => new Rendering.SceneRenderer(), "audio"))
        {
            Trace("scene renderer");
            Audio.Use(audio);
            var scale = Raylib.GetWindowScaleDPI();
            Screen.Set(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 96f * MathF.Max(scale.X, 1f));
            Nestwork.Gameplay.GameBoot.StartUp(engine, Nestwork.Persistence.WindowFacts.Current());
            Trace("boot");
            using var ui = new Rendering.UiRenderer();
            Trace("ui renderer");
            Loop(engine, scene, ui, quitAfterFrames);
            DesktopWindow.RememberAndLeave();
            Nestwork.Persistence.PlayerPrefsMgr.FlushNow();
            Engine.Reset();
            Audio.Use(null);
        }
        Clipboard.Setter = _ => { };
        Raylib.CloseWindow();
        WindowShots.Clean();
        WindowEvents.Unhook();
        DebugLog.CloseFile();
        return 0;
    }

    /// <summary>Makes what holds the screen saver off while the game asks (tests count its resets).</summary>
    internal static Func<ScreenAwake> MakeScreenAwake = static () => new ScreenAwake();

    private static volatile bool _leaveAsked;

    /// <summary>
    /// A session's end, a `kill` or Ctrl+C in the terminal ask the game to leave: it leaves as its
    /// window's close button does, keeping the window's place and the last seconds of progress. A
    /// second signal ends the process at once.
    /// </summary>
    private static IDisposable LeaveOnSignals()
    {
        _leaveAsked = false;
        var held = new List<IDisposable>();
        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                held.Add(PosixSignalRegistration.Create(sig, static c =>
                {
                    if (!_leaveAsked)
                    {
                        _leaveAsked = true;
                        c.Cancel = true;
                    }
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system knows every signal; the window's own close still works.
            }
        }
        return new Signals(held);
    }

    private sealed class Signals(List<IDisposable> held) : IDisposable
    {
        public void Dispose() => held.ForEach(static h => h.Dispose());
    }

    private static void Loop(Engine engine, Rendering.SceneRenderer scene, Rendering.UiRenderer ui, int quitAfterFrames)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        var rate = 0;
        using var awake = MakeScreenAwake();
        using var signals = LeaveOnSignals();
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !_leaveAsked)
        {
            // Battery saver and the like change the rate while the game runs.
            if (engine.Clock.TargetFrameRate != rate)
            {
                rate = engine.Clock.TargetFrameRate;
                SetTargetFps(rate);
            }
            OnFrame?.Invoke(engine);
            var now = watch.Elapsed.TotalSeconds;
            var scale = Raylib.GetWindowScaleDPI();
            Screen.Set(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 96f * MathF.Max(scale.X, 1f));
            FeedInput();
            engine.Step((float)(now - last));
            last = now;
            awake.Apply(Nestwork.Persistence.SaveMgr.KeepScreenAwake, now);

            Raylib.BeginDrawing();
            scene.Draw(engine.Clock.DeltaTime, ui.Prepare());
            ui.Draw((float)Raylib.GetScreenWidth() / Math.Max(1, Raylib.GetRenderWidth()));
            DrawOverlay(engine);
            if (_shotAsked)
            {
                // Taken here too: the window library's own F12 picture misses a key let go within the frame.
                Raylib.TakeScreenshot("nestwork-window.png");
            }
            Raylib.EndDrawing();
            DesktopWindow.AfterFrame();
            if (_shotAsked)
            {
                _shotAsked = false;
                TellPicture(WindowShots.Collect(DateTime.Now, out var why), why);
            }
            if (engine.Clock.FrameCount is <= 2 or 60 or 600 or 3000)
            {
                Trace("frame " + engine.Clock.FrameCount);
            }
            if (Probe is { } probe && probe.AfterFrame())
            {
                break;
            }
            if (quitAfterFrames > 0 && engine.Clock.FrameCount >= quitAfterFrames)
            {
                break;
            }
        }
    }

    private static bool _shotAsked;

    /// <summary>Says where the F12 picture went, on screen and in the log.</summary>
    private static void TellPicture(string? path, string why)
    {
        var notice = Nestwork.UI.Screens.UIMgr.I is { IsDestroyed: false } ui ? ui.Notice : null;
        if (path is null)
        {
            DebugLog.Log("Could not keep a picture of the window: " + why);
            notice?.Show("notice_picture_failed");
            return;
        }
        DebugLog.Log("Picture of the window saved: " + path);
        notice?.Show("notice_picture_saved", "PATH", path);
    }

    private static readonly Stopwatch _trace = Stopwatch.StartNew();

    /// <summary>Start-up phases on standard error for the start-up benchmark (NESTWORK_TRACE_STARTUP=1).</summary>
    private static void Trace(string phase)
    {
        if (Environment.GetEnvironmentVariable("NESTWORK_TRACE_STARTUP") == "1")
        {
            var gc = GC.GetGCMemoryInfo();
            Console.Error.WriteLine($"{_trace.Elapsed.TotalMilliseconds:F0} ms {phase} (rss {StartupBench.RssKb("VmRSS:") / 1024.0:F1} MB, peak {StartupBench.RssKb("VmHWM:") / 1024.0:F1} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:F1} MB, committed {gc.TotalCommittedBytes / 1048576.0:F1} MB)");
        }
    }

    private static T Traced<T>(Func<T> make, string before)
    {
        Trace(before);
        return make();
    }

    /// <summary>Set by the start-up benchmark's child process: milestones go to standard output.</summary>
    internal static ProbeHooks? Probe;

    internal sealed class ProbeHooks(int seconds)
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private bool _firstDone;
        private bool _entryDone;

        /// <summary>Reports the first presented frame and the level's entry; true once the run is long enough.</summary>
        public bool AfterFrame()
        {
            if (!_firstDone)
            {
                _firstDone = true;
                Console.Out.WriteLine($"first-frame {DateTime.UtcNow.Ticks}");
                Console.Out.Flush();
            }
            if (!_entryDone && Nestwork.Gameplay.GameMgr.I is { IsDestroyed: false } g
                && g.CurState is Nestwork.Gameplay.GameState.kEnteringLvl or Nestwork.Gameplay.GameState.kPlaying)
            {
                _entryDone = true;
                Console.Out.WriteLine($"entry {DateTime.UtcNow.Ticks}");
                Console.Out.Flush();
            }
            return _watch.Elapsed.TotalSeconds >= seconds;
        }
    }

    /// <summary>Sets the window's frame rate (replaced in tests to see what the loop asks for).</summary>
    internal static Action<int> SetTargetFps = Raylib.SetTargetFPS;

    /// <summary>Called at the start of every frame before input is read (tests).</summary>
    internal static Action<Engine>? OnFrame;

    private static readonly RawPointer[] _pointers = new RawPointer[Input.kMaxTouches];

    /// <summary>Passes this frame's pointers, wheel and keys to the game, in its screen coordinates.</summary>
    private static void FeedInput()
    {
        var sx = (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth());
        var sy = (float)Raylib.GetRenderHeight() / Math.Max(1, Raylib.GetScreenHeight());
        var h = Raylib.GetRenderHeight();
        System.Numerics.Vector2 ToGame(System.Numerics.Vector2 p) => new(p.X * sx, h - p.Y * sy);

        var n = 0;
        var touches = Raylib.GetTouchPointCount();
        if (touches > 1)
        {
            // A real multi-touch screen: every point is a finger.
            for (var i = 0; i < touches && n < _pointers.Length; i++)
            {
                _pointers[n++] = new RawPointer(Raylib.GetTouchPointId(i) + 1, ToGame(Raylib.GetTouchPosition(i)));
            }
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _pointers[n++] = new RawPointer(0, ToGame(Raylib.GetMousePosition()));
        }
        _buttons.Clear();
        WindowEvents.Drain(_buttons);
        if (touches <= 1)
        {
            foreach (var b in _buttons)
            {
                Input.QueuePointer(0, ToGame(b.Position), b.Down);
            }
        }
        // Raylib queues every key press, so a tap released within the frame still counts.
        var pressed = 0;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (pressed < _pressed.Length)
            {
                _pressed[pressed++] = k;
            }
        }
        // F12: the picture is taken as this frame ends.
        _shotAsked |= Array.IndexOf(_pressed, KeyboardKey.F12, 0, pressed) >= 0;
        for (var t = DesktopKeys.Feed(_pressed.AsSpan(0, pressed), _isKeyDown); t > 0; t--)
        {
            DesktopWindow.ToggleFullscreen();
        }
        if (!Raylib.IsWindowFocused())
        {
            Input.CancelAll();
            n = 0;
        }
        Input.Update(_pointers.AsSpan(0, n), ToGame(Raylib.GetMousePosition()), Raylib.GetMouseWheelMove());
    }

    private static readonly KeyboardKey[] _pressed = new KeyboardKey[Input.kMaxQueuedEvents];
    private static readonly Func<KeyboardKey, bool> _isKeyDown = static k => Raylib.IsKeyDown(k);

    private static readonly List<WindowEvents.Button> _buttons = new(Input.kMaxQueuedEvents);

    /// <summary>The developer overlay (F3, or the game's developer panel): frame counter and frame rate.</summary>
    private static void DrawOverlay(Engine engine)
    {
        if (Input.GetKeyDown(Key.F3))
        {
            DevOverlay.ShowFrameStats = !DevOverlay.ShowFrameStats;
        }
        if (!DevOverlay.ShowFrameStats)
        {
            return;
        }
        var w = Raylib.GetScreenWidth();
        var text = $"frame {engine.Clock.FrameCount}  {Raylib.GetFPS()} fps";
        var size = 22f;
        // A developer's readout: raylib's built-in font is enough and needs nothing loaded.
        var m = Raylib.MeasureText(text, (int)size);
        // Below the target strip, which it used to cover (the window's units may differ from its pixels).
        var pixelsPerUnit = (float)w / Math.Max(1, Raylib.GetRenderWidth());
        var top = (Nestwork.Gameplay.TargetUI.kStripHeight * UiEvents.ScaleFactor() * pixelsPerUnit) + 12f;
        Raylib.DrawText(text, w - m - 16, (int)top, (int)size, new Color(230, 232, 240, 220));
    }
}
