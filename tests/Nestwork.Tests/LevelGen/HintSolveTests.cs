using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Xunit.Abstractions;

namespace Nestwork.Tests.LevelGen;

/// <summary>Every level of the first two hundred, solved from its scrambled start by hints alone.</summary>
public sealed class HintSolveTests(ITestOutputHelper output)
{
    private static CubeMgr Mgr => CubeMgr.I;

    /// <summary>The hint a player holding every currency would use next; none when nothing is left to fix.</summary>
    private static HintKind Strongest(bool hintsOnly)
    {
        var mgr = Mgr;
        if (!mgr.IsHintAvailable())
        {
            return HintKind.kNum;
        }
        if (hintsOnly)
        {
            return HintKind.kHint;
        }
        var faces = mgr.Cubes.SelectMany(c => c.Faces).ToList();
        if (faces.Exists(f => mgr.IsFaceKnowledgable(f) && f.Save.Rotation != 0))
        {
            return HintKind.kJudgment;
        }
        return faces.Exists(mgr.IsFaceHintable) ? HintKind.kExperience : HintKind.kHint;
    }

    /// <summary>What the hint panel does for a use: pay, mark the level, apply.</summary>
    private static void Use(HintKind kind)
    {
        HintMgr.I.AddCurrency((CurrencyType)kind, -1f);
        LevelHarness.Data.CurLvlData!.DidUseHint = true;
        switch (kind)
        {
            case HintKind.kHint:
                Mgr.ApplyHint();
                break;
            case HintKind.kExperience:
                Mgr.ApplyExperience();
                break;
            case HintKind.kJudgment:
                Mgr.ApplyJudgment();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// Each hint solves the face it turns and may unsolve only the one face that face drives; a
    /// one-way driven face drives nothing and two-way partners always turn together, so a face is
    /// hinted at most once, a one-way driven face once more, and each rotator once (rotators come
    /// after every face). Stronger hints solve several faces at once and need no more.
    /// </summary>
    private static int HintBound()
    {
        var faces = Mgr.Cubes.SelectMany(c => c.Faces).ToList();
        return faces.Count + faces.Count(f => f.Save.IsOneWayLinkedTo()) + Mgr.RotPaths.Count;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HintsAloneSolveEveryLevel(bool hintsOnly)
    {
        using var h = new LevelHarness(frameTime: 0.25f);
        var unsolved = new List<string>();
        var solvedAtStart = new List<int>();
        var most = (Hints: 0, Lvl: -1);
        for (var n = 0; n < 200; n++)
        {
            Assert.True(h.Generate(n), "level " + n + " did not reach play");
            if (Mgr.NumSolvedTargets == Mgr.TargetPaths.Count)
            {
                // Scrambled into a solved position: nothing for a hint to prove.
                solvedAtStart.Add(n);
                continue;
            }
            Assert.Equal(GameState.kPlaying, GameMgr.I.CurState);
            var locked = Mgr.Cubes.SelectMany(c => c.Faces).Where(f => !f.Save.CanBeRotated).ToDictionary(f => f, f => f.RuntimeRotation);
            var bound = HintBound();
            var used = 0;
            while (GameMgr.I.CurState != GameState.kCompleted && used < bound)
            {
                var kind = Strongest(hintsOnly);
                if (kind == HintKind.kNum)
                {
                    break;
                }
                Use(kind);
                used++;
                Assert.True(Mgr.IsAnimating || GameMgr.I.CurState == GameState.kCompleted, "level " + n + ": a " + kind + " with work to do did nothing");
                var done = h.Host.StepUntil(() =>
                {
                    foreach (var (f, rot) in locked)
                    {
                        Assert.False(f.IsRotating, "level " + n + ": locked face " + f + " turned");
                        Assert.Equal(rot, f.RuntimeRotation);
                    }
                    return !Mgr.IsAnimating;
                }, 400);
                Assert.True(done, "level " + n + ": a " + kind + " never finished");
            }
            if (GameMgr.I.CurState != GameState.kCompleted)
            {
                unsolved.Add(n + " (" + used + " hints, bound " + bound + ")");
                continue;
            }
            Assert.True(LevelHarness.Data.CurLvlData!.DidUseHint);
            Assert.Equal(0, h.Engine.Tasks.Faults);
            if (used > most.Hints)
            {
                most = (used, n);
            }
        }
        output.WriteLine((hintsOnly ? "hints" : "strongest") + ": most hints on one level " + most.Hints + " (level " + most.Lvl + ")"
            + "; solved as generated: " + string.Join(", ", solvedAtStart));
        Assert.True(solvedAtStart.Count < 10, "too many levels start solved to prove anything: " + solvedAtStart.Count);
        Assert.Empty(unsolved);
    }
}
