using System.Numerics;
using Nestwork.Platform;
namespace Nestwork.Gameplay;

/// <summary>
/// The first finger on the screen (the left mouse button is finger 0 on a desktop). A touch that
/// began on a widget belongs to the widgets and is not seen here at all.
/// </summary>
public static class GameInput
{
    public static bool GetMouseOrTouch() =>
        Input.TouchCount > 0 && !UiEvents.IsClaimed(Input.GetTouch(0).FingerId)
        && Input.GetTouch(0).Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    public static bool GetMouseOrTouchDown() =>
        Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began && !UiEvents.IsClaimed(Input.GetTouch(0).FingerId);

    /// <summary>A touch the system cancelled is not an up.</summary>
    public static bool GetMouseOrTouchUp() =>
        Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended && !UiEvents.IsClaimed(Input.GetTouch(0).FingerId);

    /// <summary>Where the only finger is; (0, 0) with no finger down or more than one.</summary>
    public static Vector2 GetMouseOrTouchPosition() =>
        Input.TouchCount == 1 && GetMouseOrTouch() ? Input.GetTouch(0).Position : Vector2.Zero;
}
