using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Services;

/// <summary>Where one advert object stands.</summary>
public enum HouseAdState
{
    kIdle = 0,
    kLoading = 1,
    kLoaded = 2,
    kFailed = 3,
    kShowing = 4,
    kDestroyed = 5,
}

/// <summary>
/// One network behind the mediation layer. Networks differ in the order they report a watched
/// video: some say "rewarded" before the close, others only after it.
/// </summary>
public sealed record HouseNetwork(string Name, bool RewardAfterClose);

public sealed class HouseAdOptions
{
    /// <summary>Real seconds a load takes, drawn evenly from this range.</summary>
    public double MinLoadSeconds = 0.5;

    public double MaxLoadSeconds = 2.5;

    /// <summary>Chance that a load fails; the kind of failure is drawn evenly.</summary>
    public double FailureChance = 0.08;

    /// <summary>A load that times out hangs this long before it fails.</summary>
    public double TimeoutSeconds = 8.0;

    /// <summary>Seed of the draws; none for a different run each time.</summary>
    public int? Seed;

    /// <summary>False: loads wait until <see cref="HouseAdService.ForceLoad"/> or <see cref="HouseAdService.ForceFail"/> settles them.</summary>
    public bool AutoComplete = true;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialSeconds = 5.0;

    /// <summary>Length of the rewarded video; only a video watched this long pays.</summary>
    public double RewardedSeconds = 6.0;

    public HouseNetwork[] Networks = [new("house", false), new("house-partner", true)];

    /// <summary>This device's id; the test device gets labelled test adverts and the test screen.</summary>
    public string DeviceId = Environment.GetEnvironmentVariable("NESTWORK_AD_DEVICE_ID") ?? "";
}

/// <summary>
/// The advertising service of this machine: house adverts for the game itself, served through
/// a small mediation layer of local networks. Loads take real time and now and then fail; the
/// full-screen adverts count down in real seconds and are closed by the player. Nothing is ever
/// opened outside the game. The screen layer draws <see cref="Current"/> and <see cref="Banners"/>.
/// </summary>
public sealed class HouseAdService : IAdService
{
    private readonly List<HouseAd> _units = [];
    private readonly Queue<HouseFullScreenAd> _waitingToShow = new();
    private readonly Queue<AdLoadError?>[] _scripted = new Queue<AdLoadError?>[(int)AdFormat.kNum];
    private readonly Random _rand;
    private HouseRewardedVideo? _rewarded;
    private bool _isShutDown;

    public HouseAdService(HouseAdOptions? options = null)
    {
        Options = options ?? new HouseAdOptions();
        _rand = Options.Seed is { } seed ? new Random(seed) : new Random();
        for (var i = 0; i < _scripted.Length; i++)
        {
            _scripted[i] = new Queue<AdLoadError?>();
        }
    }

    public HouseAdOptions Options { get; }

    public string? AppId { get; private set; }

    public bool IsMediationReady { get; private set; }

    public bool IsTestDevice => Options.DeviceId == ServiceSettings.kTestDeviceId;

    public bool IsTestScreenOpen { get; private set; }

    /// <summary>Raised when the test screen opens or closes.</summary>
    public event Action? TestScreenChanged;

    /// <summary>The full-screen advert on screen, if any.</summary>
    public HouseFullScreenAd? Current { get; private set; }

    /// <summary>Every advert object not yet destroyed (the test screen lists them).</summary>
    public IReadOnlyList<HouseAd> Units => _units;

    /// <summary>Banners that have loaded and are on screen.</summary>
    public IEnumerable<HouseBanner> Banners => _units.OfType<HouseBanner>().Where(static b => b.State == HouseAdState.kLoaded);

    /// <summary>How the last settled load of each format ended (none: loaded, or none yet); the test screen shows it after the advert is gone.</summary>
    public AdLoadError?[] LastLoadError { get; } = new AdLoadError?[(int)AdFormat.kNum];

