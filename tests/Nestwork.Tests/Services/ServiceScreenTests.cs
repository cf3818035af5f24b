/*
 * Drives the house-advert screens and the games overlay inside the running game and checks what
 * they show and how they react to input. A field initialiser swaps the factory in AdMgr for one
 * that hands out a single HouseAdService, and the constructor then enters play, so the game's own
 * AdMgr works against an instance the tests control. A test usually changes something through
 * AdMgr, AchMgr or the service, steps the host so that the screens catch up, and then reads texts
 * and button states from the scene tree. The factory, the hide-ads preference and the language are
 * static, so they have to be put back after use.
 */
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Services;

/// <summary>The screens of the house adverts and of the games service, in the running game, in English.</summary>
public sealed class ServiceScreenTests : GameSceneTest
{
    /// <summary>
    /// Has to stay above _svc. Initialisers run in textual order and Install overwrites the factory
    /// saved here. Both run before the base class constructor, so the replacement is in place
    /// before the scene is set up.
    /// </summary>
    private readonly Func<IAdService> _oldFactory = AdMgr.CreateService;
    private readonly HouseAdService _svc = Install();
    private readonly LocalGamesService _games;

    public ServiceScreenTests()
    {
        // The expected texts below are English literals, so the language is fixed before the scene
        // enters play.
        Loc.SetLanguage("en");
        PlayerPrefsMgr.sHideAds = false;
        _games = new LocalGamesService(Path.Combine(DataDir, LocalGamesService.kFileName));
        AchMgr.Init(_games);
        Assert.True(WaitForPlay(0));
    }

    private static HouseAdService Install()
    {
        // With AutoComplete off a load stays in flight until a test ends it, through ForceLoad or
        // the test screen's buttons. A zero FailureChance and a fixed Seed keep runs repeatable,
        // and the DeviceId is the one for which the test screen agrees to open.
        var svc = new HouseAdService(new HouseAdOptions { AutoComplete = false, FailureChance = 0.0, Seed = 5, DeviceId = ServiceSettings.kTestDeviceId, Networks = [new HouseNetwork("house", false)] });
        // The factory returns the same instance on each call, so _svc is the very service the
        // manager talks to.
        AdMgr.CreateService = () => svc;
        return svc;
    }

    public override void Dispose()
    {
        // Written as a fixed true, not as a saved earlier value. It happens before the base class
        // tears the scene down.
        PlayerPrefsMgr.sHideAds = true;
        AdMgr.CreateService = _oldFactory;
        base.Dispose();
    }

    private static AdMgr Ads => AdMgr.I!;

    /// <summary>
    /// Searched for again on each access, so a test does not hold on to a stale component.
    /// </summary>
    private static HouseAdUI Ui => AdMgr.I!.Obj.GetComponentInChildren<HouseAdUI>()!;

    /// <summary>The first object of that name at any depth under <paramref name="root"/>.</summary>
    private static SceneObject? Deep(SceneObject root, string name)
    {
        // Depth-first search: a child is compared before its own descendants, but the whole
        // subtree of an earlier sibling comes before a later sibling. The root itself is not
        // compared, and null means that no descendant has the name. With repeated names, start
        // from a narrower root.
        foreach (var c in root.Children)
        {
            if (c.Name == name)
            {
                return c;
            }
            if (Deep(c, name) is { } d)
            {
                return d;
            }
        }
        return null;
    }

    /// <summary>
    /// A missing object and an object without a Text both end in the exception, so a renamed widget
    /// fails with its name and not with a bare null reference.
    /// </summary>
    private static string Shown(SceneObject root, string name) =>
        Deep(root, name)?.GetComponent<Text>()?.Value ?? throw new InvalidOperationException("no text " + name);

    /// <summary>The centre of a widget in screen pixels.</summary>
    private static System.Numerics.Vector2 OnScreen(SceneObject widget)
    {
        var r = widget.GetComponent<RectXfm>()!;
        return Nestwork.Platform.Widgets.CanvasOf(widget)!.CanvasToScreen(r.WorldRect.Center);
    }

    /// <summary>
    /// Reached through the close button, whose parent holds the reward text, the tag and the
    /// warning that the tests look up.
    /// </summary>
    private static SceneObject FullScreen => Ui.CloseButton.Obj.Parent!;

