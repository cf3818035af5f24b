using Nestwork.Desktop.Rendering;
using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Screens;

namespace Nestwork.Desktop.Shots;

/// <summary>
/// Pictures of the upgrade screen over a level, from a new game or from a game far along (most
/// research done, upgrades bought, every currency owned), in any language. Nothing touches the
/// player's save.
/// </summary>
public static class UpgradeShots
{
    /// <summary>Research left undone in the late game, so its list still offers something.</summary>
    private static readonly PassiveType[] kLateOpen =
    [
        PassiveType.kNoInterstitials, PassiveType.kQuintAdRewards, PassiveType.kImproveLvlRewardScale3,
        PassiveType.kSpeedAutomatedCompletion, PassiveType.kRotationAutomationRewards,
    ];

    /// <summary>Turns the fresh record into one from far into a game.</summary>
    public static void MakeLateGame(SaveData data)
    {
        for (var i = 0; i < (int)PassiveType.kNum; i++)
        {
            data.Passives![i] = Array.IndexOf(kLateOpen, (PassiveType)i) < 0;
        }
        int[] levels = [6, 4, 9, 7, 3, 5, 2, 8, 2, 1];
        Array.Copy(levels, data.Upgrades!, levels.Length);
        float[] owned = [12840, 5310, 164, 97, 12, 2];
        Array.Copy(owned, data.Currency!, owned.Length);
        data.UpgradeAuto![(int)UpgradeType.kHintsPerLevel] = true;
        data.UpgradeAuto[(int)UpgradeType.kKnowledgePerLevel] = true;
        var hm = HintMgr.I;
        for (var i = 0; i < (int)UpgradeType.kNum; i++)
        {
            hm.RefreshUpgradeCost((UpgradeType)i);
        }
        foreach (var e in hm.OnCurrencyChanged)
        {
            e.Raise();
        }
    }

    /// <summary>Writes the upgrade screen on <paramref name="tab"/> to a PNG.</summary>
    public static int Screenshot(UpgradeTab tab, bool late, string language, string outPath, int width = 540, int height = 960)
    {
        using var off = ShotSetup.Open(width, height, outPath, out var failed);
        if (off is null)
        {
            return failed;
        }
        var code = Render(off, tab, late, language, outPath);
        if (code == 0)
        {
            Console.Out.WriteLine($"wrote {outPath} ({tab}, {(late ? "late" : "early")} game, {Loc.CurrentLanguage})");
        }
        return code;
    }

    /// <summary>Renders into an open offscreen context; <paramref name="inspect"/> sees the screen and its picture (top row first) before the file is written.</summary>
    public static int Render(Offscreen off, UpgradeTab tab, bool late, string language, string outPath, Action<UpgradeUI, Raylib_cs.Image>? inspect = null)
    {
        using var harness = ShotSetup.Level(1f / 30f);
        PlayerPrefsMgr.sShowResearchedPassives = late;
        if (!harness.Generate(3, maxFrames: 20_000))
        {
            Console.Error.WriteLine("nestwork: the level did not reach play");
            return 1;
        }
        if (!Loc.SetLanguage(language))
        {
            Console.Error.WriteLine($"nestwork: no language '{language}'");
            return 2;
        }
        if (late)
        {
            MakeLateGame(LevelHarness.Data);
        }
        var screen = UIMgr.I!.Upg;
        screen.TglResearched.SetIsOnWithoutNotify(late);
        screen.Activate();
        if (tab == UpgradeTab.kResearch)
        {
            screen.SelectTab(UpgradeTab.kResearch);
        }
        harness.Host.StepSeconds(1.0);
        var dir = Path.GetDirectoryName(Path.GetFullPath(outPath));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        var img = off.Capture(1f / 30f);
        try
        {
            inspect?.Invoke(screen, img);
            Raylib_cs.Raylib.ExportImage(img, outPath);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
        return 0;
    }
}
