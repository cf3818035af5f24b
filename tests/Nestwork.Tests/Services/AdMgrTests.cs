/*
 * Tests AdMgr's rules for rewarded videos, interstitials and banners on a bare scene object. Make
 * installs a house service, adds the manager and runs one frame; a test then settles loads with
 * ForceLoad or ForceFail and compares the manager's state and events with the service's counters.
 * Two clocks are in play: stepped engine time drives countdowns, loads and cool-downs, while _now
 * supplies the local date for the daily video limit. Data holds the current level and the day's
 * video count, which the manager reads and updates.
 */
using System.Globalization;
using Nestwork.Economy;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Economy;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Services;

/// <summary>The advertising manager over the house service, with loads settled by hand and a clock set by the test.</summary>
public sealed class AdMgrTests : EconomyTest
{
    private readonly Func<IAdService> _oldFactory = AdMgr.CreateService;
    private readonly IDisposable _clock;
    /// <summary>
    /// The evening of 31 December, so that passing midnight changes the day, the month and the year
    /// at once.
    /// </summary>
    private DateTime _now = new(2026, 12, 31, 21, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// This and _ads are filled by Make, which has to run before WatchVideo or any other use of
    /// them.
    /// </summary>
    private HouseAdService _svc = null!;
    private AdMgr _ads = null!;

    public AdMgrTests()
    {
        // The clock reads the field on each request, so assigning _now is enough to move the date.
        _clock = LocalClock.Use(() => _now);
        PlayerPrefsMgr.SetHideAds(false);
    }

    public override void Dispose()
    {
        PlayerPrefsMgr.SetHideAds(true);
        AdMgr.CreateService = _oldFactory;
        _clock.Dispose();
        base.Dispose();
    }

    /// <summary>The manager past its first frame; every load waits for the test unless <paramref name="auto"/>.</summary>
    private AdMgr Make(bool rewardAfterClose = false, bool auto = false, double failureChance = 0.0, Action<HouseAdService>? script = null)
    {
        // Seed 7 makes the random choices repeatable. The single network decides the order of
        // events: the "late" one delivers its reward after the video's close, the "prompt" one
        // before it.
        _svc = new HouseAdService(new HouseAdOptions
        {
            AutoComplete = auto,
            FailureChance = failureChance,
            Seed = 7,
            MinLoadSeconds = 0.5,
            MaxLoadSeconds = 1.0,
            Networks = [new HouseNetwork(rewardAfterClose ? "late" : "prompt", rewardAfterClose)],
        });
        // Has to run before the manager exists, because the manager starts loads in its first
        // frame and a scripted failure must already be waiting for them.
        script?.Invoke(_svc);
        AdMgr.CreateService = () => _svc;
        _ads = new SceneObject("Ads").AddComponent<AdMgr>();
        // This frame starts the rewarded load and, unless ads are hidden, the interstitial load
        // that many tests settle later.
        Host.Step(1);
        return _ads;
    }

    private sealed class Counter
    {
        public int N;

        /// <summary>
        /// Counts from the moment of subscription; anything raised earlier is missed.
        /// </summary>
        public Counter(NoArgsEvent e) => e.Add(() => N++);
    }

    /// <summary>Shows the video (loading it first if need be) and closes it after <paramref name="watchSeconds"/> real seconds.</summary>
    private void WatchVideo(double watchSeconds)
    {
        _ads.ShowRewardedVid();
        // The result is not checked, since a video that was already loaded is showing by now and
        // leaves no load to settle.
        _svc.ForceLoad(AdFormat.kRewarded);
        Assert.IsType<HouseRewardedVideo>(_svc.Current);
        Host.StepSeconds(watchSeconds);
        Assert.True(_svc.CloseCurrent());
        // Leaves time for a reward that comes after the close and for handlers that wait a frame.
        Host.StepSeconds(1.0);
    }

    [Fact]
    public void WithAdsHiddenNoBannerOrInterstitialIsEverCreatedWhileVideosStillPlay()
    {
        PlayerPrefsMgr.SetHideAds(true);
        // Ads are hidden before the manager is made, so the start-up interstitial load is skipped
        // too.
        var ads = Make();
        Data.CurLvl = 6;
        ads.RefreshBanner();
        ads.RequestInterstitial(true);
        ads.ShowInterstitial(true);
        Assert.False(ads.IsInterstitialDue(6));
        Assert.Equal((0, 0), (_svc.LoadsStarted[(int)AdFormat.kBanner], _svc.LoadsStarted[(int)AdFormat.kInterstitial]));
        Assert.DoesNotContain(_svc.Units, u => u.Format != AdFormat.kRewarded);
        Assert.Null(ads.CurBanner);
        // The request asked for the level to be recorded and the level is 6, but hidden ads stop
        // it before that step.
        Assert.Equal(0, ads.LastInterstitialLvl);

        Assert.Equal(LoadState.kLoading, ads.RewardedLoadState);
        ads.ShowRewardedVid();
        Assert.True(_svc.ForceLoad(AdFormat.kRewarded));
        Assert.IsType<HouseRewardedVideo>(_svc.Current);
        // The day's count goes up when the video appears, before any of it has been watched.
        Assert.Equal(1, Data.NumAdsWatchedOnDate);
    }

    [Fact]
    public void SixteenVideosADayThenNoneUntilTheLocalDateChanges()
    {
        var ads = Make();
        for (var i = 0; i < AdMgr.kDailyAdLimit; i++)
        {
            Assert.True(ads.CanWatchRewardedAd());
            // At 0.2 s these videos are closed long before their end and earn nothing, yet each
            // one uses up part of the day's allowance.
            WatchVideo(0.2);
        }
        Assert.Equal(16, Data.NumAdsWatchedOnDate);
        Assert.Equal(new CalendarDate(_now), Data.LastAdWatchedDate);
        Assert.False(ads.CanWatchRewardedAd());

        _now = new DateTime(2026, 12, 31, 23, 59, 59);
        Assert.False(ads.CanWatchRewardedAd());
        _now = new DateTime(2027, 1, 1, 0, 0, 1);
        // Two seconds after the refusal the date is new, so the limit follows the calendar and not
        // a span of 24 hours. The stored count is still 16 here; the next video restarts it at 1.
        Assert.True(ads.CanWatchRewardedAd());
        WatchVideo(0.2);
        Assert.Equal(1, Data.NumAdsWatchedOnDate);
        Assert.Equal(new CalendarDate { Year = 2027, Month = 1, Day = 1 }, Data.LastAdWatchedDate);
    }

    [Theory]
    [InlineData("2026-06-15T08:00:00", "2026-06-15T23:59:59", false)]
    [InlineData("2026-06-15T08:00:00", "2026-06-16T00:00:00", true)]
    [InlineData("2026-06-30T23:00:00", "2026-07-01T01:00:00", true)]
    [InlineData("2026-06-15T08:00:00", "2026-06-14T22:00:00", true)] // the clock was set back
    [InlineData("2026-06-15T08:00:00", "2027-06-15T08:00:00", true)] // same day and month, next year
    [InlineData("2026-06-15T08:00:00", "2026-07-15T08:00:00", true)] // same day, next month
    public void TheDailyLimitGoesByYearMonthAndDay(string watched, string later, bool canWatch)
    {
        var ads = Make();
        _now = DateTime.Parse(watched, CultureInfo.InvariantCulture);
        // Today is taken while _now holds the watched time, so this order matters. Writing the
        // data directly saves playing sixteen videos.
        Data.LastAdWatchedDate = LocalClock.Today();
        Data.NumAdsWatchedOnDate = AdMgr.kDailyAdLimit;
        _now = DateTime.Parse(later, CultureInfo.InvariantCulture);
        // The stored date is tested for being different, not for being earlier: moving from the
        // 15th back to the 14th opens a new allowance just as the 16th does.
        Assert.Equal(canWatch, ads.CanWatchRewardedAd());
        if (canWatch)
        {
            WatchVideo(0.2);
            Assert.Equal((1, new CalendarDate(_now)), (Data.NumAdsWatchedOnDate, Data.LastAdWatchedDate!));
        }
    }

    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(3, 4, false)]
    [InlineData(3, 5, true)]
    [InlineData(3, 9, true)]
    [InlineData(0, 1, false)]
    [InlineData(0, 2, true)]
    public void AnInterstitialIsDueFromTheSecondLevelAfterTheLastOne(int last, int cur, bool due)
    {
        var ads = Make();
        // Lifts the start-up cool-down by hand, so only the level gap decides: 5 - 3 = 2 is due
        // and 4 - 3 = 1 is not. With no interstitial yet, the last level is 0, so level 2 is the
        // first that can be due.
        ads.AllowInterstitial = true;
        ads.LastInterstitialLvl = last;
        Assert.Equal(due, ads.IsInterstitialDue(cur));
    }

