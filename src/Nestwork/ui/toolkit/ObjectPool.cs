using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>
/// Reuses scene objects made from a template: handed-out objects are in <see cref="ActiveObjs"/>
/// (in hand-out order), parked ones in <see cref="Pool"/> (a stack). Objects are never destroyed
/// here; users reset a reused object's own state themselves.
/// </summary>
public sealed class ObjectPool<T> where T : Component
{
    private readonly Func<SceneObject?, T> _template;

    /// <param name="template">Makes a new object from the template under the given parent, at the template's local placement.</param>
    public ObjectPool(Func<SceneObject?, T> template)
    {
        _template = template ?? throw new ArgumentNullException(nameof(template));
    }

    public readonly List<T> ActiveObjs = [];

    public readonly List<T> Pool = [];

    public T Get(SceneObject? parent = null)
    {
        T obj;
        if (Pool.Count == 0)
        {
            obj = _template(parent);
        }
        else
        {
            obj = Pool[^1];
            Pool.RemoveAt(Pool.Count - 1);
            obj.Obj.SetActive(true);
            obj.Obj.SetParent(parent, keepWorld: true);
        }
        ActiveObjs.Add(obj);
        return obj;
    }

    public void DisableAt(int index)
    {
        if (index < 0 || index >= ActiveObjs.Count)
        {
            return;
        }
        var obj = ActiveObjs[index];
        obj.Obj.SetActive(false);
        Pool.Add(obj);
        ActiveObjs.RemoveAt(index);
    }

    public void DisableObj(T obj)
    {
        obj.Obj.SetActive(false);
        ActiveObjs.Remove(obj);
        Pool.Add(obj);
    }

    public void DisableAll()
    {
        foreach (var obj in ActiveObjs)
        {
            obj.Obj.SetActive(false);
            Pool.Add(obj);
        }
        ActiveObjs.Clear();
    }
}
