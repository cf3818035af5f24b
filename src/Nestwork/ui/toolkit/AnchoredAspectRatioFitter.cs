using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>Once the rectangle has a size, fixes its height from its width (or the other way) by an aspect ratio.</summary>
public sealed class AnchoredAspectRatioFitter : Component
{
    public float AspectRatio = 1f;
    public bool WidthControlsHeight = true;

    protected override void Start() => StartTask(_Fit());

    private IEnumerator<Wait> _Fit()
    {
        var r = Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();
        while (r.Size.X <= 0f || r.Size.Y <= 0f)
        {
            yield return Wait.NextFrame;
        }
        var size = r.Size;
        var want = WidthControlsHeight ? new Vector2(size.X, size.X / AspectRatio) : new Vector2(size.Y * AspectRatio, size.Y);
        r.SizeDelta += want - size;
    }
}
