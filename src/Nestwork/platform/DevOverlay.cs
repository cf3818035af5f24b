namespace Nestwork.Platform;

/// <summary>Developer read-outs the window draws over the game; the game's developer panel and the F3 key switch them.</summary>
public static class DevOverlay
{
    /// <summary>The frame counter and frame rate in the window's corner.</summary>
    public static bool ShowFrameStats;
}
