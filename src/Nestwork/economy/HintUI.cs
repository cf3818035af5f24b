using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI;

namespace Nestwork.Economy;

/// <summary>The hint panel.</summary>
public sealed class HintUI : OverlayUI
{
    /// <summary>What the automation toggle shows.</summary>
    public bool AutoHintToggleOn;

    public static HintUI Build(SceneObject layer) =>
        Create<HintUI>(layer, "HintPanel", new Vector2(0.05f, 0.3f), new Vector2(0.95f, 0.7f), new Vector4(0.96f, 0.96f, 0.98f, 1f));

    /// <summary>Makes the automation toggle show the saved setting.</summary>
    public void UpdateAutoHintOn() => AutoHintToggleOn = SaveMgr.I is { } save && save.Data.AutoHintOn;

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
