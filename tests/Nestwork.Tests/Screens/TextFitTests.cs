/*
 * Walks a player's route through the game and collects the texts that do not fit. Each case fixes
 * a language and a window size, boots a new game and then a late one, and walks both without and
 * with the banner; the ending is reached once, from the late game. Every stop goes through Look,
 * which hands the interface layers to TextFit, and Report, which drops known faults and repeats
 * and keeps the rest in _found. Only the end of the test asserts on that list, so one run names
 * all the faults it met. _case must be set before anything is reported, because Report reads the
 * language from its first two letters.
 */
using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Screens;

/// <summary>
/// Every screen, card, dialog and overlay a player reaches, as a new player and late in the game
/// (everything researched, large amounts), with and without the advert banner, in each language,
/// at the reference window and at the smallest window the game allows: every text fits its box,
/// keeps off its neighbours, ends in an ellipsis where it is cut, breaks words only with a hyphen
/// and keeps a size that reads.
/// </summary>
public sealed class TextFitTests : EngineTest
{
    /// <summary>
    /// Texts that still do not fit, each with why it cannot be mended without breaking the layout
    /// it belongs to. Matched on the language, the end of the widget path and the kind of fault.
    /// </summary>
    private static readonly (string Lang, string PathEnd, string Problem, string Why)[] kKnown =
    [
        .. Each(["de", "es", "fr", "pt", "ru"], "Content/TxtExperience", "is shrunk", kCraftRow),
        .. Each(["de", "es", "fr", "pt", "ru"], "Content/TxtInsight", "is shrunk", kCraftRow),
        .. Each(["de", "es", "fr", "pt", "ru"], "Content/TxtJudgment", "is shrunk", kCraftRow),
        .. Each(["de", "es", "fr", "pt", "ru"], "Content/TxtWisdom", "is shrunk", kCraftRow),
        .. Each(["es", "pt"], "Header/Currency1/TxtCurrency", "is", kHeader),
        .. Each(["es", "pt"], "Header/Currency2/TxtCurrency", "is shrunk", kHeader),
        .. Each(["de", "ru"], "CurrencyGainItem/TxtGain", "is drawn",
            "the heartbeat's gain rises from the centre piece at its scale (halved for each cube the view is zoomed out by); "
            + "at the rest scale the same gain reads at full size"),
        .. Each(["en", "de"], "ResearchListItem/TxtLabel", "is drawn",
            "a research's description is drawn at half its name's size (the game's own markup) and the name's longest word stays whole on its line: "
            + "the longest (cytoarchitecture, Ingenieurwesen) bring the description to 11 px"),
        ("pt", "UpgradeListItem/TxtLabel", "is shrunk",
            "late in the game the automation speed reaches seven digits of percent: with the name on its line the row's label keeps 55 % of its size"),
    ];

    /// <summary>
    /// Has to stay a constant: the table above uses it, and a static field declared down here would
    /// still be null while that table is being built.
    /// </summary>
    private const string kCraftRow =
        "a crafted currency owned by the billion, with its name in the language's grammar (\"de\" in Spanish, French and Portuguese, the genitive in Russian), "
        + "fills the row's left 60 %; the recipe needs the right side at the row's full height, so ten digits and the name keep 50-58 % of their size";

    private const string kHeader =
        "the upgrade screen's header shows six amounts in three columns; knowledge and experience by the billion with \"de\" keep 56-59 % of their size";

    /// <summary>
    /// Makes one table entry per language. The problem is matched as a prefix, so "is" excuses more
    /// kinds of fault than "is shrunk" does; the reason is for readers and takes no part in the
    /// match.
    /// </summary>
    private static IEnumerable<(string, string, string, string)> Each(string[] langs, string pathEnd, string problem, string why) =>
        langs.Select(l => (l, pathEnd, problem, why));

