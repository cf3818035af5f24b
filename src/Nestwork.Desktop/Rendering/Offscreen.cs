using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// Renders frames of the current engine into an image without showing a window (a hidden
/// window still provides the OpenGL context): screenshots, checks and benchmarks.
/// </summary>
public sealed class Offscreen : IDisposable
{
    private readonly RenderTexture2D _target;
    private bool _disposed;

    private Offscreen(int width, int height)
    {
        Width = width;
        Height = height;
        _target = Raylib.LoadRenderTexture(width, height);
        Renderer = new SceneRenderer();
        Ui = new UiRenderer();
        Screen.Set(width, height, 96f);
    }

    public int Width { get; }

    public int Height { get; }

    public SceneRenderer Renderer { get; }

    /// <summary>Draws the widget canvases over the scene.</summary>
    public UiRenderer Ui { get; }

    /// <summary>Opens the offscreen context, or returns null with a reason when there is no display.</summary>
    public static Offscreen? TryOpen(int width, int height, out string? why)
    {
        why = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            why = "no display (set DISPLAY, or run under xvfb-run)";
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Nestwork (offscreen)");
        if (!Raylib.IsWindowReady())
        {
            why = "could not create an OpenGL context";
            return null;
        }
        return new Offscreen(width, height);
    }

    /// <summary>Draws one frame into the target and waits for the GPU to finish it (timing).</summary>
    public void DrawFrame(float deltaTime)
    {
        Raylib.BeginTextureMode(_target);
        Renderer.Draw(deltaTime);
        Ui.Draw();
        Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        Finish();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    private static void Finish()
    {
        try
        {
            GlFinish();
        }
        catch (DllNotFoundException)
        {
            // Without the system GL library the timing covers submission only.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    /// <summary>Draws the scene as it is now into the target and returns its pixels (top row first).</summary>
    public Raylib_cs.Image Capture(float deltaTime = 0f)
    {
        Raylib.BeginTextureMode(_target);
        Renderer.Draw(deltaTime);
        Ui.Draw();
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(_target.Texture);
        // Render textures are stored bottom-up.
        Raylib.ImageFlipVertical(ref img);
        return img;
    }

    public void SavePng(string path, float deltaTime = 0f)
    {
        var img = Capture(deltaTime);
        try
        {
            Raylib.ExportImage(img, path);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (Raylib.IsWindowReady())
        {
            Renderer.Dispose();
            Ui.Dispose();
            Raylib.UnloadRenderTexture(_target);
            Raylib.CloseWindow();
        }
    }
}