    /// <summary>Loads started so far, by format (diagnostics and tests).</summary>
    public int[] LoadsStarted { get; } = new int[(int)AdFormat.kNum];

    /// <summary>Loads asked for so far, by format, including those ignored because one was already under way or done.</summary>
    public int[] LoadsAsked { get; } = new int[(int)AdFormat.kNum];

    public IRewardedVideoAd RewardedVideo => _rewarded ??= Track(new HouseRewardedVideo(this));

    public void Initialize(string appId)
    {
        AppId = appId;
        DebugLog.Log("Ads: house service started for " + appId);
    }

    public void InitializeMediation() => IsMediationReady = true;

    public IInterstitialAd CreateInterstitial(string unitId) => Track(new HouseInterstitial(this, unitId));

    public IBannerView CreateBanner(string unitId) => Track(new HouseBanner(this, unitId));

    public bool OpenTestScreen(string testDeviceId)
    {
        if (_isShutDown || !IsTestDevice || testDeviceId != Options.DeviceId)
        {
            return false;
        }
        if (!IsTestScreenOpen)
        {
            IsTestScreenOpen = true;
            TestScreenChanged?.Invoke();
        }
        return true;
    }

    public void CloseTestScreen()
    {
        if (IsTestScreenOpen)
        {
            IsTestScreenOpen = false;
            TestScreenChanged?.Invoke();
        }
    }

    public void Shutdown()
    {
        _isShutDown = true;
        foreach (var u in _units.ToArray())
        {
            u.Stop();
        }
        _units.Clear();
        _waitingToShow.Clear();
        Current = null;
        IsTestScreenOpen = false;
    }

    public bool IsShutDown => _isShutDown;

    // ---- Test controls (the mediation test screen and tests) ----

    /// <summary>The next loads of <paramref name="format"/> end as given (null: success), in order, before any draw.</summary>
    public void ScriptNextLoad(AdFormat format, AdLoadError? outcome) => _scripted[(int)format].Enqueue(outcome);

    /// <summary>Ends the loading advert of <paramref name="format"/> now, loaded; false when none is loading.</summary>
    public bool ForceLoad(AdFormat format) => Loading(format) is { } ad && ad.Settle(null);

    /// <summary>Ends the loading advert of <paramref name="format"/> now, failed; false when none is loading.</summary>
    public bool ForceFail(AdFormat format, AdLoadError error) => Loading(format) is { } ad && ad.Settle(error);

    /// <summary>The rewarded video on screen counts as watched to the end now; false when none is playing or it has already paid.</summary>
    public bool ForceReward() => Current is HouseRewardedVideo v && v.FinishNow();

    /// <summary>The player presses the close button of the advert on screen; false when it cannot close yet.</summary>
    public bool CloseCurrent() => Current is { } c && c.TryClose();

    public bool HandleBackKey()
    {
        if (Current is not { } c)
        {
            return false;
        }
        c.TryClose();
        return true;
    }

    /// <summary>The player clicks the advert on screen: the advertiser's page would open; here nothing opens.</summary>
    public bool ClickCurrent()
    {
        if (Current is not { } c)
        {
            return false;
        }
        DebugLog.Log($"Ads: advert of {c.Network?.Name} clicked; nothing is opened");
        c.RaiseLeaving();
        return true;
    }

    private HouseAd? Loading(AdFormat format) =>
        _units.FirstOrDefault(u => u.Format == format && u.State == HouseAdState.kLoading);

    // ---- Inside ----

    private T Track<T>(T ad) where T : HouseAd
    {
        if (!_isShutDown)
        {
            _units.Add(ad);
        }
        return ad;
    }

