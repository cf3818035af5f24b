using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Persistence;

/// <summary>
/// The player's settings and a few one-time flags. They belong to the device, not to the
/// progress: they live in the preference store, not the save file, and survive a reset. Every
/// value is cached in a static field; each setter writes its key and flushes the store.
/// </summary>
public static class PlayerPrefsMgr
{
    public const string kKeyVolSound = "volSound";
    public const string kKeyVolMusic = "volMusic";
    public const string kKeyUseHaptics = "useHaptics";
    public const string kKeyUseScreenShake = "useScreenShake";
    public const string kKeyBatterySaver = "batterySaver";
    public const string kKeyDidShowRating = "didShowRating";
    public const string kKeyShowResearchedPassives = "showResearchedPassives";
    public const string kKeyEnlightened = "enlightened";
    public const string kKeyHideAds = "hideAds";
    public const string kKeyDidDiscoverIdle = "didDiscoverIdle";
    public const string kKeyLanguage = "language";
    public const string kKeyWindowX = "windowX";
    public const string kKeyWindowY = "windowY";
    public const string kKeyWindowWidth = "windowWidth";
    public const string kKeyWindowHeight = "windowHeight";
    public const string kKeyFullscreen = "fullscreen";

    /// <summary>The keys of the settings above: always kept when the file is read, whatever else it holds.</summary>
    public static readonly IReadOnlySet<string> kKnownKeys = new HashSet<string>
    {
        kKeyVolSound, kKeyVolMusic, kKeyUseHaptics, kKeyUseScreenShake, kKeyBatterySaver, kKeyDidShowRating,
        kKeyShowResearchedPassives, kKeyEnlightened, kKeyHideAds, kKeyDidDiscoverIdle, kKeyLanguage,
    };

    /// <summary>Seconds between two writes of the preference file; changes in between wait for the next write.</summary>
    public const double kMinFlushInterval = 1.0;

    /// <summary>Global shader value the cheaper shading reads.</summary>
    public const string kShaderBatterySaver = "_BatterySaver";

    /// <summary>Below this much system memory (MB) the battery saver starts on.</summary>
    public const long kBatterySaverMemoryMB = 2501;

    public const float kIPhoneXAspect = 2.1111112f;
    public const float kIPadAspect = 1.3666667f;
    public const int kFrameRate = 60;
    public const int kBatterySaverFrameRate = 30;

    public static float sVolSound = 1f;
    public static float sVolMusic = 1f;
    public static bool sUseHaptics = true;
    public static bool sUseScreenShake;
    public static bool sBatterySaver;
    public static bool sDidShowRating;
    public static bool sShowResearchedPassives;
    public static bool sEnlightened;
    /// <summary>Adverts are off until the player switches them on.</summary>
    public static bool sHideAds = true;
    public static bool sDidDiscoverIdle;

    public static float sAspectRatio;
    public static DeviceAspect sDeviceAspect = DeviceAspect.kIPhone7;
    public static float sPixelDensity = 2f;
    public static bool sDeviceSupportsHaptics;

    /// <summary>Vertical sync wanted by the game; the host applies it.</summary>
    public static bool sVSyncOn = true;

    /// <summary>
    /// Every cached value back to what a fresh process starts with, the store forgotten (tests:
    /// one test's settings must not reach the next).
    /// </summary>
    public static void ResetToProcessStart()
    {
        sVolSound = 1f;
        sVolMusic = 1f;
        sUseHaptics = true;
        sUseScreenShake = false;
        sBatterySaver = false;
        sDidShowRating = false;
        sShowResearchedPassives = false;
        sEnlightened = false;
        sHideAds = true;
        sDidDiscoverIdle = false;
        sAspectRatio = 0f;
        sDeviceAspect = DeviceAspect.kIPhone7;
        sPixelDensity = 2f;
        sDeviceSupportsHaptics = false;
        sVSyncOn = true;
        _store = null;
        _flushEngine = null;
        _lastFlush = double.NegativeInfinity;
    }

    /// <summary>The window size last asked for by <see cref="SetResolution"/> (0 until then); the host applies it, windowed.</summary>
    public static int sRequestedWidth;
    public static int sRequestedHeight;

    public static readonly NoArgsEvent OnBatterySaverChanged = new();
    public static readonly NoArgsEvent OnResolutionChanged = new();

    private static PrefStore? _store;
    private static WindowFacts _facts = new(Screen.kDefaultWidth, Screen.kDefaultHeight, 96f, 4096);

    /// <summary>The preference store, opened on first use in the data folder.</summary>
    public static PrefStore Store
    {
        get => _store ??= new PrefStore(PrefStore.DefaultPath(), kKnownKeys);
        set => _store = value;
    }

