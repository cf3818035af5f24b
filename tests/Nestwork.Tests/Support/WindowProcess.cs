using System.Diagnostics;
using System.Reflection;

namespace Nestwork.Tests.Support;

/// <summary>
/// Runs a test's window work in a fresh process of this test assembly. A process keeps one
/// OpenGL window for its life: the picture tests share a hidden one, and closing it to open the
/// visible game window (then opening the hidden one again) left the X connection or the driver
/// failing now and then, taking the whole test run down with it. The child writes what it saw to
/// a file (its standard output carries the native libraries' messages) and the parent test
/// asserts on that.
/// </summary>
public static class WindowProcess
{
    private const string kChildArg = "--window-child";

    /// <summary>The child's exit code when it could not open a window.</summary>
    public const int kNoWindow = 77;

    /// <summary>The entry point: a child runs the named method; anything else does nothing (the test runner loads this assembly as a library).</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != kChildArg)
        {
            return 0;
        }
        var dot = args[1].LastIndexOf('.');
        var type = typeof(WindowProcess).Assembly.GetType(args[1][..dot], throwOnError: true)!;
        var method = type.GetMethod(args[1][(dot + 1)..], BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new MissingMethodException(type.FullName, args[1][(dot + 1)..]);
        try
        {
            File.WriteAllText(args[2], (string?)method.Invoke(null, null));
            return 0;
        }
        catch (TargetInvocationException e) when (e.InnerException is NoWindowException or SkipException)
        {
            File.WriteAllText(args[2], e.InnerException.Message);
            return kNoWindow;
        }
    }

    /// <summary>Thrown in a child that finds no window to open: the parent test skips, unless a display is required.</summary>
    public sealed class NoWindowException(string why) : Exception(why);

    /// <summary>
    /// Runs <typeparamref name="T"/>'s static method <paramref name="name"/> (no arguments, returns
    /// what it saw as text) in a child process and returns that text. Skips without a display.
    /// </summary>
    public static string Run<T>(string name, TimeSpan? timeout = null)
    {
        var required = Environment.GetEnvironmentVariable("NESTWORK_REQUIRE_DISPLAY") == "1";
        var haveDisplay = VirtualDisplay.Ensure(out var why);
        Assert.False(required && !haveDisplay, $"a display is required here: {why}");
        Skip.IfNot(haveDisplay, why);

        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(WindowProcess).Assembly.Location);
        psi.ArgumentList.Add(kChildArg);
        psi.ArgumentList.Add($"{typeof(T).FullName}.{name}");
        var saidFile = Path.Combine(Path.GetTempPath(), $"nestwork-window-child-{Guid.NewGuid():N}.txt");
        psi.ArgumentList.Add(saidFile);
        // The child makes its own temporary data folder.
        psi.Environment.Remove(Nestwork.Platform.AppPaths.kDataDirVariable);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"{name} did not finish; it said: {output.Result}{err.Result}");
        }
        p.WaitForExit();
        var said = File.Exists(saidFile) ? File.ReadAllText(saidFile) : "";
        File.Delete(saidFile);
        if (p.ExitCode == kNoWindow)
        {
            Assert.False(required, $"a display is required here: {said}");
            Skip.If(true, said);
        }
        Assert.True(p.ExitCode == 0, $"{name} ended with code {p.ExitCode}: {output.Result}\n{err.Result}");
        return said;
    }
}
