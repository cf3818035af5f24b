/*
 * Builds the scene as a tree of nodes, each holding a local position, rotation and scale and a
 * list of components. World values are worked out on demand by combining local ones with those of
 * the parents, and the world matrix is cached until a setter or a new parent marks it stale. Two
 * things travel down the tree: stale marks, through MarkDirty, and the active state, through
 * RefreshActive, which also tells the components. The constructor, SetParent and Destroy keep the
 * links in step, so a live node is listed either by its parent or by the Engine as a root.
 */
using System.Numerics;

namespace Nestwork.Platform;

/// <summary>
/// A scene object: a named node with a transform, a parent, children, components and an
/// active flag. Positions are in a left-handed, y-up world; rotations are quaternions, with
/// Euler angles in degrees applied in the order z, x, y.
/// </summary>
public sealed class SceneObject
{
    public string Name;

    /// <summary>
    /// Null means the object is a root held by the Engine; otherwise the parent's _children lists
    /// this object. Both sides must change together.
    /// </summary>
    private SceneObject? _parent;
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the parent's state combined with _activeSelf; RefreshActive compares
    /// against it to find out whether anything changed.
    /// </summary>
    private bool _activeInHierarchy;
    private Matrix4x4 _worldMatrix = Matrix4x4.Identity;
    /// <summary>
    /// While this is set, all descendants are stale too. MarkDirty relies on that to stop early,
    /// and WorldMatrix keeps it true by refreshing the ancestors before it clears the flag here.
    /// </summary>
    private bool _worldDirty = true;

