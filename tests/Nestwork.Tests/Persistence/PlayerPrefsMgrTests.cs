/*
 * Exercises the static preference manager against a real preference file in the test's data
 * folder. A test either seeds that file through a PrefStore of its own or changes values through
 * the manager, then compares the manager's static fields with what a fresh store reads from disk.
 * LoadPrefs comes first, because it derives the device values from a WindowFacts and fills the
 * fields. Setting Store to null before another LoadPrefs makes the manager open the file anew.
 * Listeners and the chosen language are static too, so tests that touch them undo it in a finally
 * block.
 */
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Persistence;

public sealed class PlayerPrefsMgrTests : EngineTest
{
    /// <summary>
    /// 1920/1080 is about 1.78, and 4096 MB lies above the 2500 MB limit seen below, so a first
    /// load with these facts leaves the battery saver off.
    /// </summary>
    private static readonly WindowFacts kPhone = new(1080, 1920, 400f, 4096);

    private string PrefsPath => Path.Combine(DataDir, PrefStore.kFileName);

    /// <summary>What the file says, read by a store of its own.</summary>
    private PrefStore OnDisk() => new(PrefsPath);

    /// <summary>
    /// The shape follows height over width: 2340/1080 is about 2.17 and counts as kIPhoneX,
    /// 2048/1536 is 1.33 and counts as kIPad, and 1 or less is kWidescreen. A 0 by 0 window must
    /// not fail and lands on kIPhone7. Density follows the dpi, except that the kIPhoneX row
    /// expects 3 even at 100 dpi.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 100f, DeviceAspect.kIPhoneX, 3f)]
    [InlineData(1080, 1920, 100f, DeviceAspect.kIPhone7, 1f)]
    [InlineData(1080, 1920, 200f, DeviceAspect.kIPhone7, 2f)]
    [InlineData(1080, 1920, 500f, DeviceAspect.kIPhone7, 3f)]
    [InlineData(1536, 2048, 264f, DeviceAspect.kIPad, 2f)]
    [InlineData(1000, 1000, 96f, DeviceAspect.kWidescreen, 1f)]
    [InlineData(1920, 1080, 96f, DeviceAspect.kWidescreen, 1f)]
    [InlineData(900, 1900, 96f, DeviceAspect.kIPhone7, 1f)] // 2.1111: 19:9 itself is not above it
    [InlineData(0, 0, 96f, DeviceAspect.kIPhone7, 1f)]
    public void DeviceValuesComeFromTheWindow(int w, int h, float dpi, DeviceAspect aspect, float density)
    {
        PlayerPrefsMgr.LoadPrefs(new WindowFacts(w, h, dpi, 4096));
        Assert.Equal(aspect, PlayerPrefsMgr.sDeviceAspect);
        Assert.Equal(density, PlayerPrefsMgr.sPixelDensity);
        Assert.Equal(density >= 2f, PlayerPrefsMgr.IsFunctionallyRetina());
        Assert.False(PlayerPrefsMgr.sDeviceSupportsHaptics);
        Assert.False(PlayerPrefsMgr.sVSyncOn);
    }

    [Theory]
    [InlineData(2048, true, 30)]
    [InlineData(2500, true, 30)]
    [InlineData(2501, false, 60)]
    [InlineData(3072, false, 60)]
    public void BatterySaverStartsFromTheMemoryAndIsStored(long memoryMB, bool on, int fps)
    {
        var raised = 0;
        // The listener is added before the load because LoadPrefs itself raises the event when it
        // settles the starting value.
        PlayerPrefsMgr.OnBatterySaverChanged.Add(Count);
        try
        {
            PlayerPrefsMgr.LoadPrefs(kPhone with { SystemMemoryMB = memoryMB });
        }
        finally
        {
            PlayerPrefsMgr.OnBatterySaverChanged.Remove(Count);
        }
        Assert.Equal(on, PlayerPrefsMgr.sBatterySaver);
        Assert.Equal(fps, Engine.Clock.TargetFrameRate);
        Assert.Equal(on ? 1f : 0f, GlobalShader.GetFloat(PlayerPrefsMgr.kShaderBatterySaver, -1f));
        Assert.Equal(1, raised);
        // No FlushNow precedes this read, so the load has to write the chosen value itself. The
        // default of -1 tells a missing key from a stored 0.
        Assert.Equal(on ? 1 : 0, OnDisk().GetInt(PlayerPrefsMgr.kKeyBatterySaver, -1));

        // Once stored, the memory no longer decides.
        PlayerPrefsMgr.LoadPrefs(kPhone with { SystemMemoryMB = on ? 8192 : 1024 });
        // The second load is given memory that would choose the opposite, 8192 MB after "on" and
        // 1024 MB after "off", so an unchanged result can come from the stored value alone.
        Assert.Equal(on, PlayerPrefsMgr.sBatterySaver);

        void Count() => raised++;
    }

