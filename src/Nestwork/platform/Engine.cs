namespace Nestwork.Platform;

/// <summary>
/// The game's small engine: the scene (root objects), the clock, the frame-task scheduler and
/// the frame loop. One engine is current at a time; hosts (headless or windowed) create it and
/// call <see cref="Step"/> once per frame.
///
/// Order within one step:
/// 1. the clock advances;
/// 2. a requested scene load is carried out (every root not kept across loads is destroyed,
///    then the scene's builder runs);
/// 3. <c>Start</c> runs for every component first enabled since the last step, in the order they
///    were enabled (components enabled by those calls start in the same pass);
/// 4. <c>Update</c> runs for every active, enabled component that has one, in the order they were added;
/// 5. frame tasks resume, in the order they were started;
/// 6. the frame's end listeners run (hosts draw there).
/// </summary>
public sealed class Engine
{
    private static Engine? _current;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _updatables = [];
    private readonly Queue<Component> _startQueue = new();
    private readonly Dictionary<int, Action<Engine>> _scenes = [];
    private int _pendingScene = -1;
    private bool _updatablesDirty;

    public Engine()
    {
        Clock = new GameClock();
        Tasks = new Scheduler(Clock);
    }

    /// <summary>The engine that new scene objects join. Created on first use.</summary>
    public static Engine Current => _current ??= new Engine();

    /// <summary>Makes a fresh engine current, ending every task of the previous one.</summary>
    public static Engine Reset()
    {
        _current?.Shutdown();
        Widgets.ResetAll();
        _current = new Engine();
        return _current;
    }

    public GameClock Clock { get; }

    public Scheduler Tasks { get; }

    /// <summary>The scene loaded last, or -1 before the first load.</summary>
    public int SceneIndex { get; private set; } = -1;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised at the end of each step, after frame tasks.</summary>
    public event Action? OnFrameEnd;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<int>? OnSceneLoaded;

    /// <summary>Set by a host or by the game to ask the host to stop.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    // ---- Scenes ----

    /// <summary>Names the builder that creates scene <paramref name="index"/>'s objects.</summary>
    public void RegisterScene(int index, Action<Engine> build) => _scenes[index] = build;

    /// <summary>Loads a scene at the start of the next step, so the current frame finishes first.</summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index))
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} is registered.");
        }
        _pendingScene = index;
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public void LoadSceneNow(int index)
    {
        if (!_scenes.TryGetValue(index, out var build))
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} is registered.");
        }
        _pendingScene = -1;
        foreach (var root in _roots.ToArray())
        {
            if (!root.IsPersistent)
            {
                root.Destroy();
            }
        }
        SceneIndex = index;
        build(this);
        OnSceneLoaded?.Invoke(index);
    }

    /// <summary>Keeps a root object (and everything under it) across scene loads.</summary>
    public static void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            obj.SetParent(null);
        }
        obj.IsPersistent = true;
    }

    // ---- Frame loop ----

    /// <summary>Runs one frame with <paramref name="unscaledDelta"/> real seconds elapsed.</summary>
    public void Step(float unscaledDelta)
    {
        Clock.Advance(unscaledDelta);
        if (_pendingScene >= 0)
        {
            LoadSceneNow(_pendingScene);
        }
        RunStarts();
        // Widgets take their touches before anything else reads the input.
        UiEvents.Process();
        RunUpdates();
        Tasks.Step();
        LayoutGroup.RunAll();
        OnFrameEnd?.Invoke();
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var c = _startQueue.Dequeue();
            if (c.IsDestroyed || c.Started)
            {
                continue;
            }
            if (!c.IsActiveAndEnabled)
            {
                // Disabled again before its first frame: it starts when next enabled.
                c.StartPending = false;
                continue;
            }
            Guard(c, static x => x.RunStart());
        }
    }

    private void RunUpdates()
    {
        if (_updatablesDirty)
        {
            _updatables.RemoveAll(static c => c.IsDestroyed);
            _updatablesDirty = false;
        }
        var count = _updatables.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updatables[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                Guard(c, static x => ((IFrameUpdate)x).Update());
            }
        }
    }

    private static void Guard(Component c, Action<Component> act)
    {
        if (Scheduler.RethrowFaults)
        {
            act(c);
            return;
        }
        try
        {
            act(c);
        }
        catch (Exception e)
        {
            DebugLog.Error($"{c.GetType().Name} on '{c.Obj.Name}' failed: {e}");
        }
    }

    // ---- Bookkeeping used by scene objects ----

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void QueueStart(Component c) => _startQueue.Enqueue(c);

    internal void Register(Component c)
    {
        var has = c is IFrameUpdate;
        c.HasUpdate = has;
        if (has)
        {
            _updatables.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c.HasUpdate)
        {
            _updatablesDirty = true;
        }
    }

    private void Shutdown()
    {
        Tasks.EndAll();
        foreach (var root in _roots.ToArray())
        {
            root.Destroy();
        }
        _roots.Clear();
        _updatables.Clear();
        _startQueue.Clear();
    }

    /// <summary>Every object in the scene, depth first (tools and tests).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            stack.Push(_roots[i]);
        }
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(o.GetChild(i));
            }
        }
    }
}
