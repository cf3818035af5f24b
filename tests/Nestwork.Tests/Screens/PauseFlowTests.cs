/*
 * Drives the pause screen by simulated taps and back presses, then checks the game state, the
 * screens' activity and the saved progress that result. The helpers and the running game come from
 * the base class, and most tests follow one path: open the pause screen, tap, step the host until
 * the slides have ended, assert. Level indices are zero-based in the code while the panel shows
 * them from 1, so index 99 is the level shown as "100". Tests that replace shared state, such as
 * the games service, put it back themselves.
 */
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Screens;

/// <summary>Leaving and coming back to the pause screen, its restart and leaderboards, and the developer panel's buttons.</summary>
public sealed class PauseFlowTests : SettingsScreenTest
{
    public static TheoryData<string> SubScreens() => ["levels", "languages", "credits", "controls"];

    /// <summary>
    /// The discard arm serves "credits", so a name added to SubScreens needs an arm of its own
    /// here, or its case would quietly run the credits test again.
    /// </summary>
    private static (CoolButton Opener, OverlayUI Screen) SubScreen(string name) => name switch
    {
        "levels" => (Pause.BtnLvlSelect, Ui.LvlSelect),
        "languages" => (Pause.BtnLanguages, Ui.Languages),
        "controls" => (Pause.BtnControls, Ui.Controls),
        _ => (Pause.BtnCredits, Ui.Creds),
    };

    [Theory]
    [MemberData(nameof(SubScreens))]
    public void TheBackKeyFirstLeavesASubScreenForThePauseScreenThenResumesPlay(string name)
    {
        OpenPause();
        var (opener, screen) = SubScreen(name);
        TapOn(opener);
        Settle();
        Assert.True(screen.IsActive());
        Assert.False(Pause.IsActive());
        // The pause screen left the way the sub-screen came in.
        Assert.Equal(screen.EntryDir, Pause.ExitDir);

        PressBack();
        Settle();
        Assert.False(screen.IsActive());
        Assert.True(Pause.IsActive());
        // The first back press closes only the sub-screen: the game must still be paused, and it
        // takes the second press to resume play.
        Assert.Equal(GameState.kPaused, Game.CurState);

        PressBack();
        Settle();
        Assert.False(Pause.IsActive());
        Assert.Equal(GameState.kPlaying, Game.CurState);
    }

    [Theory]
    [MemberData(nameof(SubScreens))]
    public void LeavingThePauseWhileASubScreenIsOpenClosesItToo(string name)
    {
        OpenPause();
        var (opener, screen) = SubScreen(name);
        TapOn(opener);
        Settle();
        // The state is changed directly, with no key or button, so closing the sub-screen has to
        // follow from the state change itself.
        Game.SetState(GameState.kPlaying);
        Settle();
        Assert.False(screen.IsActive());
        Assert.False(Pause.IsActive());
    }

    [Fact]
    public void TheHudPauseButtonOpensThePauseScreenAndItsResumeButtonGoesBackToPlay()
    {
        var hud = InGameUI.I!;
        // A tap sent before the HUD's groups allow interaction would be lost, so the test first
        // steps up to 300 frames until they do.
        Assert.True(Host.StepUntil(() => Nestwork.Platform.Widgets.GroupsAllowInteraction(hud.BtnPause.Obj), 300), "the HUD never took touches");
        TapOn(hud.BtnPause.Btn);
        Settle();
        Assert.Equal(GameState.kPaused, Game.CurState);
        Assert.True(Pause.IsActive());
        Assert.Equal(CubeModel.CardinalDir.kDown, Pause.EntryDir);

        // The pause screen's backing covers the HUD: its own button resumes.
        TapOn(Pause.BtnClose);
        Settle();
        Assert.Equal(GameState.kPlaying, Game.CurState);
        Assert.False(Pause.IsActive());
    }

    [Fact]
    public void TutorialCardsWaitUnseenWhileTheGameIsPaused()
    {
        var tut = TutMgr.I!;
        Assert.True(Host.StepUntil(() => tut.IsTutActive(TutStep.kSwipe), 120), "the first card never showed");
        var card = tut.Wrappers[(int)TutStep.kSwipe]!.Obj;
        Assert.Equal(1f, Nestwork.Platform.Widgets.GroupAlpha(card));
        OpenPause();
        // Only the group's alpha is expected to drop to 0 during the pause. The tutorial step
        // stays active, which is why the card can return at full alpha after resuming without
        // being started again.
        Assert.Equal(0f, Nestwork.Platform.Widgets.GroupAlpha(card));
        // The card itself is untouched: it is still the step on show.
        Assert.True(tut.IsTutActive(TutStep.kSwipe));
        TapOn(Pause.BtnClose);
        Settle();
        Assert.Equal(1f, Nestwork.Platform.Widgets.GroupAlpha(card));
    }

