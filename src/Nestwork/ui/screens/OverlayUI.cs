using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
namespace Nestwork.UI;

/// <summary>
/// A full-screen overlay (pause, hint panel, upgrades). While open it blocks puzzle input. The
/// slide and underlay animations belong to the screens' own work; this opens and closes at once.
/// </summary>
public class OverlayUI : Component
{
    public virtual void Activate()
    {
        if (IsActive())
        {
            return;
        }
        Obj.SetActive(true);
        GameMgr.I?.AddBlockingObj(Obj);
    }

    public virtual void Deactivate()
    {
        GameMgr.I?.RemoveBlockingObj(Obj);
        Obj.SetActive(false);
    }

    public bool IsActive() => Obj.ActiveInHierarchy;
}

/// <summary>The pause screen.</summary>
public sealed class PauseUI : OverlayUI
{
}

/// <summary>The hint panel.</summary>
public sealed class HintUI : OverlayUI
{
    /// <summary>What the automation toggle shows.</summary>
    public bool AutoHintToggleOn;

    /// <summary>Makes the automation toggle show the saved setting.</summary>
    public void UpdateAutoHintOn() => AutoHintToggleOn = SaveMgr.I is { } save && save.Data.AutoHintOn;
}

/// <summary>The upgrade and research screen.</summary>
public sealed class UpgradeUI : OverlayUI
{
}

/// <summary>Holds the game scene's overlay screens; all of them start closed.</summary>
public sealed class UIMgr : Component
{
    public static UIMgr? I;

    public PauseUI PauseScreen = null!;
    public HintUI Hint = null!;
    public UpgradeUI Upg = null!;

    protected override void Awake()
    {
        I = this;
        PauseScreen = Screen<PauseUI>("PauseScreen");
        Hint = Screen<HintUI>("HintPanel");
        Upg = Screen<UpgradeUI>("UpgradeScreen");
    }

    protected override void OnDestroy()
    {
        if (I == this)
        {
            I = null;
        }
    }

    private T Screen<T>(string name) where T : OverlayUI, new()
    {
        var o = new SceneObject(name, Obj);
        var s = o.AddComponent<T>();
        o.SetActive(false);
        return s;
    }
}
