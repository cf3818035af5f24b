using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>Instant helpers for widget rectangles.</summary>
public static class UIUtl
{
    /// <summary>Moves the anchor box and keeps both pixel offsets, so the element keeps its margins.</summary>
    public static void SetAnchors(RectXfm xfm, Vector2 anchorMin, Vector2 anchorMax)
    {
        var min = xfm.OffsetMin;
        var max = xfm.OffsetMax;
        xfm.AnchorMin = anchorMin;
        xfm.AnchorMax = anchorMax;
        xfm.OffsetMin = min;
        xfm.OffsetMax = max;
    }

    public static void SetAnchors(Component behaviour, Vector2 anchorMin, Vector2 anchorMax) =>
        SetAnchors(behaviour.Obj.GetComponent<RectXfm>() ?? behaviour.Obj.AddComponent<RectXfm>(), anchorMin, anchorMax);

    /// <summary>Fills the anchor box exactly: anchors set, both offsets zero.</summary>
    public static void SetRectXfmAnchorsAndFill(RectXfm xfm, Vector2 anchorMin, Vector2 anchorMax)
    {
        xfm.AnchorMin = anchorMin;
        xfm.AnchorMax = anchorMax;
        xfm.OffsetMin = Vector2.Zero;
        xfm.OffsetMax = Vector2.Zero;
    }

    /// <summary>Re-parents the element and resets its scale to 1.</summary>
    public static void SetXfmParent(RectXfm xfm, SceneObject parent)
    {
        xfm.Obj.SetParent(parent, keepWorld: false);
        xfm.Scale = Vector2.One;
    }

    /// <summary>A pointer event at the current touch or mouse position with the primary button, to hand a drag over.</summary>
    public static PointerEventData CreateFakePointerEvent() =>
        UiEvents.CreateFakePointerEvent(Input.TouchCount == 1 ? Input.GetTouch(0).Position : Input.MousePosition);
}