    /// <summary>Start-up load, before the first scene: device values from the window, then every key.</summary>
    public static void LoadPrefs(WindowFacts facts)
    {
        _facts = facts;
        var path = PrefStore.DefaultPath();
        if (_store is null || _store.Path != path)
        {
            _store = new PrefStore(path, kKnownKeys);
        }
        sVSyncOn = false;
        Engine.Current.Clock.TargetFrameRate = kFrameRate;

        sAspectRatio = AspectRatioOf(facts.Width, facts.Height);
        sDeviceAspect = ClassifyAspect(sAspectRatio);
        sPixelDensity = facts.Dpi >= 500f || sDeviceAspect == DeviceAspect.kIPhoneX ? 3f
            : facts.Dpi >= 200f ? 2f
            : 1f;
        sDeviceSupportsHaptics = false;

        var saverDefault = facts.SystemMemoryMB < kBatterySaverMemoryMB ? 1 : 0;
        SetBatterySaverOn(Store.GetInt(kKeyBatterySaver, saverDefault) == 1);

        sVolSound = GetVolume(kKeyVolSound);
        sVolMusic = GetVolume(kKeyVolMusic);
        sUseHaptics = GetFlag(kKeyUseHaptics, true) && sDeviceSupportsHaptics;
        sUseScreenShake = GetFlag(kKeyUseScreenShake, true);
        sDidShowRating = GetFlag(kKeyDidShowRating, false);
        sShowResearchedPassives = GetFlag(kKeyShowResearchedPassives, false);
        sEnlightened = GetFlag(kKeyEnlightened, false);
        sHideAds = GetFlag(kKeyHideAds, true);
        sDidDiscoverIdle = GetFlag(kKeyDidDiscoverIdle, false);
        if (!Loc.SetLanguage(Store.GetString(kKeyLanguage, Loc.kDefaultCode)))
        {
            Loc.SetLanguage(Loc.kDefaultCode);
        }
        Store.ForgetAsRead();
    }

    /// <summary>Re-derives the screen shape class after the window was resized.</summary>
    public static void RefreshAspect(int width, int height)
    {
        sAspectRatio = AspectRatioOf(width, height);
        sDeviceAspect = ClassifyAspect(sAspectRatio);
    }

    /// <summary>Height / width; a window without a size counts as the common phone shape.</summary>
    internal static float AspectRatioOf(int width, int height) =>
        width > 0 && height > 0 ? height / (float)width : 16f / 9f;

    public static DeviceAspect ClassifyAspect(float ratio)
    {
        if (ratio > kIPhoneXAspect)
        {
            return DeviceAspect.kIPhoneX;
        }
        if (ratio < kIPadAspect && ratio > 1f)
        {
            return DeviceAspect.kIPad;
        }
        if (ratio < kIPadAspect)
        {
            return DeviceAspect.kWidescreen;
        }
        return DeviceAspect.kIPhone7;
    }

    public static bool IsFunctionallyRetina() => sPixelDensity >= 2f;

    public static void SetVolSound(float vol)
    {
        sVolSound = vol;
        Store.SetFloat(kKeyVolSound, vol);
        SaveSoon();
    }

    public static void SetVolMusic(float vol)
    {
        sVolMusic = vol;
        Store.SetFloat(kKeyVolMusic, vol);
        SaveSoon();
    }

    public static void SetUseHaptics(bool use)
    {
        sUseHaptics = use;
        SetFlag(kKeyUseHaptics, use);
    }

    public static void SetUseScreenShake(bool use)
    {
        sUseScreenShake = use;
        SetFlag(kKeyUseScreenShake, use);
    }

    /// <summary>30 frames a second and cheaper shading when on; 60 when off.</summary>
    public static void SetBatterySaverOn(bool isOn)
    {
        sBatterySaver = isOn;
        Engine.Current.Clock.TargetFrameRate = isOn ? kBatterySaverFrameRate : kFrameRate;
        Store.SetInt(kKeyBatterySaver, isOn ? 1 : 0);
        GlobalShader.SetFloat(kShaderBatterySaver, isOn ? 1f : 0f);
        OnBatterySaverChanged.Raise();
        SaveSoon();
    }

    public static void SetResearchedToggled(bool isOn)
    {
        sShowResearchedPassives = isOn;
        SetFlag(kKeyShowResearchedPassives, isOn);
    }

    public static void SetHideAds(bool isOn)
    {
        sHideAds = isOn;
        SetFlag(kKeyHideAds, isOn);
    }

    public static void MarkRatingShown()
    {
        sDidShowRating = true;
        SetFlag(kKeyDidShowRating, true);
    }

    public static void MarkIdleDiscovered()
    {
        sDidDiscoverIdle = true;
        SetFlag(kKeyDidDiscoverIdle, true);
    }

