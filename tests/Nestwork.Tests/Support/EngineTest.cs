using System.Runtime.CompilerServices;
using Nestwork.Platform;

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
    }

    protected Engine Engine { get; }

    protected HeadlessHost Host { get; }

    protected string DataDir { get; }

    public virtual void Dispose()
    {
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