    [Fact]
    public void AVideoAskedForWhileLoadingLoadsOnceAndACancelledShowLeavesItReady()
    {
        var ads = Make();
        Assert.Equal(LoadState.kLoading, ads.RewardedLoadState);
        // The start-up load only fills the cache; nothing is shown until ShowRewardedVid queues
        // it.
        Assert.False(ads.IsRewardedShowQueued);
        ads.ShowRewardedVid();
        ads.ShowRewardedVid();
        // The manager itself asks once: the service would ignore a second ask anyway.
        Assert.Equal(1, _svc.LoadsAsked[(int)AdFormat.kRewarded]);
        Assert.Equal(1, _svc.LoadsStarted[(int)AdFormat.kRewarded]);
        Assert.True(ads.IsRewardedShowQueued);

        // Cancel on the loading popup.
        ads.IsRewardedShowQueued = false;
        Assert.True(_svc.ForceLoad(AdFormat.kRewarded));
        // Clearing the queue flag does not stop the load. The video is kept as loaded, stays off
        // the screen and does not count towards the day.
        Assert.Equal(LoadState.kLoaded, ads.RewardedLoadState);
        Assert.Null(_svc.Current);
        Assert.Equal(0, Data.NumAdsWatchedOnDate);

        ads.ShowRewardedVid();
        Assert.IsType<HouseRewardedVideo>(_svc.Current);
        // The kept video plays without another load, so both counters stay at 1.
        Assert.Equal(1, _svc.LoadsAsked[(int)AdFormat.kRewarded]);
        Assert.Equal(1, _svc.LoadsStarted[(int)AdFormat.kRewarded]);
        Assert.Equal(1, Data.NumAdsWatchedOnDate);
    }

