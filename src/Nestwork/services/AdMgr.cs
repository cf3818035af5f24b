using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Services;

/// <summary>Load state of the rewarded video.</summary>
public enum LoadState
{
    kNotLoaded = 0,
    kLoading = 1,
    kLoaded = 2,
    kLoadFailed = 3,
}

/// <summary>
/// The banner, the interstitials between levels and the rewarded videos: their load states,
/// shows queued until an advert has loaded, the spacing of interstitials in time and levels,
/// and the daily count of videos. Banners and interstitials appear only once the player has
/// switched adverts on; videos are always there, within the daily limit.
/// </summary>
public sealed class AdMgr : Component
{
    public static AdMgr? I;

    /// <summary>Levels that must pass between two interstitials.</summary>
    public const int kMinInterstitialLvls = 2;

    /// <summary>Rewarded videos per local calendar day.</summary>
    public const int kDailyAdLimit = 16;

    /// <summary>No interstitial this soon after start-up.</summary>
    public const double kStartUpCoolDown = 60.0;

    /// <summary>No interstitial this soon after an interstitial or a rewarded video.</summary>
    public const double kAdCoolDown = 150.0;

    /// <summary>
    /// Real seconds a video's close is held back for a network that reports the reward only after
    /// the close, so listeners always hear of the reward before the close.
    /// </summary>
    public const double kLateRewardWait = 0.5;

    /// <summary>Makes the advertising service when the manager is created.</summary>
    public static Func<IAdService> CreateService = static () => new HouseAdService();

    public IAdService Service = null!;

    public bool IsInterstitialShowing;

    public IInterstitialAd? InterstitialCachedAd;

    public bool IsInterstitialShowQueued;

    public readonly NoArgsEvent OnInterstitialShown = new();

    public readonly NoArgsEvent OnInterstitialClosed = new();

    public readonly NoArgsEvent OnInterstitialAllowed = new();

    /// <summary>False during a cool-down.</summary>
    public bool AllowInterstitial = true;

    /// <summary>0-based level at which the last interstitial was shown or attempted.</summary>
    public int LastInterstitialLvl;

    public IRewardedVideoAd RewardBasedVideo = null!;

    public bool IsRewardedShowQueued;

    public readonly NoArgsEvent OnRewardedVidSuccess = new();

    public readonly NoArgsEvent OnRewardedVidClosed = new();

    public readonly NoArgsEvent OnRewardedVidLeaveOrFail = new();

    public readonly NoArgsEvent OnRewardedVidLoadFailed = new();

    public LoadState RewardedLoadState = LoadState.kNotLoaded;

    public IBannerView? CurBanner;

    private FrameTask? _disableAdsRoutine;

    // One showing of the video: on screen, whether its reward was announced, and a close held
    // back for a late reward.
    private bool _isVidShowing;
    private bool _isVidRewarded;
    private FrameTask? _vidCloseRoutine;

    // Stands for a full-screen advert in the game's list of input blockers.
    private SceneObject? _fullScreenBlocker;

    protected override void Awake()
    {
        I = this;
        Service = CreateService();
        Service.Initialize(ServiceSettings.kAdAppId);
        Service.InitializeMediation();
        RewardBasedVideo = Service.RewardedVideo;
        RewardBasedVideo.Loaded += OnRewardedLoaded;
        RewardBasedVideo.FailedToLoad += OnRewardedFailedToLoad;
        RewardBasedVideo.Opening += OnRewardedOpening;
        RewardBasedVideo.Started += OnRewardedStarted;
        RewardBasedVideo.Rewarded += OnRewarded;
        RewardBasedVideo.Closed += OnRewardedClosed;
        RewardBasedVideo.LeavingApplication += OnRewardedLeavingApplication;
        _fullScreenBlocker = new SceneObject("Full-screen advert", Obj);
        if (Service is HouseAdService house)
        {
            new SceneObject("House adverts", Obj).AddComponent<HouseAdUI>().Bind(house);
        }
        DisableInterstitialsForTime(kStartUpCoolDown);
    }

    protected override void Start()
    {
        RequestInterstitial(false);
        RequestRewardBasedVideo(false);
    }

