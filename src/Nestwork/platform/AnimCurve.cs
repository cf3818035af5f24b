namespace Nestwork.Platform;

/// <summary>A key of an <see cref="AnimCurve"/>: a value at a time, with the slopes leaving and entering it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// An easing curve: cubic Hermite segments between keyframes sorted by time. Before the first
/// key and after the last the end values hold. An empty curve is 0 everywhere.
/// </summary>
public sealed class AnimCurve
{
    private readonly Keyframe[] _keys;

    public AnimCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent))
            {
                throw new ArgumentException("Keyframes must be finite.", nameof(keys));
            }
        }
        _keys = [.. keys];
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
        for (var i = 1; i < _keys.Length; i++)
        {
            if (_keys[i].Time == _keys[i - 1].Time)
            {
                throw new ArgumentException($"Two keyframes at time {_keys[i].Time}.", nameof(keys));
            }
        }
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public float Evaluate(float t)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (float.IsNaN(t) || t <= keys[0].Time)
        {
            return keys[0].Value;
        }
        var last = keys.Length - 1;
        if (t >= keys[last].Time)
        {
            return keys[last].Value;
        }
        // Few keys per curve: a linear scan beats a binary search here.
        var i = 0;
        while (keys[i + 1].Time < t)
        {
            i++;
        }
        var a = keys[i];
        var b = keys[i + 1];
        var dt = b.Time - a.Time;
        var s = (t - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>
    /// A curve through the points whose tangents keep it monotone between every pair of
    /// neighbouring points (Fritsch-Carlson): no overshoot where the points rise or fall steadily,
    /// and flat at every turning point. <paramref name="endSlopes"/> optionally fixes the slopes at
    /// the first and last point (they are limited the same way).
    /// </summary>
    public static AnimCurve Monotone((float t, float v)[] points, (float start, float end)? endSlopes = null)
    {
        ArgumentNullException.ThrowIfNull(points);
        var n = points.Length;
        if (n < 2)
        {
            return new AnimCurve(n == 1 ? [new Keyframe(points[0].t, points[0].v)] : []);
        }
        var delta = new float[n - 1];
        for (var i = 0; i < n - 1; i++)
        {
            delta[i] = (points[i + 1].v - points[i].v) / (points[i + 1].t - points[i].t);
        }
        var m = new float[n];
        m[0] = endSlopes?.start ?? delta[0];
        m[n - 1] = endSlopes?.end ?? delta[n - 2];
        for (var i = 1; i < n - 1; i++)
        {
            m[i] = delta[i - 1] * delta[i] <= 0f ? 0f : (delta[i - 1] + delta[i]) * 0.5f;
        }
        for (var i = 0; i < n - 1; i++)
        {
            if (delta[i] == 0f)
            {
                m[i] = 0f;
                m[i + 1] = 0f;
                continue;
            }
            // A slope against the segment's direction would overshoot.
            if (m[i] * delta[i] < 0f)
            {
                m[i] = 0f;
            }
            if (m[i + 1] * delta[i] < 0f)
            {
                m[i + 1] = 0f;
            }
            var alpha = m[i] / delta[i];
            var beta = m[i + 1] / delta[i];
            var r = alpha * alpha + beta * beta;
            if (r > 9f)
            {
                var tau = 3f / MathF.Sqrt(r);
                m[i] = tau * alpha * delta[i];
                m[i + 1] = tau * beta * delta[i];
            }
        }
        var keys = new Keyframe[n];
        for (var i = 0; i < n; i++)
        {
            keys[i] = new Keyframe(points[i].t, points[i].v, m[i], m[i]);
        }
        return new AnimCurve(keys);
    }
}
