/*
 * Checks the pause screen's own controls: the row of switches, the volume slider, the level
 * caption and the hidden developer panel. A typical test opens the screen, taps a control and
 * compares three places that must agree, namely the control, the static value in PlayerPrefsMgr
 * and the stored entry. Some go on to the effect, such as the frame rate, the banner or the volume
 * of the next sound played. Whatever depends on device support must be set before the scene is
 * loaded, since the screen is built from it.
 */
using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;

namespace Nestwork.Tests.Screens;

public sealed class PauseScreenTests : SettingsScreenTest
{
    [Fact]
    public void WithoutHapticsTheThreeTogglesShareTheirRowEvenly()
    {
        Assert.False(PlayerPrefsMgr.sDeviceSupportsHaptics);
        OpenPause();
        Assert.False(Pause.WrapperHaptics.ActiveInHierarchy);
        var wrappers = new[] { Pause.WrapperBatterySaver, Pause.WrapperScreenShake, Pause.WrapperAds };
        // Left and right anchors per switch: three boxes 0.2 wide with 0.1 between them and at
        // both ends, which fills the row from 0 to 1 evenly.
        var expected = new[] { (0.1f, 0.3f), (0.4f, 0.6f), (0.7f, 0.9f) };
        var row = wrappers[0].Parent!.GetComponent<RectXfm>()!.WorldRect;
        for (var i = 0; i < wrappers.Length; i++)
        {
            var r = wrappers[i].GetComponent<RectXfm>()!;
            Assert.Equal(new Vector2(expected[i].Item1, 0f), r.AnchorMin);
            Assert.Equal(new Vector2(expected[i].Item2, 0.65f), r.AnchorMax);
            // The offsets were kept, so each switch sits centred on its anchor box.
            var centre = (r.WorldRect.Center.X - row.X) / row.Width;
            // The expected centres are the midpoints 0.2, 0.5 and 0.8 of the row's width, compared
            // to two decimals.
            Assert.Equal((expected[i].Item1 + expected[i].Item2) / 2f, centre, 2);
        }
    }

    [Fact]
    public void OnADeviceWithHapticsItsSwitchShowsTheSettingAndATapFlipsAndStoresIt()
    {
        // A phone with a vibration motor: the scene is built again knowing it.
        PlayerPrefsMgr.sDeviceSupportsHaptics = true;
        PlayerPrefsMgr.sUseHaptics = true;
        Engine.LoadSceneNow((int)SceneIdx.kGame);
        Assert.True(WaitForPlay(0));
        OpenPause();
        Assert.True(Pause.WrapperHaptics.ActiveInHierarchy);
        Assert.True(Pause.TglHaptics.IsOn);
        TapOn(Pause.TglHaptics);
        // The fallback of -1 differs from both stored values, so a key that was never written
        // cannot pass for "off".
        Assert.Equal((false, false, 0), (PlayerPrefsMgr.sUseHaptics, Pause.TglHaptics.IsOn, PlayerPrefsMgr.Store.GetInt(PlayerPrefsMgr.kKeyUseHaptics, -1)));
        TapOn(Pause.TglHaptics);
        Assert.Equal((true, true, 1), (PlayerPrefsMgr.sUseHaptics, Pause.TglHaptics.IsOn, PlayerPrefsMgr.Store.GetInt(PlayerPrefsMgr.kKeyUseHaptics, -1)));
    }

    /// <summary>
    /// Pairs a switch with the key it writes. A new row also needs an arm in ToggleNamed and in
    /// Setting, whose discard arms stand for the ads switch.
    /// </summary>
    public static TheoryData<string, string> Switches() => new()
    {
        { nameof(PauseUI.TglBatterySaver), PlayerPrefsMgr.kKeyBatterySaver },
        { nameof(PauseUI.TglScreenShake), PlayerPrefsMgr.kKeyUseScreenShake },
        { nameof(PauseUI.TglAds), PlayerPrefsMgr.kKeyHideAds },
    };

    private static Toggle ToggleNamed(string name) => name switch
    {
        nameof(PauseUI.TglBatterySaver) => Pause.TglBatterySaver,
        nameof(PauseUI.TglScreenShake) => Pause.TglScreenShake,
        _ => Pause.TglAds,
    };

