/*
 * Computes one inset from the screen height at Start, or whenever Apply is called, and overwrites
 * both offsets, so unchosen sides return to zero.
 */
using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>Insets the chosen sides by a share of the screen's height.</summary>
public sealed class ScreenHeightDependentOffset : Component
{
    public float HeightPct = 0.01f;

    /// <summary>Top, right, bottom, left.</summary>
    public bool[] OffsetSides = new bool[4];

    protected override void Start() => Apply();

    public void Apply()
    {
        var d = HeightPct * ScreenUnits.Height;
        var r = Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();
        var top = OffsetSides[0] ? d : 0f;
        var right = OffsetSides[1] ? d : 0f;
        var bottom = OffsetSides[2] ? d : 0f;
        var left = OffsetSides[3] ? d : 0f;
        r.OffsetMin = new Vector2(left, bottom);
        // The upper offsets are negated to move inward: an inset of 20 on the right gives -20.
        r.OffsetMax = new Vector2(-right, -top);
    }
}
