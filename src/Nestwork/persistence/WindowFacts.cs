using Nestwork.Platform;

namespace Nestwork.Persistence;

/// <summary>What a host knows about its window and machine; the device values are derived from it.</summary>
public readonly record struct WindowFacts(int Width, int Height, float Dpi, long SystemMemoryMB)
{
    /// <summary>The current <see cref="Screen"/> and this machine's memory.</summary>
    public static WindowFacts Current() =>
        new(Screen.Width, Screen.Height, Screen.Dpi, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}
