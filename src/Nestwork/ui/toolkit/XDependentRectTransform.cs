/*
 * Replaces a rectangle's offsets on one device aspect, at start and again on resolution changes;
 * on other aspects the rectangle keeps the offsets it has.
 */
using System.Numerics;
using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>Offsets for tall notched screens only (kIPhoneX), in reference pixels times the density.</summary>
public sealed class XDependentRectTransform : Component
{
    public Vector2 XOffsetMin;
    public Vector2 XOffsetMax;

    protected override void Awake() => PlayerPrefsMgr.OnResolutionChanged.Add(OnResolution);

    protected override void Start() => Apply();

    protected override void OnDestroy() => PlayerPrefsMgr.OnResolutionChanged.Remove(OnResolution);

    private void OnResolution()
    {
        // The subscription lasts from Awake to OnDestroy, so the call also arrives while the
        // component is disabled and is skipped here.
        if (IsActiveAndEnabled)
        {
            Apply();
        }
    }

    public void Apply()
    {
        if (PlayerPrefsMgr.sDeviceAspect != DeviceAspect.kIPhoneX)
        {
            return;
        }
        var r = Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();
        // Assigned, not added, so repeated calls don't accumulate: 20 at density 3 gives 60 each
        // time.
        r.OffsetMin = XOffsetMin * PlayerPrefsMgr.sPixelDensity;
        r.OffsetMax = XOffsetMax * PlayerPrefsMgr.sPixelDensity;
    }
}
