using Nestwork.Platform;
namespace Nestwork.LevelGen;

/// <summary>
/// Owns the current level's cubes, pieces and path slots from generation until the level is
/// cleared. Split over several files by concern (cube-side state here; generation and the
/// level's life elsewhere).
/// </summary>
public sealed partial class CubeMgr : Component
{
    public static CubeMgr I = null!;

    protected override void Awake()
    {
        I = this;
        OnAwake();
    }

    /// <summary>Set-up of the other files of this class (pools, save loading, per-frame work).</summary>
    partial void OnAwake();
}
