namespace Nestwork.Platform;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order:
/// <see cref="Awake"/> when added; <see cref="OnEnable"/> each time it becomes active and enabled;
/// <see cref="Start"/> once, at the start of the first frame step after it was first enabled (so
/// every object created in the same frame exists by then); <see cref="IFrameUpdate.Update"/> every
/// frame while active and enabled, for components that implement <see cref="IFrameUpdate"/>; <see cref="OnDisable"/> when it stops being active or enabled;
/// <see cref="OnDestroy"/> when it or its object is destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? _obj;
    private bool _enabled = true;
    private bool _isLive;
    internal bool StartPending;
    internal bool Started;
    internal bool HasUpdate;

    /// <summary>The object this component is on.</summary>
    public SceneObject Obj => _obj ?? throw new InvalidOperationException("Component is not attached.");

    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }
            _enabled = value;
            ActiveChanged();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _isLive;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void Attach(SceneObject obj) => _obj = obj;

    internal void RunAwake() => Awake();

    internal void RunStart()
    {
        StartPending = false;
        Started = true;
        Start();
    }

    internal void ActiveChanged()
    {
        if (IsDestroyed || _obj is null)
        {
            return;
        }
        var live = _enabled && _obj.ActiveInHierarchy;
        if (live == _isLive)
        {
            return;
        }
        _isLive = live;
        if (live)
        {
            if (!Started && !StartPending)
            {
                StartPending = true;
                _obj.Engine.QueueStart(this);
            }
            OnEnable();
        }
        else
        {
            OnDisable();
        }
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (_isLive)
        {
            _isLive = false;
            OnDisable();
        }
        IsDestroyed = true;
        OnDestroy();
        _obj?.RemoveComponent(this);
        _obj?.Engine.Unregister(this);
    }

    /// <summary>Starts a frame task owned by this component's object.</summary>
    public FrameTask StartTask(IEnumerator<Wait> routine) => Obj.Engine.Tasks.Start(routine, Obj);
}

/// <summary>
/// A component with per-frame work, called every frame while it is active and enabled. Managers
/// prefer a frame task registered with MECUtl.RunEmulateUpdate. Saying so by the type, not by
/// looking the method up, keeps the engine free of reflection that a trimmed build can break.
/// </summary>
public interface IFrameUpdate
{
    void Update();
}
