/*
 * Exercises the console front end in-process: each test passes an argument list to Cli.Run and
 * judges the exit code and the captured text. Run swaps the process-wide console writers for the
 * length of one call, so tests that print at the same time would disturb each other's output.
 * Usage errors must give code 2 with nothing on standard output, while verify's code follows its
 * failure count.
 */
using System.Text.Json;
using Nestwork.Desktop;

namespace Nestwork.Tests.LevelGen;

public class LevelCommandTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        using var o = new StringWriter();
        using var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            var code = Cli.Run(args);
            return (code, o.ToString(), e.ToString());
        }
        finally
        {
            // Restored even when Cli.Run throws, or later tests would write into disposed writers.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// Covers a missing, non-numeric, negative or surplus argument, an unknown option or command, a
    /// reversed range (5 to 2), and 99999999999, which does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("level")]
    [InlineData("level", "x")]
    [InlineData("level", "-1")]
    [InlineData("level", "3", "--yaml")]
    [InlineData("level", "3", "--json", "extra")]
    [InlineData("level", "99999999999")]
    [InlineData("verify", "1")]
    [InlineData("verify", "5", "2")]
    [InlineData("verify", "a", "2")]
    [InlineData("nonsense")]
    public void BadArgumentsGetOneUsageLineOnStandardErrorAndCodeTwo(params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Single(err.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void HelpListsTheLevelCommands()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("level N [--json]", output, StringComparison.Ordinal);
        Assert.Contains("verify FROM TO", output, StringComparison.Ordinal);
        Assert.Contains("pictures", output, StringComparison.Ordinal);
    }

    [Fact]
    public void LevelPrintsASummaryAndJson()
    {
        var (code, output, _) = Run("level", "0");
        Assert.Equal(0, code);
        Assert.Contains("Level 0", output, StringComparison.Ordinal);
        Assert.Contains("path mode kStraightSingle", output, StringComparison.Ordinal);
        Assert.Contains("targets: ", output, StringComparison.Ordinal);

        (code, output, _) = Run("level", "17", "--json");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        Assert.Equal(17, root.GetProperty("level").GetInt32());
        // The drawn parameter and the saved cube list must agree on the cube count.
        var cubes = root.GetProperty("params").GetProperty("NumCubes").GetInt32();
        var save = root.GetProperty("LevelSave");
        Assert.Equal(cubes, save.GetProperty("Cubes").GetArrayLength());
        Assert.True(save.GetProperty("Paths").GetArrayLength() > 0);
    }

    [Fact]
    public void VerifyEndsWithItsTotalsAndItsCodeFollowsThem()
    {
        var (code, output, _) = Run("verify", "0", "24");
        var lines = output.TrimEnd('\n').Split('\n');
        var last = lines[^1];
        Assert.Matches(@"^\d+ passed, \d+ failed$", last);
        // Splitting "25 passed, 0 failed" on spaces gives "25", "passed,", "0", "failed", so index
        // 2 is the failure count.
        var failed = int.Parse(last.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        // Every line before the totals must stand for exactly one failed level.
        Assert.Equal(lines.Length - 1, failed);
        Assert.Equal(failed == 0 ? 0 : 1, code);
        // Both ends of the range count: 0 to 24 is 25 levels.
        Assert.StartsWith("25 passed", last, StringComparison.Ordinal);
    }

    [Fact]
    public void VerifyStopsAtTheLargestLevelNumber()
    {
        // The upper end is int.MaxValue, where an int counter stepped past the last level would
        // wrap to a negative number and the range would not end.
        var (code, output, _) = Run("verify", "2147483646", "2147483647");
        Assert.Equal(0, code);
        Assert.Equal("2 passed, 0 failed", output.Trim());
    }
}
