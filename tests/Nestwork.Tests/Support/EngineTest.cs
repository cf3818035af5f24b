using System.Runtime.CompilerServices;
using Nestwork.Platform;
using Nestwork.Services;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Nestwork.Tests.Support;

internal static class TestEnvironment
{
    /// <summary>No test may ever read or write the player's real data folder.</summary>
    [ModuleInitializer]
    internal static void Init()
    {
        var dir = Directory.CreateTempSubdirectory("nestwork-tests-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        Environment.SetEnvironmentVariable(AppPaths.kDataDirVariable, dir);
        AppPaths.SetDataDir(dir);
        Scheduler.RethrowFaults = true;
        // Adverts load only when a test says so, never by the clock or by chance.
        AdMgr.CreateService = static () => new HouseAdService(new HouseAdOptions { AutoComplete = false, FailureChance = 0.0 });
    }
}

/// <summary>
/// A fresh engine, a headless host and an empty data folder for each test.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Engine = Engine.Reset();
        Host = new HeadlessHost(Engine);
        DataDir = Directory.CreateTempSubdirectory("nestwork-test-").FullName;
        AppPaths.SetDataDir(DataDir);
        Scheduler.RethrowFaults = true;
        EngineRandom.InitState(12345);
        DebugLog.ClearHistory();
        Loc.SetLanguage(Loc.kDefaultCode);
        // Settings a previous test changed (adverts on, a volume, battery saver) never reach this one.
        Nestwork.Persistence.PlayerPrefsMgr.ResetToProcessStart();
        // A link opened, a disk's free room and a notice told in one test say nothing about the next.
        SystemBrowser.ForgetRecent();
        LogFile.FreeSpace = SystemFreeSpace;
        LogFile.ReserveBytes = LogFile.kMinReserveBytes;
        Nestwork.UI.Screens.StorageNotice.ForgetTold();
    }

    private static readonly Func<string, long> SystemFreeSpace = LogFile.FreeSpace;

    protected Engine Engine { get; }

    protected HeadlessHost Host { get; }

    protected string DataDir { get; }

    public virtual void Dispose()
    {
        // The games service outlives a test; a screen left open would cover the next test's game.
        AchMgr.CloseServiceScreen();
        // Tests without an engine (prices, numbers) read texts in the language the last test left.
        Loc.SetLanguage(Loc.kDefaultCode);
        Engine.Reset();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
