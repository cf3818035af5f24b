/*
 * Plays levels in a whole game scene and checks when adverts and the rating request come up, when
 * they hold back input, and what happens when loads fail. AdMgr and the tests share one house
 * advert service, installed before the base constructor builds the scene. With AutoComplete off,
 * loads wait for ForceLoad, so a test first decides what is ready, then passes cool-downs with
 * Wait and starts levels with Enter. Dispose puts the shared factory back.
 */
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Services;

/// <summary>Adverts in the running game: between levels, over the puzzle, and when every load fails.</summary>
public sealed class AdFlowTests : GameSceneTest
{
    // Field initialisers run before the scene is built, so the scene's manager gets this service.
    private readonly Func<IAdService> _oldFactory = AdMgr.CreateService;
    /// <summary>
    /// Must stay below _oldFactory: fields initialise from top to bottom, and Install replaces the
    /// factory which that field has to capture first.
    /// </summary>
    private readonly HouseAdService _svc = Install(new HouseAdOptions { AutoComplete = false, FailureChance = 0.0, Seed = 3 });
    private readonly LocalGamesService _games;

    public AdFlowTests()
    {
        PlayerPrefsMgr.LoadPrefs(WindowFacts.Current());
        // Set after LoadPrefs, so that a loaded preference cannot overwrite it.
        PlayerPrefsMgr.sHideAds = false;
        iOSReviewRequest.Reset();
        _games = new LocalGamesService(Path.Combine(DataDir, LocalGamesService.kFileName));
        AchMgr.Init(_games);
    }

    /// <summary>
    /// Static because a field initialiser cannot call an instance method. The factory returns this
    /// same object each time, so the manager and the test act on one service.
    /// </summary>
    private static HouseAdService Install(HouseAdOptions options)
    {
        var svc = new HouseAdService(options);
        AdMgr.CreateService = () => svc;
        return svc;
    }

    public override void Dispose()
    {
        PlayerPrefsMgr.sHideAds = true;
        AdMgr.CreateService = _oldFactory;
        base.Dispose();
    }

    private static AdMgr Ads => AdMgr.I!;

    /// <summary>Real (and game) seconds pass quickly, in big frames.</summary>
    private void Wait(double seconds)
    {
        // At 0.25 s a frame, 61 seconds take about 244 frames. The old frame time is put back so
        // that later steps keep their usual size.
        var ft = Host.FrameTime;
        Host.FrameTime = 0.25f;
        Host.StepSeconds(seconds);
        Host.FrameTime = ft;
    }

    private void Enter(int lvl)
    {
        Game.GoToLevel(lvl);
        Assert.True(WaitForPlay(lvl));
        Host.Step(2);
    }

    private void CloseInterstitial()
    {
        // The type check also fails on null, so it proves an advert is up. The extra 0.2 s gets
        // past the countdown, before which the service refuses to close it.
        var ad = Assert.IsType<HouseInterstitial>(_svc.Current);
        Wait(ad.Duration + 0.2);
        Assert.True(_svc.CloseCurrent());
    }

    [Fact]
    public void InterstitialsComeAtMostEverySecondLevelAndNeverInTheirCoolDowns()
    {
        Assert.True(WaitForPlay(0));
        Assert.False(Ads.AllowInterstitial);
        // With an advert ready, the refusal at level 2 can be put down to the cool-down and not to
        // an empty cache.
        Assert.True(_svc.ForceLoad(AdFormat.kInterstitial));

        // Within a minute of start-up: nothing.
        Enter(2);
        Assert.Equal((0, false), (Ads.LastInterstitialLvl, Ads.IsInterstitialShowing));

        // The start-up cool-down lasts 60 s. After it, level 3 is three past the starting value of
        // 0, so the interstitial is due.
        Wait(61.0);
        Enter(3);
        Assert.True(Ads.IsInterstitialShowing);
        Assert.Equal(3, Ads.LastInterstitialLvl);
        Assert.False(Game.IsInputAllowed());
        CloseInterstitial();
        Host.Step(1);
        Assert.True(Game.IsInputAllowed());

        // Two levels on but inside the 150 s after it: nothing, and nothing loads.
        Enter(5);
        Assert.Equal((3, false), (Ads.LastInterstitialLvl, Ads.IsInterstitialShowing));
        // Level 5 meets the spacing (5 - 3 = 2), so it is the cool-down that refuses, and it also
        // stops a new load from being asked for.
        Assert.Equal(1, _svc.LoadsStarted[(int)AdFormat.kInterstitial]);

        // Past the cool-down, one level on is still too soon.
        Wait(151.0);
        Enter(4);
        Assert.Equal((3, false), (Ads.LastInterstitialLvl, Ads.IsInterstitialShowing));

        // None is loaded now: the level starts, one loads, and it waits through play for the
        // next level's entry instead of coming up over the puzzle.
        Enter(6);
        Assert.Equal(3, Ads.LastInterstitialLvl);
        Assert.False(Ads.IsInterstitialShowing);
        Assert.False(Ads.IsInterstitialShowQueued);
        Assert.True(_svc.ForceLoad(AdFormat.kInterstitial));
        Host.Step(10);
        Assert.False(Ads.IsInterstitialShowing);
        Assert.True(Game.IsInputAllowed());
        // Level 6 was due but had nothing to show, so the last level stayed 3. Had 6 been
        // recorded, level 7 would be one level on and too soon.
        Enter(7);
        Assert.True(Ads.IsInterstitialShowing);
        Assert.Equal(7, Ads.LastInterstitialLvl);
        Assert.Equal(2, _svc.LoadsStarted[(int)AdFormat.kInterstitial]);
        CloseInterstitial();
    }

