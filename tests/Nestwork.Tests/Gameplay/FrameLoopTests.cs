/*
 * Drives a whole game scene from level 0 through states, keys, touches and frame times, and checks
 * what the frame loop does with them. Tests change the state or the saved data directly, then let
 * Touch run frames, since most effects appear only when a frame is processed. Heartbeats, play
 * time, automation and rewards are measured against values read beforehand.
 */
using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;

namespace Nestwork.Tests.Gameplay;

/// <summary>The state machine and the frame loop on level 0 of a fresh game.</summary>
public sealed class FrameLoopTests : GameSceneTest
{
    /// <summary>
    /// Every test relies on level 0 being in play, so a scene that fails to get there stops the
    /// test here.
    /// </summary>
    public FrameLoopTests()
    {
        Assert.True(WaitForPlay(0));
    }

    /// <summary>
    /// The key is down for exactly one frame, so the game sees a single press and then its release.
    /// </summary>
    private void Press(Key key)
    {
        Input.SetKey(key, true);
        Touch.Idle();
        Input.SetKey(key, false);
    }

    private int Heartbeats() => Plays(static c => c.StartsWith("Heartbeat", StringComparison.Ordinal));

    [Theory]
    // what is open or going on, key, state afterwards, quits
    [InlineData("paused", Key.Escape, GameState.kPlaying, false)]
    [InlineData("hint panel", Key.Backspace, GameState.kPlaying, false)]
    [InlineData("upgrades", Key.Escape, GameState.kPlaying, false)]
    [InlineData("hint panel and upgrades", Key.Escape, GameState.kPlaying, false)]
    [InlineData("nothing", Key.Backspace, GameState.kPlaying, true)]
    [InlineData("entering", Key.Escape, GameState.kEnteringLvl, false)]
    public void BackKeyClosesTheTopmostThingOrQuits(string open, Key key, GameState after, bool quits)
    {
        var ui = UIMgr.I!;
        // "nothing" has no case on purpose: the level is simply in play, and there the back key
        // asks to quit.
        switch (open)
        {
            case "paused":
                Game.SetState(GameState.kPaused);
                Assert.True(ui.PauseScreen.IsActive());
                break;
            case "hint panel":
                ui.Hint.Activate();
                break;
            case "upgrades":
                ui.Upg.Activate();
                break;
            case "hint panel and upgrades":
                ui.Hint.Activate();
                ui.Upg.Activate();
                break;
            case "entering":
                Game.SetState(GameState.kEnteringLvl);
                break;
        }
        // Screens slide in; a back key during the slide is refused, as every close is.
        Touch.Idle(20);
        Press(key);
        Touch.Idle(20);
        Assert.Equal(after, Game.CurState);
        Assert.Equal(quits, Engine.QuitRequested);
        Assert.False(ui.PauseScreen.IsActive());
        // One panel per press: the hint panel goes first, the upgrades stay; closing the upgrades goes back to the hint panel.
        Assert.Equal(open == "upgrades", ui.Hint.IsActive());
        Assert.Equal(open == "hint panel and upgrades", ui.Upg.IsActive());
        // One blocker is left in both cases that open the upgrades: the upgrades themselves when
        // the hint panel closed first, or the hint panel when the upgrades closed. Otherwise the
        // list must be empty, or input would stay blocked.
        Assert.Equal(open is "hint panel and upgrades" or "upgrades" ? 1 : 0, Game.InputBlockingObjs.Count);
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("dialog", false)]
    [InlineData("overlay", false)]
    [InlineData("paused", false)]
    public void HeartbeatAndPlayTimeRunOnlyInUninterruptedPlay(string blocker, bool runs)
    {
        switch (blocker)
        {
            case "dialog":
                DialogMgr.I!.Backing.SetActive(true);
                break;
            case "overlay":
                UIMgr.I!.Hint.Activate();
                break;
            case "paused":
                Game.SetState(GameState.kPaused);
                break;
        }
        // One beat per second from a zeroed timer makes the 150 frames below, 2.5 s, worth two
        // beats with 0.5 left over. With a blocker, beats, play time and timer must all stand
        // still.
        Cubes.HeartBeatSpeed = 1f;
        Game.HeartbeatTime = 0f;
        var beats = Heartbeats();
        var playTime = Data.PlayTime;
        Touch.Idle(150);
        // Gathers the blocking conditions for the failure message, as a wrong beat count alone
        // would not tell which one was at work.
        var why = $"state {Game.CurState}, blockers [{string.Join(", ", Game.InputBlockingObjs.Select(o => o.Name))}], dialog {DialogMgr.I!.IsShowing()}, animating {Cubes.IsAnyCubeAnimating()}";
        Assert.True((runs ? 2 : 0) == Heartbeats() - beats, why);
        Assert.Equal(runs ? 2.5f : 0f, Data.PlayTime - playTime, 3);
        Assert.Equal(runs ? 0.5f : 0f, Game.HeartbeatTime, 3);
    }

