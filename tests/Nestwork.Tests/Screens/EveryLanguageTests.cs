using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;

namespace Nestwork.Tests.Screens;

/// <summary>
/// The first levels played and every screen, card and dialog opened in each language, from a game
/// that starts in that language: nothing asks for a term the tables lack, and no text on screen
/// shows a parameter left unfilled.
/// </summary>
public sealed class EveryLanguageTests : EngineTest
{
    private readonly HeadlessAudioDevice _audio = new();
    private readonly Func<IAdService> _oldAds = AdMgr.CreateService;
    private readonly List<string> _missing = [];
    private HouseAdService? _ads;

    public EveryLanguageTests()
    {
        Input.Reset();
        Screen.Set(Screen.kDefaultWidth, Screen.kDefaultHeight, 96f);
        Audio.Use(_audio);
        DebugLog.OnLine += OnLine;
    }

    public override void Dispose()
    {
        DebugLog.OnLine -= OnLine;
        AdMgr.CreateService = _oldAds;
        PlayerPrefsMgr.sHideAds = true;
        Input.Reset();
        Audio.Use(null);
        Analytics.Shutdown();
        base.Dispose();
    }

    private void OnLine(string line)
    {
        if (line.StartsWith("Missing term", StringComparison.Ordinal))
        {
            _missing.Add(line);
        }
    }

    public static TheoryData<string> Codes() => ["en", "de", "es", "fr", "pt", "ru"];

    /// <summary>Boots the game scene in <paramref name="code"/> from a save with plenty to spend and automatic hints on.</summary>
    private void Boot(string code)
    {
        // A fresh read forgets which missing terms were already reported, so this game's are all heard.
        Loc.Load();
        Assert.True(Loc.SetLanguage(code));
        SaveMgr.InitSavePath();
        var save = new SaveData { AutoHintOn = true };
        Array.Fill(save.SeenTut!, true);
        save.Currency![(int)CurrencyType.kHint] = 400;
        save.Passives![(int)PassiveType.kHintAutomator] = true;
        File.WriteAllBytes(SaveMgr.kSavePath, SaveFile.Serialize(save));
        _ads = new HouseAdService(new HouseAdOptions { AutoComplete = false, FailureChance = 0.0, Seed = 5, DeviceId = ServiceSettings.kTestDeviceId, Networks = [new HouseNetwork("house", false)] });
        AdMgr.CreateService = () => _ads;
        PlayerPrefsMgr.sHideAds = false;
        AchMgr.Init(new LocalGamesService(Path.Combine(DataDir, LocalGamesService.kFileName)));
        GameScene.Register(Engine);
        Engine.LoadSceneNow((int)SceneIdx.kGame);
    }

    /// <summary>Every text now drawn that still holds a parameter in braces.</summary>
    private List<string> Unfilled()
    {
        var texts = new List<Text>();
        foreach (var root in Engine.Roots)
        {
            root.GetComponentsInChildren(texts, includeInactive: false);
        }
        return [.. texts.Where(t => t.Value.Contains('{', StringComparison.Ordinal)).Select(t => t.Obj.Name + ": " + t.Value)];
    }

    private readonly List<string> _unfilled = [];

    private void Look(double seconds = 0.5)
    {
        Host.StepSeconds(seconds);
        _unfilled.AddRange(Unfilled());
    }