    [Fact]
    public void FirstRunDefaults()
    {
        PlayerPrefsMgr.LoadPrefs(kPhone);
        Assert.Equal((1f, 1f), (PlayerPrefsMgr.sVolSound, PlayerPrefsMgr.sVolMusic));
        Assert.False(PlayerPrefsMgr.sUseHaptics); // no haptics on this platform
        Assert.True(PlayerPrefsMgr.sUseScreenShake);
        Assert.True(PlayerPrefsMgr.sHideAds);
        Assert.False(PlayerPrefsMgr.sDidShowRating || PlayerPrefsMgr.sShowResearchedPassives || PlayerPrefsMgr.sEnlightened || PlayerPrefsMgr.sDidDiscoverIdle);
    }

    [Fact]
    public void EverySetterReachesTheFileAtTheNextWrite()
    {
        PlayerPrefsMgr.LoadPrefs(kPhone);
        PlayerPrefsMgr.SetVolSound(0.25f);
        PlayerPrefsMgr.SetVolMusic(0.5f);
        PlayerPrefsMgr.SetUseHaptics(false);
        PlayerPrefsMgr.SetUseScreenShake(false);
        PlayerPrefsMgr.SetResearchedToggled(true);
        PlayerPrefsMgr.SetHideAds(false);
        PlayerPrefsMgr.MarkRatingShown();
        PlayerPrefsMgr.MarkIdleDiscovered();
        PlayerPrefsMgr.MarkEnlightened();
        PlayerPrefsMgr.SetBatterySaverOn(true);
        PlayerPrefsMgr.FlushNow();

        var disk = OnDisk();
        Assert.Equal((0.25f, 0.5f), (disk.GetFloat("volSound"), disk.GetFloat("volMusic")));
        // The expected numbers stand in the order of the key names, and -1 would show a key that
        // was not written.
        Assert.Equal(
            [0, 0, 1, 0, 1, 1, 1, 1],
            new[] { "useHaptics", "useScreenShake", "showResearchedPassives", "hideAds", "didShowRating", "didDiscoverIdle", "enlightened", "batterySaver" }
                .Select(k => disk.GetInt(k, -1)));

        // Assigning the field past its setter leaves the stored 0.25 alone, so the load has to put
        // it back.
        PlayerPrefsMgr.sVolSound = 9f;
        PlayerPrefsMgr.LoadPrefs(kPhone);
        Assert.Equal(0.25f, PlayerPrefsMgr.sVolSound);
        Assert.True(PlayerPrefsMgr.sEnlightened && PlayerPrefsMgr.sDidShowRating && PlayerPrefsMgr.sShowResearchedPassives);
        Assert.False(PlayerPrefsMgr.sHideAds || PlayerPrefsMgr.sUseScreenShake);
    }

