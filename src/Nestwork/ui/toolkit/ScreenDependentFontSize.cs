using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>A text size that is a share of the screen's height, smaller on screens wider than 16:9 in portrait.</summary>
public sealed class ScreenDependentFontSize : Component
{
    public float PctOfScreenHeight = 0.03f;

    public static float GetPctMultiplier(float pct) => MathF.Min(1f, 1.7777778f / PlayerPrefsMgr.sAspectRatio) * pct;

    protected override void Start() => Apply();

    public void Apply()
    {
        if (Obj.GetComponent<Text>() is not { } t)
        {
            return;
        }
        var size = GetPctMultiplier(PctOfScreenHeight) * ScreenUnits.Height;
        t.FontSize = size;
        t.MaxSize = size;
    }
}
