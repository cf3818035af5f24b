using System.Diagnostics;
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
        DebugLog.OpenFile(AppPaths.DataDir);
        var engine = Engine.Reset();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(kDefaultWidth, kDefaultHeight, "Nestwork");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("nestwork: could not open a window (is a display available?)");
            return 1;
        }
        Raylib.SetWindowMinSize(270, 480);
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Everything that holds GPU or audio resources is released before the window closes.
        using (var audio = RaylibAudioDevice.CreateOrHeadless())
        using (var scene = new Rendering.SceneRenderer())
        using (var ui = new Rendering.UiRenderer())
        {
            Audio.Use(audio);
            var scale = Raylib.GetWindowScaleDPI();
            Screen.Set(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 96f * MathF.Max(scale.X, 1f));
            Nestwork.Gameplay.GameBoot.StartUp(engine, Nestwork.Persistence.WindowFacts.Current());
            Raylib.SetTargetFPS(engine.Clock.TargetFrameRate);
            Loop(engine, scene, ui, quitAfterFrames);
            Nestwork.Persistence.PlayerPrefsMgr.FlushNow();
            Engine.Reset();
            Audio.Use(null);
        }
        Raylib.CloseWindow();
        DebugLog.CloseFile();
        return 0;
    }

    private static void Loop(Engine engine, Rendering.SceneRenderer scene, Rendering.UiRenderer ui, int quitAfterFrames)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            var now = watch.Elapsed.TotalSeconds;
            var scale = Raylib.GetWindowScaleDPI();
            Screen.Set(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 96f * MathF.Max(scale.X, 1f));
            FeedInput();
            engine.Step((float)(now - last));
            last = now;

            Raylib.BeginDrawing();
            scene.Draw(engine.Clock.DeltaTime);
            ui.Draw((float)Raylib.GetScreenWidth() / Math.Max(1, Raylib.GetRenderWidth()));
            DrawOverlay(engine);
            Raylib.EndDrawing();
            if (quitAfterFrames > 0 && engine.Clock.FrameCount >= quitAfterFrames)
            {
                break;
            }
        }
    }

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
        if (!Raylib.IsWindowFocused())
        {
            Input.CancelAll();
            n = 0;
        }
        Input.Update(_pointers.AsSpan(0, n), ToGame(Raylib.GetMousePosition()), Raylib.GetMouseWheelMove());
        Input.SetKey(Key.Escape, Raylib.IsKeyDown(KeyboardKey.Escape));
        Input.SetKey(Key.Backspace, Raylib.IsKeyDown(KeyboardKey.Backspace));
        Input.SetKey(Key.F3, Raylib.IsKeyDown(KeyboardKey.F3));
    }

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
        Raylib.DrawText(text, w - m - 16, 16, (int)size, new Color(230, 232, 240, 220));
    }
}
