using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;
namespace Nestwork.Gameplay;

/// <summary>The game's scenes by index.</summary>
public enum SceneIdx
{
    kInit = 0,
    kGame = 1,
    kEnlightenment = 2,
}

/// <summary>
/// Builds the game scene: the camera on its own object (it moves for shakes and zooms), then
/// the managers in the order they must wake: the save record first, the cube manager after the
/// managers it calls while waking, the economy and sound after that.
/// </summary>
public static class GameScene
{
    public static void Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<CamMgr>();

        var root = new SceneObject("Managers");
        root.AddComponent<SaveMgr>();
        root.AddComponent<GameMgr>();
        root.AddComponent<PathMgr>();
        root.AddComponent<AnimCurveMgr>();
        root.AddComponent<AudioMgr>();
        root.AddComponent<HintMgr>();
        root.AddComponent<CubeMgr>();

        // The screens the frame loop talks to; the advertising manager must be there before
        // the game manager's first frame, when it subscribes to it.
        var screens = new SceneObject("Screens");
        screens.AddComponent<CurrencyGainUI>();
        screens.AddComponent<UIMgr>();
        screens.AddComponent<DialogMgr>();
        screens.AddComponent<StorageNotice>();
        new SceneObject("Tutorial", screens).AddComponent<TutMgr>();
        var hud = new SceneObject("HUD", screens);
        hud.AddComponent<InGameUI>();
        hud.AddComponent<RewardedVidMgr>();
        new SceneObject("Targets", screens).AddComponent<TargetUI>();
        screens.AddComponent<AdMgr>();
        new SceneObject("Games overlay", screens).AddComponent<GamesOverlayUI>();
    }

    /// <summary>Registers every scene with the engine.</summary>
    public static void Register(Engine engine)
    {
        engine.RegisterScene((int)SceneIdx.kInit, static _ => new SceneObject("InitMgr").AddComponent<InitMgr>());
        engine.RegisterScene((int)SceneIdx.kGame, static _ => Build());
        engine.RegisterScene((int)SceneIdx.kEnlightenment, static _ => EnlMgr.BuildScene());
    }
}

/// <summary>What runs before the first scene: preferences and device values, the save path, the games service.</summary>
public static class GameBoot
{
    public static void StartUp(Engine engine, WindowFacts facts)
    {
        CheckDataFolder();
        PlayerPrefsMgr.LoadPrefs(facts);
        engine.Clock.TargetFrameRate = PlayerPrefsMgr.sBatterySaver ? PlayerPrefsMgr.kBatterySaverFrameRate : PlayerPrefsMgr.kFrameRate;
        SaveMgr.InitSavePath();
        AchMgr.Init();
        GameScene.Register(engine);
        engine.LoadSceneNow((int)SceneIdx.kInit);
    }

    /// <summary>The data folder last checked; each folder is checked (and its trouble told) once.</summary>
    private static string? _checkedFolder;

    /// <summary>
    /// Makes sure progress can be kept in the data folder. When it cannot (the folder cannot be
    /// made, or nothing can be written in it) the game still plays, without saving: this says so
    /// on standard error, and the storage notice says it on screen.
    /// </summary>
    public static bool CheckDataFolder()
    {
        var folder = AppPaths.DataDir;
        if (_checkedFolder == folder)
        {
            return AppPaths.Trouble is null;
        }
        _checkedFolder = folder;
        if (AppPaths.CheckWritable())
        {
            return true;
        }
        DebugLog.Log("Data folder unusable, nothing will be saved: " + folder + ": " + AppPaths.TroubleReason);
        Console.Error.WriteLine("nestwork: " + StorageNotice.FolderText(folder));
        return false;
    }
}
