/*
 * Checks how Engine.Tasks runs iterator routines and how the game clock drives their waits.
 * Starting a routine runs it at once up to its first unfinished wait, and later Host.Step calls
 * resume it when that wait is over. Most tests start a Ticker, which writes to the log, and
 * compare the log after a known number of frames. The log belongs to the test instance, which the
 * test framework creates anew for each case, but Scheduler.RethrowFaults is static and must be put
 * back after a change.
 */
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Platform;

public class SchedulerTests : EngineTest
{
    private readonly List<string> _log = [];

    /// <summary>
    /// With 2 steps it logs a0 on start, a1 in the first frame and a-end in the second. With 0
    /// steps it never yields, so it finishes inside Start.
    /// </summary>
    private IEnumerator<Wait> Ticker(string name, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            _log.Add($"{name}{i}");
            yield return Wait.NextFrame;
        }
        _log.Add($"{name}-end");
    }

    [Fact]
    public void RoutineRunsAtOnceThenOncePerFrameInStartOrder()
    {
        var a = Engine.Tasks.Start(Ticker("a", 2));
        var b = Engine.Tasks.Start(Ticker("b", 2));
        Assert.Equal(["a0", "b0"], _log);
        Host.Step();
        Assert.Equal(["a0", "b0", "a1", "b1"], _log);
        Host.Step();
        Assert.Equal(["a0", "b0", "a1", "b1", "a-end", "b-end"], _log);
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.Equal(0, Engine.Tasks.Count);
    }

    [Fact]
    public void TaskStartedDuringAStepIsNotResumedAgainInThatStep()
    {
        IEnumerator<Wait> Spawner()
        {
            yield return Wait.NextFrame;
            Engine.Tasks.Start(Ticker("child", 3));
        }
        // The first step resumes the spawner, which starts the child and so logs child0. Resuming
        // the child in that same step would also log child1 one frame too early.
        Engine.Tasks.Start(Spawner());
        Host.Step();
        Assert.Equal(["child0"], _log);
        Host.Step();
        Assert.Equal(["child0", "child1"], _log);
    }

    private static IEnumerator<Wait> WaitThen(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// The waited time adds up in whole frames and ends on the first frame that reaches it. At
    /// scale 2 a frame of 0.1 s counts as 0.2 s, so 0.5 s takes 3 frames (0.6 s). A wait of zero
    /// still costs one frame, and an unscaled wait goes on at scale 0.
    /// </summary>
    [Theory]
    // time scale, wait kind (0 game seconds, 1 unscaled seconds), seconds, frames at 1/10 s until it resumes
    [InlineData(1f, 0, 0.5, 5)]
    [InlineData(2f, 0, 0.5, 3)]
    [InlineData(0.5f, 0, 0.5, 10)]
    [InlineData(2f, 1, 0.5, 5)]
    [InlineData(0f, 1, 0.3, 3)]
    [InlineData(1f, 0, 0.0, 1)]
    public void SecondWaitsFollowTheirClock(float timeScale, int kind, double seconds, int expectedFrames)
    {
        Host.FrameTime = 0.1f;
        Engine.Clock.TimeScale = timeScale;
        // Stays at -1 if the routine never resumes, which cannot match a positive frame count.
        var resumedAt = -1L;
        var wait = kind == 0 ? Wait.ForSeconds(seconds) : Wait.ForUnscaledSeconds(seconds);
        var start = Engine.Clock.FrameCount;
        Engine.Tasks.Start(WaitThen(wait, () => resumedAt = Engine.Clock.FrameCount));
        Host.Step(20);
        Assert.Equal(expectedFrames, resumedAt - start);
    }

    [Fact]
    public void GameClockScalesButUnscaledDoesNot()
    {
        Host.FrameTime = 0.1f;
        Engine.Clock.TimeScale = 3f;
        // Ten frames of 0.1 s make 1.0 s unscaled and 3.0 s of game time at scale 3.
        Host.Step(10);
        Assert.Equal(3.0, Engine.Clock.Time, 4);
        Assert.Equal(1.0, Engine.Clock.UnscaledTime, 4);
        Assert.Equal(0.3f, Engine.Clock.DeltaTime, 4);
        // A negative scale is held at 0, so game time can stop but not run backwards.
        Engine.Clock.TimeScale = -1f;
        Assert.Equal(0f, Engine.Clock.TimeScale);
    }

    [Fact]
    public void CancelEndsTheTaskRunsItsFinallyAndResumesWaiters()
    {
        var cleaned = false;
        IEnumerator<Wait> Long()
        {
            try
            {
                while (true)
                {
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                // The loop above has no exit, so this runs only when the suspended iterator is
                // disposed.
                cleaned = true;
            }
        }
        var t = Engine.Tasks.Start(Long());
        var waiterDone = false;
        Engine.Tasks.Start(WaitThen(Wait.ForTask(t), () => waiterDone = true));
        Host.Step(3);
        Assert.True(t.IsRunning);
        // The task's cleanup and its waiter both finish inside this call, with no step in between.
        t.Cancel();
        Assert.False(t.IsRunning);
        Assert.True(cleaned);
        Assert.True(waiterDone);
        // Cancelling a task that has already ended must do nothing and must not throw.
        t.Cancel();
    }

    [Fact]
    public void OwnerDestructionEndsTheTaskBeforeItsNextStep()
    {
        var owner = new SceneObject("owner");
        var t = Engine.Tasks.Start(Ticker("t", 100), owner);
        Host.Step(2);
        // The ticker has logged t0 on start and t1 and t2 in two frames. It has many steps left,
        // so the destroyed owner is what stops it.
        owner.Destroy();
        Host.Step(2);
        Assert.Equal(["t0", "t1", "t2"], _log);
        Assert.False(t.IsRunning);
    }

    [Fact]
    public void WaitingOnATaskResumesTheMomentItEnds()
    {
        IEnumerator<Wait> Parent()
        {
            _log.Add("parent-before");
            yield return MECUtl.WaitUntilDone(Ticker("child", 2));
            _log.Add($"parent-after@{Engine.Clock.FrameCount}");
        }
        // The child logs child0 on start, child1 in frame 1 and its end in frame 2. The parent
        // must go on in frame 2 as well, not one frame later.
        Engine.Tasks.Start(Parent());
        Host.Step(3);
        Assert.Equal(["parent-before", "child0", "child1", "child-end", "parent-after@2"], _log);
    }

    [Fact]
    public void WaitingOnAFinishedTaskDoesNotLoseAFrame()
    {
        var instant = Engine.Tasks.Start(Ticker("x", 0));
        Assert.False(instant.IsRunning);
        var after = false;
        // The wait is already over, so the routine runs to its end inside Start and no step is
        // needed.
        Engine.Tasks.Start(WaitThen(Wait.ForTask(instant), () => after = true));
        Assert.True(after);
    }

    [Fact]
    public void FailingTaskIsLoggedAndEndsWhenNotRethrowing()
    {
        static IEnumerator<Wait> Bad()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        Scheduler.RethrowFaults = false;
        try
        {
            var t = Engine.Tasks.Start(Bad());
            // Started after the failing task, so it shows that the fault does not stop the other
            // routines.
            Engine.Tasks.Start(Ticker("ok", 2));
            Host.Step(3);
            Assert.False(t.IsRunning);
            Assert.Equal(1, Engine.Tasks.Faults);
            Assert.Contains("ok-end", _log);
            Assert.Contains(DebugLog.Recent(), l => l.Contains("boom"));
        }
        finally
        {
            // The flag is static, and leaving it off would hide faults in later tests.
            Scheduler.RethrowFaults = true;
        }
    }

    [Fact]
    public void EmulatedUpdateSkipsWhileInactiveAndStopsForGoodWhenDestroyed()
    {
        var obj = new SceneObject("mgr");
        var mgr = obj.AddComponent<Counter>();
        var calls = 0;
        // Starting the emulated update makes no call; the first one comes with the next frame.
        MECUtl.RunEmulateUpdate(() => calls++, mgr);
        Assert.Equal(0, calls);
        Host.Step();
        Assert.Equal(1, calls);
        obj.SetActive(false);
        Host.Step(5);
        Assert.Equal(1, calls);
        obj.SetActive(true);
        Host.Step(2);
        Assert.Equal(3, calls);
        mgr.Enabled = false;
        Host.Step();
        Assert.Equal(3, calls);
        // Enabled again first, so that the stop below is due to the destruction and not to the
        // disabled state.
        mgr.Enabled = true;
        obj.Destroy();
        Host.Step(3);
        Assert.Equal(3, calls);
        // The task has to be gone from the scheduler, not just skipped each frame.
        Assert.Equal(0, Engine.Tasks.Count);
    }

    private sealed class Counter : Component
    {
    }
}
