namespace Nestwork.Services;

/// <summary>Why an advert did not load.</summary>
public enum AdLoadError
{
    /// <summary>No network of the mediation had an advert to give.</summary>
    kNoFill = 0,
    kNetwork = 1,
    /// <summary>The load took too long and was given up.</summary>
    kTimeout = 2,
    kInternal = 3,
    kNum = 4,
}

public enum AdFormat
{
    kBanner = 0,
    kInterstitial = 1,
    kRewarded = 2,
    kNum = 3,
}

/// <summary>
/// An advertising service with a mediation layer. Every notification is raised on the main
/// thread, from a frame step or from the call that caused it.
/// </summary>
public interface IAdService
{
    void Initialize(string appId);

    /// <summary>Starts the mediation network's adapter; adverts may come from any network after this.</summary>
    void InitializeMediation();

    /// <summary>A new interstitial for <paramref name="unitId"/>; it loads only when asked.</summary>
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>The app-wide rewarded-video object.</summary>
    IRewardedVideoAd RewardedVideo { get; }

    /// <summary>A new banner of the adaptive full-width size at the bottom of the screen.</summary>
    IBannerView CreateBanner(string unitId);

    /// <summary>Opens the mediation test screen for <paramref name="testDeviceId"/>; false when this device is not it.</summary>
    bool OpenTestScreen(string testDeviceId);

    /// <summary>The device's back key while a full-screen advert is up: it goes to the advert (closing it when allowed); false when none is up.</summary>
    bool HandleBackKey();

    /// <summary>Stops everything in flight; no notification is raised afterwards.</summary>
    void Shutdown();
}

public interface IInterstitialAd
{
    event Action Loaded;

    event Action<AdLoadError> FailedToLoad;

    event Action Closed;

    event Action LeavingApplication;

    string UnitId { get; }

    void Load();

    bool IsLoaded();

    void Show();

    void Destroy();
}

public interface IRewardedVideoAd
{
    event Action Loaded;

    event Action<AdLoadError> FailedToLoad;

    event Action Opening;

    event Action Started;

    event Action Rewarded;

    event Action Closed;

    event Action LeavingApplication;

    void Load(string unitId);

    bool IsLoaded();

    void Show();
}

public interface IBannerView
{
    event Action Loaded;

    event Action<AdLoadError> FailedToLoad;

    event Action Opening;

    event Action Closed;

    event Action LeavingApplication;

    string UnitId { get; }

    void Load();

    void Destroy();
}
