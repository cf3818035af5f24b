namespace Nestwork.UI.Toolkit;

/// <summary>
/// The notification kinds. Each is a multicast list that may be empty; adding or removing a
/// listener replaces the list as a whole, so a raise in progress sees the list it started with.
/// </summary>
public static class DelegateUtl
{
}

/// <summary>The list part every notification kind shares; each kind adds its own Raise.</summary>
public abstract class EventList<TSelf, TDelegate>
    where TSelf : EventList<TSelf, TDelegate>
    where TDelegate : Delegate
{
    /// <summary>The listeners as one immutable multicast delegate; null when empty.</summary>
    protected TDelegate? Listeners;

    public void Add(TDelegate a) => Listeners = (TDelegate?)Delegate.Combine(Listeners, a);

    public void Remove(TDelegate a) => Listeners = (TDelegate?)Delegate.Remove(Listeners, a);

    public bool IsEmpty => Listeners is null;

    public static TSelf operator +(EventList<TSelf, TDelegate> e, TDelegate a)
    {
        e.Add(a);
        return (TSelf)e;
    }

    public static TSelf operator -(EventList<TSelf, TDelegate> e, TDelegate a)
    {
        e.Remove(a);
        return (TSelf)e;
    }
}

public sealed class NoArgsEvent : EventList<NoArgsEvent, Action>
{
    public void Raise() => Listeners?.Invoke();
}

public sealed class FloatChangedEvent : EventList<FloatChangedEvent, Action<float, float>>
{
    public void Raise(float prev, float now) => Listeners?.Invoke(prev, now);
}

public sealed class IntChangedEvent : EventList<IntChangedEvent, Action<int, int>>
{
    public void Raise(int prev, int now) => Listeners?.Invoke(prev, now);
}

public sealed class IntEvent : EventList<IntEvent, Action<int>>
{
    public void Raise(int val) => Listeners?.Invoke(val);
}

public sealed class LongEvent : EventList<LongEvent, Action<long>>
{
    public void Raise(long val) => Listeners?.Invoke(val);
}
