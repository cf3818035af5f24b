using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>Canvas-space sizes of the screen, for the layout helpers.</summary>
internal static class ScreenUnits
{
    /// <summary>The screen's height in canvas units.</summary>
    public static float Height => Screen.Height / UiEvents.ScaleFactor();

    public static float Width => Screen.Width / UiEvents.ScaleFactor();
}
