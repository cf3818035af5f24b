/*
 * Runs VirtualDisplay.Start against a small shell script that stands in for the X server, and
 * checks that a failed start comes back as a message within a bounded time. The script lives in a
 * temporary folder that Dispose removes.
 */
using System.Diagnostics;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Platform;

/// <summary>The window tests' display helper when the X server it starts never comes up.</summary>
public sealed class VirtualDisplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("nestwork-xvfb-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FakeServer(string body)
    {
        var path = Path.Combine(_dir, "Xvfb");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // A newly written file is not executable on Unix, so the script could not be launched
        // without this. The call is not supported on Windows.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }

    /// <summary>
    /// The cases are a server that stays silent, one given no time at all, one that exits at once
    /// and one that prints something other than a number.
    /// </summary>
    [SkippableTheory]
    [InlineData("sleep 30", 300)]
    [InlineData("sleep 30", 0)]
    [InlineData("exit 1", 2000)]
    [InlineData("echo not-a-number; sleep 30", 300)]
    public void AServerThatNeverGivesItsDisplayIsReportedNotThrown(string body, int timeoutMs)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the helper starts a server only on Linux");
        var watch = Stopwatch.StartNew();
        Assert.Equal("Xvfb did not start", VirtualDisplay.Start(FakeServer(body), TimeSpan.FromMilliseconds(timeoutMs)));
        // The limit lies well below the script's 30 second sleep, so waiting for the script to end
        // would fail here.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"took {watch.Elapsed}");
    }

    /// <summary>
    /// A deadline that has passed gives zero, because many wait calls reject a negative time or
    /// read it as endless.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(-10_000, 0)]
    [InlineData(0, 0)]
    [InlineData(250, 250)]
    public void TimeLeftIsNeverNegative(int deadlineFromNowMs, int expectedMs)
    {
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(TimeSpan.FromMilliseconds(expectedMs), VirtualDisplay.Remaining(now.AddMilliseconds(deadlineFromNowMs), now));
    }
}
