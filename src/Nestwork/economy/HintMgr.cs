namespace Nestwork.Economy;

/// <summary>The economy's manager: currencies, crafting, upgrades, research and rewards.</summary>
public sealed partial class HintMgr : Component
{
    public static readonly string[] kCurrencyNames = ["hints", "knowledge", "experience", "insight", "judgment", "wisdom"];
}