    private void ShowDialog(Action show)
    {
        show();
        Look();
        DialogMgr.I!.HideDialog();
        Look(0.4);
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void TheFirstLevelsAndEveryScreenAskOnlyForTermsTheTablesHave(string code)
    {
        Boot(code);
        var data = SaveMgr.I.Data;
        Assert.True(Host.StepUntil(() => data.CurLvl >= 3 && GameMgr.I.CurState == GameState.kPlaying, 20_000));
        data.AutoHintOn = false;
        Look();

        // A gain and the tutorial cards, over the level.
        CurrencyGainUI.I!.RunCurrencyGain(new Vector2(0.5f, 0.75f), 1, 5, 1f);
        Look(0.2);
        for (var s = TutStep.kSwipe; s < TutStep.kNum; s++)
        {
            TutMgr.I!.ShowStep(s);
            Look(0.3);
            TutMgr.I.CompleteStep(s);
            Look(0.3);
        }

        // Every research item, every currency row and both tabs, researched items shown.
        var hm = HintMgr.I;
        for (var p = 0; p < (int)PassiveType.kNum; p++)
        {
            if (!hm.IsPassiveUnlocked((PassiveType)p))
            {
                hm.UnlockPassive((PassiveType)p);
            }
        }
        for (var c = 0; c < (int)CurrencyType.kNum; c++)
        {
            hm.AddCurrency((CurrencyType)c, 1234);
        }
        Look();
        var ui = UIMgr.I!;
        ui.Hint.Activate();
        Look();
        ui.Hint.Deactivate();
        Look();
        PlayerPrefsMgr.sShowResearchedPassives = true;
        ui.Upg.Activate();
        Look();
        ui.Upg.SelectTab(UpgradeTab.kResearch);
        Look();
        ui.Upg.Deactivate();
        Look();
        ui.Hint.Deactivate();
        Look();

        // The dialogs the game shows.
        ShowDialog(() => DialogMgr.I!.ShowNotEnoughMoney(new Cost(25000, 5, 1)));
        ShowDialog(() => DialogMgr.I!.ShowErrorDialog());
        ShowDialog(() => DialogMgr.I!.ShowSimpleOkDialog("hit_ad_limit"));
        ShowDialog(() => DialogMgr.I!.ShowSimpleOkDialog("video_rewarded"));
        for (var w = 1; w < HintUI.requiredEnl; w++)
        {
            var wisdom = w;
            ShowDialog(() => DialogMgr.I!.ShowSimpleOkDialog(HintUI.SearchResultText(wisdom)));
        }
        ShowDialog(() => DialogMgr.I!.ShowNoButtonLoadingDialog());
        ShowDialog(() => DialogMgr.I!.Show(new DialogArgs { Type = DialogType.kConfirmCancel, DisplayMode = DialogDisplayMode.kTitleOnly, HeaderText = "skip_confirm", OkText = "yes", CancelText = "no" }));

        // A rewarded video on screen, with its countdown.
        RewardedVidMgr.I!.ShowRewardedHintAd();
        Look(0.2);
        _ads!.ForceLoad(AdFormat.kRewarded);
        Look(1.0);

        // The pause screen and everything behind it.
        GameMgr.I.SetState(GameState.kPaused);
        Look();
        var pause = ui.PauseScreen;
        foreach (var (open, close) in new[] { (pause.BtnLvlSelect, ui.LvlSelect.BtnClose), (pause.BtnCredits, ui.Creds.BtnClose), (pause.BtnLanguages, ui.Languages.BtnClose) })
        {
            open.SimulateClick();
            Look();
            close.SimulateClick();
            Look();
        }
        for (var i = 0; i < PauseUI.kDebugTapsToOpen; i++)
        {
            pause.BtnDebug.SimulateClick();
        }
        Look();
        var houseAds = AdMgr.I!.Obj.GetComponentInChildren<HouseAdUI>()!;
        houseAds.TestOpener.SimulateClick();
        Look();
        AchMgr.ShowLeaderboards();
        Look();
        AchMgr.ShowAchievements();
        Look();
        AchMgr.CloseServiceScreen();
        Look();
        ui.PauseScreen.Deactivate();
        Look();

        // A search for enlightenment with all the wisdom: its searching dialog, then the ending and its credits.
        ui.Hint.Activate();
        Look();
        ui.Hint.Row(CurrencyType.kWisdom).Use.SimulateClick();
        Look(1.0);
        Assert.True(Host.StepUntil(() => Engine.SceneIndex == (int)SceneIdx.kEnlightenment, 60 * 30));
        Assert.True(Host.StepUntil(() => EnlMgr.I is { IsInCredits: true }, 60 * 60));
        Look(2.0);

        Assert.Empty(_missing);
        Assert.Empty(_unfilled.Distinct());
    }
}