    [Fact]
    public void APressThatBeganBeforeTheInterstitialNeverReachesIt()
    {
        Assert.True(WaitForPlay(0));
        Assert.True(_svc.ForceLoad(AdFormat.kInterstitial));
        Wait(61.0);
        var ui = AdMgr.I!.Obj.GetComponentInChildren<HouseAdUI>()!;
        // Finds the button's centre in canvas space and converts it to the screen coordinates that
        // touches use.
        System.Numerics.Vector2 Close()
        {
            var r = ui.CloseButton.Obj.GetComponent<RectXfm>()!;
            return Nestwork.Platform.Widgets.CanvasOf(ui.CloseButton.Obj)!.CanvasToScreen(r.WorldRect.Center);
        }
        // The finger goes down during the next level's entry and stays down while the advert comes up.
        Game.GoToLevel(2);
        var held = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.1f);
        // The cap of 2000 frames turns an advert that never comes into a failed assertion instead
        // of an endless loop.
        for (var i = 0; i < 2000 && !Ads.IsInterstitialShowing; i++)
        {
            Touch.Frame(held);
        }
        Assert.True(Ads.IsInterstitialShowing);
        var ad = Assert.IsType<HouseInterstitial>(_svc.Current);
        for (var t = 0.0; t < ad.Duration + 0.5; t += Host.FrameTime)
        {
            Touch.Frame(held);
        }
        // The button has to be live here; otherwise the ignored release below could be put down to
        // a disabled button.
        Assert.True(ui.CloseButton.IsInteractable());
        // That old press moves onto the close button and lets go there: the advert stays.
        Touch.Frame(Close());
        Touch.Frame(Close());
        Touch.Idle(3);
        Assert.True(Ads.IsInterstitialShowing);
        // A press that begins on it closes it.
        Touch.Tap(Close());
        Host.StepSeconds(1.0);
        Assert.False(Ads.IsInterstitialShowing);
    }

    [Fact]
    public void TwoLevelStartsSoonAfterAVideoShowNoInterstitial()
    {
        Assert.True(WaitForPlay(0));
        _svc.ForceLoad(AdFormat.kInterstitial);
        _svc.ForceLoad(AdFormat.kRewarded);
        Wait(61.0);
        Ads.ShowRewardedVid();
        Assert.IsType<HouseRewardedVideo>(_svc.Current);
        Assert.False(Game.IsInputAllowed());
        // Grants the reward without watching to the end; the close is what starts the cool-down
        // tested below.
        _svc.ForceReward();
        Assert.True(_svc.CloseCurrent());
        Host.Step(2);
        Assert.True(Game.IsInputAllowed());

        Enter(2);
        Enter(4);
        // Levels 2 and 4 both meet the spacing from 0 and an interstitial is loaded, so only the
        // cool-down after the video holds it back.
        Assert.Equal((0, false), (Ads.LastInterstitialLvl, Ads.IsInterstitialShowing));
        Wait(150.0);
        Enter(6);
        Assert.True(Ads.IsInterstitialShowing);
        CloseInterstitial();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRatingRequestTakesTheFirstLevelFromTenWithNoInterstitialDue(bool hideAds)
    {
        PlayerPrefsMgr.sHideAds = hideAds;
        Assert.True(WaitForPlay(0));
        _svc.ForceLoad(AdFormat.kInterstitial);
        Wait(61.0);
        // With ads on, an interstitial shows here and sets the last level to 9, which makes level
        // 10 too soon for another.
        Enter(9);
        if (!hideAds)
        {
            CloseInterstitial();
        }
        Assert.False(PlayerPrefsMgr.sDidShowRating);

        // With ads on, the interstitial is not due at 10 (one level after the last): the request comes.
        Enter(10);
        Assert.True(PlayerPrefsMgr.sDidShowRating);
        Assert.Equal(1, iOSReviewRequest.NumRequests);
        Assert.False(Ads.IsInterstitialShowing);
        Enter(11);
        Assert.Equal(1, iOSReviewRequest.NumRequests);
    }

    [Fact]
    public void ADueInterstitialPutsTheRatingRequestOff()
    {
        Assert.True(WaitForPlay(0));
        _svc.ForceLoad(AdFormat.kInterstitial);
        Wait(61.0);
        // Jumping from 0 straight to 10 makes an interstitial due on the first level that could
        // ask for a rating. The advert wins, and the request waits for level 11, where 11 - 10 =
        // 1.
        Enter(10);
        Assert.True(Ads.IsInterstitialShowing);
        Assert.False(PlayerPrefsMgr.sDidShowRating);
        CloseInterstitial();
        Enter(11);
        Assert.True(PlayerPrefsMgr.sDidShowRating);
    }

    [Fact]
    public void TheBackKeyGoesToTheAdvertOnScreenAndNeverQuitsUnderIt()
    {
        Assert.True(WaitForPlay(0));
        _svc.ForceLoad(AdFormat.kInterstitial);
        // This still falls within the start-up minute: the cool-down governs level entry, not a
        // direct call.
        Ads.ShowInterstitial(false);
        Assert.True(Ads.IsInterstitialShowing);
        // During the countdown the key neither closes the advert nor quits the game.
        Press(Key.Escape);
        Assert.True(Ads.IsInterstitialShowing);
        Wait(5.5);
        Press(Key.Escape);
        Assert.False(Ads.IsInterstitialShowing);
        Assert.False(Engine.QuitRequested);

        _svc.ForceLoad(AdFormat.kRewarded);
        Ads.ShowRewardedVid();
        // Backspace acts as a back key too, and a video can be closed from its first moment.
        Press(Key.Backspace);
        Assert.Null(_svc.Current);
        Assert.False(Engine.QuitRequested);
        Host.Step(2);
        // The same key quits once no advert is up, so it was the adverts that took the earlier
        // presses.
        Press(Key.Escape);
        Assert.True(Engine.QuitRequested);
    }

    private void Press(Key key)
    {
        // One frame down and one frame up, so that the next call counts as a new press.
        Input.SetKey(key, true);
        Host.Step(1);
        Input.SetKey(key, false);
        Host.Step(1);
    }

    [Fact]
    public void WhenEveryLoadFailsTheGameStaysPlayable()
    {
        // The manager already holds this service, so the options are changed in place: loads now
        // settle by themselves and fail.
        _svc.Options.AutoComplete = true;
        _svc.Options.FailureChance = 1.0;
        Assert.True(WaitForPlay(0));
        Wait(61.0);
        Enter(2);
        Enter(4);
        // Adverts that never loaded never showed: the spacing still counts from the start.
        Assert.Equal(0, Ads.LastInterstitialLvl);
        // A timeout is the slowest way to fail, so one second past it no load is left pending.
        Wait(_svc.Options.TimeoutSeconds + 1.0);
        Assert.False(Ads.IsInterstitialShowing);
        Assert.Null(Ads.InterstitialCachedAd);
        Assert.Empty(_svc.Banners);

        Assert.True(Ads.CanWatchRewardedAd());
        Ads.ShowRewardedVid();
        Assert.Equal(LoadState.kLoading, Ads.RewardedLoadState);
        Wait(_svc.Options.TimeoutSeconds + 1.0);
        // The failure also clears the queued show, so a later load cannot bring up a video nobody
        // is waiting for.
        Assert.Equal((LoadState.kLoadFailed, false), (Ads.RewardedLoadState, Ads.IsRewardedShowQueued));
        Assert.Null(_svc.Current);
        Assert.Equal(GameState.kPlaying, Game.CurState);
        Assert.True(Game.IsInputAllowed());
        Assert.True(Ads.CanWatchRewardedAd());
        Game.NextLevel();
        Assert.True(WaitForPlay(5));
        Assert.True(Game.IsInputAllowed());
    }

    [Theory]
    [InlineData(2.5f, 2500L)]
    [InlineData(0.0004f, 0L)]
    [InlineData(1234.5678f, 1234568L)]
    public void PlayTimeIsReportedInMillisecondsOnEveryLevelChange(float seconds, long reported)
    {
        Assert.True(WaitForPlay(0));
        Data.PlayTime = seconds;
        Game.GoToLevel(1);
        // The report is made inside GoToLevel, before another frame runs. Seconds are multiplied
        // by 1000 and rounded: 1234.5678 gives 1234567.8 and so 1234568, while 0.0004 gives 0.4
        // and is still sent, as 0.
        Assert.Equal(("score", AchMgr.LBIds[(int)LBType.kPlayTime], (double)reported), _games.Reports[^1]);
    }
}
