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

    private IEnumerator<Wait> _Play(ObjectPool<TargetParts> pool)
    {
        IsPlaying = true;
        yield return Wait.ForSeconds(kPlayLen);
        IsPlaying = false;
        _play = null;
        pool.DisableObj(this);
    }
}
