using System.Numerics;
using Nestwork.Platform;
namespace Nestwork.Gameplay;

/// <summary>The first finger on the screen (the left mouse button is finger 0 on a desktop).</summary>
public static class GameInput
{
    public static bool GetMouseOrTouch() =>
        Input.TouchCount > 0 && Input.GetTouch(0).Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    public static bool GetMouseOrTouchDown() => Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;

    /// <summary>A touch the system cancelled is not an up.</summary>
    public static bool GetMouseOrTouchUp() => Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended;

    /// <summary>Where the only finger is; (0, 0) with no finger down or more than one.</summary>
    public static Vector2 GetMouseOrTouchPosition() =>
        Input.TouchCount == 1 && GetMouseOrTouch() ? Input.GetTouch(0).Position : Vector2.Zero;
}
