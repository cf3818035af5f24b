using System.Numerics;
using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>Anchors chosen per screen shape class; shapes without an entry keep the rectangle as it is.</summary>
public sealed class DeviceDependentRectXfm : Component
{
    /// <summary>Indexed by <see cref="DeviceAspect"/>; null entries mean "no entry".</summary>
    public Vector2?[] AnchorMin = new Vector2?[4];
    public Vector2?[] AnchorMax = new Vector2?[4];

    protected override void Awake() => PlayerPrefsMgr.OnResolutionChanged.Add(Apply);

    protected override void Start() => Apply();

    protected override void OnDestroy() => PlayerPrefsMgr.OnResolutionChanged.Remove(Apply);

    public Vector2 GetAnchorMin() => AnchorMin[(int)PlayerPrefsMgr.sDeviceAspect] ?? Rect.AnchorMin;

    public Vector2 GetAnchorMax() => AnchorMax[(int)PlayerPrefsMgr.sDeviceAspect] ?? Rect.AnchorMax;

    private RectXfm Rect => Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();

    public void Apply()
    {
        var a = (int)PlayerPrefsMgr.sDeviceAspect;
        if (AnchorMin[a] is { } min && AnchorMax[a] is { } max)
        {
            UIUtl.SetAnchors(Rect, min, max);
        }
    }
}
