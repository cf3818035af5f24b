using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Platform;
using Nestwork.UI;

namespace Nestwork.Economy;

/// <summary>The upgrade and research screen.</summary>
public sealed class UpgradeUI : OverlayUI
{
    public static UpgradeUI Build(SceneObject layer) =>
        Create<UpgradeUI>(layer, "UpgradeScreen", new Vector2(0.03f, 0.05f), new Vector2(0.97f, 0.95f), new Vector4(0.96f, 0.96f, 0.98f, 1f));

    public override void Activate()
    {
        if (_isAnimating)
        {
            return;
        }
        GameMgr.I?.AddBlockingObj(Obj);
        base.Activate();
    }

    public override void Deactivate()
    {
        if (_isAnimating)
        {
            return;
        }
        GameMgr.I?.RemoveBlockingObj(Obj);
        base.Deactivate();
    }
}