    protected override void OnDestroy()
    {
        RewardBasedVideo.Loaded -= OnRewardedLoaded;
        RewardBasedVideo.FailedToLoad -= OnRewardedFailedToLoad;
        RewardBasedVideo.Opening -= OnRewardedOpening;
        RewardBasedVideo.Started -= OnRewardedStarted;
        RewardBasedVideo.Rewarded -= OnRewarded;
        RewardBasedVideo.Closed -= OnRewardedClosed;
        RewardBasedVideo.LeavingApplication -= OnRewardedLeavingApplication;
        if (InterstitialCachedAd is { } ad)
        {
            Unsubscribe(ad);
            ad.Destroy();
            InterstitialCachedAd = null;
        }
        DestroyBanner();
        Service.Shutdown();
        if (I == this)
        {
            I = null;
        }
    }

    private static int CurLvl => SaveMgr.I is { IsDestroyed: false } s ? s.Data.CurLvl : 0;

    private static HintMgr? Hints => HintMgr.I is { IsDestroyed: false } h ? h : null;

    private static bool IsPassiveUnlocked(PassiveType pt) => Hints?.IsPassiveUnlocked(pt) == true;

    // ---- Rules ----

    public bool ShouldShowInterstitial() => !PlayerPrefsMgr.sHideAds;

    public static bool ShouldShowBanners() => !PlayerPrefsMgr.sHideAds;

    /// <summary>
    /// An interstitial is due at <paramref name="curLvl"/>: spaced far enough in time and levels,
    /// none on screen, and one would really be shown (ads on, not researched away).
    /// </summary>
    public bool IsInterstitialDue(int curLvl) =>
        ShouldShowInterstitial() && !IsPassiveUnlocked(PassiveType.kNoInterstitials) && AllowInterstitial
        && curLvl - LastInterstitialLvl >= kMinInterstitialLvls && !IsInterstitialShowing;

    /// <summary>Starts (or restarts) a cool-down of <paramref name="time"/> game seconds without interstitials.</summary>
    public void DisableInterstitialsForTime(double time = kAdCoolDown)
    {
        _disableAdsRoutine = MECUtl.Kill(_disableAdsRoutine);
        _disableAdsRoutine = Obj.Engine.Tasks.Start(_DisableInterstitialsForTime(time), Obj, "AdMgr.DisableInterstitialsForTime");
    }

    private IEnumerator<Wait> _DisableInterstitialsForTime(double time)
    {
        AllowInterstitial = false;
        yield return Wait.ForSeconds(time);
        AllowInterstitial = true;
        _disableAdsRoutine = null;
        OnInterstitialAllowed.Raise();
    }

    // ---- Interstitials ----

    public void RequestInterstitial(bool queueShow = false)
    {
        if (!ShouldShowInterstitial())
        {
            return;
        }
        // Set first: a service may report the load from inside the load call.
        IsInterstitialShowQueued = queueShow;
        if (InterstitialCachedAd is null)
        {
            var ad = Service.CreateInterstitial(ServiceSettings.kInterstitialUnitId);
            InterstitialCachedAd = ad;
            ad.Loaded += OnInterstitialLoaded;
            ad.FailedToLoad += OnInterstitialFailedToLoad;
            ad.Load();
        }
    }

    public bool IsInterstitialReady() => InterstitialCachedAd is { } ad && ad.IsLoaded();

