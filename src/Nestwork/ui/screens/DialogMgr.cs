using Nestwork.Platform;
namespace Nestwork.UI;

/// <summary>Modal dialogs. A dialog is showing exactly while the dark backing is active.</summary>
public sealed class DialogMgr : Component
{
    public static DialogMgr? I;

    /// <summary>Full-screen backing behind the dialog window.</summary>
    public SceneObject Backing = null!;

    protected override void Awake()
    {
        I = this;
        Backing = new SceneObject("DialogBacking", Obj);
        Backing.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (I == this)
        {
            I = null;
        }
    }

    public bool IsShowing() => Backing.ActiveSelf;
}
