/*
 * Wraps multicast delegates in small objects, one class per argument shape, so that a notification
 * can be passed around and subscribed to as a value. The classes work alike: Add and Remove change
 * a private list, Raise calls it synchronously, and the operators forward to Add and Remove.
 * Listeners run in the order they were added, and an exception from one reaches the raiser and
 * skips those after it.
 */
namespace Nestwork.UI;

/// <summary>
/// The notification kinds. Each is a multicast list that may be empty; adding or removing a
/// listener replaces the list as a whole, so a raise in progress sees the list it started with.
/// </summary>
public static class DelegateUtl
{
}

public sealed class NoArgsEvent
{
    private Action? _list;

    /// <summary>
    /// Adding the same listener twice makes it run twice per raise.
    /// </summary>
    public void Add(Action a) => _list += a;

    /// <summary>
    /// Takes off the last matching entry only; removing a listener that is not there does nothing.
    /// </summary>
    public void Remove(Action a) => _list -= a;

    public void Raise() => _list?.Invoke();

    /// <summary>
    /// True again once the last listener is removed, because the delegate then becomes null.
    /// </summary>
    public bool IsEmpty => _list is null;

    /// <summary>
    /// Changes the left operand and returns that same object, so += keeps the instance that other
    /// holders share.
    /// </summary>
    public static NoArgsEvent operator +(NoArgsEvent e, Action a)
    {
        e.Add(a);
        return e;
    }

    public static NoArgsEvent operator -(NoArgsEvent e, Action a)
    {
        e.Remove(a);
        return e;
    }
}

public sealed class FloatChangedEvent
{
    private Action<float, float>? _list;

    public void Add(Action<float, float> a) => _list += a;

    /// <summary>
    /// Matching is by method and target, so keep the delegate that was added; a lambda written anew
    /// may not match.
    /// </summary>
    public void Remove(Action<float, float> a) => _list -= a;

    /// <summary>
    /// The two values are not compared, so raising with equal ones still calls the listeners.
    /// </summary>
    public void Raise(float prev, float now) => _list?.Invoke(prev, now);

    public bool IsEmpty => _list is null;

    public static FloatChangedEvent operator +(FloatChangedEvent e, Action<float, float> a)
    {
        e.Add(a);
        return e;
    }

    public static FloatChangedEvent operator -(FloatChangedEvent e, Action<float, float> a)
    {
        e.Remove(a);
        return e;
    }
}

public sealed class IntChangedEvent
{
    private Action<int, int>? _list;

    public void Add(Action<int, int> a) => _list += a;

    public void Remove(Action<int, int> a) => _list -= a;

    public void Raise(int prev, int now) => _list?.Invoke(prev, now);

    public bool IsEmpty => _list is null;

    public static IntChangedEvent operator +(IntChangedEvent e, Action<int, int> a)
    {
        e.Add(a);
        return e;
    }

    public static IntChangedEvent operator -(IntChangedEvent e, Action<int, int> a)
    {
        e.Remove(a);
        return e;
    }
}

public sealed class IntEvent
{
    private Action<int>? _list;

    public void Add(Action<int> a) => _list += a;

    public void Remove(Action<int> a) => _list -= a;

    /// <summary>
    /// Passes a single value; a listener that needs the previous one has to remember it.
    /// </summary>
    public void Raise(int val) => _list?.Invoke(val);

    public bool IsEmpty => _list is null;

    public static IntEvent operator +(IntEvent e, Action<int> a)
    {
        e.Add(a);
        return e;
    }

    public static IntEvent operator -(IntEvent e, Action<int> a)
    {
        e.Remove(a);
        return e;
    }
}

public sealed class LongEvent
{
    private Action<long>? _list;

    public void Add(Action<long> a) => _list += a;

    public void Remove(Action<long> a) => _list -= a;

    /// <summary>
    /// An int argument widens to long here, but an Action&lt;int&gt; cannot be added as a listener.
    /// </summary>
    public void Raise(long val) => _list?.Invoke(val);

    public bool IsEmpty => _list is null;

    public static LongEvent operator +(LongEvent e, Action<long> a)
    {
        e.Add(a);
        return e;
    }

    public static LongEvent operator -(LongEvent e, Action<long> a)
    {
        e.Remove(a);
        return e;
    }
}
