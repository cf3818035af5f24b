namespace Nestwork.Platform;

internal enum WaitKind
{
    kFrame,
    kSeconds,
    kUnscaledSeconds,
    kTask,
}

/// <summary>
/// What a frame task waits for before its next step. A value type, so yielding allocates nothing.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly double Seconds;
    internal readonly FrameTask? Task;

    private Wait(WaitKind kind, double seconds, FrameTask? task)
    {
        Kind = kind;
        Seconds = seconds;
        Task = task;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume on the first frame at which this many seconds of game time have passed.</summary>
    public static Wait ForSeconds(double seconds) => new(WaitKind.kSeconds, seconds, null);

    /// <summary>Resume on the first frame at which this many real seconds have passed.</summary>
    public static Wait ForUnscaledSeconds(double seconds) => new(WaitKind.kUnscaledSeconds, seconds, null);

    /// <summary>Resume as soon as <paramref name="task"/> has ended (at once if it already has).</summary>
    public static Wait ForTask(FrameTask task) => new(WaitKind.kTask, 0, task);
}

/// <summary>The handle of a running or ended frame task.</summary>
public sealed class FrameTask
{
    internal IEnumerator<Wait>? Routine;
    internal readonly SceneObject? Owner;
    internal readonly Scheduler Scheduler;
    internal WaitKind WaitKind;
    internal double WakeAt;
    internal long WakeFrame;
    internal FrameTask? Awaited;
    internal List<FrameTask>? Waiters;

    internal FrameTask(Scheduler scheduler, IEnumerator<Wait> routine, SceneObject? owner, string? name)
    {
        Scheduler = scheduler;
        Routine = routine;
        Owner = owner;
        Name = name ?? routine.GetType().Name;
    }

    /// <summary>For logs: the routine's type name unless given.</summary>
    public string Name { get; }

    public bool IsRunning => Routine is not null;

    /// <summary>Ends the task now; its pending finally blocks run. Tasks waiting on it resume.</summary>
    public void Cancel() => Scheduler.End(this);

    public override string ToString() => Name;
}

/// <summary>
/// The frame-task scheduler. A started routine runs at once up to its first wait. Each frame step
/// then resumes, in the order they were started, every task whose wait is over; a task started
/// during a step is not resumed again in that step. When a task ends, the tasks waiting on it
/// resume immediately, in the order they began waiting. A task whose owner has been destroyed
/// ends before its next step.
/// </summary>
public sealed class Scheduler
{
    private readonly List<FrameTask> _tasks = [];
    private readonly GameClock _clock;
    private int _faults;

    internal Scheduler(GameClock clock) => _clock = clock;

    /// <summary>When true, an exception inside a task is rethrown (tests); otherwise it is logged and the task ends.</summary>
    public static bool RethrowFaults { get; set; }

    /// <summary>Tasks that ended by throwing.</summary>
    public int Faults => _faults;

    /// <summary>Tasks currently running.</summary>
    public int Count => _tasks.Count;

    public FrameTask Start(IEnumerator<Wait> routine, SceneObject? owner = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, routine, owner, name);
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    /// <summary>One frame's pass over every task.</summary>
    internal void Step()
    {
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t.Routine is null)
            {
                continue;
            }
            if (t.Owner is not null && t.Owner.IsDestroyed)
            {
                End(t);
                continue;
            }
            if (IsDue(t))
            {
                Advance(t);
            }
        }
        _tasks.RemoveAll(static t => t.Routine is null);
    }

    private bool IsDue(FrameTask t) => t.WaitKind switch
    {
        WaitKind.kFrame => _clock.FrameCount >= t.WakeFrame,
        WaitKind.kSeconds => _clock.Time >= t.WakeAt,
        WaitKind.kUnscaledSeconds => _clock.UnscaledTime >= t.WakeAt,
        WaitKind.kTask => t.Awaited is null || !t.Awaited.IsRunning,
        _ => true,
    };

    /// <summary>Runs the task up to its next wait, or to its end.</summary>
    private void Advance(FrameTask t)
    {
        while (true)
        {
            var routine = t.Routine;
            if (routine is null)
            {
                return;
            }
            bool more;
            try
            {
                more = routine.MoveNext();
            }
            catch (Exception e) when (!RethrowFaults)
            {
                _faults++;
                DebugLog.Error($"frame task '{t.Name}' failed: {e}");
                more = false;
            }
            if (!more)
            {
                Finish(t, dispose: false);
                return;
            }
            var w = routine.Current;
            t.Awaited = null;
            t.WaitKind = w.Kind;
            switch (w.Kind)
            {
                case WaitKind.kFrame:
                    t.WakeFrame = _clock.FrameCount + 1;
                    return;
                case WaitKind.kSeconds:
                    t.WakeAt = _clock.Time + w.Seconds;
                    return;
                case WaitKind.kUnscaledSeconds:
                    t.WakeAt = _clock.UnscaledTime + w.Seconds;
                    return;
                case WaitKind.kTask:
                    if (w.Task is null || !w.Task.IsRunning)
                    {
                        // Already over: carry on in the same step.
                        continue;
                    }
                    if (w.Task == t)
                    {
                        throw new InvalidOperationException($"frame task '{t.Name}' waits on itself.");
                    }
                    t.Awaited = w.Task;
                    (w.Task.Waiters ??= []).Add(t);
                    return;
            }
        }
    }

    internal void End(FrameTask t) => Finish(t, dispose: true);

    private void Finish(FrameTask t, bool dispose)
    {
        var routine = t.Routine;
        if (routine is null)
        {
            return;
        }
        t.Routine = null;
        t.Awaited = null;
        if (dispose)
        {
            try
            {
                routine.Dispose();
            }
            catch (Exception e) when (!RethrowFaults)
            {
                _faults++;
                DebugLog.Error($"frame task '{t.Name}' failed while cancelled: {e}");
            }
        }
        var waiters = t.Waiters;
        if (waiters is null)
        {
            return;
        }
        t.Waiters = null;
        foreach (var w in waiters)
        {
            if (w.Routine is not null && w.Awaited == t)
            {
                if (w.Owner is not null && w.Owner.IsDestroyed)
                {
                    End(w);
                }
                else
                {
                    Advance(w);
                }
            }
        }
    }

    /// <summary>Ends every task (scene teardown, engine reset).</summary>
    internal void EndAll()
    {
        foreach (var t in _tasks.ToArray())
        {
            End(t);
        }
        _tasks.Clear();
    }
}
