/*
 * Shows or hides a link marker by scaling it linearly over kEntryLen seconds. Entry and exit share
 * one routine and one task slot, so starting either cancels the other.
 */
using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Paths;

/// <summary>The marker on a linked face (two-way) or on the passive end of a one-way link.</summary>
public sealed class LinkIndicator : Component
{
    public const float kEntryLen = 0.15f;

    public bool IsOneWay;

    public readonly List<Renderer> Rends = [];

    private FrameTask? _anim;

    public void SetMat(Material m)
    {
        foreach (var r in Rends)
        {
            r.Material = m;
        }
    }

    public FrameTask AnimateEntry() => Restart(_Scale(false));

    public FrameTask AnimateExit() => Restart(_Scale(true));

    private FrameTask Restart(IEnumerator<Wait> routine)
    {
        // Two routines must not write LocalScale at once, and a finished exit has left the object
        // inactive, hence the reactivation.
        _anim = MECUtl.Kill(_anim);
        Obj.SetActive(true);
        _anim = StartTask(routine);
        return _anim;
    }

    private IEnumerator<Wait> _Scale(bool isExit)
    {
        var clock = Obj.Engine.Clock;
        var t = 0f;
        while (t < kEntryLen)
        {
            // At t = 0.05 an entry is at one third, an exit at two thirds.
            var s = isExit ? 1f - t / kEntryLen : t / kEntryLen;
            Obj.LocalScale = new Vector3(s, s, s);
            yield return Wait.NextFrame;
            t += clock.DeltaTime;
        }
        // Frame times rarely land on kEntryLen exactly, so the end scale is set outright.
        if (isExit)
        {
            Obj.LocalScale = Vector3.Zero;
            Obj.SetActive(false);
        }
        else
        {
            Obj.LocalScale = Vector3.One;
        }
        _anim = null;
    }
}