    /// <summary>Pays the way the in-game screen does: a success sets a flag, the close pays a frame later if it is set.</summary>
    private sealed class FramePayer
    {
        /// <summary>
        /// Set by a success and cleared by each payment check, so a reward cannot carry over to the
        /// next video.
        /// </summary>
        private bool _rewarded;

        public int Pays;
        public int Closes;

        public FramePayer(AdMgr ads, Scheduler tasks)
        {
            ads.OnRewardedVidSuccess.Add(() => _rewarded = true);
            ads.OnRewardedVidClosed.Add(() =>
            {
                Closes++;
                tasks.Start(Pay());
            });
        }

        private IEnumerator<Wait> Pay()
        {
            // A late network reports the success after the close. Checking the flag inside the
            // close handler would miss it; one frame later it has arrived.
            yield return Wait.NextFrame;
            if (_rewarded)
            {
                Pays++;
            }
            _rewarded = false;
        }
    }

    [Theory]
    [InlineData(false, 7.0, 1)]
    [InlineData(true, 7.0, 1)]
    [InlineData(false, 2.0, 0)]
    [InlineData(true, 2.0, 0)]
    [InlineData(false, 0.0, 0)]
    public void AVideoPaysOnceWhenWatchedToTheEndAndNothingWhenClosedEarly(bool rewardAfterClose, double watch, int pays)
    {
        var ads = Make(rewardAfterClose);
        var payer = new FramePayer(ads, Engine.Tasks);
        var successes = new Counter(ads.OnRewardedVidSuccess);
        ads.ShowRewardedVid();
        _svc.ForceLoad(AdFormat.kRewarded);
        var video = Assert.IsType<HouseRewardedVideo>(_svc.Current);
        // Closing is allowed from the start. The video runs for 6 seconds, so 7.0 earns the reward
        // while 2.0 and 0.0 give it up.
        Assert.True(video.CanClose);
        Assert.Equal(6, video.SecondsLeft);
        Host.StepSeconds(watch);
        Assert.True(_svc.CloseCurrent());
        Host.StepSeconds(2.0);

        Assert.Equal((pays, 1, pays), (payer.Pays, payer.Closes, successes.N));
        // Closing does not load the next video in advance; the next ShowRewardedVid has to start
        // that load.
        Assert.Equal(LoadState.kNotLoaded, ads.RewardedLoadState);
        Assert.False(ads.AllowInterstitial);

        // The next video is a new showing with its own single reward.
        WatchVideo(7.0);
        // The second video adds exactly one payment whether or not the first one paid, so nothing
        // is left over from the earlier showing.
        Assert.Equal((pays + 1, 2), (payer.Pays, payer.Closes));
    }

