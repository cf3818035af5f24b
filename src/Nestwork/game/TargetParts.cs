using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Gameplay;

/// <summary>A short particle burst that returns itself to its pool when it has played.</summary>
public sealed class TargetParts : Component
{
    public const float kPlayLen = 0.6f;

    public QuadRenderer Rend = null!;

    public bool IsPlaying;

    private FrameTask? _play;

    protected override void Awake() => Rend = Obj.GetComponentInChildren<QuadRenderer>() ?? Obj.AddComponent<QuadRenderer>();

    public void Init(ObjectPool<TargetParts> pool)
    {
        _play = MECUtl.Kill(_play);
        _play = StartTask(_Play(pool));
    }

    /// <summary>How far the sparkle spreads, in multiples of its resting size, over the burst.</summary>
    public const float kSpread = 2.2f;

    private IEnumerator<Wait> _Play(ObjectPool<TargetParts> pool)
    {
        IsPlaying = true;
        var clock = Engine.Current.Clock;
        var start = clock.Time;
        var spin = EngineRandom.Range(-90f, 90f);
        var xfm = Rend.Obj;
        while (clock.Time - start < kPlayLen)
        {
            // The sparks fly outward fast, then slow, while fading out.
            var t = (float)((clock.Time - start) / kPlayLen);
            var ease = 1f - (1f - t) * (1f - t);
            xfm.LocalScale = new Vector3(0.6f + (kSpread - 0.6f) * ease);
            xfm.LocalEulerAngles = new Vector3(0f, 0f, spin * ease);
            Rend.Tint = new Vector4(1f, 1f, 1f, 1f - t * t);
            yield return Wait.NextFrame;
        }
        xfm.LocalScale = Vector3.One;
        xfm.LocalEulerAngles = Vector3.Zero;
        Rend.Tint = Vector4.One;
        IsPlaying = false;
        _play = null;
        pool.DisableObj(this);
    }
}
