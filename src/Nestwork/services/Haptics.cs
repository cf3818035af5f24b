using Nestwork.Persistence;
namespace Nestwork.Services;

/// <summary>
/// Haptic feedback. Desktops have no vibration motor, so a request is counted and goes no
/// further; it only counts when the player wants haptics and the device has them.
/// </summary>
public static class Haptics
{
    /// <summary>Light impacts requested while haptics were on (diagnostics).</summary>
    public static int NumLightImpacts;

    public static void LightImpact()
    {
        if (PlayerPrefsMgr.sUseHaptics && PlayerPrefsMgr.sDeviceSupportsHaptics)
        {
            NumLightImpacts++;
        }
    }
}
