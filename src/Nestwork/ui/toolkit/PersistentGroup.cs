using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>The one group of objects that survives scene changes; a second one removes itself.</summary>
public sealed class PersistentGroup : Component
{
    public static PersistentGroup? Inst { get; private set; }

    protected override void Awake()
    {
        if (Inst is not null && Inst != this && !Inst.IsDestroyed)
        {
            Obj.Destroy();
            return;
        }
        Inst = this;
        Engine.KeepAcrossScenes(Obj);
    }

    protected override void OnDestroy()
    {
        if (Inst == this)
        {
            Inst = null;
        }
    }
}