    [Fact]
    public void TheResumeButtonGoesBackToPlay()
    {
        OpenPause();
        TapOn(Pause.BtnClose);
        Settle();
        Assert.Equal(GameState.kPlaying, Game.CurState);
        Assert.False(Pause.IsActive());
    }

    [Fact]
    public void RestartAsksFirstAndRestartsTheLevelOnYes()
    {
        // Two entries make index 1 an unlocked level, so the restart is tested on a level other
        // than the first, and a restart that fell back to index 0 would fail the wait below.
        Data.LevelStates = [CompletionState.kCompleted, CompletionState.kNotCompleted];
        Game.GoToLevel(1);
        Assert.True(WaitForPlay(1));
        OpenPause();
        // Counting starts once level 1 is already in play, so its first generation is left out and
        // the expected total of 1 stands for the restart alone.
        var generations = 0;
        Game.OnStateChanged.Add((_, now) =>
        {
            if (now == (int)GameState.kGenerating)
            {
                generations++;
            }
        });
        TapOn(Pause.BtnReset);
        // The dialog slides in, so the test waits until it is both showing and at rest before
        // reading its arguments and tapping a button.
        Assert.True(Host.StepUntil(() => DialogMgr.I!.IsShowing() && !DialogMgr.I.IsAnimating, 60));
        var args = DialogMgr.I!.CurrentDialogArgs!;
        Assert.Equal(("restart_confirm", "yes", "no"), (args.HeaderText, args.OkText, args.CancelText));
        Assert.Equal((DialogType.kConfirmCancel, DialogDisplayMode.kTitleOnly), (args.Type, args.DisplayMode));
        TapOn(DialogMgr.I.BtnOk);
        Assert.True(WaitForPlay(1));
        Assert.Equal(1, generations);
        Assert.False(Pause.IsActive());
    }

    [Fact]
    public void TheLeaderboardsButtonShowsOnceThePlayerIsSignedIn()
    {
        // The service is static and outlives this test, so the previous one is kept and restored
        // in the finally block even when an assertion throws.
        var previous = AchMgr.Service;
        var service = new LocalGamesService(LocalGamesService.DefaultPath());
        AchMgr.Service = service;
        try
        {
            // The scene is loaded again after the swap so that its objects are built with the new,
            // still signed-out service in place.
            Engine.LoadSceneNow((int)SceneIdx.kGame);
            Assert.True(WaitForPlay(0));
            OpenPause();
            Assert.False(Pause.BtnLB.Obj.ActiveSelf);

            service.Activate(debugLog: false);
            service.SignIn(static _ => { });
            // The pause screen stays open during sign-in. Letting frames pass must be enough for
            // the button to appear, without reopening the screen.
            Touch.Idle();
            Assert.True(Pause.BtnLB.Obj.ActiveSelf);
            TapOn(Pause.BtnLB);
            Assert.Equal(GamesScreen.kLeaderboards, service.OpenScreen);
        }
        finally
        {
            AchMgr.Service = previous;
        }
    }

    [Fact]
    public void TheDeveloperPanelJumpsToALevelAndChangesTheProgress()
    {
        // Progress starts with non-default values at a few indices, so the resets further down
        // have something to clear and cannot pass on data that was blank already.
        Data.LevelStates = [CompletionState.kCompleted];
        Data.SeenTut![0] = true;
        Data.Passives![3] = true;
        Data.Upgrades![2] = 5;
        var hints = HintMgr.I;
        // kNum serves as the number of currencies, so the array holds one starting balance per
        // currency and the later check covers them all.
        var before = new float[(int)CurrencyType.kNum];
        for (var c = 0; c < before.Length; c++)
        {
            before[c] = hints.GetCurrency((CurrencyType)c);
        }
        OpenPause();
        for (var i = 0; i < PauseUI.kDebugTapsToOpen; i++)
        {
            TapOn(Pause.BtnDebug);
        }
        Assert.True(Pause.WrapperDebug.ActiveSelf);

        TapOn(Pause.BtnAddHints);
        for (var c = 0; c < before.Length; c++)
        {
            Assert.Equal(before[c] + 100f, hints.GetCurrency((CurrencyType)c), 3);
        }
        TapOn(Pause.BtnUnlock100);
        // One level existed and 100 are added, giving 101. The first keeps its completed state, so
        // the next check skips it.
        Assert.Equal(101, Data.LevelStates.Count);
        Assert.All(Data.LevelStates.Skip(1), s => Assert.Equal(CompletionState.kNotCompleted, s));
        TapOn(Pause.BtnResetTut);
        Assert.DoesNotContain(true, Data.SeenTut);
        TapOn(Pause.BtnResetResearch);
        Assert.DoesNotContain(true, Data.Passives);
        Assert.All(Data.Upgrades, u => Assert.Equal(0, u));

        var frames = DevOverlay.ShowFrameStats;
        TapOn(Pause.BtnFrameCounter);
        Assert.Equal(!frames, DevOverlay.ShowFrameStats);
        // The second tap proves the button toggles, and also leaves the static flag as the test
        // found it.
        TapOn(Pause.BtnFrameCounter);
        Assert.Equal(frames, DevOverlay.ShowFrameStats);

        // From level 1: +10, +10, -1 is level 20.
        var step = Pause.JumpSteps.ToDictionary(s => s.Step, s => s.Btn);
        TapOn(step[10]);
        TapOn(step[10]);
        TapOn(step[-1]);
        Assert.Equal("20", Pause.TxtJumpLvl.Value);
        // 20 - 100 would be -80, so the shown level must stop at 1.
        TapOn(step[-100]);
        Assert.Equal("1", Pause.TxtJumpLvl.Value);
        // 1 + 100 - 1 gives level 100, which is index 99 and lies within the 101 levels unlocked
        // above.
        TapOn(step[100]);
        TapOn(step[-1]);
        TapOn(Pause.BtnJumpLvl);
        Assert.True(WaitForPlay(99), "level 100 did not start");
        Assert.False(Pause.IsActive());
    }

