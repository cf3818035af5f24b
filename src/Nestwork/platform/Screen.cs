namespace Nestwork.Platform;

/// <summary>
/// The drawing surface as the game sees it, set by the host each frame. Screen coordinates are
/// pixels with the origin at the bottom-left corner and y pointing up.
/// </summary>
public static class Screen
{
    public const int kDefaultWidth = 540;
    public const int kDefaultHeight = 960;

    /// <summary>Pixels wide.</summary>
    public static int Width { get; private set; } = kDefaultWidth;

    /// <summary>Pixels high.</summary>
    public static int Height { get; private set; } = kDefaultHeight;

    /// <summary>Dots per inch of the display (96 when the host cannot tell).</summary>
    public static float Dpi { get; private set; } = 96f;

    /// <summary>Raised when the size or density changes.</summary>
    public static event Action? OnResized;

    public static float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public static void Set(int width, int height, float dpi)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        dpi = dpi > 0f && float.IsFinite(dpi) ? dpi : 96f;
        if (width == Width && height == Height && dpi == Dpi)
        {
            return;
        }
        Width = width;
        Height = height;
        Dpi = dpi;
        // Every rectangle depends on the canvas size: cached ones are stale from this frame on,
        // even on a screen where nothing else moves (a paused game).
        Widgets.Invalidate();
        OnResized?.Invoke();
    }
}
