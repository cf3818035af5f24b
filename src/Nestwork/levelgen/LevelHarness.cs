using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
namespace Nestwork.LevelGen;

/// <summary>
/// The game's level machinery without a window: the managers generation needs, on a fresh
/// engine stepped by a headless host. Used by the command line, tests and benchmarks.
/// </summary>
public sealed class LevelHarness : IDisposable
{
    private readonly string? _tempDir;

    /// <param name="frameTime">Seconds each headless frame advances; long frames get through the load wait and the entry animation in a few steps.</param>
    /// <param name="dataDir">Data folder for the save file; null makes a temporary one that is deleted afterwards.</param>
    /// <param name="writeSaves">Whether the save file is written; tools leave it off so nothing touches the disk.</param>
    public LevelHarness(float frameTime = 0.5f, string? dataDir = null, bool writeSaves = false)
    {
        if (dataDir is null)
        {
            _tempDir = Directory.CreateTempSubdirectory("nestwork-levels-").FullName;
            dataDir = _tempDir;
        }
        AppPaths.SetDataDir(dataDir);
        SaveMgr.InitSavePath();
        Engine = Engine.Reset();
        Host = new HeadlessHost(Engine, frameTime);
        GameScene.Register(Engine);
        Engine.LoadSceneNow(CubeMgr.kGameScene);
        if (!writeSaves)
        {
            // Nothing is written until the next load.
            SaveMgr.I.ClearData();
        }
    }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    public static CubeMgr Mgr => CubeMgr.I;

    public static SaveData Data => SaveMgr.I.Data;

    /// <summary>Grows level <paramref name="n"/> afresh, or rebuilds it from <paramref name="resume"/>, and runs it to play.</summary>
    public bool Generate(int n, LevelSave? resume = null, int maxFrames = 2000)
    {
        var mgr = CubeMgr.I;
        if (mgr.Cubes.Count > 0)
        {
            mgr.ClearLevel();
        }
        Data.CurLvl = n;
        Data.CurLvlData = resume;
        mgr.GenerateLevel(n);
        return RunToPlay(maxFrames);
    }

    /// <summary>Starts the generation of level <paramref name="n"/> and returns when its computation is over (the load wait is pending).</summary>
    public void GenerateComputeOnly(int n)
    {
        var mgr = CubeMgr.I;
        if (mgr.Cubes.Count > 0)
        {
            mgr.ClearLevel();
        }
        Data.CurLvl = n;
        Data.CurLvlData = null;
        mgr.GenerateLevel(n);
    }

    public bool RunToPlay(int maxFrames = 2000) =>
        Host.StepUntil(static () => !CubeMgr.I.IsGenerating && GameMgr.I.CurState is GameState.kPlaying or GameState.kCompleted, maxFrames);

    public void Dispose()
    {
        Engine.Reset();
        AppPaths.SetDataDir(null);
        if (_tempDir is not null)
        {
            try
            {
                Directory.Delete(_tempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