    public void ShowInterstitial(bool queueIfNotReady = true)
    {
        if (!ShouldShowInterstitial() || IsPassiveUnlocked(PassiveType.kNoInterstitials))
        {
            return;
        }
        LastInterstitialLvl = CurLvl;
        if (IsInterstitialShowing)
        {
            return;
        }
        if (IsInterstitialReady())
        {
            var ad = InterstitialCachedAd!;
            ad.Closed += OnInterstitialClosedNotice;
            ad.LeavingApplication += OnInterstitialClosedNotice;
            IsInterstitialShowing = true;
            BlockInput(true);
            ad.Show();
            DisableInterstitialsForTime(kAdCoolDown);
            if (IsPassiveUnlocked(PassiveType.kInterstitialRewards) && Hints is { } hints)
            {
                hints.AddCurrency(CurrencyType.kHint, hints.GetUpgradeIntAmt(UpgradeType.kHintsPerVid));
                hints.AddCurrency(CurrencyType.kKnowledge, hints.GetUpgradeIntAmt(UpgradeType.kKnowledgePerVid));
                SaveMgr.I.MarkDirty(true);
            }
            OnInterstitialShown.Raise();
        }
        else if (queueIfNotReady)
        {
            if (InterstitialCachedAd is null)
            {
                RequestInterstitial(true);
            }
            else
            {
                IsInterstitialShowQueued = true;
            }
        }
    }

    private void OnInterstitialLoaded()
    {
        if (InterstitialCachedAd is { } ad)
        {
            ad.Loaded -= OnInterstitialLoaded;
            ad.FailedToLoad -= OnInterstitialFailedToLoad;
        }
        if (IsInterstitialShowQueued)
        {
            ShowInterstitial(true);
            IsInterstitialShowQueued = false;
        }
    }

    private void OnInterstitialFailedToLoad(AdLoadError error)
    {
        if (InterstitialCachedAd is { } ad)
        {
            ad.Loaded -= OnInterstitialLoaded;
            ad.FailedToLoad -= OnInterstitialFailedToLoad;
            ad.Destroy();
        }
        // No retry until the next show request.
        InterstitialCachedAd = null;
        IsInterstitialShowQueued = false;
    }

    private void OnInterstitialClosedNotice()
    {
        if (InterstitialCachedAd is { } ad)
        {
            Unsubscribe(ad);
            ad.Destroy();
        }
        InterstitialCachedAd = null;
        if (!IsInterstitialShowing)
        {
            return;
        }
        IsInterstitialShowing = false;
        BlockInput(_isVidShowing);
        OnInterstitialClosed.Raise();
    }

    private void Unsubscribe(IInterstitialAd ad)
    {
        ad.Loaded -= OnInterstitialLoaded;
        ad.FailedToLoad -= OnInterstitialFailedToLoad;
        ad.Closed -= OnInterstitialClosedNotice;
        ad.LeavingApplication -= OnInterstitialClosedNotice;
    }

    // ---- Rewarded video ----

    /// <summary>False once today's videos have reached the daily limit.</summary>
    public bool CanWatchRewardedAd()
    {
        var data = SaveMgr.I.Data;
        if (data.NumAdsWatchedOnDate < kDailyAdLimit)
        {
            return true;
        }
        return data.LastAdWatchedDate is null || !data.LastAdWatchedDate.Equals(LocalClock.Today());
    }

    public bool IsRewardedAdLoaded() => RewardBasedVideo.IsLoaded();

    public void RequestRewardBasedVideo(bool queueShow)
    {
        IsRewardedShowQueued = queueShow;
        if (RewardedLoadState is LoadState.kLoading or LoadState.kLoaded)
        {
            return;
        }
        RewardedLoadState = LoadState.kLoading;
        RewardBasedVideo.Load(ServiceSettings.kRewardedAdId);
    }

    /// <summary>Shows the video now when it has loaded, else loads it and shows it when ready (unless the queue is cleared).</summary>
    public void ShowRewardedVid()
    {
        if (_isVidShowing)
        {
            return;
        }
        if (!IsRewardedAdLoaded())
        {
            RequestRewardBasedVideo(true);
            return;
        }
        RewardedLoadState = LoadState.kLoaded;
        IsRewardedShowQueued = false;
        FinishHeldClose();
        _isVidShowing = true;
        _isVidRewarded = false;
        BlockInput(true);
        RewardBasedVideo.Show();

        var data = SaveMgr.I.Data;
        var today = LocalClock.Today();
        if (data.LastAdWatchedDate is null || !data.LastAdWatchedDate.Equals(today))
        {
            data.LastAdWatchedDate = today;
            data.NumAdsWatchedOnDate = 0;
        }
        data.NumAdsWatchedOnDate++;
        SaveMgr.I.MarkDirty(false);
    }