    internal void Forget(HouseAd ad)
    {
        _units.Remove(ad);
        if (ad is HouseFullScreenAd f)
        {
            if (Current == f)
            {
                Current = null;
                ShowNextWaiting();
            }
            else if (_waitingToShow.Contains(f))
            {
                var keep = _waitingToShow.Where(w => w != f).ToArray();
                _waitingToShow.Clear();
                foreach (var w in keep)
                {
                    _waitingToShow.Enqueue(w);
                }
            }
        }
    }

    /// <summary>Draws how a load goes: the network, how long it takes, and how it ends.</summary>
    internal (HouseNetwork Network, double Seconds, AdLoadError? Error) DrawLoad(AdFormat format)
    {
        LoadsStarted[(int)format]++;
        var nets = Options.Networks;
        var network = nets.Length == 0 ? new HouseNetwork("house", false) : nets[_rand.Next(nets.Length)];
        var lo = Math.Max(0.0, Options.MinLoadSeconds);
        var hi = Math.Max(lo, Options.MaxLoadSeconds);
        var seconds = lo + (_rand.NextDouble() * (hi - lo));
        AdLoadError? error = null;
        if (_scripted[(int)format].Count > 0)
        {
            error = _scripted[(int)format].Dequeue();
        }
        else if (_rand.NextDouble() < Options.FailureChance)
        {
            error = (AdLoadError)_rand.Next((int)AdLoadError.kNum);
        }
        if (error == AdLoadError.kTimeout)
        {
            seconds = Options.TimeoutSeconds;
        }
        return (network, seconds, error);
    }

    /// <summary>Puts a full-screen advert on screen, or behind the one already there.</summary>
    internal void Present(HouseFullScreenAd ad)
    {
        if (Current is null)
        {
            Current = ad;
            ad.BeginShow();
        }
        else if (Current != ad && !_waitingToShow.Contains(ad))
        {
            _waitingToShow.Enqueue(ad);
        }
    }

    internal void Dismissed(HouseFullScreenAd ad)
    {
        if (Current == ad)
        {
            Current = null;
            ShowNextWaiting();
        }
    }

    private void ShowNextWaiting()
    {
        while (Current is null && _waitingToShow.Count > 0)
        {
            var next = _waitingToShow.Dequeue();
            if (next.State == HouseAdState.kLoaded)
            {
                Current = next;
                next.BeginShow();
            }
        }
    }
}

/// <summary>One advert object of the house service.</summary>
public abstract class HouseAd
{
    private FrameTask? _loadTask;

    private protected HouseAd(HouseAdService service, AdFormat format, string unitId)
    {
        Service = service;
        Format = format;
        UnitId = unitId;
    }

    internal HouseAdService Service { get; }

    public AdFormat Format { get; }

    public string UnitId { get; protected set; }

    public HouseAdState State { get; protected set; }

    /// <summary>The network that filled (or is filling) the last load.</summary>
    public HouseNetwork? Network { get; private set; }

    public AdLoadError? LastError { get; private set; }

    /// <summary>Real seconds until the load in progress ends, 0 when none is.</summary>
    public double LoadRemaining => State == HouseAdState.kLoading ? Math.Max(0.0, _loadEndsAt - Now()) : 0.0;

    /// <summary>Marked as a test advert (served to the test device).</summary>
    public bool IsTestAd => Service.IsTestDevice;

    private double _loadEndsAt;
    private AdLoadError? _pendingError;

    private static double Now() => Engine.Current.Clock.UnscaledTime;

    protected void BeginLoad()
    {
        Service.LoadsAsked[(int)Format]++;
        if (Service.IsShutDown || State is HouseAdState.kLoading or HouseAdState.kLoaded or HouseAdState.kShowing or HouseAdState.kDestroyed)
        {
            return;
        }
        var (network, seconds, error) = Service.DrawLoad(Format);
        Network = network;
        LastError = null;
        _pendingError = error;
        State = HouseAdState.kLoading;
        _loadEndsAt = Now() + seconds;
        if (Service.Options.AutoComplete)
        {
            _loadTask = Engine.Current.Tasks.Start(_Load(seconds), null, "HouseAd.Load " + UnitId);
        }
    }

