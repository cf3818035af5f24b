/*
 * Converts a share of the screen height into a size delta, keeping the width's delta.
 */
using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>Sets the rectangle's height to a share of the screen's height.</summary>
public sealed class ScreenHeightDependentRectHeight : Component
{
    public float HeightPct = 0.1f;

    protected override void Start() => Apply();

    public float GetHeight() => HeightPct * ScreenUnits.Height;

    public void Apply()
    {
        var r = Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();
        // Subtracts the height the anchors already span: target 200, half of a 300 parent, delta
        // 50.
        r.SizeDelta = new Vector2(r.SizeDelta.X, GetHeight() - (r.AnchorMax.Y - r.AnchorMin.Y) * (r.ParentRect?.Size.Y ?? 0f));
    }
}