    [Fact]
    public void ALongFramePaysOneBeatAndTheRestOnTheNextFrames()
    {
        // Two hints per beat turn the number of beats paid into a change of the hint balance.
        HintMgr.I.AddUpgrade(UpgradeType.kHintsPerHeartbeat, 2);
        Cubes.HeartBeatSpeed = 10f;
        Game.HeartbeatTime = 0f;
        var hints = HintMgr.I.GetCurrencyInt(CurrencyType.kHint);
        // A third of a second (the longest frame the clock allows) is 3.33 beats here.
        Host.FrameTime = 1f;
        Touch.Idle();
        Assert.Equal(hints + 2, HintMgr.I.GetCurrencyInt(CurrencyType.kHint));
        // Frames this short add just 0.001 beat each, so the payments that follow come from the
        // beats left over by the long frame.
        Host.FrameTime = 1e-4f;
        Touch.Idle();
        Assert.Equal(hints + 4, HintMgr.I.GetCurrencyInt(CurrencyType.kHint));
        // The first of these three frames pays the third beat. The other two find less than a
        // whole beat and pay nothing.
        Touch.Idle(3);
        // Three whole beats in all, a third of one left over.
        Assert.Equal(hints + 6, HintMgr.I.GetCurrencyInt(CurrencyType.kHint));
        // One third of a beat remains from the long frame, plus 0.001 for each of the four short
        // ones, about 0.337.
        Assert.Equal((1f / 3f) + (4 * 10 * 1e-4f), Game.HeartbeatTime, 4);
        Assert.Equal(3, CurrencyGainUI.I!.NumGains);
        Assert.Equal(2, CurrencyGainUI.I.LastHints);
    }

    [Fact]
    public void NextLevelFarPastTheListPadsItWithUncompletedLevels()
    {
        // The list has one entry while the current level is index 5. Moving to index 6 needs seven
        // entries, and the gap must not count as completed.
        Data.LevelStates = [CompletionState.kCompleted];
        Data.CurLvl = 5;
        Game.NextLevel();
        Assert.Equal(6, Data.CurLvl);
        Assert.Equal(7, Data.LevelStates.Count);
        Assert.Equal(CompletionState.kCompleted, Data.LevelStates[0]);
        Assert.All(Data.LevelStates.Skip(1), s => Assert.Equal(CompletionState.kNotCompleted, s));
        Assert.Equal(GameState.kGenerating, Game.CurState);
        Assert.True(WaitForPlay(6));
    }

    [Fact]
    public void AutomationWithoutHintsSwitchesItselfOff()
    {
        // Adding the negated balance brings hints to exactly zero, whatever the scene started
        // with.
        HintMgr.I.AddCurrency(CurrencyType.kHint, -HintMgr.I.GetCurrency(CurrencyType.kHint));
        Data.AutoHintOn = true;
        // The saved flag was set directly, so the switch on the panel has to be refreshed by hand
        // before it can be seen to go off.
        UIMgr.I!.Hint.UpdateAutoHintOn();
        Assert.True(UIMgr.I.Hint.IsAutoHintShownOn);
        Touch.Idle();
        Assert.False(Data.AutoHintOn);
        Assert.False(UIMgr.I.Hint.IsAutoHintShownOn);
    }

