using Nestwork.Desktop.Rendering;
using Nestwork.LevelGen;
using Nestwork.Persistence;

namespace Nestwork.Desktop.Shots;

/// <summary>
/// How every picture and timing command begins and ends: the hidden render target (checked against
/// the output file and the GPU first), a level in a data folder of its own with the preferences read
/// from there, and the picture written out. Failures are told on the error stream here, in one wording.
/// </summary>
internal static class ShotSetup
{
    /// <summary>
    /// The hidden window's target of <paramref name="width"/> x <paramref name="height"/>, or null (said why,
    /// <paramref name="exitCode"/> set) when <paramref name="outPath"/> cannot be written, there is no display,
    /// or the GPU cannot hold a picture of that size.
    /// </summary>
    public static Offscreen? Open(int width, int height, string? outPath, out int exitCode)
    {
        exitCode = 1;
        if (outPath is not null && !Offscreen.CanWrite(outPath, out var cannot))
        {
            Console.Error.WriteLine($"nestwork: {cannot}");
            return null;
        }
        var off = Offscreen.TryOpen(width, height, out var why);
        if (off is null)
        {
            Console.Error.WriteLine($"nestwork: cannot render: {why}");
            return null;
        }
        if (Offscreen.MaxTextureSize() is int max && (width > max || height > max))
        {
            Console.Error.WriteLine($"nestwork: --size {width}x{height} is beyond this GPU's texture limit of {max}");
            off.Dispose();
            exitCode = 2;
            return null;
        }
        return off;
    }

    /// <summary>The game's level machinery in a temporary data folder, with the preferences (defaults) read from it.</summary>
    public static LevelHarness Level(float frameTime)
    {
        var harness = new LevelHarness(frameTime: frameTime);
        PlayerPrefsMgr.LoadPrefs(WindowFacts.Current());
        return harness;
    }

    /// <summary>Like <see cref="Level"/>, with level <paramref name="level"/> grown and run to play; null (said why) when it does not get there.</summary>
    public static LevelHarness? LevelInPlay(float frameTime, int level)
    {
        var harness = Level(frameTime);
        if (!harness.Generate(level, maxFrames: 20_000))
        {
            Console.Error.WriteLine($"nestwork: level {level} did not reach play");
            harness.Dispose();
            return null;
        }
        return harness;
    }

    /// <summary>Draws one more frame <paramref name="deltaTime"/> long and writes it to <paramref name="outPath"/>; false (said why) when it cannot.</summary>
    public static bool Save(Offscreen off, string outPath, float deltaTime)
    {
        if (!off.TrySavePng(outPath, out var cannot, deltaTime))
        {
            Console.Error.WriteLine($"nestwork: {cannot}");
            return false;
        }
        return true;
    }
}
