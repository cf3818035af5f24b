using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>
/// The progress of one animation over a span of game time, stepped once a frame inside a frame
/// task. A value type, so a running animation allocates nothing per frame:
/// <code>
/// for (var tw = Tween.Over(clock, len); tw.Next(out var pct);)
/// {
///     Apply(pct);
///     yield return Wait.NextFrame;
/// }
/// Apply(1f);
/// </code>
/// The first step always gives 0; the loop ends once the span has passed, and the caller then
/// sets the end state itself.
/// </summary>
public struct Tween
{
    private readonly GameClock _clock;
    private readonly double _start;
    private readonly double _len;
    private readonly bool _summed;
    private readonly bool _real;
    private float _t;
    private bool _stepped;

    private Tween(GameClock clock, double len, bool summed, bool real = false)
    {
        _clock = clock;
        _real = real;
        _start = real ? clock.UnscaledTime : clock.Time;
        _len = len;
        _summed = summed;
        _t = 0f;
        _stepped = false;
    }

    private readonly double Now => _real ? _clock.UnscaledTime : _clock.Time;

    /// <summary>Progress measured on the clock: the time since now over <paramref name="seconds"/>.</summary>
    public static Tween Over(GameClock clock, double seconds) => new(clock, seconds, summed: false);

    /// <summary>
    /// Progress summed from frame times: each step after the first adds the frame's delta, so the
    /// animation sees every frame it waited through, however long that frame was.
    /// </summary>
    public static Tween Summed(GameClock clock, float seconds) => new(clock, seconds, summed: true);

    /// <summary>
    /// Progress in real seconds, whatever the game clock's scale: a notice reads the same while the
    /// game is paused or sped up.
    /// </summary>
    public static Tween Real(GameClock clock, double seconds) => new(clock, seconds, summed: false, real: true);

    /// <summary>Seconds into the span (summed frame times, or clock time since the start).</summary>
    public readonly float Elapsed => _summed ? _t : (float)(Now - _start);

    /// <summary>Advances to this frame; false once the span has passed. <paramref name="pct"/> runs from 0 towards 1.</summary>
    public bool Next(out float pct)
    {
        if (_summed)
        {
            if (_stepped)
            {
                _t += _clock.DeltaTime;
            }
            _stepped = true;
            var len = (float)_len;
            pct = _t / len;
            return _t < len;
        }
        var elapsed = Now - _start;
        pct = (float)(elapsed / _len);
        return elapsed < _len;
    }
}

/// <summary>
/// Animations of one value as frame tasks of their owner: fade, move, scale and colour over a time
/// with an easing curve. Each returns its task, for the caller to wait for or cancel, and sets the
/// end value when the time is up.
/// </summary>
public static class Tweens
{
    /// <summary>The opacity of a group from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static FrameTask Fade(CanvasGroup g, float from, float to, float seconds, AnimCurve? ease = null) =>
        Start(g.Obj, FadeRoutine(g, from, to, seconds, ease));

    /// <summary>The local position of an object.</summary>
    public static FrameTask Move(SceneObject o, Vector3 from, Vector3 to, float seconds, AnimCurve? ease = null) =>
        Start(o, MoveRoutine(o, from, to, seconds, ease));

    /// <summary>The uniform local scale of an object.</summary>
    public static FrameTask Scale(SceneObject o, float from, float to, float seconds, AnimCurve? ease = null) =>
        Start(o, ScaleRoutine(o, from, to, seconds, ease));

    /// <summary>The colour of a graphic.</summary>
    public static FrameTask Color(Graphic g, Vector4 from, Vector4 to, float seconds, AnimCurve? ease = null) =>
        Start(g.Obj, ColorRoutine(g, from, to, seconds, ease));

    private static FrameTask Start(SceneObject owner, IEnumerator<Wait> routine) => owner.Engine.Tasks.Start(routine, owner);

    private static float Ease(AnimCurve? ease, float pct) => ease is null ? pct : ease.Evaluate(pct);

    public static IEnumerator<Wait> FadeRoutine(CanvasGroup g, float from, float to, float seconds, AnimCurve? ease = null)
    {
        for (var tw = Tween.Over(g.Obj.Engine.Clock, seconds); tw.Next(out var pct);)
        {
            g.Alpha = from + (to - from) * Ease(ease, pct);
            yield return Wait.NextFrame;
        }
        g.Alpha = to;
    }

    public static IEnumerator<Wait> MoveRoutine(SceneObject o, Vector3 from, Vector3 to, float seconds, AnimCurve? ease = null)
    {
        for (var tw = Tween.Over(o.Engine.Clock, seconds); tw.Next(out var pct);)
        {
            o.LocalPosition = Vector3.Lerp(from, to, Ease(ease, pct));
            yield return Wait.NextFrame;
        }
        o.LocalPosition = to;
    }

    public static IEnumerator<Wait> ScaleRoutine(SceneObject o, float from, float to, float seconds, AnimCurve? ease = null)
    {
        for (var tw = Tween.Over(o.Engine.Clock, seconds); tw.Next(out var pct);)
        {
            var s = from + (to - from) * Ease(ease, pct);
            o.LocalScale = new Vector3(s, s, s);
            yield return Wait.NextFrame;
        }
        o.LocalScale = new Vector3(to, to, to);
    }

    public static IEnumerator<Wait> ColorRoutine(Graphic g, Vector4 from, Vector4 to, float seconds, AnimCurve? ease = null)
    {
        for (var tw = Tween.Over(g.Obj.Engine.Clock, seconds); tw.Next(out var pct);)
        {
            g.Color = Vector4.Lerp(from, to, Ease(ease, pct));
            yield return Wait.NextFrame;
        }
        g.Color = to;
    }
}
