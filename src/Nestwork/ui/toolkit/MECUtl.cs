using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>Frame-task helpers every manager uses for its per-frame work and its waits.</summary>
public static class MECUtl
{
    /// <summary>
    /// Calls <paramref name="func"/> once a frame, from the frame after this call, while
    /// <paramref name="scr"/> is active and enabled; ends for good when it is destroyed.
    /// </summary>
    public static void RunEmulateUpdate(Action func, Component scr)
    {
        ArgumentNullException.ThrowIfNull(func);
        ArgumentNullException.ThrowIfNull(scr);
        scr.Obj.Engine.Tasks.Start(EmulateUpdate(func, scr), scr.Obj, scr.GetType().Name + ".MyUpdate");
    }

    public static IEnumerator<Wait> EmulateUpdate(Action func, Component scr)
    {
        yield return Wait.NextFrame;
        while (!scr.IsDestroyed)
        {
            if (scr.IsActiveAndEnabled)
            {
                func();
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Starts <paramref name="routine"/> and returns the wait that resumes the caller when it has ended.</summary>
    public static Wait WaitUntilDone(IEnumerator<Wait> routine) => Wait.ForTask(Engine.Current.Tasks.Start(routine));

    /// <summary>Starts a routine owned by nobody (it runs until it ends or is cancelled).</summary>
    public static FrameTask Run(IEnumerator<Wait> routine, SceneObject? owner = null) => Engine.Current.Tasks.Start(routine, owner);

    /// <summary>Cancels a task if there is one; returns null so callers can clear their handle in one line.</summary>
    public static FrameTask? Kill(FrameTask? task)
    {
        task?.Cancel();
        return null;
    }
}
