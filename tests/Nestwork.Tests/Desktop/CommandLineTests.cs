/*
 * Starts the built nestwork program as a child process and checks its exit code, its two output
 * streams and the files it leaves. Runs that end by themselves go through RunExe, which
 * DataFolderTests shares. The signal test builds its own process instead, because it must watch
 * standard error and act while the game is still running. The temporary folder serves as the
 * child's data folder and as the place for its output; xUnit makes a new instance for each test
 * case, so no case sees another's files, and Dispose deletes the folder.
 */
using System.Diagnostics;

namespace Nestwork.Tests.Desktop;

/// <summary>The built <c>nestwork</c> executable, run as a user would, on outputs it cannot write and sizes it must refuse.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("nestwork-cli-").FullName;

    public void Dispose() => Directory.Delete(_tmp, recursive: true);

    /// <summary>
    /// Runs the program to its end and returns its exit code with the complete text of both
    /// streams. It starts the native executable if one lies beside the tests, and otherwise hands
    /// the dll to the dotnet command. A run that outlasts the wait is killed with its children and
    /// reported as a TimeoutException, so a hang fails the test.
    /// </summary>
    internal static (int Code, string Out, string Err) RunExe(string dataDir, params string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? "nestwork.exe" : "nestwork");
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet");
        if (!File.Exists(apphost))
        {
            // The dll must be added before the caller's arguments, since dotnet takes its first
            // argument as the program to run.
            psi.ArgumentList.Add(Path.Combine(dir, "nestwork.dll"));
        }
        foreach (var a in args)
        {
            // Each entry reaches the child as one argument with no quoting needed, so a path with
            // a blank in it stays whole.
            psi.ArgumentList.Add(a);
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // Redirected streams and a changed environment both require starting the process without
        // the shell.
        psi.UseShellExecute = false;
        psi.Environment["NESTWORK_DATA_DIR"] = dataDir;
        using var p = Process.Start(psi)!;
        // One stream has to be read in the background while the other is read here. Read one after
        // the other, a child that filled the second pipe would block on it and never close the
        // first.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"nestwork {string.Join(' ', args)} did not finish");
        }
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>
    /// Each row is a command line, the expected exit code and a piece of the expected message. The
    /// data is static and the folder belongs to an instance, so {tmp} stands in the text until the
    /// test replaces it. Code 2 marks arguments refused as such, code 1 an output that cannot be
    /// written. Several rows sit one step outside a bound: 100001 frames, sides of 4097 and 15, 0
    /// and 65 jobs.
    /// </summary>
    public static TheoryData<string, int, string> BadOutputsAndBounds => new()
    {
        // A picture is a PNG; any other name is a usage error.
        { "screenshot 0 --out {tmp}/shot.jpg", 2, "usage: nestwork screenshot" },
        { "screenshot 0 --out {tmp}/.png", 2, "usage: nestwork screenshot" },
        { "pictures --out {tmp}/sheet", 2, "usage: nestwork pictures" },
        // Places nothing can be written to: clear reasons, code 1, before any window opens.
        { "screenshot 0 --out {tmp}/file.txt/x.png", 1, "file.txt is a file, not a folder" },
        { "screenshot 0 --out {tmp}/file.txt/deeper/x.png", 1, "file.txt is a file, not a folder" },
        { "screenshot 0 --out {tmp}/folder.png", 1, "folder.png: it is a folder" },
        { "screenshot 0 --out /proc/x.png", 1, "cannot write /proc/x.png" },
        { "screenshot 0 --out /proc/missing/x.png", 1, "cannot write /proc/missing/x.png" },
        { "pictures --out /proc/x.png", 1, "cannot write /proc/x.png" },
        { "pictures --out {tmp}/folder.png", 1, "it is a folder" },
        // Bounds that keep a run to minutes and memory to about a gigabyte.
        { "render-bench --level 0 --frames 2147483647", 2, "K 1 to 100000" },
        { "render-bench --level 0 --frames 100001", 2, "K 1 to 100000" },
        { "render-bench --level 0 --frames 0", 2, "usage: nestwork render-bench" },
        { "render-bench --level 0 --frames 10 --size 8192x8192", 2, "sides 16 to 4096" },
        { "screenshot 0 --out {tmp}/big.png --size 8192x8192", 2, "sides 16 to 4096" },
        { "screenshot 0 --out {tmp}/big.png --size 4097x16", 2, "sides 16 to 4096" },
        { "screenshot 0 --out {tmp}/big.png --size 15x960", 2, "sides 16 to 4096" },
        { "render-bench --window --frames 10 --scene nowhere", 2, "unknown scene 'nowhere'" },
        { "render-bench --level 0 --frames 10 --scene turn", 2, "usage: nestwork render-bench" },
        { "gen-bench 9 3", 2, "usage: nestwork gen-bench" },
        { "gen-bench 0 9 --jobs 0", 2, "1 to 64" },
        { "gen-bench 0 9 --jobs 65", 2, "1 to 64" },
    };

    [Theory]
    [MemberData(nameof(BadOutputsAndBounds))]
    public void RefusedRunsSayWhyOnStandardErrorWriteNothingAndExitNonZero(string command, int code, string message)
    {
        // The rows need both obstacles: a plain file where a folder is wanted, and a folder that
        // already bears a picture's name.
        File.WriteAllText(Path.Combine(_tmp, "file.txt"), "not a folder");
        Directory.CreateDirectory(Path.Combine(_tmp, "folder.png"));
        // The line is split at blanks after the folder is filled in, so the temporary path must
        // not contain a blank.
        var args = command.Replace("{tmp}", _tmp, StringComparison.Ordinal).Split(' ');
        var (got, output, err) = RunExe(_tmp, args);
        // The condition is tested by hand rather than with Assert.Equal so that a failure shows
        // what the program said.
        Assert.True(code == got, $"exit {got} (expected {code}); stderr: {err}");
        Assert.Contains(message, err, StringComparison.Ordinal);
        // The reason must fit on exactly one line; a stack trace or a longer usage text would
        // split into more.
        Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.DoesNotContain("Unhandled", err, StringComparison.Ordinal);
        Assert.Equal("", output);
        // GetFiles lists files and not folders, so the prepared folder.png does not count as a
        // picture.
        Assert.Empty(Directory.GetFiles(_tmp, "*.png", SearchOption.AllDirectories));
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(_tmp, "file.txt")));
    }

    [SkippableFact]
    public void AScreenshotIntoANewFolderWritesAPngAndSaysSo()
    {
        // Opening and closing a small surface first skips the test where drawing is impossible,
        // instead of failing it in the child.
        RenderBackendTests.OpenOrSkip(16, 16).Dispose();
        // Neither a nor b exists yet, so the program has to create both levels.
        var target = Path.Combine(_tmp, "a", "b", "shot.png");
        var (code, output, err) = RunExe(_tmp, "screenshot", "0", "--out", target, "--size", "64x96");
        Assert.True(code == 0, $"exit {code}; stderr: {err}");
        Assert.StartsWith($"wrote {target}", output, StringComparison.Ordinal);
        var bytes = File.ReadAllBytes(target);
        // The four bytes that open every PNG file show that the content, and not just the name, is
        // a picture.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
    }

    [Fact]
    public void GenerationTimesCoverEveryLevelOfTheRangeSplitOverItsProcesses()
    {
        // Three processes over seven levels: slices of unequal length, none may be lost.
        var (code, output, err) = RunExe(_tmp, "gen-bench", "3", "9", "--jobs", "3");
        Assert.True(code == 0, $"exit {code}; stderr: {err}");
        // Both ends of the range count: 3 to 9 is 9 - 3 + 1 = 7 levels, which three processes
        // cannot share evenly.
        Assert.Contains("generation of levels 3 to 9: 7 generated, 0 not, 3 processes at once", output, StringComparison.Ordinal);
        Assert.Contains("minimum load time 2000 ms", output, StringComparison.Ordinal);
        Assert.Matches(@"median \d+\.\d ms  p99 \d+\.\d ms  max \d+\.\d ms \(level [3-9]\)", output);
    }

    [Fact]
    public void HelpStatesTheBoundsItEnforces()
    {
        var (code, output, err) = RunExe(_tmp, "--help");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Contains("each side 16 to 4096", output, StringComparison.Ordinal);
        Assert.Contains("K from 1 to 100000", output, StringComparison.Ordinal);
    }

    [SkippableTheory]
    // a session's end or `kill`, Ctrl+C in the terminal, the terminal closed
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void ASignalToLeaveClosesTheGameAsItsWindowsCloseButtonDoes(string signal)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        // With this variable set to 1 a missing display fails the test; otherwise it only skips
        // it.
        var required = Environment.GetEnvironmentVariable("NESTWORK_REQUIRE_DISPLAY") == "1";
        var haveDisplay = Nestwork.Tests.Support.VirtualDisplay.Ensure(out var why);
        Assert.False(required && !haveDisplay, $"a display is required here: {why}");
        Skip.IfNot(haveDisplay, why);

        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, "nestwork");
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet");
        if (!File.Exists(apphost))
        {
            psi.ArgumentList.Add(Path.Combine(dir, "nestwork.dll"));
        }
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        psi.Environment["NESTWORK_DATA_DIR"] = _tmp;
        psi.Environment["NESTWORK_TRACE_STARTUP"] = "1";
        // The process is built first and started later so that the error handler is attached
        // before a line can arrive.
        using var p = new Process { StartInfo = psi };
        var said = new List<string>();
        using var playing = new ManualResetEventSlim();
        // This runs on another thread than the test, hence the lock around the list. A null line
        // marks the end of the stream.
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            lock (said)
            {
                said.Add(line);
            }
            // The game is playing once its second frame is drawn.
            if (line.Contains(" ms frame 2", StringComparison.Ordinal))
            {
                playing.Set();
            }
        };
        p.Start();
        p.BeginErrorReadLine();
        // Standard output is drained too, or a full pipe could stall the game.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!playing.Wait(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            lock (said)
            {
                Assert.Fail("the game drew no second frame within 90 s: " + string.Join('\n', said));
            }
        }
        // The signal goes through the kill command because Process.Kill on Unix sends SIGKILL,
        // which a program cannot handle.
        using (var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))!)
        {
            kill.WaitForExit();
        }
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"SIG{signal} did not end the game within 30 s");
        }
        // The wait with a time limit can return before the last error lines are delivered; this
        // one also waits for the handler to see the end of the stream.
        p.WaitForExit();
        lock (said)
        {
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {string.Join('\n', said)}{output.Result}");
        }
        // What the close button keeps (progress too, when there is any: a new player's intro has none).
        var prefs = File.ReadAllText(Path.Combine(_tmp, "prefs.json"));
        Assert.Contains("\"windowWidth\"", prefs, StringComparison.Ordinal);
    }
}
