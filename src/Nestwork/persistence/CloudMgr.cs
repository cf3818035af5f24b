namespace Nestwork.Persistence;

/// <summary>
/// The cloud copy of the progress: the names of the cloud record's fields and the moments the
/// game offers to sync. No cloud service is connected, so the operations change nothing.
/// </summary>
public static class CloudMgr
{
    public const string kKeyCurLvl = "curLvl";
    public const string kKeyLvlStates = "lvlStates";
    public const string kKeyPlayTime = "playTime";
    public const string kKeyNumRots = "numRotations";
    public const string kKeyLvlsCompleted = "lvlsCompleted";
    public const string kKeyLvlsCompletedNoHints = "lvlsCompletedNoHints";
    public static readonly string[] kKeyCurrency = ["hints", "knowledge", "experience", "insight", "judgment", "wisdom"];
    public const string kKeyPassives = "passives";
    public const string kKeyUpgrades = "upgrades";
    public const string kKeyEnlightenmentProgress = "enlightenmentProgress";

    /// <summary>Separates the entries of list values.</summary>
    public const char kDivChar = '.';

    public static readonly char[] kKeyDiv = [kDivChar];

    /// <summary>Called once, right after the save file has been loaded.</summary>
    public static void Init()
    {
    }

    /// <summary>Called at the end of every level completion.</summary>
    public static void UpdateCloudData()
    {
    }

    public static void ResolveCloudConflict()
    {
    }
}
