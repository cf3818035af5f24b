using Nestwork.Paths;
using Nestwork.Platform;
namespace Nestwork.Gameplay;

/// <summary>The marker drawn on a target path; the target display builds on it.</summary>
public sealed class TargetPathInd : Component
{
    public PathObj? Path;

    public QuadRenderer Rend = null!;

    protected override void Awake() => Rend = Obj.GetComponentInChildren<QuadRenderer>() ?? Obj.AddComponent<QuadRenderer>();

    public void SetParent(PathObj path) => Path = path;
}
