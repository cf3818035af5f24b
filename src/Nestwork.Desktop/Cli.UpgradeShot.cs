namespace Nestwork.Desktop;

/// <summary>A command left out of the help: pictures of the upgrade screen for the documentation.</summary>
public static partial class Cli
{
    private const string kUpgradeShotUsage = "usage: nestwork upgrade-shot upgrades|research early|late LANG --out FILE.png";

    private static int RunUpgradeShot(string[] args)
    {
        if (args.Length != 6 || args[1] is not ("upgrades" or "research") || args[2] is not ("early" or "late") || args[4] != "--out")
        {
            Console.Error.WriteLine(kUpgradeShotUsage);
            return 2;
        }
        var tab = args[1] == "upgrades" ? Nestwork.Economy.UpgradeTab.kUpgrades : Nestwork.Economy.UpgradeTab.kResearch;
        return Shots.UpgradeShots.Screenshot(tab, args[2] == "late", args[3], args[5]);
    }
}