    [Fact]
    public void TheTestScreensRewardPaysAtOnce()
    {
        var ads = Make(rewardAfterClose: true);
        var payer = new FramePayer(ads, Engine.Tasks);
        ads.ShowRewardedVid();
        _svc.ForceLoad(AdFormat.kRewarded);
        Assert.True(_svc.ForceReward());
        // A showing can be rewarded once. The second call is refused, and closing on a late
        // network adds no further payment.
        Assert.False(_svc.ForceReward());
        Assert.True(_svc.CloseCurrent());
        Host.StepSeconds(1.0);
        Assert.Equal((1, 1), (payer.Pays, payer.Closes));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnInterstitialAskedForWithNoneLoadedRecordsTheLevelAtOnceAndShowsWhenItLoads(bool dropStartUpLoad)
    {
        var ads = Make();
        var shown = new Counter(ads.OnInterstitialShown);
        var closed = new Counter(ads.OnInterstitialClosed);
        if (dropStartUpLoad)
        {
            // The start-up load failed: nothing is cached any more.
            Assert.True(_svc.ForceFail(AdFormat.kInterstitial, AdLoadError.kNoFill));
            // A failed load also drops the cached advert, so the request below has to start a
            // second load. In the other case it joins the start-up load that is still running,
            // which is why the expected count is 2 or 1.
            Assert.Null(ads.InterstitialCachedAd);
        }
        Data.CurLvl = 5;
        ads.ShowInterstitial(true);
        // Level 5 is recorded when the advert is asked for, although nothing is on screen yet.
        Assert.Equal(5, ads.LastInterstitialLvl);
        Assert.True(ads.IsInterstitialShowQueued);
        Assert.False(ads.IsInterstitialShowing);
        Assert.Equal(dropStartUpLoad ? 2 : 1, _svc.LoadsStarted[(int)AdFormat.kInterstitial]);

        // The level changes during the wait. The showing records the level again, so the final
        // value is 6 and not 5.
        Data.CurLvl = 6;
        Assert.True(_svc.ForceLoad(AdFormat.kInterstitial));
        Assert.True(ads.IsInterstitialShowing);
        Assert.False(ads.IsInterstitialShowQueued);
        Assert.Equal(6, ads.LastInterstitialLvl);
        Assert.Equal(1, shown.N);
        var ad = Assert.IsType<HouseInterstitial>(_svc.Current);

        // The close button comes with the end of the countdown.
        Assert.False(_svc.CloseCurrent());
        Host.StepSeconds(ad.Duration + 0.1);
        Assert.True(_svc.CloseCurrent());
        Assert.False(ads.IsInterstitialShowing);
        Assert.Null(ads.InterstitialCachedAd);
        Assert.Equal(1, closed.N);
        // Closing destroys the advert and starts no replacement: the number of loads stays where
        // it was before the showing.
        Assert.DoesNotContain(_svc.Units, u => u.Format == AdFormat.kInterstitial);
        Assert.Equal(dropStartUpLoad ? 2 : 1, _svc.LoadsStarted[(int)AdFormat.kInterstitial]);
    }

    [Fact]
    public void LeavingTheAppFromAnInterstitialCountsAsItsClose()
    {
        var ads = Make();
        var closed = new Counter(ads.OnInterstitialClosed);
        _svc.ForceLoad(AdFormat.kInterstitial);
        ads.ShowInterstitial(false);
        Assert.True(ads.IsInterstitialShowing);
        // The click works during the countdown, when a plain close would be refused, and raises
        // the closed event once.
        Assert.True(_svc.ClickCurrent());
        Assert.False(ads.IsInterstitialShowing);
        Assert.Null(_svc.Current);
        Assert.Equal(1, closed.N);
    }

    [Theory]
    [InlineData(false, 0, false, 0, 0)]
    [InlineData(true, 0, false, 3, 2)]
    [InlineData(true, 2, false, 9, 6)]
    [InlineData(true, 1, true, 12, 8)]
    public void AnInterstitialShownPaysOneVideosWorthOnlyWithItsResearch(bool researched, int upgLvl, bool doubleAds, int hints, int knowledge)
    {
        var ads = Make();
        if (researched)
        {
            Grant(PassiveType.kInterstitialRewards);
        }
        if (doubleAds)
        {
            Grant(PassiveType.kDoubleAdRewards);
        }
        // The upgrade level scales the payment: hints are 3 x (level + 1) and knowledge is 2 x
        // (level + 1), so level 2 pays 9 and 6. Double rewards then turn level 1's 6 and 4 into 12
        // and 8.
        Data.Upgrades![(int)UpgradeType.kHintsPerVid] = upgLvl;
        Data.Upgrades![(int)UpgradeType.kKnowledgePerVid] = upgLvl;
        SetOwned(10, 10);
        _svc.ForceLoad(AdFormat.kInterstitial);
        ads.ShowInterstitial(false);
        Assert.True(ads.IsInterstitialShowing);
        // Read while the advert is still up: payment comes with the showing, not with the close.
        Assert.Equal([10 + hints, 10 + knowledge], OwnedInts().Take(2));
    }

    [Fact]
    public void WithInterstitialsResearchedAwayNothingIsShownOrRecorded()
    {
        var ads = Make();
        // Granted after Make, so an advert is loaded and ready, and the research alone is what
        // keeps it off the screen.
        Grant(PassiveType.kNoInterstitials);
        _svc.ForceLoad(AdFormat.kInterstitial);
        Data.CurLvl = 9;
        ads.ShowInterstitial(true);
        Assert.False(ads.IsInterstitialShowing);
        // A refused showing must not move the last level, although recording was asked for at
        // level 9.
        Assert.Equal(0, ads.LastInterstitialLvl);
        Assert.False(ads.IsInterstitialDue(9));
        Assert.Null(_svc.Current);
    }

    [Theory]
    // Start-up: 60 s.
    [InlineData(new double[] { }, 60.0)]
    // A cool-down started later replaces what is left of the earlier one.
    [InlineData(new double[] { 10.0 }, 160.0)]
    [InlineData(new double[] { 50.0, 100.0 }, 250.0)]
    public void InterstitialCoolDownsRestartAndEndWithOneNotice(double[] restartsAt, double allowedAt)
    {
        Host.FrameTime = 0.25f;
        var ads = Make();
        var allowed = new Counter(ads.OnInterstitialAllowed);
        // Times in the data count from this moment, just after the manager's first frame; the
        // half-second margins below absorb the difference.
        var start = Engine.Clock.Time;
        foreach (var t in restartsAt)
        {
            // Steps to an absolute time, so the overshoot of one step does not add to the next.
            Host.StepSeconds(start + t - Engine.Clock.Time);
            Assert.False(ads.AllowInterstitial);
            ads.DisableInterstitialsForTime();
        }
        // A restart gives a full 150 s from its own start and adds nothing to what was left:
        // restarts at 50 and 100 end at 100 + 150 = 250. The checks fall half a second either side
        // of that.
        Host.StepSeconds(start + allowedAt - 0.5 - Engine.Clock.Time);
        Assert.False(ads.AllowInterstitial);
        Host.StepSeconds(1.0);
        Assert.True(ads.AllowInterstitial);
        // An earlier cool-down that has been replaced must not give its own notice when its time
        // would have run out.
        Assert.Equal(1, allowed.N);
    }

    [Fact]
    public void AClosedVideoHoldsInterstitialsOffFor150Seconds()
    {
        Host.FrameTime = 0.25f;
        var ads = Make();
        // Gets past the 60 s of start-up first, so that the later refusal can only come from the
        // video.
        Host.StepSeconds(61.0);
        Data.CurLvl = 4;
        Assert.True(ads.IsInterstitialDue(4));
        WatchVideo(7.0);
        Assert.False(ads.IsInterstitialDue(4));
        // WatchVideo already spent 1 s after the close, so this reaches 149 s and the last second
        // completes the 150.
        Host.StepSeconds(148.0);
        Assert.False(ads.IsInterstitialDue(4));
        Host.StepSeconds(1.0);
        Assert.True(ads.IsInterstitialDue(4));
    }

    [Fact]
    public void AnInterstitialThatLoadsDuringAVideoWaitsForTheVideosClose()
    {
        var ads = Make();
        ads.ShowRewardedVid();
        _svc.ForceLoad(AdFormat.kRewarded);
        ads.ShowInterstitial(true);
        _svc.ForceLoad(AdFormat.kInterstitial);
        Assert.IsType<HouseRewardedVideo>(_svc.Current);
        // The manager counts the interstitial as showing as soon as it hands it over, while the
        // service still keeps the video on screen and brings the interstitial up at the close.
        Assert.True(ads.IsInterstitialShowing);
        Assert.True(_svc.CloseCurrent());
        Assert.IsType<HouseInterstitial>(_svc.Current);
    }

    [Theory]
    [InlineData(AdFormat.kRewarded, AdLoadError.kNoFill)]
    [InlineData(AdFormat.kRewarded, AdLoadError.kNetwork)]
    [InlineData(AdFormat.kRewarded, AdLoadError.kTimeout)]
    [InlineData(AdFormat.kRewarded, AdLoadError.kInternal)]
    [InlineData(AdFormat.kInterstitial, AdLoadError.kNoFill)]
    [InlineData(AdFormat.kInterstitial, AdLoadError.kNetwork)]
    [InlineData(AdFormat.kInterstitial, AdLoadError.kTimeout)]
    [InlineData(AdFormat.kInterstitial, AdLoadError.kInternal)]
    [InlineData(AdFormat.kBanner, AdLoadError.kNoFill)]
    [InlineData(AdFormat.kBanner, AdLoadError.kNetwork)]
    [InlineData(AdFormat.kBanner, AdLoadError.kTimeout)]
    [InlineData(AdFormat.kBanner, AdLoadError.kInternal)]
    public void EveryKindOfLoadFailureLeavesTheAdvertsUsable(AdFormat format, AdLoadError error)
    {
        // Loads settle by the clock; the first one of the format fails.
        var ads = Make(auto: true, script: svc => svc.ScriptNextLoad(format, error));
        // Listens for video failures only; the interstitial and banner cases below expect it to
        // stay at 0. The general failure chance is 0, so after the scripted failure a second try
        // succeeds.
        var failed = new Counter(ads.OnRewardedVidLoadFailed);
        Data.CurLvl = 4;
        // The video and interstitial calls join the load begun at start-up, which is the scripted
        // one. Banners have no start-up load, so RefreshBanner begins theirs.
        switch (format)
        {
            case AdFormat.kRewarded:
                ads.ShowRewardedVid();
                Assert.True(ads.IsRewardedShowQueued);
                break;
            case AdFormat.kInterstitial:
                ads.ShowInterstitial(true);
                break;
            case AdFormat.kBanner:
                ads.RefreshBanner();
                break;
        }
        // Timeouts hang for their full time before failing.
        Host.StepSeconds(error == AdLoadError.kTimeout ? _svc.Options.TimeoutSeconds - 0.5 : 0.1);
        // Checked before the outcome is due: 0.1 s is under the shortest load of 0.5 s, and a
        // timeout still has half a second to run.
        Assert.Contains(_svc.Units, u => u.Format == format && u.State == HouseAdState.kLoading);
        // Covers the rest of a timeout as well as the longest ordinary load of 1.0 s.
        Host.StepSeconds(1.5);
        Assert.DoesNotContain(_svc.Units, u => u.Format == format && u.State == HouseAdState.kLoading);
        Assert.Null(_svc.Current);

        switch (format)
        {
            case AdFormat.kRewarded:
                // The failure drops the queued show and is announced once; the state stays failed
                // until another show asks for a new load.
                Assert.Equal((LoadState.kLoadFailed, false, 1), (ads.RewardedLoadState, ads.IsRewardedShowQueued, failed.N));
                Assert.True(ads.CanWatchRewardedAd());
                Assert.Equal(0, Data.NumAdsWatchedOnDate);
                ads.ShowRewardedVid();
                Assert.Equal(LoadState.kLoading, ads.RewardedLoadState);
                Host.StepSeconds(1.5);
                // The second request queued its own show, so the video appears by itself once the
                // load is done.
                Assert.IsType<HouseRewardedVideo>(_svc.Current);
                break;
            case AdFormat.kInterstitial:
                // The last level stays 4: it was recorded with the request, and a failed load does
                // not take it back.
                Assert.Equal((false, false, 4, 0), (ads.IsInterstitialShowing, ads.IsInterstitialShowQueued, ads.LastInterstitialLvl, failed.N));
                Assert.Null(ads.InterstitialCachedAd);
                // Asking again at level 4 still works, because the spacing is checked by
                // IsInterstitialDue and not by this call.
                ads.ShowInterstitial(true);
                Host.StepSeconds(1.5);
                Assert.IsType<HouseInterstitial>(_svc.Current);
                break;
            case AdFormat.kBanner:
                Assert.Empty(_svc.Banners);
                Assert.Equal(0, failed.N);
                ads.RefreshBanner();
                Host.StepSeconds(1.5);
                Assert.Single(_svc.Banners);
                // The failed banner's unit has been replaced and not left beside the new one.
                Assert.Single(_svc.Units, u => u.Format == AdFormat.kBanner);
                break;
        }
    }

    [Fact]
    public void BannersFollowTheSettingAndAreReplacedOnEveryRefresh()
    {
        var ads = Make();
        ads.RefreshBanner();
        var first = ads.CurBanner;
        Assert.NotNull(first);
        // No load has been settled yet, so this says that a banner exists, not that its advert has
        // arrived.
        Assert.True(ads.IsShowingBanner());
        ads.RefreshBanner();
        Assert.NotSame(first, ads.CurBanner);
        // The refresh destroys the old banner before its successor takes over, or two units would
        // remain.
        Assert.Single(_svc.Units, u => u.Format == AdFormat.kBanner);

        // Switching ads off keeps an existing banner until it is destroyed.
        PlayerPrefsMgr.SetHideAds(true);
        ads.RefreshBanner();
        // With ads hidden, RefreshBanner leaves things as they are; removing the banner takes an
        // explicit DestroyBanner.
        Assert.True(ads.IsShowingBanner());
        ads.DestroyBanner();
        Assert.False(ads.IsShowingBanner());
        Assert.DoesNotContain(_svc.Units, u => u.Format == AdFormat.kBanner);
    }

    [Fact]
    public void ResearchingNoBannersRemovesTheBannerAndHidesAds()
    {
        var ads = Make();
        ads.RefreshBanner();
        // Goes through the real unlock, whose effects are under test: it destroys the current
        // banner and sets the hide preference.
        Hints.UnlockPassive(PassiveType.kNoBanners);
        Assert.False(ads.IsShowingBanner());
        Assert.True(PlayerPrefsMgr.sHideAds);
        // The hide preference is what keeps the banner away from now on; without it, this refresh
        // would create a new one.
        ads.RefreshBanner();
        Assert.False(ads.IsShowingBanner());
    }
}