    private IEnumerator<Wait> _Load(double seconds)
    {
        yield return Wait.ForUnscaledSeconds(seconds);
        _loadTask = null;
        Settle(_pendingError);
    }

    /// <summary>Ends the load in progress with <paramref name="error"/> (none: loaded).</summary>
    internal bool Settle(AdLoadError? error)
    {
        if (State != HouseAdState.kLoading)
        {
            return false;
        }
        _loadTask = MECUtl.Kill(_loadTask);
        Service.LastLoadError[(int)Format] = error;
        if (error is { } e)
        {
            State = HouseAdState.kFailed;
            LastError = e;
            DebugLog.Log($"Ads: {UnitId} failed to load: {e}");
            RaiseFailed(e);
        }
        else
        {
            State = HouseAdState.kLoaded;
            RaiseLoaded();
        }
        return true;
    }

    internal virtual void Stop()
    {
        _loadTask = MECUtl.Kill(_loadTask);
        State = HouseAdState.kDestroyed;
    }

    protected void DestroyAd()
    {
        if (State == HouseAdState.kDestroyed)
        {
            return;
        }
        Stop();
        Service.Forget(this);
    }

    protected abstract void RaiseLoaded();

    protected abstract void RaiseFailed(AdLoadError error);
}

/// <summary>A full-screen advert: an interstitial or the rewarded video.</summary>
public abstract class HouseFullScreenAd : HouseAd
{
    private FrameTask? _showTask;

    private protected HouseFullScreenAd(HouseAdService service, AdFormat format, string unitId)
        : base(service, format, unitId)
    {
    }

    /// <summary>Real seconds the advert has been on screen.</summary>
    public double Elapsed { get; private set; }

    /// <summary>The countdown's length: until closing is allowed, or until the video has paid.</summary>
    public abstract double Duration { get; }

    /// <summary>Whole seconds left on the countdown, for the screen.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0.0, Duration - Elapsed) - 1e-9);

    public abstract bool CanClose { get; }

    public void Show()
    {
        if (State == HouseAdState.kLoaded && !Service.IsShutDown)
        {
            Service.Present(this);
        }
    }

    internal void BeginShow()
    {
        State = HouseAdState.kShowing;
        Elapsed = 0.0;
        OnShowBegun();
        _showTask = Engine.Current.Tasks.Start(_Show(), null, "HouseAd.Show " + UnitId);
    }

    private IEnumerator<Wait> _Show()
    {
        while (State == HouseAdState.kShowing)
        {
            yield return Wait.NextFrame;
            Elapsed += Engine.Current.Clock.UnscaledDeltaTime;
            Tick();
        }
    }

    /// <summary>Moves the countdown to its end.</summary>
    protected void SkipToEnd()
    {
        Elapsed = Math.Max(Elapsed, Duration);
        Tick();
    }

    internal bool TryClose()
    {
        if (State != HouseAdState.kShowing || !CanClose)
        {
            return false;
        }
        _showTask = MECUtl.Kill(_showTask);
        State = HouseAdState.kIdle;
        Service.Dismissed(this);
        OnClosed();
        return true;
    }

    internal override void Stop()
    {
        _showTask = MECUtl.Kill(_showTask);
        base.Stop();
    }

    protected virtual void OnShowBegun()
    {
    }

    protected abstract void Tick();

    protected abstract void OnClosed();

    internal abstract void RaiseLeaving();
}

public sealed class HouseInterstitial : HouseFullScreenAd, IInterstitialAd
{
    internal HouseInterstitial(HouseAdService service, string unitId)
        : base(service, AdFormat.kInterstitial, unitId)
    {
    }

    public event Action? Loaded;

    public event Action<AdLoadError>? FailedToLoad;

    public event Action? Closed;

    public event Action? LeavingApplication;