    public static void MarkEnlightened()
    {
        sEnlightened = true;
        SetFlag(kKeyEnlightened, true);
    }

    /// <summary>Asks the host for a windowed size and reclassifies the screen shape; nothing is stored.</summary>
    public static void SetResolution(int width, int height)
    {
        sRequestedWidth = width;
        sRequestedHeight = height;
        sDeviceAspect = ClassifyAspect(AspectRatioOf(width, height));
        OnResolutionChanged.Raise();
    }

    /// <summary>
    /// Part of the full reset: clears the one-time flags, then reloads so every cached field follows
    /// the store. Volumes, haptics, screen shake, battery saver, the research toggle and the advert
    /// setting keep their stored values.
    /// </summary>
    public static void ClearPrefs()
    {
        Store.SetInt(kKeyDidShowRating, 0);
        Store.SetInt(kKeyDidDiscoverIdle, 0);
        if (sEnlightened)
        {
            Store.SetInt(kKeyEnlightened, 0);
        }
        FlushNow();
        LoadPrefs(_facts);
    }

    private static double _lastFlush = double.NegativeInfinity;
    private static Engine? _flushEngine;

    /// <summary>
    /// Writes the change now, or when the last write is less than a second old, at the first frame
    /// end after that second: a slider dragged for a second writes the file twice, not sixty times.
    /// </summary>
    private static void SaveSoon()
    {
        var engine = Engine.Current;
        if (_flushEngine != engine)
        {
            _flushEngine = engine;
            _lastFlush = double.NegativeInfinity;
            engine.OnFrameEnd += FlushIfDue;
        }
        FlushIfDue();
    }

    private static void FlushIfDue()
    {
        if (_store is null || !_store.IsDirty)
        {
            return;
        }
        var now = Engine.Current.Clock.UnscaledTime;
        if (now - _lastFlush >= kMinFlushInterval)
        {
            _lastFlush = now;
            _store.Flush();
        }
    }

    /// <summary>Writes any waiting change at once (quitting, a full reset).</summary>
    public static void FlushNow()
    {
        _store?.Flush();
        _lastFlush = Engine.Current.Clock.UnscaledTime;
    }

    /// <summary>
    /// The desktop window as it was left: its place and size while windowed (size in logical
    /// units, place in the desktop's pixels) and whether it was fullscreen. False before the
    /// first window closed.
    /// </summary>
    public static bool TryGetWindowPlacement(out int x, out int y, out int width, out int height, out bool fullscreen)
    {
        var store = Store;
        x = store.GetInt(kKeyWindowX);
        y = store.GetInt(kKeyWindowY);
        width = store.GetInt(kKeyWindowWidth);
        height = store.GetInt(kKeyWindowHeight);
        fullscreen = GetFlag(kKeyFullscreen, false);
        return store.HasKey(kKeyWindowWidth) && store.HasKey(kKeyWindowHeight) && width > 0 && height > 0;
    }

    /// <summary>Keeps the desktop window's windowed place and size and its fullscreen state (written at once).</summary>
    public static void SetWindowPlacement(int x, int y, int width, int height, bool fullscreen)
    {
        var store = Store;
        store.SetInt(kKeyWindowX, x);
        store.SetInt(kKeyWindowY, y);
        store.SetInt(kKeyWindowWidth, width);
        store.SetInt(kKeyWindowHeight, height);
        store.SetInt(kKeyFullscreen, fullscreen ? 1 : 0);
        FlushNow();
    }

    /// <summary>The player's language (a code such as "de"); applied to the localisation layer and kept.</summary>
    public static void SetLanguage(string code)
    {
        if (Loc.SetLanguage(code))
        {
            Store.SetString(kKeyLanguage, Loc.CurrentCode);
            SaveSoon();
        }
    }

    /// <summary>
    /// A stored volume brought into 0 to 1 (a value no slider can set is repaired and the file as
    /// read kept aside); a value that is no number at all counts as absent.
    /// </summary>
    private static float GetVolume(string key)
    {
        var v = Store.GetFloat(key, 1f);
        if (v is >= 0f and <= 1f)
        {
            return v;
        }
        var repaired = float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
        Store.KeepReadCopyAside($"{key} {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} repaired to {repaired.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Store.SetFloat(key, repaired);
        return repaired;
    }

    /// <summary>A flag is on only when its stored integer is exactly 1.</summary>
    private static bool GetFlag(string key, bool defaultOn) => Store.GetInt(key, defaultOn ? 1 : 0) == 1;

    private static void SetFlag(string key, bool on)
    {
        Store.SetInt(key, on ? 1 : 0);
        SaveSoon();
    }
}
