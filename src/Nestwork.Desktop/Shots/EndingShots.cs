using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Screens;

namespace Nestwork.Desktop.Shots;

/// <summary>
/// Pictures of the hint panel and the ending, drawn by the real backend without a window:
/// the panel with every currency row on level 0, the zoom a few steps in, and the credits
/// while they scroll. Nothing touches the player's save.
/// </summary>
public static class EndingShots
{
    public static readonly string[] kKinds = ["hint", "search", "zoom", "credits", "loading"];

    public static int Render(string kind, string outPath, string lang, int width, int height)
    {
        using var off = ShotSetup.Open(width, height, outPath, out var failed);
        if (off is null)
        {
            return failed;
        }
        PlayerPrefsMgr.LoadPrefs(WindowFacts.Current());
        PlayerPrefsMgr.sUseScreenShake = false;
        Loc.SetLanguage(lang);
        using var harness = new LevelHarness(frameTime: 1f / 30f);
        var ok = kind switch
        {
            "hint" => ShowHintPanel(harness),
            "loading" => ShowLoadingCard(harness.Host),
            "search" => ShowHintPanel(harness) && Search(harness.Host),
            "zoom" => ShowEnding(harness.Host, static e => e.NumLoops >= 3),
            "credits" => ShowEnding(harness.Host, static e => e.IsInCredits && e.GrpCredits.Alpha >= 1f) && Settle(harness.Host, 12.0),
            _ => false,
        };
        if (!ok)
        {
            Console.Error.WriteLine($"nestwork: the {kind} picture did not come about");
            return 1;
        }
        if (!ShotSetup.Save(off, outPath, 1f / 30f))
        {
            return 1;
        }
        Console.Out.WriteLine($"wrote {outPath} ({kind}, {Loc.CurrentLanguage}, {width}x{height})");
        return 0;
    }

    /// <summary>Level 0 with every currency researched and some of each owned, the panel open.</summary>
    internal static bool ShowHintPanel(LevelHarness harness)
    {
        if (!harness.Generate(0))
        {
            return false;
        }
        var hints = HintMgr.I;
        foreach (var pt in (PassiveType[])[PassiveType.kUnlockKnowledge, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight,
                     PassiveType.kUnlockJudgment, PassiveType.kUnlockWisdom, PassiveType.kHintAutomator])
        {
            hints.UnlockPassive(pt);
        }
        float[] owned = [42f, 17f, 3f, 2f, 1f, 4f];
        for (var i = 0; i < owned.Length; i++)
        {
            hints.AddCurrency((CurrencyType)i, owned[i] - hints.GetCurrency((CurrencyType)i));
        }
        var panel = UIMgr.I!.Hint;
        panel.Activate();
        return harness.Host.StepUntil(() => !panel.IsAnimating, 60) && Settle(harness.Host, 0.5);
    }

    /// <summary>A new player's first loading card, with its level number and saying, while the level is made.</summary>
    private static bool ShowLoadingCard(HeadlessHost host)
    {
        host.Step(2);
        return InGameUI.I is { } hud && hud.TxtQuote.Obj.ActiveInHierarchy && hud.GrpLoading.Alpha >= 1f;
    }

    /// <summary>The wisdom row's use button pressed: the search dialog a second in.</summary>
    private static bool Search(HeadlessHost host)
    {
        UIMgr.I!.Hint.Row(CurrencyType.kWisdom).Use.SimulateClick();
        host.StepSeconds(1.0);
        return UIMgr.I.Hint.IsSearching;
    }

    /// <summary>The ending scene run until <paramref name="until"/> holds.</summary>
    internal static bool ShowEnding(HeadlessHost host, Func<EnlMgr, bool> until)
    {
        host.Engine.LoadSceneNow((int)SceneIdx.kEnlightenment);
        return host.StepUntil(() => EnlMgr.I is { } e && until(e), 60 * 30);
    }

    private static bool Settle(HeadlessHost host, double seconds)
    {
        host.StepSeconds(seconds);
        return true;
    }
}