    public override double Duration => Service.Options.InterstitialSeconds;

    public override bool CanClose => Elapsed >= Duration;

    public void Load() => BeginLoad();

    public bool IsLoaded() => State is HouseAdState.kLoaded or HouseAdState.kShowing;

    public void Destroy() => DestroyAd();

    protected override void Tick()
    {
    }

    protected override void OnClosed() => Closed?.Invoke();

    internal override void RaiseLeaving() => LeavingApplication?.Invoke();

    protected override void RaiseLoaded() => Loaded?.Invoke();

    protected override void RaiseFailed(AdLoadError error) => FailedToLoad?.Invoke(error);
}

/// <summary>The rewarded video: pays only when watched to the end; the player may close it at any time.</summary>
public sealed class HouseRewardedVideo : HouseFullScreenAd, IRewardedVideoAd
{
    internal HouseRewardedVideo(HouseAdService service)
        : base(service, AdFormat.kRewarded, "")
    {
    }

    public event Action? Loaded;

    public event Action<AdLoadError>? FailedToLoad;

    public event Action? Opening;

    public event Action? Started;

    public event Action? Rewarded;

    public event Action? Closed;

    public event Action? LeavingApplication;

    /// <summary>The video of the current showing has played to its end.</summary>
    public bool IsRewardEarned { get; private set; }

    public override double Duration => Service.Options.RewardedSeconds;

    public override bool CanClose => true;

    public void Load(string unitId)
    {
        UnitId = unitId;
        BeginLoad();
    }

    public bool IsLoaded() => State == HouseAdState.kLoaded;

    internal bool FinishNow()
    {
        if (State != HouseAdState.kShowing || IsRewardEarned)
        {
            return false;
        }
        SkipToEnd();
        return true;
    }

    protected override void OnShowBegun()
    {
        IsRewardEarned = false;
        Opening?.Invoke();
        Started?.Invoke();
    }

    protected override void Tick()
    {
        if (IsRewardEarned || Elapsed < Duration)
        {
            return;
        }
        IsRewardEarned = true;
        if (Network?.RewardAfterClose != true)
        {
            Rewarded?.Invoke();
        }
    }

    protected override void OnClosed()
    {
        Closed?.Invoke();
        if (IsRewardEarned && Network?.RewardAfterClose == true)
        {
            // This network reports the reward a frame after the close.
            Engine.Current.Tasks.Start(_LateReward(), null, "HouseAd.LateReward");
        }
    }

    private IEnumerator<Wait> _LateReward()
    {
        yield return Wait.NextFrame;
        if (!Service.IsShutDown)
        {
            Rewarded?.Invoke();
        }
    }

    internal override void RaiseLeaving() => LeavingApplication?.Invoke();

    protected override void RaiseLoaded() => Loaded?.Invoke();

    protected override void RaiseFailed(AdLoadError error) => FailedToLoad?.Invoke(error);
}

public sealed class HouseBanner : HouseAd, IBannerView
{
    internal HouseBanner(HouseAdService service, string unitId)
        : base(service, AdFormat.kBanner, unitId)
    {
    }

    public event Action? Loaded;

    public event Action<AdLoadError>? FailedToLoad;

    public event Action? Opening;

    public event Action? Closed;

    public event Action? LeavingApplication;

    public void Load() => BeginLoad();

    public void Destroy() => DestroyAd();

    /// <summary>The player clicks the banner; nothing opens outside the game.</summary>
    public void Click()
    {
        if (State != HouseAdState.kLoaded)
        {
            return;
        }
        DebugLog.Log($"Ads: banner of {Network?.Name} clicked; nothing is opened");
        Opening?.Invoke();
        LeavingApplication?.Invoke();
        Closed?.Invoke();
    }

    protected override void RaiseLoaded() => Loaded?.Invoke();

    protected override void RaiseFailed(AdLoadError error) => FailedToLoad?.Invoke(error);
}
