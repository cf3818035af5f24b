/*
 * Sizes a path's marker on each update: SetParent hands over the path, and the callback registered
 * in Awake scales the marker from that path's solve state and GameMgr's heartbeat value.
 */
using System.Numerics;
using Nestwork.Paths;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Gameplay;

/// <summary>The marker drawn on a target path; it beats with the heart while its path is solved.</summary>
public sealed class TargetPathInd : Component
{
    public PathObj? Path;

    public QuadRenderer Rend = null!;

    protected override void Awake()
    {
        Rend = Obj.GetComponentInChildren<QuadRenderer>() ?? Obj.AddComponent<QuadRenderer>();
        MECUtl.RunEmulateUpdate(MyUpdate, this);
    }

    public void SetParent(PathObj path) => Path = path;

    private void MyUpdate()
    {
        if (Path is null)
        {
            return;
        }
        // At a beat value of 1 a solved path gives 1.2; an unsolved one, or no live GameMgr, gives
        // 1.
        var s = Path.CurState == SolveState.kSolved && GameMgr.I is { IsDestroyed: false } game ? 1.2f * game.HeartbeatAnimPct : 1f;
        if (Obj.LocalScale.X != s)
        {
            Obj.LocalScale = new Vector3(s, s, s);
        }
    }
}