    /// <summary>
    /// Follows one rewarded video. The text starts at 6; after 2.5 s about 3.5 s remain, shown as
    /// 4; after 6.5 s in all the countdown is over and the reward is earned.
    /// </summary>
    [Fact]
    public void TheVideoCountsDownAndShowsItsRewardOnlyAtTheEnd()
    {
        var paid = 0;
        Ads.OnRewardedVidSuccess.Add(() => paid++);
        Ads.ShowRewardedVid();
        // The show request comes before the load here, so the video has to appear once its load
        // completes.
        _svc.ForceLoad(AdFormat.kRewarded);
        Host.Step(1);
        Assert.True(Ui.IsFullScreenVisible);
        Assert.Equal("Reward in 6", Shown(FullScreen, "Reward"));
        Assert.True(FullScreen.Find("No reward")!.ActiveSelf);
        // A video may be closed early, unlike an interstitial; the "No reward" object is active
        // for as long as that would cost the player the reward.
        Assert.True(Ui.CloseButton.IsInteractable());
        Host.StepSeconds(2.5);
        Assert.Equal("Reward in 4", Shown(FullScreen, "Reward"));
        Host.StepSeconds(4.0);
        Assert.Equal("Reward earned!", Shown(FullScreen, "Reward"));
        Assert.False(FullScreen.Find("No reward")!.ActiveSelf);

        // A real tap on the close button.
        Touch.Tap(OnScreen(Ui.CloseButton.Obj));
        // Gives the tap time to travel through input handling and the screen time to close. The
        // count must then be exactly one.
        Host.StepSeconds(1.0);
        Assert.Equal(1, paid);
        Assert.False(Ui.IsFullScreenVisible);
        Assert.Null(_svc.Current);
    }

    /// <summary>
    /// Here the advert is loaded before it is shown. The button displays 5 and ignores clicks until
    /// the countdown has run out, then swaps to its icon and works.
    /// </summary>
    [Fact]
    public void TheInterstitialsCloseButtonWaitsForItsCountdown()
    {
        _svc.ForceLoad(AdFormat.kInterstitial);
        Ads.ShowInterstitial(false);
        Host.Step(1);
        Assert.True(Ui.IsFullScreenVisible);
        Assert.False(FullScreen.Find("Reward")!.ActiveSelf);
        Assert.Equal("5", Ui.CloseButton.Obj.Find("Seconds")!.GetComponent<Text>()!.Value);
        // Clicked too early on purpose: the advert must still be showing afterwards.
        Ui.CloseButton.SimulateClick();
        Assert.True(Ads.IsInterstitialShowing);
        // Just past the five seconds, which leaves a small margin for frame rounding.
        Host.StepSeconds(5.1);
        Assert.True(Ui.CloseButton.IsInteractable());
        Assert.True(Ui.CloseButton.Obj.Find("Icon")!.ActiveSelf);
        Ui.CloseButton.SimulateClick();
        // The manager's state changes within the click itself, while the screen follows only on
        // the next step.
        Assert.False(Ads.IsInterstitialShowing);
        Host.Step(1);
        Assert.False(Ui.IsFullScreenVisible);
    }

    /// <summary>
    /// Asking for a banner is not enough to show the strip: it stays hidden while the load is in
    /// flight, appears on the step after the load, and goes on the step after DestroyBanner.
    /// </summary>
    [Fact]
    public void TheBannerStripShowsOnceLoadedAndGoesWithItsBanner()
    {
        Ads.RefreshBanner();
        Host.Step(1);
        Assert.False(Ui.IsBannerVisible);
        _svc.ForceLoad(AdFormat.kBanner);
        Host.Step(1);
        Assert.True(Ui.IsBannerVisible);
        Assert.Equal("Test ad", Shown(Deep(Ui.Obj, "Banner advert")!, "Tag"));
        Ads.DestroyBanner();
        Host.Step(1);
        Assert.False(Ui.IsBannerVisible);
    }