    private readonly HeadlessAudioDevice _audio = new();
    /// <summary>
    /// Taken before Boot puts its own factory in place, so that Dispose can give the old one back.
    /// </summary>
    private readonly Func<IAdService> _oldAds = AdMgr.CreateService;
    private readonly List<string> _found = [];
    /// <summary>
    /// Keys of the faults already listed, made of path, text and kind. The test framework builds a
    /// new object for each case, so repeats are dropped within one language and window size only.
    /// </summary>
    private readonly HashSet<string> _seen = [];
    private HouseAdService? _ads;
    /// <summary>
    /// Names the language, window, stage and banner in each report line. It must begin with the
    /// two-letter language code.
    /// </summary>
    private string _case = "";

    public TextFitTests()
    {
        Input.Reset();
        Audio.Use(_audio);
    }

    public override void Dispose()
    {
        AdMgr.CreateService = _oldAds;
        PlayerPrefsMgr.sHideAds = true;
        PlayerPrefsMgr.sShowResearchedPassives = false;
        Screen.Set(Screen.kDefaultWidth, Screen.kDefaultHeight, 96f);
        Input.Reset();
        Audio.Use(null);
        Analytics.Shutdown();
        base.Dispose();
    }

    public static TheoryData<string, int, int> Cases()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var code in new[] { "en", "de", "es", "fr", "pt", "ru" })
        {
            // The reference window, and the smallest one the desktop window can be dragged to.
            d.Add(code, 540, 960);
            d.Add(code, 270, 480);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTextOnEveryScreenFitsItsBox(string code, int width, int height)
    {
        Screen.Set(width, height, 96f);
        // The late game has to come last: Ending carries on in the scene it leaves and spends the
        // wisdom from its save.
        foreach (var late in new[] { false, true })
        {
            Boot(code, late);
            var stage = late ? "late game" : "new game";
            foreach (var banner in new[] { false, true })
            {
                SetBanner(banner);
                _case = $"{code} {width}x{height} {stage}{(banner ? ", banner" : "")}";
                Walk(late);
            }
        }
        Ending();
        Assert.True(_found.Count == 0, $"{_found.Count} texts do not fit:\n" + string.Join("\n", _found));
    }

    // ---- The game ----

    private void Boot(string code, bool late)
    {
        Loc.Load();
        Assert.True(Loc.SetLanguage(code));
        SaveMgr.InitSavePath();
        var save = new SaveData();
        if (late)
        {
            save.CurLvl = 2345;
            // One state for each level already passed, so the length must agree with CurLvl.
            save.LevelStates = [.. Enumerable.Repeat(CompletionState.kCompleted, save.CurLvl)];
            save.NumLvlsCompleted = save.CurLvl;
            save.NumLvlsCompletedNoHints = 1999;
            save.PlayTime = 3_600_000f;
            save.WisdomAttained = 123_456;
            save.EnlightenmentProgress = 9;
            Array.Fill(save.SeenTut!, true);
            // A float cannot hold this number exactly and rounds it to 2,000,000,000, which still
            // gives the ten digits wanted.
            Array.Fill(save.Currency!, 1_999_999_999f);
            Array.Fill(save.Passives!, true);
            Array.Fill(save.Upgrades!, 99_999);
            Array.Fill(save.UpgradeAuto!, true);
        }
        // The file is the only way the prepared save reaches the game, so it is written before the
        // scene is loaded. It also replaces the save of the stage before.
        File.WriteAllBytes(SaveMgr.kSavePath, SaveFile.Serialize(save));
        // Adverts neither finish by themselves nor fail at random, and the seed is fixed, so the
        // walk decides when each one loads and every run sees the same.
        _ads = new HouseAdService(new HouseAdOptions { AutoComplete = false, FailureChance = 0.0, Seed = 5, DeviceId = ServiceSettings.kTestDeviceId, Networks = [new HouseNetwork("house", false)] });
        // Set before the scene loads, so that the advert manager works with the same service
        // object whose ForceLoad is called here.
        AdMgr.CreateService = () => _ads;
        PlayerPrefsMgr.sHideAds = true;
        PlayerPrefsMgr.sShowResearchedPassives = late;
        // Each stage has its own file, so scores and achievements from one do not show up in the
        // other.
        var games = new LocalGamesService(Path.Combine(DataDir, (late ? "late-" : "new-") + LocalGamesService.kFileName));
        AchMgr.Init(games);
        GameScene.Register(Engine);
        Engine.LoadSceneNow((int)SceneIdx.kGame);

        // The loading card of the first level, with every saying this language has.
        Host.Step(2);
        // Set here as well as in the test, because the loading card is reported before the test
        // sets its own label.
        _case = $"{code} {Screen.Width}x{Screen.Height} {(late ? "late game" : "new game")}";
        LoadingCard();
        Assert.True(Host.StepUntil(() => GameMgr.I.CurState == GameState.kPlaying, 60 * 60), "the level never reached play");
        if (late)
        {
            for (var b = 0; b < (int)LBType.kNum; b++)
            {
                AchMgr.ReportScore((LBType)b, 987_654);
            }
            // Every second achievement, so that the list shows earned and unearned entries
            // together.
            for (var a = 0; a < (int)AchType.kNum; a += 2)
            {
                AchMgr.Earn((AchType)a);
            }
        }
    }

    private void SetBanner(bool on)
    {
        PlayerPrefsMgr.SetHideAds(!on);
        if (on)
        {
            AdMgr.I!.RefreshBanner();
            // The refresh only asks for a banner; this call loads it, as the service completes
            // nothing by itself.
            _ads!.ForceLoad(AdFormat.kBanner);
        }
        else
        {
            AdMgr.I!.DestroyBanner();
        }
        Host.Step(3);
    }

    private static UIMgr Ui => UIMgr.I!;

    // ---- The walk ----

    private void Walk(bool late)
    {
        Look("the HUD");

        // The late save marks all tutorials as seen, so the cards belong to the new game only.
        // Each step is completed before the next one is shown.
        if (!late)
        {
            for (var s = TutStep.kSwipe; s < TutStep.kNum; s++)
            {
                TutMgr.I!.ShowStep(s);
                Settle(0.4);
                Look("the tutorial card " + s);
                TutMgr.I.CompleteStep(s);
                Settle(0.4);
            }
        }

        CurrencyGainUI.I!.RunCurrencyGain(new Vector2(0.5f, 0.75f), late ? 123_456 : 1, late ? 98_765 : 5, 1f);
        // Only a few frames, so the gain is still on screen when it is looked at; the longer wait
        // afterwards lets it go before the next stop.
        Host.Step(6);
        Look("a currency gain");
        Settle(3.0);

        Ui.Hint.Activate();
        Settle();
        Look("the hint panel");
        Ui.Upg.Activate();
        Settle();
        for (var tab = UpgradeTab.kUpgrades; tab < UpgradeTab.kNum; tab++)
        {
            Ui.Upg.SelectTab(tab);
            Settle();
            Look("the upgrade screen's tab " + tab);
        }
        // The upgrade screen was opened on top of the hint panel, so the two are closed in reverse
        // order.
        Ui.Upg.Deactivate();
        Settle();
        Ui.Hint.Deactivate();
        Settle();

        Dialog("the not-enough dialog", () => DialogMgr.I!.ShowNotEnoughMoney(late ? new Cost(1_234_567_890, 987_654_321, 55_555_555) : new Cost(25, 5, 1)));
        Dialog("the error dialog", () => DialogMgr.I!.ShowErrorDialog());
        Dialog("the video limit dialog", () => DialogMgr.I!.ShowSimpleOkDialog("hit_ad_limit"));
        Dialog("the video reward dialog", () => DialogMgr.I!.ShowSimpleOkDialog("video_rewarded"));
        Dialog("the loading dialog", () => DialogMgr.I!.ShowNoButtonLoadingDialog());
        Dialog("the skip question", () => MenuKit.Confirm("skip_confirm", static () => { }));
        Dialog("the restart question", () => MenuKit.Confirm("restart_confirm", static () => { }));
        Dialog("the level question", () => MenuKit.Confirm("select_lvl_confirm", static () => { }));
        // Covers each count of wisdom short of the required one; the search that succeeds is
        // looked at in Ending.
        for (var w = 1; w < HintUI.requiredEnl; w++)
        {
            var wisdom = w;
            Dialog("the search result " + w, () => DialogMgr.I!.ShowSimpleOkDialog(HintUI.SearchResultText(wisdom)));
        }
        Ui.Notice.Show("notice_link_copied", "URL", "https://github.com/StbSharp/StbTrueTypeSharp");
        Host.Step(10);
        Look("the link notice");
        Settle(4.0);

        // The adverts that cover the game.
        AdMgr.I!.ShowRewardedVid();
        // The video is asked for first and loaded afterwards, while the interstitial below is
        // requested, loaded and only then shown.
        _ads!.ForceLoad(AdFormat.kRewarded);
        Host.Step(10);
        Look("a rewarded video");
        CloseAdvert();
        AdMgr.I.RequestInterstitial();
        _ads.ForceLoad(AdFormat.kInterstitial);
        AdMgr.I.ShowInterstitial(false);
        Host.Step(10);
        Look("an interstitial");
        CloseAdvert();

        GameMgr.I.SetState(GameState.kPaused);
        Settle();
        Look("the pause screen");
        var pause = Ui.PauseScreen;
        foreach (var (name, open, close) in new[]
        {
            ("the level list", pause.BtnLvlSelect, Ui.LvlSelect.BtnClose),
            ("the credits", pause.BtnCredits, Ui.Creds.BtnClose),
            ("the languages", pause.BtnLanguages, Ui.Languages.BtnClose),
        })
        {
            // Both buttons are really clicked, so each screen opens and closes through its own
            // handlers and the pause screen is back before the next one.
            open.SimulateClick();
            Settle();
            Look(name);
            close.SimulateClick();
            Settle();
        }
        for (var i = 0; i < PauseUI.kDebugTapsToOpen; i++)
        {
            pause.BtnDebug.SimulateClick();
        }
        Settle();
        Look("the developer panel");
        var houseAds = AdMgr.I.Obj.GetComponentInChildren<HouseAdUI>()!;
        houseAds.TestOpener.SimulateClick();
        Host.Step(10);
        Look("the mediation test screen");
        // The mediation test screen is left by the back key, and has to be gone before the
        // service's screens are opened.
        AdMgr.I.HandleBackKey();
        Host.Step(3);
        AchMgr.ShowLeaderboards();
        Host.Step(10);
        Look("the leaderboards");
        AchMgr.ShowAchievements();
        Host.Step(10);
        Look("the achievements");
        AchMgr.CloseServiceScreen();
        Host.Step(3);
        pause.BtnCloseDebug.SimulateClick();
        Settle();
        // The pause screen is put away before play resumes, so the next walk starts from the plain
        // HUD.
        pause.Deactivate();
        GameMgr.I.SetState(GameState.kPlaying);
        Settle();
    }

    /// <summary>A search with all the wisdom, then the ending and its credits.</summary>
    private void Ending()
    {
        SetBanner(false);
        // The last walk had the banner on and left that in the label; the ending is seen without
        // it.
        _case = _case.Replace(", banner", "", StringComparison.Ordinal);
        Ui.Hint.Activate();
        Settle();
        // Works only with the late save, whose wisdom is enough for the search to succeed.
        Ui.Hint.Row(CurrencyType.kWisdom).Use.SimulateClick();
        Host.StepSeconds(1.0);
        Look("the search for enlightenment");
        Assert.True(Host.StepUntil(() => Engine.SceneIndex == (int)SceneIdx.kEnlightenment, 60 * 30), "the search never reached the ending");
        // The pattern is false for null too, so the wait may begin before the ending's manager
        // exists.
        Assert.True(Host.StepUntil(() => EnlMgr.I is { IsInCredits: true }, 60 * 60), "the ending never reached its credits");
        Host.StepSeconds(2.0);
        Look("the ending's credits");
        Host.StepSeconds(8.0);
        Look("the ending's credits, later");
    }

    private void LoadingCard()
    {
        var hud = InGameUI.I!;
        Look("the loading card");
        // Without a saying on the card there is no line to try the others in.
        if (!hud.TxtQuote.Obj.ActiveInHierarchy)
        {
            return;
        }
        var was = hud.TxtQuote.Value;
        for (var i = 0; i < QuarnMgr.kIdioms.Length; i++)
        {
            // Each saying is written straight into the label and measured without a frame being
            // stepped, so the card cannot move on in between. The first text is put back
            // afterwards.
            hud.TxtQuote.Value = "\"" + QuarnMgr.Phrase(i) + "\"";
            Report("the loading card with saying " + (i + 1), TextFit.CheckTexts((hud.TxtQuote, "TxtQuote"), (hud.TxtLvl, "TxtLvl")));
        }
        hud.TxtQuote.Value = was;
    }

    private void CloseAdvert()
    {
        var ui = AdMgr.I!.Obj.GetComponentInChildren<HouseAdUI>()!;
        // Half a minute lets the advert run; the close button is pressed only if the advert still
        // fills the screen. A dialog may be left behind, so it is hidden too.
        Host.StepSeconds(30);
        if (ui.IsFullScreenVisible)
        {
            ui.CloseButton.SimulateClick();
        }
        Host.Step(5);
        DialogMgr.I!.HideDialog();
        Settle();
    }

    private void Dialog(string name, Action show)
    {
        show();
        Settle();
        Look(name);
        DialogMgr.I!.HideDialog();
        Settle();
    }

    /// <summary>Steps until no screen or dialog is sliding, then a little more.</summary>
    private void Settle(double atLeast = 0.1)
    {
        // The fixed time passes first, so a slide that has not begun yet is not taken for rest.
        // Gains, tutorial cards and notices are not among the things polled below, which is why
        // their callers pass longer times.
        Host.StepSeconds(atLeast);
        var screens = new OverlayUI[] { Ui.PauseScreen, Ui.LvlSelect, Ui.Languages, Ui.Creds, Ui.Hint, Ui.Upg };
        Host.StepUntil(() => screens.All(s => !s.IsAnimating) && !DialogMgr.I!.IsAnimating, 240);
        Host.Step(2);
    }

    private void Look(string screen)
    {
        // Outside the game scene, as in the ending, the interface manager may be missing or
        // destroyed; the check then gets an empty list of layers.
        SceneObject[] layers = UIMgr.I is { IsDestroyed: false } ui ? [ui.LayerHud, ui.LayerScreens, ui.LayerTutorial, ui.LayerDialogs, ui.LayerGains] : [];
        Report(screen, TextFit.Check(layers));
    }

    private void Report(string screen, List<TextFit.Finding> findings)
    {
        var lang = _case[..2];
        foreach (var f in findings)
        {
            // A fault is excused only if language, end of path and start of problem all match the
            // same entry.
            if (kKnown.Any(k => k.Lang == lang && f.Path.EndsWith(k.PathEnd, StringComparison.Ordinal) && f.Problem.StartsWith(k.Problem, StringComparison.Ordinal)))
            {
                continue;
            }
            // One line per text and fault; the first screen it was seen on names it.
            if (_seen.Add(f.Path + "|" + f.Text + "|" + Kind(f.Problem)))
            {
                _found.Add($"[{_case}] {screen}: {f.Path}: \"{f.Text}\" {f.Problem}");
            }
        }
    }

    /// <summary>
    /// Keeps the first two words, so "is shrunk to 55 %" and "is shrunk to 58 %" both become "is
    /// shrunk" and count as one fault. The problem must have at least two words, or taking the
    /// range throws.
    /// </summary>
    private static string Kind(string problem) => problem.Split(' ')[..2] is var w ? string.Join(' ', w) : problem;
}
