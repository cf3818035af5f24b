/*
 * Plays real generated levels and compares the target strip with the cube's target paths.
 * EnterLevelWithTargets brings the game to a level with enough targets, ApplyHint then solves it
 * step by step, and AssertStripMatchesSolvedTargets compares the two sides after each change. The
 * second test stops halfway, with lit and unlit markers side by side, to compare their heartbeat
 * scales. Every hint must finish animating before the next one is applied.
 */
using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Paths;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Screens;

/// <summary>The target strip and the markers on target paths, on real generated levels.</summary>
public sealed class TargetStripTests : GameSceneTest
{
    private static TargetUI Strip => TargetUI.I!;

    /// <summary>The first level from 1 on with at least <paramref name="n"/> targets, entered and playing.</summary>
    private int EnterLevelWithTargets(int n)
    {
        // Level 0 must be in play before the jumps begin. Levels 1 to 39 are tried in order, and
        // one whose targets are all solved from the start is passed over, since nothing could
        // change on it.
        Assert.True(WaitForPlay(0));
        for (var lvl = 1; lvl < 40; lvl++)
        {
            Game.GoToLevel(lvl);
            Assert.True(WaitForPlay(lvl));
            if (Cubes.TargetPaths.Count >= n && Cubes.NumSolvedTargets < Cubes.TargetPaths.Count)
            {
                return lvl;
            }
        }
        throw new InvalidOperationException("no level with " + n + " targets");
    }

    private static void AssertStripMatchesSolvedTargets()
    {
        // Counted afresh from the paths, so the cube's own counter is tested as well as the strip.
        var solved = Cubes.TargetPaths.Count(p => p.Obj.CurState == SolveState.kSolved);
        Assert.Equal(solved, Cubes.NumSolvedTargets);
        var items = Strip.Items;
        Assert.Equal(Cubes.TargetPaths.Count, items.Count);
        // Needs at least one target; the first one's unsolved colour stands for all of them.
        var unsolvedColor = Cubes.TargetPaths[0].Obj.GetUnsolvedColor();
        for (var i = 0; i < items.Count; i++)
        {
            // Markers light from the front of the strip, not by which target was solved: if only
            // the second and fourth of four are solved, items 0 and 1 are lit.
            var lit = i < solved;
            Assert.Equal(lit ? SolveState.kSolved : SolveState.kUnsolved, items[i].SolveState);
            Assert.Equal(lit ? Cubes.Params.PathColor : unsolvedColor, items[i].Img.Color);
            Assert.Equal(Cubes.Params.PathColor, items[i].ImgCtr.Color);
        }
    }

    [Fact]
    public void OneMarkerPerTargetLitExactlyAsTargetsAreSolvedUntilTheLevelIsDone()
    {
        var lvl = EnterLevelWithTargets(3);
        AssertStripMatchesSolvedTargets();
        Assert.All(Strip.Items, i => Assert.Same(Strip.LayoutGroup.Obj, i.Obj.Parent));
        Assert.Equal(Cubes.Params.CenterColor with { W = 0.25f }, Strip.ImgTopBacking.Color);

        // Hints solve the level a face at a time; after every change the strip agrees with the cube.
        var changes = 0;
        var seenCounts = new HashSet<int> { Cubes.NumSolvedTargets };
        Cubes.OnTargetPathSolveStateChanged.Add(() =>
        {
            // The "or" belongs to the pattern, so the count check applies to both states. Changes
            // raised in other states, such as while a level is generated, are not compared.
            if (Game.CurState is GameState.kPlaying or GameState.kCompleted && Cubes.TargetPaths.Count > 0)
            {
                changes++;
                seenCounts.Add(Cubes.NumSolvedTargets);
                AssertStripMatchesSolvedTargets();
            }
        });
        for (var i = 0; i < 200 && Game.CurState == GameState.kPlaying; i++)
        {
            Cubes.ApplyHint();
            Assert.True(Host.StepUntil(() => !Cubes.IsAnimating && !Cubes.IsAnyCubeAnimating(), 600));
        }
        Assert.Equal(GameState.kCompleted, Game.CurState);
        Assert.True(changes > 0);
        // The set began with the starting count, so two entries prove that the count moved at
        // least once.
        Assert.True(seenCounts.Count >= 2, "the solved count never moved");
        Assert.All(Strip.Items, i => Assert.Equal(SolveState.kSolved, i.SolveState));

        // The next level's markers replace this level's: the strip is empty between the two.
        var pooled = Strip.Items.Count;
        // Nothing here asks for the next level: the completed game has to move on by itself within
        // 900 frames.
        Assert.True(Host.StepUntil(() => Game.CurState == GameState.kGenerating, 900));
        Assert.Empty(Strip.Items);
        Assert.True(WaitForPlay(lvl + 1));
        Assert.Equal(Cubes.TargetPaths.Count, Strip.Items.Count);
        Assert.True(pooled > 0);
    }

    [Fact]
    public void MarkersBeatWithTheHeartLargerWhenLitAndPathMarkersPulseOnlyWhileSolved()
    {
        // Hints until one target is joined and another is not.
        EnterLevelWithTargets(3);
        for (var i = 0; i < 200 && Cubes.NumSolvedTargets == 0; i++)
        {
            Cubes.ApplyHint();
            Assert.True(Host.StepUntil(() => !Cubes.IsAnimating && !Cubes.IsAnyCubeAnimating(), 600));
        }
        Assert.Equal(GameState.kPlaying, Game.CurState);
        // At least one target solved and at least one not, or one of the two groups compared below
        // would be empty.
        Assert.InRange(Cubes.NumSolvedTargets, 1, Cubes.TargetPaths.Count - 1);
        Game.HeartbeatTime = 0.3f;
        Touch.Idle(2);
        // One marker lit, the others not: the lit one beats at full size, the others at three quarters.
        var beat = Game.HeartbeatAnimPct;
        // A beat of exactly 1 would look the same as a marker that does not beat at all, so it is
        // ruled out. With a beat of 1.2, lit markers stand at 1.2 and the others at 0.9.
        Assert.True(beat is > 0.3f and < 1.5f && beat != 1f, $"beat {beat}");
        var lit = Strip.Items.Where(i => i.SolveState == SolveState.kSolved).ToList();
        Assert.Equal(Cubes.NumSolvedTargets, lit.Count);
        Assert.All(lit, i => Assert.Equal(new Vector2(beat, beat), i.Img.Rect.Scale));
        Assert.All(Strip.Items.Except(lit), i => Assert.Equal(new Vector2(0.75f * beat, 0.75f * beat), i.Img.Rect.Scale));

        var target = Cubes.TargetPaths.First(p => p.Obj.CurState == SolveState.kUnsolved).Obj;
        var ind = target.TargetInd!;
        // The state is set on the path directly, without a hint, so only its own marker's reaction
        // is tested: 1.2 times the beat while solved, and exactly its plain size again afterwards.
        target.SetState(SolveState.kSolved, true);
        Touch.Idle();
        Assert.Equal(1.2f * Game.HeartbeatAnimPct, ind.Obj.LocalScale.X, 4);
        target.SetState(SolveState.kUnsolved, true);
        Touch.Idle();
        Assert.Equal(Vector3.One, ind.Obj.LocalScale);
    }
}
