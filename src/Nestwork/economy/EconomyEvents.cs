using Nestwork.UI.Toolkit;
namespace Nestwork.Economy;

/// <summary>A notification carrying the passive that was just unlocked.</summary>
public sealed class PassiveEvent : EventList<PassiveEvent, Action<PassiveType>>
{
    public void Raise(PassiveType pt) => Listeners?.Invoke(pt);
}

/// <summary>A notification carrying the upgrade that just gained levels.</summary>
public sealed class UpgradeEvent : EventList<UpgradeEvent, Action<UpgradeType>>
{
    public void Raise(UpgradeType ut) => Listeners?.Invoke(ut);
}
