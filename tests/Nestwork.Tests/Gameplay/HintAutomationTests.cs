/*
 * Runs the real game scene from a prepared save and checks that automatic hints turn faces, cost
 * hints and pay rewards without any player input. The constructor writes the save file and then
 * loads the scene, so the managers start from known balances and researched passives. The tests
 * wait until the level is playable, then step the host while StepCountingTurns counts quarter
 * turns, and compare the balances with that count. One test switches automation off after the
 * first hint; the other lets it run until the level is completed.
 */
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;

namespace Nestwork.Tests.Gameplay;

/// <summary>A player who left automatic hints on, with hints to spend and automated rotation rewards researched.</summary>
public sealed class HintAutomationTests : EngineTest
{
    /// <summary>
    /// The balances checked later are worked out from these four values and the number of turns
    /// seen, so the tests hold for whatever number of turns the level needs.
    /// </summary>
    private const int kStartHints = 50;
    private const int kStartKnowledge = 7;
    private const int kHintsPerTurn = 2;
    private const int kKnowledgePerTurn = 1;

    private readonly HeadlessAudioDevice _audio = new();

    public HintAutomationTests()
    {
        Input.Reset();
        Screen.Set(Screen.kDefaultWidth, Screen.kDefaultHeight, 96f);
        Audio.Use(_audio);
        SaveMgr.InitSavePath();
        var save = new SaveData { AutoHintOn = true };
        save.Currency![(int)CurrencyType.kHint] = kStartHints;
        save.Currency[(int)CurrencyType.kKnowledge] = kStartKnowledge;
        save.Passives![(int)PassiveType.kHintAutomator] = true;
        save.Passives[(int)PassiveType.kRotationAutomationRewards] = true;
        save.Upgrades![(int)UpgradeType.kHintsPerRotation] = kHintsPerTurn;
        save.Upgrades[(int)UpgradeType.kKnowledgePerRotation] = kKnowledgePerTurn;
        // The file has to exist before the scene loads, because the balances, passives and the
        // automation switch reach the game through it.
        File.WriteAllBytes(SaveMgr.kSavePath, SaveFile.Serialize(save));
        GameScene.Register(Engine);
        Engine.LoadSceneNow((int)SceneIdx.kGame);
    }

    public override void Dispose()
    {
        Input.Reset();
        Audio.Use(null);
        Analytics.Shutdown();
        base.Dispose();
    }

    /// <summary>
    /// Looked up on each use, since the managers are there only once the constructor has loaded the
    /// scene.
    /// </summary>
    private static CubeMgr Cubes => CubeMgr.I;

    private static SaveData Data => SaveMgr.I.Data;

    private static int Owned(CurrencyType ct) => HintMgr.I.GetCurrencyInt(ct);

    /// <summary>Steps, adding up every quarter turn any face makes.</summary>
    private bool StepCountingTurns(Func<bool> done, int maxFrames, ref int turns)
    {
        // The faces are collected once at the start, so the count is valid only while the same
        // level stays loaded.
        var faces = Cubes.Cubes.SelectMany(c => c.Faces).ToList();
        var last = faces.Select(f => f.RuntimeRotation).ToArray();
        // A lambda cannot capture a ref parameter, so turns are counted in a local and added to
        // the caller's total afterwards.
        var n = 0;
        var ok = Host.StepUntil(() =>
        {
            // Rotations are compared before done() is asked, so a turn that lands in the final
            // step is still counted.
            for (var i = 0; i < faces.Count; i++)
            {
                if (faces[i].RuntimeRotation != last[i])
                {
                    n++;
                    last[i] = faces[i].RuntimeRotation;
                }
            }
            return done();
        }, maxFrames);
        turns += n;
        return ok;
    }

    [Fact]
    public void AutomationSpendsAppliesAndPaysUntilItIsSwitchedOff()
    {
        Assert.True(Host.StepUntil(() => GameMgr.I.CurState == GameState.kPlaying && !Cubes.IsGenerating, 1200));
        Assert.True(Data.AutoHintOn);
        Assert.Equal(kStartHints, Owned(CurrencyType.kHint));
        var unsolved = Cubes.Cubes.SelectMany(c => c.Faces).Count(Cubes.IsFaceHintable);
        Assert.True(unsolved >= 2, "the fixture needs a level that one hint does not finish");

        // Automation applies its first hint within a spacing of entering play.
        var turns = 0;
        // Taken before the first hint, because the test checks how many gains are added, one for
        // each turn.
        var gains = CurrencyGainUI.I!.NumGains;
        // Waiting for the animation to end as well means that all turns of this hint are finished
        // and paid before the balances are compared.
        Assert.True(StepCountingTurns(() => Cubes.NumHintsApplied == 1 && !Cubes.IsAnimating, 600, ref turns));
        Assert.True(turns >= 1);
        Assert.True(Data.CurLvlData!.DidUseHint);
        // One hint for the hint and one for each further turn; each turn pays its rewards.
        Assert.Equal(kStartHints - 1 - (turns - 1) + (kHintsPerTurn * turns), Owned(CurrencyType.kHint));
        // Knowledge is only earned here: two turns would take it from 7 to 9.
        Assert.Equal(kStartKnowledge + (kKnowledgePerTurn * turns), Owned(CurrencyType.kKnowledge));
        Assert.Equal(gains + turns, CurrencyGainUI.I.NumGains);
        Assert.Equal(kHintsPerTurn, CurrencyGainUI.I.LastHints);
        Assert.Equal(kKnowledgePerTurn, CurrencyGainUI.I.LastKnowledge);
        Assert.Equal(1f, CurrencyGainUI.I.LastScale);
        Assert.Equal(GameState.kPlaying, GameMgr.I.CurState);

        // The switch goes off (as the hint panel's toggle does): nothing more is spent or turned.
        Data.AutoHintOn = false;
        var hints = Owned(CurrencyType.kHint);
        var applied = Cubes.NumHintsApplied;
        Host.StepSeconds(3.0);
        Assert.Equal(applied, Cubes.NumHintsApplied);
        Assert.Equal(hints, Owned(CurrencyType.kHint));
        Assert.False(Cubes.IsAnimating);
        Assert.Equal(GameState.kPlaying, GameMgr.I.CurState);
        // A hint could still be applied, so the quiet seconds are due to the switch and not to a
        // solved level.
        Assert.True(Cubes.IsHintAvailable());
    }

    [Fact]
    public void LeftOnAutomationFinishesTheLevel()
    {
        Assert.True(Host.StepUntil(() => GameMgr.I.CurState == GameState.kPlaying && !Cubes.IsGenerating, 1200));
        var turns = 0;
        // The limit of 3600 frames is a minute of play at 60 frames a second.
        Assert.True(StepCountingTurns(() => GameMgr.I.CurState == GameState.kCompleted, 60 * 60, ref turns));
        Assert.True(Cubes.NumHintsApplied >= 2);
        Assert.Equal(Cubes.TargetPaths.Count, Cubes.NumSolvedTargets);
        // A turn costs one hint and pays two, so the balance grows by one each time and cannot run
        // dry: ten turns give 50 - 10 + 20 = 60.
        Assert.Equal(kStartHints - turns + (kHintsPerTurn * turns), Owned(CurrencyType.kHint));
        Assert.Equal(0, Engine.Tasks.Faults);
    }
}