    private void OnRewardedLoaded()
    {
        RewardedLoadState = LoadState.kLoaded;
        if (IsRewardedShowQueued)
        {
            ShowRewardedVid();
        }
    }

    private void OnRewardedFailedToLoad(AdLoadError error)
    {
        RewardedLoadState = LoadState.kLoadFailed;
        IsRewardedShowQueued = false;
        OnRewardedVidLoadFailed.Raise();
    }

    private void OnRewardedOpening()
    {
    }

    private void OnRewardedStarted()
    {
    }

    private void OnRewarded()
    {
        // One reward per showing; a report outside a showing (or its held close) is stale.
        if (_isVidRewarded || (!_isVidShowing && _vidCloseRoutine is null))
        {
            return;
        }
        _isVidRewarded = true;
        OnRewardedVidSuccess.Raise();
        if (_vidCloseRoutine is not null)
        {
            FinishHeldClose();
        }
    }

    private void OnRewardedClosed()
    {
        if (!_isVidShowing)
        {
            return;
        }
        _isVidShowing = false;
        RewardedLoadState = LoadState.kNotLoaded;
        BlockInput(IsInterstitialShowing);
        DisableInterstitialsForTime(kAdCoolDown);
        if (_isVidRewarded)
        {
            OnRewardedVidClosed.Raise();
            return;
        }
        _vidCloseRoutine = Obj.Engine.Tasks.Start(_HoldCloseForLateReward(), Obj, "AdMgr.HoldCloseForLateReward");
    }

    private IEnumerator<Wait> _HoldCloseForLateReward()
    {
        yield return Wait.ForUnscaledSeconds(kLateRewardWait);
        _vidCloseRoutine = null;
        OnRewardedVidClosed.Raise();
    }

    /// <summary>Announces a held-back close now.</summary>
    private void FinishHeldClose()
    {
        if (_vidCloseRoutine is null)
        {
            return;
        }
        _vidCloseRoutine = MECUtl.Kill(_vidCloseRoutine);
        OnRewardedVidClosed.Raise();
    }

    private void OnRewardedLeavingApplication() => OnRewardedVidLeaveOrFail.Raise();

    /// <summary>A full-screen advert covers the game: no touches, heartbeat or play time underneath.</summary>
    private void BlockInput(bool on)
    {
        if (_fullScreenBlocker is null || GameMgr.I is not { IsDestroyed: false } game)
        {
            return;
        }
        if (on)
        {
            game.AddBlockingObj(_fullScreenBlocker);
        }
        else
        {
            game.RemoveBlockingObj(_fullScreenBlocker);
        }
    }

    // ---- Banner ----

    public bool IsShowingBanner() => CurBanner is not null;

    /// <summary>A banner has been asked for since ads went on; the one between levels is only being replaced.</summary>
    private bool _bannerRequested;

    /// <summary>
    /// Canvas units at the bottom of the screen kept for the banner: while one shows or loads, and
    /// between levels while the next one is on its way, so nothing above it jumps; none with ads off.
    /// </summary>
    public float BannerInset() =>
        ShouldShowBanners() && (CurBanner is not null || _bannerRequested) ? HouseAdUI.kBannerHeight : 0f;

    /// <summary>A new banner replaces the old one, when the player has ads on; otherwise the current one stays.</summary>
    public void RefreshBanner()
    {
        if (!ShouldShowBanners())
        {
            return;
        }
        DestroyBanner();
        _bannerRequested = true;
        CurBanner = Service.CreateBanner(ServiceSettings.kBannerAdId);
        CurBanner.Load();
    }

    public void DestroyBanner()
    {
        CurBanner?.Destroy();
        CurBanner = null;
    }

    /// <summary>The back key, when a full-screen advert is up, is the advert's; false when none is.</summary>
    public bool HandleBackKey() => Service.HandleBackKey();

    // ---- Testing ----

    /// <summary>Opens the advertising service's mediation test screen on the test device; false elsewhere.</summary>
    public bool OpenMediationTestScreen() => Service.OpenTestScreen(ServiceSettings.kTestDeviceId);
}
