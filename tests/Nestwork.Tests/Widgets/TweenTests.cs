/*
 * Steps tweens frame by frame through the test host and checks the progress they report or the
 * values they leave on scene objects. The progress tests run a coroutine that appends each value
 * to a shared list and then a closing -1, so the list shows both the steps and the end. The other
 * tests start ready-made animations and read alpha, position, scale and colour instead. The frame
 * time is set before anything starts, because the expected numbers are elapsed frame time divided
 * by the span.
 */
using System.Numerics;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Widgets;

public sealed class TweenTests : EngineTest
{
    private readonly List<float> _seen = [];

    /// <summary>
    /// The closing -1 lies outside the 0 to 1 progress range, so it can only mean that Next
    /// returned false and the loop ended.
    /// </summary>
    private IEnumerator<Wait> Record(bool summed, float seconds)
    {
        var clock = Engine.Clock;
        for (var tw = summed ? Tween.Summed(clock, seconds) : Tween.Over(clock, seconds); tw.Next(out var pct);)
        {
            _seen.Add(pct);
            yield return Wait.NextFrame;
        }
        _seen.Add(-1f);
    }

    [Theory]
    // summed from frame times or measured on the clock; frames of 0.1 s over 0.3 s
    [InlineData(false)]
    [InlineData(true)]
    public void StepsFromZeroOncePerFrameAndEndsOnceTheSpanHasPassed(bool summed)
    {
        Host.FrameTime = 0.1f;
        var task = Engine.Tasks.Start(Record(summed, 0.3f));
        // Start runs the task up to its first yield, so 0 is recorded before any frame has passed.
        Assert.Equal([0f], _seen);
        Host.Step(2);
        Assert.Equal(3, _seen.Count);
        Assert.Equal(1f / 3f, _seen[1], 0.001f);
        Assert.Equal(2f / 3f, _seen[2], 0.001f);
        // The fourth frame reaches 0.3 s (give or take a rounding) and the fifth is surely past it.
        Host.Step(2);
        Assert.False(task.IsRunning);
        Assert.Equal(-1f, _seen[^1]);
        Assert.All(_seen[..^1], p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void SummedProgressFollowsTheTimeScale()
    {
        Host.FrameTime = 0.1f;
        Engine.Clock.TimeScale = 0.5f;
        Engine.Tasks.Start(Record(true, 0.2f));
        Host.Step(2);
        // Two frames of 0.1 s at half speed are 0.1 s of game time: half way.
        Assert.Equal(0.5f, _seen[^1], 0.001f);
    }

    [Theory]
    // paused, slowed and sped up: a notice's real seconds are the same in each
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void RealProgressIgnoresTheTimeScale(float scale)
    {
        Host.FrameTime = 0.1f;
        Engine.Clock.TimeScale = scale;
        IEnumerator<Wait> Run()
        {
            for (var tw = Tween.Real(Engine.Clock, 0.4); tw.Next(out var pct);)
            {
                _seen.Add(pct);
                yield return Wait.NextFrame;
            }
            _seen.Add(-1f);
        }
        var task = Engine.Tasks.Start(Run());
        Host.Step(2);
        // Two frames of 0.1 s are half of 0.4 s at whatever scale; at scale 0 a tween on game time
        // would still stand at 0.
        Assert.Equal(0.5f, _seen[^1], 0.001f);
        Host.Step(3);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void FadeReachesItsEndValueAndCancellingStopsItWhereItWas()
    {
        Host.FrameTime = 0.05f;
        var a = new SceneObject("a").AddComponent<CanvasGroup>();
        var b = new SceneObject("b").AddComponent<CanvasGroup>();
        var done = Tweens.Fade(a, 0f, 1f, 0.2f);
        var cut = Tweens.Fade(b, 1f, 0f, 0.2f);
        Assert.Equal(0f, a.Alpha);
        Host.Step(2);
        Assert.Equal(0.5f, a.Alpha, 0.01f);
        // Cancelled after 0.1 s of 0.2 s, b must keep its 0.5 through the next ten frames while a
        // runs on to its end.
        cut.Cancel();
        Host.Step(10);
        Assert.False(done.IsRunning);
        Assert.Equal(1f, a.Alpha);
        Assert.Equal(0.5f, b.Alpha, 0.01f);
    }

    [Fact]
    public void MoveScaleAndColourEndWhereAsked()
    {
        Host.FrameTime = 0.05f;
        var o = new SceneObject("o");
        var img = new SceneObject("img").AddComponent<Image>();
        Tweens.Move(o, Vector3.Zero, new Vector3(2f, 0f, 0f), 0.2f);
        Tweens.Scale(img.Obj, 1f, 3f, 0.2f);
        Tweens.Color(img, Vector4.Zero, Vector4.One, 0.2f, AnimCurve.Monotone([(0f, 0f), (1f, 1f)]));
        Host.Step(2);
        // Half the span has passed, so X is midway from 0 to 2 and the scale midway from 1 to 3.
        Assert.Equal(1f, o.LocalPosition.X, 0.01f);
        Assert.Equal(2f, img.Obj.LocalScale.X, 0.01f);
        Host.Step(10);
        // End values are compared without a tolerance: a finished tween must land exactly on its
        // target, not merely near it.
        Assert.Equal(new Vector3(2f, 0f, 0f), o.LocalPosition);
        Assert.Equal(new Vector3(3f, 3f, 3f), img.Obj.LocalScale);
        Assert.Equal(Vector4.One, img.Color);
    }
}
