using System.Diagnostics;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop;

/// <summary>Runs the engine in a Raylib window on real time.</summary>
public static class DesktopHost
{
    public const int kDefaultWidth = 540;
    public const int kDefaultHeight = 960;

    public static int RunGame()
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
        using var fonts = new Fonts();
        using var scene = new Rendering.SceneRenderer();
        Raylib.SetTargetFPS(engine.Clock.TargetFrameRate);

        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            var now = watch.Elapsed.TotalSeconds;
            var scale = Raylib.GetWindowScaleDPI();
            Screen.Set(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 96f * MathF.Max(scale.X, 1f));
            engine.Step((float)(now - last));
            last = now;

            Raylib.BeginDrawing();
            scene.Draw(engine.Clock.DeltaTime);
            DrawOverlay(engine, fonts);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        DebugLog.CloseFile();
        return 0;
    }

    private static void DrawOverlay(Engine engine, Fonts fonts)
    {
        var w = Raylib.GetScreenWidth();
        var text = $"frame {engine.Clock.FrameCount}";
        var size = 22f;
        var m = Raylib.MeasureTextEx(fonts.Regular, text, size, 0);
        Raylib.DrawTextEx(fonts.Regular, text, new System.Numerics.Vector2(w - m.X - 16, 16), size, 0, new Color(230, 232, 240, 220));
    }
}