    [Fact]
    public void ClearPrefsResetsOnlyTheOneTimeFlags()
    {
        var store = new PrefStore(PrefsPath);
        store.SetInt("hideAds", 0);
        store.SetInt("didShowRating", 1);
        store.SetInt("didDiscoverIdle", 1);
        store.SetInt("enlightened", 1);
        store.SetFloat("volMusic", 0.3f);
        store.SetInt("batterySaver", 1);
        store.Flush();
        PlayerPrefsMgr.LoadPrefs(kPhone);
        Assert.True(PlayerPrefsMgr.sEnlightened);

        PlayerPrefsMgr.ClearPrefs();
        Assert.False(PlayerPrefsMgr.sDidShowRating || PlayerPrefsMgr.sDidDiscoverIdle || PlayerPrefsMgr.sEnlightened || PlayerPrefsMgr.sHideAds);
        Assert.Equal(0.3f, PlayerPrefsMgr.sVolMusic);
        Assert.True(PlayerPrefsMgr.sBatterySaver);
        // ClearPrefs is followed by no flush here, so it must write by itself. It stores 0 rather
        // than removing the keys: a missing key would read -1, and a missing hideAds would load as
        // true.
        var disk = OnDisk();
        Assert.Equal((0, 0, 0, 0), (disk.GetInt("hideAds", -1), disk.GetInt("didShowRating", -1), disk.GetInt("didDiscoverIdle", -1), disk.GetInt("enlightened", -1)));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void AFlagIsOnOnlyWhenItsStoredValueIsOne(int stored, bool on)
    {
        // Both flags default to true on a first run, so false for 0, 2 and -1 shows that the
        // stored number was read and compared with 1.
        var store = new PrefStore(PrefsPath);
        store.SetInt("useScreenShake", stored);
        store.SetInt("hideAds", stored);
        store.Flush();
        PlayerPrefsMgr.LoadPrefs(kPhone);
        Assert.Equal((on, on), (PlayerPrefsMgr.sUseScreenShake, PlayerPrefsMgr.sHideAds));
    }

    [Fact]
    public void AValueOfTheOtherKindOrADamagedFileYieldsTheDefaults()
    {
        var store = new PrefStore(PrefsPath);
        // Each value is stored as the other number kind. If kinds were converted, hideAds would
        // load as false and volSound as 0; the defaults true and 1 show that a mismatch counts as
        // missing.
        store.SetFloat("hideAds", 0f);
        store.SetInt("volSound", 0);
        store.Flush();
        PlayerPrefsMgr.LoadPrefs(kPhone);
        Assert.True(PlayerPrefsMgr.sHideAds);
        Assert.Equal(1f, PlayerPrefsMgr.sVolSound);

        // The text breaks off and has a string where a number belongs. The load must give defaults
        // and keep one copy of the bad file aside.
        File.WriteAllText(PrefsPath, "{\"Ints\": {\"hideAds\": \"zero\"");
        PlayerPrefsMgr.Store = null!;
        PlayerPrefsMgr.LoadPrefs(kPhone);
        Assert.True(PlayerPrefsMgr.sHideAds);
        Assert.Single(AsideFiles.Kept(PrefsPath));
        // Setting again writes a sound file.
        PlayerPrefsMgr.SetHideAds(false);
        PlayerPrefsMgr.FlushNow();
        Assert.Equal(0, OnDisk().GetInt("hideAds", -1));
    }

    [Fact]
    public void ASliderDraggedForASecondWritesTheFileTwiceAndKeepsTheLastValue()
    {
        var engine = Engine.Reset();
        PlayerPrefsMgr.LoadPrefs(kPhone);
        // Flushing first keeps writes left over from the load out of the count taken next.
        PlayerPrefsMgr.FlushNow();
        var before = PlayerPrefsMgr.Store.WriteCount;
        for (var f = 0; f < 60; f++)
        {
            PlayerPrefsMgr.SetVolSound(f / 60f);
            engine.Step(1f / 60f);
        }
        // Zero is allowed because the first write may still be waiting when the 60 steps, one
        // second in all, are over.
        Assert.InRange(PlayerPrefsMgr.Store.WriteCount - before, 0, 2);
        // The last value waits for the interval to pass, then reaches the file without another set.
        for (var f = 0; f < 70; f++)
        {
            engine.Step(1f / 60f);
        }
        // The last set was at f = 59, so the file must hold 59/60. The 70 further steps, about
        // 1.17 seconds, give the waiting write time to happen.
        Assert.Equal(59f / 60f, OnDisk().GetFloat("volSound"));
        Assert.InRange(PlayerPrefsMgr.Store.WriteCount - before, 1, 2);
    }

    [Fact]
    public void TheLanguageIsKeptAcrossALoad()
    {
        PlayerPrefsMgr.LoadPrefs(kPhone);
        try
        {
            PlayerPrefsMgr.SetLanguage("de");
            PlayerPrefsMgr.FlushNow();
            // Loc is switched directly, past the manager, so the file still says "de" and the load
            // has to bring German back.
            Loc.SetLanguage("en");
            PlayerPrefsMgr.Store = null!;
            PlayerPrefsMgr.LoadPrefs(kPhone);
            Assert.Equal("Deutsch", Loc.CurrentLanguage);
            Assert.Equal("de", OnDisk().GetString("language"));
            // An unknown code in the file falls back to English.
            var store = new PrefStore(PrefsPath);
            store.SetString("language", "xx");
            store.Flush();
            PlayerPrefsMgr.Store = null!;
            PlayerPrefsMgr.LoadPrefs(kPhone);
            // The language was Deutsch just before this load, so English shows that the fallback
            // is really applied and not merely left in place.
            Assert.Equal("English", Loc.CurrentLanguage);
        }
        finally
        {
            Loc.SetLanguage("en");
        }
    }

    [Fact]
    public void SetResolutionReclassifiesTheShapeAndKeepsTheStartRatio()
    {
        PlayerPrefsMgr.LoadPrefs(kPhone);
        var raised = 0;
        void Count() => raised++;
        PlayerPrefsMgr.OnResolutionChanged.Add(Count);
        try
        {
            PlayerPrefsMgr.SetResolution(1536, 2048);
        }
        finally
        {
            PlayerPrefsMgr.OnResolutionChanged.Remove(Count);
        }
        Assert.Equal(1, raised);
        Assert.Equal(DeviceAspect.kIPad, PlayerPrefsMgr.sDeviceAspect);
        // 2048/1536 changes the shape to kIPad, but sAspectRatio stays at the 1920/1080 that
        // LoadPrefs set.
        Assert.Equal(1920f / 1080f, PlayerPrefsMgr.sAspectRatio);
        Assert.Equal((1536, 2048), (PlayerPrefsMgr.sRequestedWidth, PlayerPrefsMgr.sRequestedHeight));
    }
}