    [Fact]
    public void RunningAutomationIgnoresTouchesAndSpeedsTheGameUp()
    {
        HintMgr.I.AddCurrency(CurrencyType.kHint, 5);
        HintMgr.I.UnlockPassive(PassiveType.kHintSpeed);
        Data.AutoHintOn = true;
        var p = TouchDriver.PointOnFace(Cubes.Cubes[0], Nestwork.CubeModel.CubeFace.kBot);
        Touch.Frame(p);
        // A 60 pixel drag that starts on a cube face. kNum means that no kind of input was
        // recognised.
        Touch.Frame(p + new Vector2(60f, 0f));
        Assert.Equal(InputType.kNum, Game.CurInputType);
        Assert.Equal(2f, Engine.Clock.TimeScale);
        Touch.Idle();
        Data.AutoHintOn = false;
        // The time scale is updated by the frame loop, so clearing the flag takes one frame to
        // show.
        Touch.Idle();
        Assert.Equal(1f, Engine.Clock.TimeScale);
    }

    /// <summary>
    /// Level rewards are paid on the first completion, but the knowledge per target path is
    /// credited on a repeat as well.
    /// </summary>
    [Theory]
    // level already completed, hints then knowledge credited at the end
    [InlineData(false, 6, 1)]
    [InlineData(true, 0, 1)]
    public void ACompletionCreditsLevelRewardsOnlyTheFirstTime(bool alreadyDone, int hintsGained, int knowledgePerTarget)
    {
        HintMgr.I.AddUpgrade(UpgradeType.kHintsPerLevel, 2);
        HintMgr.I.AddUpgrade(UpgradeType.kKnowledgePerNode, 1);
        if (alreadyDone)
        {
            Data.SetLvlCompleted(0, false);
        }
        // Read after the level may have been marked as done, so a repeated completion must leave
        // the count unchanged.
        var completed = Data.NumLvlsCompleted;
        var hints = HintMgr.I.GetCurrencyInt(CurrencyType.kHint);
        var knowledge = HintMgr.I.GetCurrencyInt(CurrencyType.kKnowledge);
        var targets = Cubes.TargetPaths.Count;
        Game.SetState(GameState.kCompleted);
        Touch.Idle(30);
        // The reward pop-up shows either way, before anything is credited.
        Assert.Equal(new Vector2(0.5f, 0.85f), CurrencyGainUI.I!.LastAnchor);
        // Two levels at the base factor of 3 give 6 hints. The pop-up shows this number even on a
        // repeat, where the balance does not grow.
        Assert.Equal(6, CurrencyGainUI.I.LastHints);
        Assert.Equal(hints, HintMgr.I.GetCurrencyInt(CurrencyType.kHint));
        Assert.True(WaitForPlay(1));
        Assert.Equal(hints + hintsGained, HintMgr.I.GetCurrencyInt(CurrencyType.kHint));
        Assert.Equal(knowledge + (knowledgePerTarget * targets), HintMgr.I.GetCurrencyInt(CurrencyType.kKnowledge));
        Assert.Equal(1, Data.NumLvlsCompleted);
        Assert.Equal(alreadyDone ? completed : completed + 1, Data.NumLvlsCompleted);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void CompletingDeeperFirstZoomsBackToTheOutermostCube(int zoom, bool zoomsBack)
    {
        Cubes.SetZoom(zoom, true);
        var outer = CamMgr.I!.GetCamSizeForCube(Cubes.Cubes[0]);
        Game.SetState(GameState.kCompleted);
        // Half a second of pause, then the return over zoom × 0.125 s.
        Touch.Idle(32);
        // 32 frames are about 0.53 s, just after the pause. From zoom 1 the return takes 0.125 s
        // and is still running; from zoom 0 there is nothing to return from.
        Assert.Equal(zoomsBack, CamMgr.I.IsZooming);
        // 44 frames in all are about 0.73 s, past the end of the return at roughly 0.63 s.
        Touch.Idle(12);
        // Framing cube 0 while it still pulses (a few per cent small), at most 15 % out for a long fanfare.
        Assert.InRange(CamMgr.I.Cam.OrthographicSize, outer * 0.9f, outer * 1.16f);
        Assert.False(CamMgr.I.IsZooming);
    }
}
