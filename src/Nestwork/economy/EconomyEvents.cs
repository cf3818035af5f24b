namespace Nestwork.Economy;

/// <summary>A notification carrying the passive that was just unlocked.</summary>
public sealed class PassiveEvent
{
    private Action<PassiveType>? _list;

    public void Add(Action<PassiveType> a) => _list += a;

    public void Remove(Action<PassiveType> a) => _list -= a;

    public void Raise(PassiveType pt) => _list?.Invoke(pt);

    public bool IsEmpty => _list is null;

    public static PassiveEvent operator +(PassiveEvent e, Action<PassiveType> a)
    {
        e.Add(a);
        return e;
    }

    public static PassiveEvent operator -(PassiveEvent e, Action<PassiveType> a)
    {
        e.Remove(a);
        return e;
    }
}

/// <summary>A notification carrying the upgrade that just gained levels.</summary>
public sealed class UpgradeEvent
{
    private Action<UpgradeType>? _list;

    public void Add(Action<UpgradeType> a) => _list += a;

    public void Remove(Action<UpgradeType> a) => _list -= a;

    public void Raise(UpgradeType ut) => _list?.Invoke(ut);

    public bool IsEmpty => _list is null;

    public static UpgradeEvent operator +(UpgradeEvent e, Action<UpgradeType> a)
    {
        e.Add(a);
        return e;
    }

    public static UpgradeEvent operator -(UpgradeEvent e, Action<UpgradeType> a)
    {
        e.Remove(a);
        return e;
    }
}
