using Nestwork.Desktop;
using Nestwork.Persistence;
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
    [InlineData(new[] { "--quit-after", "0" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void CommandLineRejectsBadArgumentsWithUsageCode(string[] args, int expected)
    {
        var err = Console.Error;
        var output = Console.Out;
        using var errSink = new StringWriter();
        using var outSink = new StringWriter();
        Console.SetError(errSink);
        Console.SetOut(outSink);
        try
        {
            Assert.Equal(expected, Cli.Run(args));
        }
        finally
        {
            Console.SetError(err);
            Console.SetOut(output);
        }
        // Usage goes to standard error and nothing to standard output; help is the reverse.
        if (expected == 0)
        {
            Assert.StartsWith("usage: nestwork [command]", outSink.ToString(), StringComparison.Ordinal);
            Assert.Equal("", errSink.ToString());
        }
        else
        {
            Assert.Matches("^(usage: nestwork |nestwork: )", errSink.ToString());
            Assert.Single(errSink.ToString().TrimEnd('\n').Split('\n'));
            Assert.Equal("", outSink.ToString());
        }
    }

    [SkippableFact]
    public void TurningBatterySaverOnWhileTheGameRunsLowersTheFrameRate()
    {
        RenderBackendTests.OpenOrSkip(64, 64).Dispose();
        var asked = new List<(long Frame, int Fps)>();
        var oldSet = DesktopHost.SetTargetFps;
        var toggledOn = false;
        DesktopHost.SetTargetFps = fps =>
        {
            asked.Add((Engine.Current.Clock.FrameCount, fps));
            oldSet(fps);
        };
        DesktopHost.OnFrame = e =>
        {
            if (e.Clock.FrameCount is 10 or 20)
            {
                toggledOn = !PlayerPrefsMgr.sBatterySaver;
                PlayerPrefsMgr.SetBatterySaverOn(toggledOn);
            }
        };
        try
        {
            Assert.Equal(0, DesktopHost.RunGame(quitAfterFrames: 30));
        }
        finally
        {
            DesktopHost.SetTargetFps = oldSet;
            DesktopHost.OnFrame = null;
            PlayerPrefsMgr.sBatterySaver = false;
        }
        Assert.Equal(3, asked.Count);
        var saver = toggledOn ? PlayerPrefsMgr.kFrameRate : PlayerPrefsMgr.kBatterySaverFrameRate;
        Assert.Equal([asked[0].Fps, saver, asked[0].Fps], asked.Select(a => a.Fps));
        Assert.NotEqual(asked[0].Fps, saver);
        // Applied on the frame after the switch, before anything is drawn at the old rate again.
        Assert.Equal([11L, 21L], asked.Skip(1).Select(a => a.Frame));
    }
}
