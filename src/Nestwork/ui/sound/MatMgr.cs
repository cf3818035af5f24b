using Nestwork.Platform;

namespace Nestwork.UI.Sound;

/// <summary>
/// Holds the scene's shared materials so any object can reach them through <see cref="I"/>;
/// it has no behaviour of its own. The materials are filled in by whoever builds the scene.
/// </summary>
public sealed class MatMgr : Component
{
    public static MatMgr I = null!;

    protected override void Awake()
    {
        if (I is null || I.IsDestroyed)
        {
            I = this;
        }
    }

    protected override void OnDestroy()
    {
        if (I == this)
        {
            I = null!;
        }
    }
}