    /// <summary>
    /// Works through the test screen's buttons. The first index of TestButtons picks the unit (0
    /// banner, 1 interstitial, 2 rewarded) and the second the action (0 completes the load, 1 fails
    /// it), so [1, 1] makes the interstitial fail.
    /// </summary>
    [Fact]
    public void TheMediationTestScreenShowsEachUnitAndForcesLoadsFailuresAndRewards()
    {
        Host.Step(1);
        Assert.True(Ui.TestOpener.Obj.ActiveInHierarchy);
        Ui.TestOpener.SimulateClick();
        Host.Step(1);
        Assert.True(Ui.IsTestScreenVisible);
        // The opener hides while the screen it opens is up.
        Assert.False(Ui.TestOpener.Obj.ActiveInHierarchy);
        var panel = Ui.Obj.Find("Mediation test screen")!;
        string State(string row) => panel.Find("Panel")!.Find("Row " + row)!.Find("State")!.GetComponent<Text>()!.Value;
        string Detail(string row) => panel.Find("Panel")!.Find("Row " + row)!.Find("Detail")!.GetComponent<Text>()!.Value;

        // Start-up loads are in flight, and the level's entry asked for a banner.
        Assert.Equal(("loading", "loading", "loading"), (State("kBanner"), State("kInterstitial"), State("kRewarded")));

        Ui.TestButtons[1, 1].SimulateClick();
        Ui.TestButtons[2, 0].SimulateClick();
        Ui.TestButtons[0, 0].SimulateClick();
        Host.Step(1);
        Assert.Equal(("loaded", "failed", "loaded"), (State("kBanner"), State("kInterstitial"), State("kRewarded")));
        // Only the end of the detail line is compared, so text in front of the error does not
        // matter.
        Assert.EndsWith("no fill", Detail("kInterstitial"), StringComparison.Ordinal);
        // A failed load must leave no advert behind that could be shown later.
        Assert.Null(Ads.InterstitialCachedAd);
        Assert.Equal(LoadState.kLoaded, Ads.RewardedLoadState);
        Assert.True(Ui.IsBannerVisible);

        // A second failure of the same unit reports the next kind.
        Ui.TestButtons[1, 1].SimulateClick();
        Host.Step(1);
        Assert.EndsWith("network error", Detail("kInterstitial"), StringComparison.Ordinal);

        var paid = 0;
        Ads.OnRewardedVidSuccess.Add(() => paid++);
        Ads.ShowRewardedVid();
        Host.Step(1);
        Assert.Equal("on screen", State("kRewarded"));
        Assert.True(Ui.RewardButton.IsInteractable());
        // Forces the video on screen to finish with its reward; the button then goes dead, so the
        // same video cannot be rewarded twice.
        Ui.RewardButton.SimulateClick();
        Host.Step(1);
        Assert.False(Ui.RewardButton.IsInteractable());
        // The reward is announced within a few frames of the forced finish, and only once.
        for (var i = 0; i < 30 && paid == 0; i++)
        {
            Host.Step(1);
        }
        Assert.Equal(1, paid);
        // Thirty more frames give a second, wrong announcement the chance to appear.
        Host.Step(30);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void OffTheTestDeviceTheTestScreenNeverOpens()
    {
        // The id passed to OpenTestScreen is the right one in both calls. What differs is the
        // DeviceId of the service, and that alone decides the outcome.
        var other = new HouseAdService(new HouseAdOptions { DeviceId = "someone-else" });
        Assert.False(other.OpenTestScreen(ServiceSettings.kTestDeviceId));
        Assert.False(other.IsTestScreenOpen);
        Assert.True(_svc.OpenTestScreen(ServiceSettings.kTestDeviceId));
    }

    /// <summary>
    /// Board 1 gets no score here, so it must show its "No score" object while boards 0 and 2 show
    /// values. A play time of 125,000 is 125 seconds in milliseconds, displayed as 02:05.
    /// </summary>
    [Fact]
    public void TheGamesOverlayShowsScoresAndAchievementsAndBlocksThePuzzle()
    {
        AchMgr.ReportScore(LBType.kLevelsCompleted, 26);
        AchMgr.ReportScore(LBType.kPlayTime, 125_000);
        AchMgr.Earn(AchType.kLvl10);
        var ui = GamesOverlayUI.I!;
        AchMgr.ShowLeaderboards();
        Host.Step(1);
        Assert.True(ui.IsOpen);
        // The puzzle under the overlay must not react while it is open; input comes back once the
        // overlay has closed.
        Assert.False(Game.IsInputAllowed());
        var root = ui.Obj;
        var boards = root.Find("Games overlay")!.Find("Panel")!.Find("Boards")!;
        Assert.Equal("Leaderboards", Shown(root.Find("Games overlay")!.Find("Panel")!, "Title"));
        Assert.Equal(("26", "02:05"), (Shown(boards.Find("Board 0")!, "Score"), Shown(boards.Find("Board 2")!, "Score")));
        Assert.True(boards.Find("Board 1")!.Find("No score")!.ActiveSelf);
        Assert.False(boards.Find("Board 0")!.Find("No score")!.ActiveSelf);

        ui.AchievementsTab.SimulateClick();
        Host.Step(1);
        var achs = root.Find("Games overlay")!.Find("Panel")!.Find("Achievements")!;
        Assert.True(achs.ActiveInHierarchy);
        Assert.False(boards.ActiveInHierarchy);
        Assert.Equal(("Complete 10 levels", "Earned"), (Shown(achs.Find("Achievement 0")!, "Name"), Shown(achs.Find("Achievement 0")!, "State")));
        Assert.Equal(("Complete 10,000 levels", "Not yet"), (Shown(achs.Find("Achievement 9")!, "Name"), Shown(achs.Find("Achievement 9")!, "State")));

        ui.CloseButton.SimulateClick();
        Host.Step(1);
        Assert.False(ui.IsOpen);
        Assert.True(Game.IsInputAllowed());
    }

    /// <summary>
    /// One press of Escape may close only the topmost screen. The game is paused first, so a key
    /// that leaked through would show up as a changed state or a quit request.
    /// </summary>
    [Fact]
    public void TheBackKeyClosesTheGamesOverlayBeforeAnythingUnderIt()
    {
        Game.SetState(GameState.kPaused);
        AchMgr.ShowAchievements();
        Host.Step(1);
        Input.SetKey(Key.Escape, true);
        Host.Step(1);
        // The release gets its own step, so that neither edge of the key press reaches the pause
        // screen.
        Input.SetKey(Key.Escape, false);
        Host.Step(1);
        Assert.False(GamesOverlayUI.I!.IsOpen);
        Assert.Equal(GameState.kPaused, Game.CurState);
        Assert.False(Engine.QuitRequested);
    }

    [Fact]
    public void SignedOutTheGamesOverlayStaysShut()
    {
        // Replaces the service set up in the constructor with one that cannot sign in; both show
        // calls must then leave the overlay shut and input allowed.
        AchMgr.Init(new LocalGamesService(Path.Combine(DataDir, "offline.json"), canSignIn: false));
        AchMgr.ShowLeaderboards();
        AchMgr.ShowAchievements();
        Host.Step(2);
        Assert.False(GamesOverlayUI.I!.IsOpen);
        Assert.True(Game.IsInputAllowed());
    }

    /// <summary>
    /// Collects terms from the Localize components in both screens and adds those that code picks
    /// at run time, which a scan of components could miss. A new term chosen in code has to be
    /// added here as well.
    /// </summary>
    [Fact]
    public void EveryTermOnTheServiceScreensExistsInEveryLanguageWithTheSameParameters()
    {
        var terms = new HashSet<string>(HouseAdUI.kCreativeTerms);
        var found = new List<Localize>();
        Ui.Obj.GetComponentsInChildren(found);
        GamesOverlayUI.I!.Obj.GetComponentsInChildren(found);
        foreach (var l in found)
        {
            terms.Add(l.Term);
        }
        foreach (var s in Enum.GetValues<HouseAdState>())
        {
            terms.Add(HouseAdUI.StateTerm(s));
        }
        // Stops before kNum, which marks the end of the errors and has no text of its own.
        for (var e = AdLoadError.kNoFill; e < AdLoadError.kNum; e++)
        {
            terms.Add(HouseAdUI.ErrorTerm(e));
        }
        terms.UnionWith(GamesOverlayUI.kBoardTerms);
        terms.UnionWith(["ad_test_label", "ad_label_short", "ad_reward_earned", "games_achievements", "games_earned", "games_locked"]);
        // Guards against an empty or nearly empty collection, with which the loop below would pass
        // without checking much.
        Assert.True(terms.Count > 30);
        foreach (var term in terms)
        {
            // A counted term is read in the form of a count every language has (5: "other", Russian "many").
            var en = Loc.GetIn(term, "en", 5);
            Assert.False(string.IsNullOrEmpty(en), "missing term " + term);
            foreach (var lang in Loc.Languages)
            {
                var text = Loc.GetIn(term, lang.Code, 5);
                Assert.False(string.IsNullOrWhiteSpace(text), $"{term} has no {lang.Code} text");
                // A translation that drops or renames a parameter would lose the value filled in
                // at run time.
                Assert.Equal(Loc.ParameterNames(en!), Loc.ParameterNames(text!));
            }
        }
    }

    /// <summary>
    /// The language changes while the video is already on screen, so its texts have to be refreshed
    /// in place within one step.
    /// </summary>
    [Fact]
    public void TheScreensFollowTheLanguage()
    {
        Ads.ShowRewardedVid();
        _svc.ForceLoad(AdFormat.kRewarded);
        Host.Step(1);
        try
        {
            Assert.True(Loc.SetLanguage("de"));
            Host.Step(1);
            Assert.Equal("Belohnung in 6", Shown(FullScreen, "Reward"));
            Assert.Equal("Testanzeige", Shown(FullScreen, "Tag"));
        }
        finally
        {
            // Loc is shared by the whole test process, so English is restored even when an
            // assertion above throws.
            Loc.SetLanguage("en");
        }
    }
}