    [Fact]
    public void JumpingBackFromAFarLevelKeepsEveryLevelUpToItUnlocked()
    {
        OpenPause();
        for (var i = 0; i < PauseUI.kDebugTapsToOpen; i++)
        {
            TapOn(Pause.BtnDebug);
        }
        var step = Pause.JumpSteps.ToDictionary(s => s.Step, s => s.Btn);
        // From level 1 to level 307.
        for (var i = 0; i < 3; i++)
        {
            TapOn(step[100]);
        }
        for (var i = 0; i < 6; i++)
        {
            TapOn(step[1]);
        }
        // 1 + 3 × 100 + 6 × 1 = 307, which starts as index 306.
        Assert.Equal("307", Pause.TxtJumpLvl.Value);
        TapOn(Pause.BtnJumpLvl);
        Assert.True(WaitForPlay(306), "level 307 did not start");

        OpenPause();
        // A single tap must leave the panel open here, whereas the first opening took
        // kDebugTapsToOpen of them.
        TapOn(Pause.BtnDebug);
        Assert.True(Pause.WrapperDebug.ActiveSelf);
        for (var i = 0; i < 3; i++)
        {
            // These buttons were looked up before the first jump, so the test relies on a jump
            // keeping the same pause screen. 307 - 3 × 100 leaves 7, index 6.
            TapOn(step[-100]);
        }
        Assert.Equal("7", Pause.TxtJumpLvl.Value);
        TapOn(Pause.BtnJumpLvl);
        Assert.True(WaitForPlay(6), "level 7 did not start");
        // The unlocked count must stay at the furthest level reached, 307, and not shrink to the
        // level now being played.
        Assert.Equal(307, Data.GetNumUnlockedLvls());
        Assert.True(Data.IsLvlUnlocked(306));
    }

    [Fact]
    public void ResettingAllDataStartsAFreshGameButKeepsTheSettings()
    {
        // Two stored values with opposite fates: the screen shake setting must survive the reset,
        // while the rating flag must be cleared along with the progress.
        PlayerPrefsMgr.SetUseScreenShake(false);
        PlayerPrefsMgr.MarkRatingShown();
        Data.LevelStates = [CompletionState.kCompleted, CompletionState.kCompleted, CompletionState.kNotCompleted];
        Game.GoToLevel(2);
        Assert.True(WaitForPlay(2));
        // The save is forced so that the reset meets progress already handed to the save manager,
        // not just values in memory.
        SaveMgr.I.MarkDirty(forceSave: true);
        OpenPause();
        for (var i = 0; i < PauseUI.kDebugTapsToOpen; i++)
        {
            TapOn(Pause.BtnDebug);
        }
        // Pause gives the current screen at each use, so the old one is held here to show
        // afterwards that the reset built a new one.
        var oldPause = Pause;
        TapOn(Pause.BtnResetData);
        Assert.True(WaitForPlay(0), "the fresh game did not start at level 1");
        Assert.NotSame(oldPause, Pause);
        Assert.Equal(1, Data.GetNumUnlockedLvls());
        Assert.False(PlayerPrefsMgr.sDidShowRating);
        Assert.False(PlayerPrefsMgr.sUseScreenShake);
    }
}