    /// <summary>
    /// Returns what the switch should show. The ads setting is negated because its switch is on
    /// when ads are not hidden.
    /// </summary>
    private static bool Setting(string key) => key switch
    {
        PlayerPrefsMgr.kKeyBatterySaver => PlayerPrefsMgr.sBatterySaver,
        PlayerPrefsMgr.kKeyUseScreenShake => PlayerPrefsMgr.sUseScreenShake,
        _ => !PlayerPrefsMgr.sHideAds,
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void ATapOnASwitchFlipsItsSettingAndStoresIt(string toggle, string key)
    {
        OpenPause();
        var tgl = ToggleNamed(toggle);
        var before = Setting(key);
        Assert.Equal(before, tgl.IsOn);
        // The stored flag: "hideAds" is stored the other way round from the switch.
        int Stored() => key == PlayerPrefsMgr.kKeyHideAds ? 1 - PlayerPrefsMgr.Store.GetInt(key, -1) : PlayerPrefsMgr.Store.GetInt(key, -1);

        TapOn(tgl);
        Assert.Equal(!before, Setting(key));
        Assert.Equal(!before, tgl.IsOn);
        // With the ads switch on, 0 is stored and Stored gives 1 - 0 = 1; after the tap 1 is
        // stored and it gives 0. A missing ads key would give 1 - (-1) = 2, which matches neither.
        Assert.Equal(before ? 0 : 1, Stored());

        TapOn(tgl);
        Assert.Equal(before, Setting(key));
        Assert.Equal(before ? 1 : 0, Stored());
    }

    [Fact]
    public void TheBatterySaverSwitchSetsTheFrameRate()
    {
        OpenPause();
        Assert.False(PlayerPrefsMgr.sBatterySaver);
        TapOn(Pause.TglBatterySaver);
        Assert.Equal(PlayerPrefsMgr.kBatterySaverFrameRate, Engine.Clock.TargetFrameRate);
        TapOn(Pause.TglBatterySaver);
        Assert.Equal(PlayerPrefsMgr.kFrameRate, Engine.Clock.TargetFrameRate);
    }

    [Fact]
    public void SwitchingAdsOffRemovesTheBannerAndOnShowsOneAtOnce()
    {
        PlayerPrefsMgr.SetHideAds(false);
        var ads = AdMgr.I!;
        // Ads were only just allowed, so the banner is refreshed by hand to have one on show
        // before the switch is tried.
        ads.RefreshBanner();
        Assert.True(ads.IsShowingBanner());
        OpenPause();
        Assert.True(Pause.TglAds.IsOn);

        TapOn(Pause.TglAds);
        Assert.True(PlayerPrefsMgr.sHideAds);
        Assert.False(ads.IsShowingBanner());

        TapOn(Pause.TglAds);
        Assert.False(PlayerPrefsMgr.sHideAds);
        Assert.True(ads.IsShowingBanner());
    }

    [Fact]
    public void TheVolumeSliderSetsTheVolumeOfTheNextSound()
    {
        OpenPause();
        Assert.Equal(1f, Pause.SliderSFX.Value);
        // A tap a quarter of the way along must move the slider there at once, without a drag.
        Touch.Tap(PointOf(Pause.SliderSFX, new Vector2(0.25f, 0.5f)));
        Assert.Equal(0.25f, PlayerPrefsMgr.sVolSound, 2);
        Assert.Equal(0.25f, PlayerPrefsMgr.Store.GetFloat(PlayerPrefsMgr.kKeyVolSound, -1f), 2);

        // Opening the credits slides a panel: that sound is played at the new volume.
        var before = AudioDevice.NumPlayed;
        TapOn(Pause.BtnCredits);
        Assert.True(AudioDevice.NumPlayed > before);
        var slide = AudioDevice.RecentPlays()[^1];
        Assert.Equal(0.25f, slide.Volume, 2);

        // A drag along the slider follows the finger.
        Settle();
        Ui.Creds.Deactivate();
        Settle();
        var slider = Pause.SliderSFX;
        Touch.Drag(PointOf(slider, new Vector2(0.25f, 0.5f)), PointOf(slider, new Vector2(0.5f, 0.5f)), PointOf(slider, new Vector2(0.75f, 0.5f)));
        Assert.Equal(0.75f, PlayerPrefsMgr.sVolSound, 2);
        // The sound is played directly here, which ties its volume to the dragged value without
        // opening another panel.
        AudioMgr.I.PlaySound(SFXType.kPanelSlide);
        Assert.Equal(0.75f, AudioDevice.RecentPlays()[^1].Volume, 2);
    }

    [Fact]
    public void TheCaptionNamesTheCurrentLevelInTheCurrentLanguage()
    {
        // CurLvl is zero-based, so 41 is shown as 42. The later language changes must reach the
        // caption while the screen stays open.
        Data.CurLvl = 41;
        OpenPause();
        var caption = Pause.LocLvlName.Obj.GetComponent<Text>()!;
        Assert.Equal("Level 42", caption.Value);
        PlayerPrefsMgr.SetLanguage("es");
        Assert.Equal("Nivel 42", caption.Value);
        PlayerPrefsMgr.SetLanguage("ru");
        Assert.Equal("Уровень 42", caption.Value);
    }

    [Fact]
    public void TheDeveloperPanelOpensOnTheEleventhTapAndClosesOnTheTwelfth()
    {
        OpenPause();
        // The count is written out rather than taken from kDebugTapsToOpen, so changing that
        // constant fails here. Ten taps leave the panel closed, the eleventh opens it, and from
        // then on each tap toggles it.
        for (var i = 1; i <= 10; i++)
        {
            TapOn(Pause.BtnDebug);
            Assert.False(Pause.WrapperDebug.ActiveSelf, $"open after {i} taps");
        }
        TapOn(Pause.BtnDebug);
        Assert.True(Pause.WrapperDebug.ActiveSelf);
        TapOn(Pause.BtnDebug);
        Assert.False(Pause.WrapperDebug.ActiveSelf);
        TapOn(Pause.BtnDebug);
        Assert.True(Pause.WrapperDebug.ActiveSelf);
        TapOn(Pause.BtnCloseDebug);
        Assert.False(Pause.WrapperDebug.ActiveSelf);

        // Coming back from a sub-screen starts the count again.
        TapOn(Pause.BtnLanguages);
        Settle();
        Ui.Languages.Deactivate();
        Settle();
        TapOn(Pause.BtnDebug);
        // Before the detour one tap was enough to toggle the panel; now it must stay closed
        // because the count restarted.
        Assert.False(Pause.WrapperDebug.ActiveSelf);
    }
}
