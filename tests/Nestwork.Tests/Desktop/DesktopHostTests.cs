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
        var said = WindowProcess.Run<DesktopHostTests>(nameof(RunThirtyFrames)).Split('\n');
        Assert.Equal("code 0", said[0]);
        // Every frame from the first to the thirtieth ran, then the window closed by itself.
        Assert.Equal("frames 0-29", said[1]);
        Assert.Equal("", string.Join('\n', said.Skip(2)));
    }

    /// <summary>In a child process: the game window for 30 frames; its code, the frames run and any errors logged.</summary>
    internal static string RunThirtyFrames()
    {
        long first = -1, last = -1;
        DesktopHost.OnFrame = e =>
        {
            first = first < 0 ? e.Clock.FrameCount : first;
            last = e.Clock.FrameCount;
        };
        var code = DesktopHost.RunGame(quitAfterFrames: 30);
        if (code == 1)
        {
            throw new WindowProcess.NoWindowException("could not open the game window");
        }
        var errors = DebugLog.Recent().Where(l => l.StartsWith("Error:", StringComparison.Ordinal));
        return $"code {code}\nframes {first}-{last}\n" + string.Join('\n', errors);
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
        // Battery saver goes on before frame 10 and off before frame 20: 60 frames a second, then
        // 30, then 60 again, each applied on the frame after the switch, before anything is drawn
        // at the old rate again.
        var said = WindowProcess.Run<DesktopHostTests>(nameof(ToggleBatterySaverTwice));
        Assert.Equal("code 0; rate 60 at frame 0; rate 30 at frame 11; rate 60 at frame 21", said);
    }

    /// <summary>In a child process: the game window with battery saver switched on and off; the rates the loop asked for.</summary>
    internal static string ToggleBatterySaverTwice()
    {
        var asked = new List<string>();
        var oldSet = DesktopHost.SetTargetFps;
        DesktopHost.SetTargetFps = fps =>
        {
            asked.Add($"rate {fps} at frame {Engine.Current.Clock.FrameCount}");
            oldSet(fps);
        };
        DesktopHost.OnFrame = e =>
        {
            if (e.Clock.FrameCount is 10 or 20)
            {
                PlayerPrefsMgr.SetBatterySaverOn(!PlayerPrefsMgr.sBatterySaver);
            }
        };
        var code = DesktopHost.RunGame(quitAfterFrames: 30);
        if (code == 1)
        {
            throw new WindowProcess.NoWindowException("could not open the game window");
        }
        return string.Join("; ", [$"code {code}", .. asked]);
    }

    [SkippableFact]
    public void WhileTheGameAsksTheScreenStaysAwakeAndOnlyThen()
    {
        // Asked for before frame 10's step, given up before frame 20's: the idle timer is reset once,
        // after that step (the frame counts 11 then), and not before or after (the next would be 20 s later).
        var said = WindowProcess.Run<DesktopHostTests>(nameof(AskForTheScreenAwakeAWhile));
        Assert.Equal("code 0; reset at frame 11", said);
    }

    /// <summary>In a child process: the game window with the screen kept awake for ten frames; when its idle timer was reset.</summary>
    internal static string AskForTheScreenAwakeAWhile()
    {
        var resets = new List<string>();
        DesktopHost.MakeScreenAwake = () => new ScreenAwake(reset: () => resets.Add($"reset at frame {Engine.Current.Clock.FrameCount}"));
        DesktopHost.OnFrame = e =>
        {
            if (e.Clock.FrameCount is 10 or 20)
            {
                SaveMgr.KeepScreenAwake = e.Clock.FrameCount == 10;
            }
        };
        var code = DesktopHost.RunGame(quitAfterFrames: 30);
        if (code == 1)
        {
            throw new WindowProcess.NoWindowException("could not open the game window");
        }
        return string.Join("; ", [$"code {code}", .. resets]);
    }
}
