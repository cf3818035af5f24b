namespace Nestwork.LevelGen;

/// <summary>The level tools of the command line: show one level, verify a range. Nothing touches the player's save.</summary>
public static class LevelTool
{
    /// <summary>Writes level <paramref name="n"/>'s summary, or with <paramref name="json"/> its level record and parameters; returns the exit code.</summary>
    public static int PrintLevel(int n, bool json, TextWriter output)
    {
        using var h = new LevelHarness();
        if (!h.Generate(n))
        {
            output.WriteLine("level " + n + ": generation did not reach play");
            return 1;
        }
        var mgr = CubeMgr.I;
        output.Write(json ? LevelReport.Json(mgr, LevelHarness.Data.CurLvlData!) : LevelReport.Summary(mgr));
        return 0;
    }

    /// <summary>One line per failing level, then "N passed, M failed"; non-zero when anything failed.</summary>
    public static int Verify(int from, int to, TextWriter output)
    {
        var (passed, failed) = LevelVerifier.Verify(from, to, (n, reason) => output.WriteLine("level " + n + ": " + reason));
        output.WriteLine(passed + " passed, " + failed + " failed");
        return failed == 0 ? 0 : 1;
    }
}