    /// <summary>Creates an object under <paramref name="parent"/> (or as a root of the current scene), active.</summary>
    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Engine = Engine.Current;
        if (parent is not null)
        {
            _parent = parent;
            parent._children.Add(this);
            // A new object has _activeSelf set, so the parent's state alone decides.
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            _activeInHierarchy = true;
            Engine.AddRoot(this);
        }
    }

    public Engine Engine { get; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; private set; }

    /// <summary>True when this object kept across scene loads.</summary>
    public bool IsPersistent { get; internal set; }

    // ---- Activation ----

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        // Under an inactive parent only _activeSelf changes: the combined state stays false, no
        // component is told, and the new flag counts once the parent becomes active.
        RefreshActive(_parent is null || _parent._activeInHierarchy);
        Widgets.Invalidate();
    }

    private void RefreshActive(bool parentActive)
    {
        var now = parentActive && _activeSelf;
        // The descendants depend on this object only through this value, so if it is unchanged the
        // whole subtree can be left alone.
        if (now == _activeInHierarchy)
        {
            return;
        }
        // Stored before the components are told, so that they read the new state from
        // ActiveInHierarchy.
        _activeInHierarchy = now;
        // Loops over a copy because a component may add or remove components as it reacts, and
        // changing a list during its own enumeration throws.
        foreach (var c in _components.ToArray())
        {
            c.ActiveChanged();
        }
        foreach (var child in _children.ToArray())
        {
            child.RefreshActive(now);
        }
    }

    // ---- Transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Kept at unit length, since a quaternion of another length would not give a pure
            // rotation in the matrix.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (each in [0, 360)).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>Local-to-world matrix for row vectors (System.Numerics convention).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // With row vectors the leftmost matrix applies first: scale, rotation,
                // translation, then the parent. A child at local x = 1 under an unrotated parent
                // at x = 10 with scale 2 lands at 1 * 2 + 10 = 12.
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _worldMatrix = _parent is null ? local : local * _parent.WorldMatrix;
                _worldDirty = false;
            }
            return _worldMatrix;
        }
    }

    public Vector3 Position
    {
        get
        {
            var m = WorldMatrix;
            // In the row-vector layout the translation sits in the fourth row.
            return new Vector3(m.M41, m.M42, m.M43);
        }
        // Converts through the parent's inverse matrix; if that matrix cannot be inverted, as with
        // a zero scale, the local position becomes zero.
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion applies first, so the local turn comes before the parent's.
        // The setter undoes the parent from the left: for a wanted 120 degrees about y under a
        // parent at 90, it stores 30.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        return Matrix4x4.Invert(WorldMatrix, out var inv) ? Vector3.Transform(world, inv) : Vector3.Zero;
    }

    /// <summary>
    /// Uses the rotation only, so position and scale have no effect and the vector keeps its
    /// length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 Forward => TransformDirection(Vector3.UnitZ);

    public Vector3 Up => TransformDirection(Vector3.UnitY);

    public Vector3 Right => TransformDirection(Vector3.UnitX);

    private void MarkDirty()
    {
        if (_worldDirty)
        {
            // Children of a dirty object are already dirty: nothing below can hold a fresh matrix.
            return;
        }
        _worldDirty = true;
        foreach (var child in _children)
        {
            child.MarkDirty();
        }
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: a root). With
    /// <paramref name="keepWorld"/> its world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (IsDestroyed || parent == _parent)
        {
            return;
        }
        // Walks up from the new parent; meeting this object would close a loop and make the
        // recursive world getters endless. The check runs before any link changes, so a throw
        // leaves the tree as it was.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
            }
        }
        // Read before the links change, because these getters go through _parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (_parent is null)
        {
            Engine.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }
        _parent = parent;
        if (parent is null)
        {
            Engine.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }
        // MarkDirty returns at once on a set flag, so clearing it first lets the mark reach the
        // descendants.
        _worldDirty = false;
        MarkDirty();
        if (keepWorld)
        {
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: a world scale of 6 under a parent of 2
            // becomes a local 3. An axis where the parent's scale is 0 takes the world value
            // undivided.
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            Position = worldPos;
        }
        RefreshActive(parent is null || parent._activeInHierarchy);
        Widgets.Invalidate();
    }

    /// <summary>Moves this object to position <paramref name="index"/> among its siblings (clamped); widgets draw in sibling order.</summary>
    public void SetSiblingIndex(int index)
    {
        // Roots keep their order; only children of a parent can be moved.
        if (_parent is null || IsDestroyed)
        {
            return;
        }
        var list = _parent._children;
        var cur = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (cur == index)
        {
            return;
        }
        // The index counts positions after the removal: moving A to 2 in A, B, C leaves B, C, and
        // inserting at 2 gives B, C, A.
        list.RemoveAt(cur);
        list.Insert(index, this);
        Widgets.Invalidate();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    public int SiblingIndex => _parent is null ? Engine.RootIndex(this) : _parent._children.IndexOf(this);

    /// <summary>Finds a direct child by name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    // ---- Components ----

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        }
        var c = new T();
        // Attached and registered before RunAwake, so waking code can already reach its object and
        // find itself among the components. ActiveChanged comes last, as the component has not yet
        // been told the object's state.
        c.Attach(this);
        _components.Add(c);
        Engine.Register(c);
        c.RunAwake();
        c.ActiveChanged();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // Matches base classes and interfaces as well as the exact type; the component added
            // first wins.
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        // Searches each child's whole subtree before the next sibling, inactive objects included.
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type T here and below, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        // Nothing below an inactive object can be active, so the whole branch is skipped. Results
        // are appended; the caller clears the list if needed.
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
        foreach (var child in _children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- Lifetime ----

    /// <summary>Destroys this object, its children and their components at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Children go first, while their parent still stands. The copy is needed because each
        // child removes itself from _children.
        foreach (var child in _children.ToArray())
        {
            child.Destroy();
        }
        foreach (var c in _components.ToArray())
        {
            c.RunDestroy();
        }
        // Set only after the components have run RunDestroy, so they still see the object
        // undestroyed and linked to its parent. The active flag is then cleared directly, without
        // another ActiveChanged.
        IsDestroyed = true;
        _activeInHierarchy = false;
        if (_parent is null)
        {
            Engine.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }
    }

    public override string ToString() => Name;
}
