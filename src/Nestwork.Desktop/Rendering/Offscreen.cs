using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// Renders frames of the current engine into an image without showing a window (a hidden
/// window still provides the OpenGL context): screenshots, checks and benchmarks. The hidden
/// window and the renderers are made once per process and shared by every offscreen target:
/// opening and closing OpenGL contexts again and again is slow, and some drivers do not survive
/// it. Each target has its own size; disposing it frees the target only.
/// </summary>
public sealed class Offscreen : IDisposable
{
    private static bool _windowOpen;
    private static SceneRenderer? _sharedScene;
    private static UiRenderer? _sharedUi;

    private readonly RenderTexture2D _target;
    private bool _disposed;

    private Offscreen(int width, int height)
    {
        Width = width;
        Height = height;
        _target = Raylib.LoadRenderTexture(width, height);
        Renderer = _sharedScene ??= new SceneRenderer();
        Ui = _sharedUi ??= new UiRenderer();
        Screen.Set(width, height, 96f);
    }

    /// <summary>Closes the shared hidden window (before a visible window opens in the same process).</summary>
    public static void CloseShared()
    {
        if (!_windowOpen)
        {
            return;
        }
        _sharedUi?.Dispose();
        _sharedScene?.Dispose();
        _sharedUi = null;
        _sharedScene = null;
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
        _windowOpen = false;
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
        if (_windowOpen && Raylib.IsWindowReady())
        {
            return new Offscreen(width, height);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Nestwork (offscreen)");
        if (!Raylib.IsWindowReady())
        {
            why = "could not create an OpenGL context";
            return null;
        }
        _windowOpen = true;
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => CloseShared();
        return new Offscreen(width, height);
    }

    /// <summary>Draws one frame into the target and waits for the GPU to finish it (timing).</summary>
    public void DrawFrame(float deltaTime)
    {
        Raylib.BeginTextureMode(_target);
        Renderer.Draw(deltaTime, Ui.Prepare());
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
        Renderer.Draw(deltaTime, Ui.Prepare());
        Ui.Draw();
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(_target.Texture);
        // Render textures are stored bottom-up.
        Raylib.ImageFlipVertical(ref img);
        return img;
    }

    /// <summary>
    /// Checks, before anything is drawn, that a picture can be written at <paramref name="path"/>:
    /// makes its folder, refuses a folder as the target and opens the file for writing once.
    /// </summary>
    public static bool CanWrite(string path, out string why)
    {
        why = "";
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (dir is not null)
            {
                if (FileOnTheWay(dir) is string file)
                {
                    why = $"cannot write {path}: {file} is a file, not a folder";
                    return false;
                }
                Directory.CreateDirectory(dir);
            }
            if (Directory.Exists(full))
            {
                why = $"cannot write {path}: it is a folder";
                return false;
            }
            if (File.Exists(full))
            {
                // Opened without truncating: a failed render leaves the old picture alone.
                using var _ = new FileStream(full, FileMode.Open, FileAccess.Write);
            }
            else
            {
                new FileStream(full, FileMode.CreateNew, FileAccess.Write).Dispose();
                File.Delete(full);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = $"cannot write {path}: {e.Message}";
            return false;
        }
    }

    private static string? FileOnTheWay(string dir)
    {
        for (var d = dir; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (File.Exists(d))
            {
                return d;
            }
            if (Directory.Exists(d))
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Draws the scene and writes it as a PNG; false with the reason when nothing was written.</summary>
    public unsafe bool TrySavePng(string path, out string why, float deltaTime = 0f)
    {
        why = "";
        var img = Capture(deltaTime);
        byte[] bytes;
        try
        {
            var size = 0;
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var data = Raylib.ExportImageToMemory(img, ext, &size);
            if (data is null || size <= 0)
            {
                why = $"cannot write {path}: the picture could not be encoded";
                return false;
            }
            bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        try
        {
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = $"cannot write {path}: {e.Message}";
            return false;
        }
    }

    /// <summary>For developer tools and tests: writes the PNG (making its folder) or throws with the reason.</summary>
    public void SavePng(string path, float deltaTime = 0f)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        if (!TrySavePng(path, out var why, deltaTime))
        {
            throw new IOException(why);
        }
    }

    /// <summary>The GPU's largest texture side, or null when it cannot be asked.</summary>
    public static int? MaxTextureSize()
    {
        try
        {
            var v = 0;
            GlGetIntegerv(0x0D33, ref v); // GL_MAX_TEXTURE_SIZE
            return v > 0 ? v : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GlGetIntegerv(int name, ref int value);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (Raylib.IsWindowReady())
        {
            Raylib.UnloadRenderTexture(_target);
        }
    }
}
