/*
 * Starts the built game through CommandLineTests.RunExe on a data folder that cannot be used, and
 * expects a message naming that folder, thirty frames and a normal exit. The kinds are a plain
 * file, a path below a plain file, and a read-only folder supplied by SmallDisk. That helper may
 * hand back something to dispose, which must happen before Dispose deletes the temporary folder.
 */
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Desktop;

/// <summary>The built game started on a data folder where nothing can be kept: it says so and plays.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _tmp = Directory.CreateTempSubdirectory("nestwork-folder-").FullName;

    public void Dispose()
    {
        foreach (var d in Directory.GetDirectories(_tmp))
        {
            if (!OperatingSystem.IsWindows())
            {
                // A folder without write permission would not let its entries be deleted, so its
                // owner gets full access back first.
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        Directory.Delete(_tmp, recursive: true);
    }

    public static TheoryData<string> UnusableFolders => new()
    {
        "file",
        "under-a-file",
        "read-only",
    };

    [SkippableTheory]
    [MemberData(nameof(UnusableFolders))]
    public void TheGameNamesTheFolderOnStandardErrorAndRunsWithoutCrashing(string kind)
    {
        var haveDisplay = VirtualDisplay.Ensure(out var why);
        if (!haveDisplay)
        {
            // Where a display is demanded, its absence is a failure rather than a skip.
            Assert.False(Environment.GetEnvironmentVariable("NESTWORK_REQUIRE_DISPLAY") == "1", $"a display is required here: {why}");
            throw new SkipException(why);
        }
        var file = Path.Combine(_tmp, "not-a-folder");
        File.WriteAllText(file, "x");
        // Stays null for the two kinds that need no special disk.
        IDisposable? disk = null;
        var folder = kind switch
        {
            "file" => file,
            "under-a-file" => Path.Combine(file, "nestwork"),
            _ => SmallDisk.ReadOnlyFolderOrSkip(_tmp, out disk),
        };
        try
        {
            var (code, _, err) = CommandLineTests.RunExe(folder, "--quit-after", "30");
            // The closing line break makes sure the message ends with exactly this path.
            Assert.Contains("nestwork: Progress cannot be kept: " + folder + "\n", err, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled", err, StringComparison.Ordinal);
            // The game ran its frames and closed as usual.
            Assert.True(code == 0, $"exit {code}; stderr: {err}");
            // The file standing in the folder's way must not have been overwritten.
            Assert.Equal("x", File.ReadAllText(file));
        }
        finally
        {
            disk?.Dispose();
        }
    }
}
