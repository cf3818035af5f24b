using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;

namespace Nestwork.Tests.Support;

/// <summary>The real game scene (with the screens the frame loop talks to) on a fresh data folder.</summary>
public abstract class GameSceneTest : EngineTest
{
    protected GameSceneTest()
    {
        Input.Reset();
        Screen.Set(Screen.kDefaultWidth, Screen.kDefaultHeight, 96f);
        Audio.Use(AudioDevice);
        SaveMgr.InitSavePath();
        GameScene.Register(Engine);
        Engine.LoadSceneNow((int)SceneIdx.kGame);
        if (!ShowsTutorial)
        {
            // Tutorial cards hold the puzzle; tests of other things play as a returning player.
            Array.Fill(SaveMgr.I.Data.SeenTut ??= new bool[SaveData.kNumTutSteps], true);
        }
        Touch = new TouchDriver(Host);
    }

    /// <summary>True for tests that play as a first-time player, with every tutorial card still to come.</summary>
    protected virtual bool ShowsTutorial => false;

    protected HeadlessAudioDevice AudioDevice { get; } = new();

    protected TouchDriver Touch { get; }

    protected static CubeMgr Cubes => CubeMgr.I;

    protected static GameMgr Game => GameMgr.I;

    protected static SaveData Data => SaveMgr.I.Data;

    public override void Dispose()
    {
        Input.Reset();
        Audio.Use(null);
        Analytics.Shutdown();
        base.Dispose();
    }

    protected bool WaitForPlay(int lvl) =>
        Host.StepUntil(() => Data.CurLvl == lvl && Game.CurState == GameState.kPlaying && !Cubes.IsGenerating, 1200);

    protected int Plays(Func<string, bool> clip) => AudioDevice.RecentPlays().Count(p => clip(p.Clip));
}
