using Nestwork.Desktop;
using Nestwork.Platform;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Desktop;

public class DesktopHostTests : EngineTest
{
    [SkippableFact]
    public void WindowOpensRunsFramesAndClosesCleanly()
    {
        // Uses the same display rules as the render tests.
        RenderBackendTests.OpenOrSkip(64, 64).Dispose();
        Assert.Equal(0, DesktopHost.RunGame(quitAfterFrames: 30));
        Assert.DoesNotContain(DebugLog.Recent(), l => l.StartsWith("Error:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, 2)]
    [InlineData(new[] { "--quit-after", "x" }, 2)]
    [InlineData(new[] { "--quit-after" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void CommandLineRejectsBadArgumentsWithUsageCode(string[] args, int expected)
    {
        var err = Console.Error;
        var output = Console.Out;
        using var sink = new StringWriter();
        Console.SetError(sink);
        Console.SetOut(sink);
        try
        {
            Assert.Equal(expected, Cli.Run(args));
        }
        finally
        {
            Console.SetError(err);
            Console.SetOut(output);
        }
        Assert.NotEmpty(sink.ToString());
    }
}
