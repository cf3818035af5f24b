/*
 * Changes settings through the pause screen, imitates a restart inside the same process, and
 * checks that they come back. RestartGame writes out pending preferences, resets the cached
 * statics, reads the store afresh and reloads the scene. The checks then cover both the loaded
 * values and the controls showing them.
 */
using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.Tests.Screens;

public sealed class SettingsRestartTests : SettingsScreenTest
{
    /// <summary>What a new process would start from: the preference file read afresh, every cached value at its start value.</summary>
    private void RestartGame()
    {
        // The window writes whatever is waiting when it closes.
        PlayerPrefsMgr.FlushNow();
        PlayerPrefsMgr.sVolSound = 1f;
        PlayerPrefsMgr.sBatterySaver = false;
        PlayerPrefsMgr.sUseScreenShake = false;
        PlayerPrefsMgr.sHideAds = false;
        Loc.SetLanguage(Loc.kDefaultCode);
        // The order matters: the new store must be in place before LoadPrefs reads it, and the
        // scene is loaded last so its controls are built from the loaded values.
        PlayerPrefsMgr.Store = new PrefStore(PrefStore.DefaultPath());
        PlayerPrefsMgr.LoadPrefs(kFacts);
        Engine.LoadSceneNow((int)SceneIdx.kGame);
        Assert.True(WaitForPlay(0));
    }

    [Fact]
    public void SettingsChangedOnThePauseScreenSurviveARestartOfTheGame()
    {
        OpenPause();
        // The starting positions are pinned because the taps below only flip them; the final check
        // expects the exact opposite.
        Assert.Equal((false, true, false), (Pause.TglBatterySaver.IsOn, Pause.TglScreenShake.IsOn, Pause.TglAds.IsOn));
        Touch.Tap(PointOf(Pause.SliderSFX, new Vector2(0.4f, 0.5f)));
        TapOn(Pause.TglBatterySaver);
        TapOn(Pause.TglScreenShake);
        TapOn(Pause.TglAds);
        TapOn(Pause.BtnLanguages);
        Settle();
        TapOn(Ui.Languages.Buttons.Single(b => b.Language.Code == "fr").Btn);
        Settle();
        var vol = PlayerPrefsMgr.sVolSound;
        Assert.Equal(0.4f, vol, 2);

        RestartGame();

        Assert.Equal(vol, PlayerPrefsMgr.sVolSound, 4);
        // RestartGame set this to false, so true can only have come from the stored preferences.
        Assert.True(PlayerPrefsMgr.sBatterySaver);
        Assert.Equal(PlayerPrefsMgr.kBatterySaverFrameRate, Engine.Clock.TargetFrameRate);
        Assert.False(PlayerPrefsMgr.sUseScreenShake);
        Assert.False(PlayerPrefsMgr.sHideAds);
        Assert.Equal("fr", Loc.CurrentCode);
        OpenPause();
        Assert.Equal(vol, Pause.SliderSFX.Value, 4);
        Assert.Equal((true, false, true), (Pause.TglBatterySaver.IsOn, Pause.TglScreenShake.IsOn, Pause.TglAds.IsOn));
        Assert.Equal("Niveau 1", Pause.LocLvlName.Obj.GetComponent<Text>()!.Value);
    }
}
