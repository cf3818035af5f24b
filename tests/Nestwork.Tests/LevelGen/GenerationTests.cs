/*
 * Generates real levels in a LevelHarness without a window and checks what the generator promises:
 * the same number gives the same level, saved levels resume unchanged, and each path mode and
 * symmetry has its expected layout. Most tests first search for a level number whose drawn
 * parameters have the wanted feature, then generate it and inspect the result through the shared
 * CubeMgr. LevelReport.Snapshot turns a level into text for comparison, and LevelVerifier returns
 * null when it finds nothing wrong. The last tests step frames by hand to check the timing of
 * generation and how a standing level is cleared.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.Tests.LevelGen;

public sealed class GenerationTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so every case gets its own
    /// folder and no save file passes from one to another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("nestwork-gen-").FullName;

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open raises IOException, which must not turn
        // a passed test into a failed one.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A property and not a field, because some tests create two harnesses in turn and each lookup
    /// must reach the manager current at that moment.
    /// </summary>
    private static CubeMgr Mgr => CubeMgr.I;

    /// <summary>The first level number at or after <paramref name="from"/> whose drawn parameters satisfy <paramref name="pred"/>.</summary>
    private static int FindLevel(Func<LevelParams, bool> pred, int from = 0, int to = 20000)
    {
        // Draws the parameters alone, seeding a new LevelRandom with the level number, so
        // thousands of numbers can be tried without building a level. The upper bound is
        // exclusive, and a search that finds nothing throws, so a test cannot go on with a level
        // that lacks the feature.
        for (var n = from; n < to; n++)
        {
            if (pred(LevelParams.DrawParameters(n, new LevelRandom(n))))
            {
                return n;
            }
        }
        throw new InvalidOperationException("no level in range fits");
    }

    /// <summary>
    /// The centre slots that hold a shape are where the pattern's lines start, so their count tells
    /// how many starts or symmetric copies were laid out.
    /// </summary>
    private static List<PathInst> ShapedCentreSlots() => Mgr.Centerpiece.GetAllPaths().Where(p => !p.IsEmpty()).ToList();

    [Fact]
    public void LevelZeroIsOneStraightLineFromSourceTwoToAnEndCapTarget()
    {
        using var h = new LevelHarness();
        Assert.True(h.Generate(0));
        Assert.Equal(2, Mgr.Cubes.Count);
        Assert.Equal(LvlPathMode.kStraightSingle, Mgr.Params.PathMode);
        Assert.Equal(PathSkinType.kSharp, Mgr.Params.PathSkin);

        // The two source tables run in parallel: entry 2 of one is the centre position of the
        // start, and entry 2 of the other is the face its line runs to.
        var start = Mgr.Centerpiece.GetPath(PathUtl.kSourceCenterPos[2]);
        Assert.Equal(PathInfoType.k2Straight, start.Info!.Type);
        var face = PathUtl.kSourceCenterTgtFace[2];
        // A symmetric level has the line and its two third-turn images, so three centre slots are
        // filled. The slot-by-slot checks below apply to the single copy; the solvability check
        // runs either way.
        var copies = Mgr.Params.SymmetryMode == LvlSymmetryMode.kNone ? 1 : 3;
        Assert.Equal(copies, ShapedCentreSlots().Count);
        if (copies == 1)
        {
            // A face slot and an edge slot on the pattern's face of each cube, nothing else.
            foreach (var cube in Mgr.Cubes)
            {
                var shaped = cube.GetAllPaths().Where(p => !p.IsEmpty()).ToList();
                Assert.Equal(2, shaped.Count);
                Assert.All(shaped, p => Assert.Equal(face, p.Face));
            }
            var target = Assert.Single(Mgr.TargetPaths);
            Assert.Equal(0, target.OwnerId);
            Assert.Equal(face, target.Face);
            Assert.Equal(PathInfoType.k1End, target.Info!.Type);
            Assert.True(PathUtl.IsEdgeIdx(target.Position));
        }
        Assert.Null(LevelVerifier.SolveAndCheck(Mgr));
    }

    /// <summary>
    /// Picks levels by feature, not by fixed number: linked faces, rotator paths, paths-only
    /// symmetry, and faces that cannot turn among at least six cubes. If the parameter draw
    /// changes, the cases still cover these features.
    /// </summary>
    public static TheoryData<int> VariedLevels()
    {
        var d = new TheoryData<int>
        {
            FindLevel(p => p.AllowLinkedFaces || p.AllowOneWayLinks),
            FindLevel(p => p.AllowRotatorPaths && p.PathMode == LvlPathMode.kNormal),
            FindLevel(p => p.SymmetryMode == LvlSymmetryMode.kOnlyPaths && p.PathMode == LvlPathMode.kNormal, 30),
            FindLevel(p => p.AllowNoRotateFaces && p.NumCubes >= 6),
        };
        return d;
    }

    [Theory]
    [MemberData(nameof(VariedLevels))]
    public void TheSameNumberGivesTheSameLevelOnAFreshEngine(int n)
    {
        string first;
        // The harness is disposed at the end of this block, before the second one starts, so the
        // two snapshots come from separate engines and just the text is carried over.
        using (var h = new LevelHarness())
        {
            // Cosmetic randomness (piece flights, shakes) must never reach the level.
            EngineRandom.InitState(1);
            Assert.True(h.Generate(n));
            first = LevelReport.Snapshot(Mgr);
        }
        using (var h = new LevelHarness())
        {
            // A pooled cube that held another level first must not leak into this one.
            EngineRandom.InitState(987654);
            Assert.True(h.Generate(n + 1));
            Assert.True(h.Generate(n));
            Assert.Equal(first, LevelReport.Snapshot(Mgr));
        }
    }

    [Fact]
    public void AResumedLevelFromTheSaveFileEqualsTheStoredOneWithTheSameColours()
    {
        // A level with links and filler is chosen so that the saved record has more to restore
        // than plain paths.
        var n = FindLevel(p => (p.AllowLinkedFaces || p.AllowOneWayLinks) && p.FillEmptySpaces);
        string grown;
        Vector4 grownBg;
        using (var h = new LevelHarness(dataDir: _dir, writeSaves: true))
        {
            Assert.True(h.Generate(n));
            grown = LevelReport.Snapshot(Mgr);
            grownBg = CamMgr.I!.GetBGColor();
            Assert.True(File.Exists(SaveMgr.kSavePath));
        }
        using (var h = new LevelHarness(dataDir: _dir, writeSaves: true))
        {
            // The new scene loads the file and its first frame resumes the saved level.
            Assert.Equal(n, LevelHarness.Data.CurLvl);
            Assert.NotNull(LevelHarness.Data.CurLvlData);
            // With the history emptied, the seed line found below must have been logged while the
            // level was resumed.
            DebugLog.ClearHistory();
            Assert.True(h.RunToPlay());
            Assert.Equal(grown, LevelReport.Snapshot(Mgr));
            Assert.Equal(grownBg, CamMgr.I!.GetBGColor());
            Assert.Contains("Seed: " + n, DebugLog.Recent());
            Assert.Null(LevelVerifier.SolveAndCheck(Mgr));
        }
    }

    /// <summary>
    /// The text in each row is what the log message must contain, and the action breaks one part of
    /// an otherwise valid record: a shape id, a path's owner, or the list of cubes.
    /// </summary>
    public static TheoryData<string, Action<LevelSave>> Damages() => new()
    {
        { "unknown InfoId", s => s.Paths[^1].InfoId = 99 },
        { "unknown OwnerId", s => s.Paths[0].OwnerId = 12 },
        { "cube count", s => s.Cubes.Clear() },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ARecordThatDoesNotFitIsDiscardedAndTheLevelGrownAfresh(string expected, Action<LevelSave> damage)
    {
        const int n = 12;
        using var h = new LevelHarness();
        Assert.True(h.Generate(n));
        var fresh = LevelReport.Snapshot(Mgr);
        // A round trip through the save format gives a separate copy, so the damage does not touch
        // the record held by the running game.
        var copy = SaveFile.Deserialize(SaveFile.Serialize(new SaveData { CurLvl = n, CurLvlData = LevelHarness.Data.CurLvlData })).CurLvlData!;
        damage(copy);
        DebugLog.ClearHistory();
        // Generation must still succeed with the damaged record. The snapshot then has to match
        // the undamaged level, the log has to name the reason, and the game must not keep the
        // damaged record as its current one.
        Assert.True(h.Generate(n, copy));
        Assert.Equal(fresh, LevelReport.Snapshot(Mgr));
        Assert.Contains(DebugLog.Recent(), l => l.Contains("does not fit", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        Assert.NotSame(copy, LevelHarness.Data.CurLvlData);
    }

    public static TheoryData<LvlPathMode> AllPathModes()
    {
        var d = new TheoryData<LvlPathMode>();
        // Runs up to kNum, so a mode added before it in the enum is tested without a change here.
        for (var m = LvlPathMode.kNormal; m < LvlPathMode.kNum; m++)
        {
            d.Add(m);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(AllPathModes))]
    public void EveryPathModeIsGrownBySomeLevelAndIsSolvable(LvlPathMode mode)
    {
        // Symmetry is ruled out because its copies would multiply the start slots counted below.
        // The search begins at 1, which leaves out level 0.
        var n = FindLevel(p => p.PathMode == mode && p.SymmetryMode == LvlSymmetryMode.kNone, 1);
        using var h = new LevelHarness();
        Assert.True(h.Generate(n));
        Assert.Equal(mode, Mgr.Params.PathMode);
        Assert.NotEmpty(Mgr.TargetPaths);

        var starts = ShapedCentreSlots();
        switch (mode)
        {
            case LvlPathMode.kNormal:
                Assert.NotEmpty(Mgr.SourcePaths);
                break;
            case LvlPathMode.kStraightDoubleAlt:
            case LvlPathMode.kStraightQuad:
            case LvlPathMode.kTwinSnakeEdge:
            case LvlPathMode.kDoubleLoopEdge:
                // The start slot and its complementary slot on the same face.
                Assert.Equal(2, starts.Count);
                // Translates both start slots back to their indices in the source table, so the
                // complement table can be asked whether b is the partner of a.
                var a = Array.IndexOf(PathUtl.kSourceCenterPos, PathUtl.GetCenterPosFromIdx(starts[0].Position));
                var b = Array.IndexOf(PathUtl.kSourceCenterPos, PathUtl.GetCenterPosFromIdx(starts[1].Position));
                Assert.Equal(b, PathUtl.kSourceCenterFaceComplementIdx[a]);
                break;
            case LvlPathMode.kMixed:
                Assert.InRange(starts.Count, 3, 6);
                break;
            // Modes not named above have exactly one start, so a new mode with more starts needs
            // its own case.
            default:
                Assert.Single(starts);
                break;
        }
        // Normal levels have source paths. The other modes have none, and their lines pass
        // straight through the centre slots.
        if (mode != LvlPathMode.kNormal)
        {
            Assert.Empty(Mgr.SourcePaths);
            Assert.All(starts, s => Assert.Equal(PathInfoType.k2Straight, s.Info!.Type));
        }
        if (mode is LvlPathMode.kCircular or LvlPathMode.kCircularAlt)
        {
            // One target corner per cube.
            Assert.Equal(Mgr.Cubes.Count, Mgr.TargetPaths.Count);
            Assert.Equal(Enumerable.Range(0, Mgr.Cubes.Count), Mgr.TargetPaths.Select(t => t.OwnerId).OrderBy(i => i));
        }
        if (mode == LvlPathMode.kStraightQuad)
        {
            Assert.Equal(4, Mgr.TargetPaths.Count);
        }
        Assert.Null(LevelVerifier.SolveAndCheck(Mgr));
    }

    /// <summary>The slot a third-turn of the whole picture takes <paramref name="s"/> to.</summary>
    private static PathInst? Image(PathInst s, RotDir dir)
    {
        // Centre slots are looked up on the centrepiece by position alone. Any other slot stays on
        // its own cube, while both its face and its position within the face are turned. For
        // instance, a slot owned by cube 1 has its image on cube 1 too.
        if (PathUtl.IsCenterIdx(s.Position))
        {
            return Mgr.Centerpiece.GetPath(CubeUtl.GetFaceSymmetryPos(PathUtl.GetCenterPosFromIdx(s.Position), dir));
        }
        return Mgr.Cubes[s.OwnerId].GetFace(CubeUtl.GetFaceRot(s.Face, dir)).GetPath(CubeUtl.GetFaceSymmetryPos(s.Face, s.Position, dir));
    }

    public static TheoryData<LvlSymmetryMode, LvlPathMode> SymmetricLevels() => new()
    {
        { LvlSymmetryMode.kComplete, LvlPathMode.kNormal },
        { LvlSymmetryMode.kOnlyPaths, LvlPathMode.kNormal },
        { LvlSymmetryMode.kComplete, LvlPathMode.kSnakeEdge },
        { LvlSymmetryMode.kOnlyPaths, LvlPathMode.kStraightQuad },
    };

    [Theory]
    [MemberData(nameof(SymmetricLevels))]
    public void SymmetricLevelsRepeatTheirTargetsShapesInThreeThirds(LvlSymmetryMode sym, LvlPathMode mode)
    {
        var n = FindLevel(p => p.SymmetryMode == sym && p.PathMode == mode);
        using var h = new LevelHarness();
        Assert.True(h.Generate(n));
        Assert.Equal(sym, Mgr.Params.SymmetryMode);
        // Turned back to the generated orientation, so every slot stands where it was placed.
        Assert.Null(LevelVerifier.SolveAndCheck(Mgr));
        Assert.NotEmpty(Mgr.TargetPaths);

        // Decoys and filler only take empty slots and never carry targets, so the targets and
        // the shapes under them keep the symmetry whatever came after the copies.
        foreach (var t in Mgr.TargetPaths)
        {
            foreach (var dir in new[] { RotDir.kCW, RotDir.kCCW })
            {
                var img = Image(t, dir);
                Assert.NotNull(img);
                // Same compares references, so the image must use the very same shape entry as the
                // target.
                Assert.Same(t.Info, img.Info);
                var unique = t.Info!.NumUniqueRotations;
                // Rotations that look alike count as equal. For a shape with 2 unique rotations, 1
                // and 3 match because 3 % 2 = 1.
                Assert.Equal(CubeUtl.GetFaceRotDiff(t.Face, dir, t.Rotation) % unique, img.Rotation % unique);
                // Under complete symmetry the image is a target as well, which is why the target
                // count below divides by three. With paths-only symmetry the shape repeats, but
                // the image need not be a target.
                if (sym == LvlSymmetryMode.kComplete)
                {
                    Assert.True(img.IsTargetPath);
                }
            }
        }
        if (sym == LvlSymmetryMode.kComplete)
        {
            Assert.Equal(0, Mgr.TargetPaths.Count % 3);
        }
    }

    [Fact]
    public void ASymmetricLevelInARingModeIsLaidOutWithoutCopies()
    {
        // The "is ... or ..." part is a single pattern, so the symmetry condition applies to both
        // ring modes.
        var n = FindLevel(p => p.SymmetryMode != LvlSymmetryMode.kNone && p.PathMode is LvlPathMode.kCircular or LvlPathMode.kCircularAlt);
        using var h = new LevelHarness();
        Assert.True(h.Generate(n));
        // Symmetric copies would fill three centre slots; a ring level keeps one, and one target
        // for each cube, although its parameters ask for symmetry.
        Assert.Single(ShapedCentreSlots());
        Assert.Equal(Mgr.Cubes.Count, Mgr.TargetPaths.Count);
    }

    [Fact]
    public void ThickAndDoubleLinesNeverHaveLinks()
    {
        // A LinkId of zero or more marks a linked face; a negative one means no link.
        static bool HasLink(CubeMgr m) => m.Cubes.Any(c => c.Faces.Any(f => f.Save.LinkId >= 0));

        using var h = new LevelHarness();
        var checkedLevels = 0;
        var linkedElsewhere = false;
        // Goes on until 25 thick or double-line levels have been checked and a link has been seen
        // on another style. The asserts after the loop fail if the range runs out first, so the
        // test cannot pass by checking too little.
        for (var n = 41; n < 3000 && (checkedLevels < 25 || !linkedElsewhere); n++)
        {
            var p = LevelParams.DrawParameters(n, new LevelRandom(n));
            var thick = p.PathSkin is PathSkinType.kThick or PathSkinType.kDouble;
            if (thick && checkedLevels < 25)
            {
                Assert.True(h.Generate(n));
                Assert.False(HasLink(Mgr), "level " + n);
                checkedLevels++;
            }
            else if (!thick && !linkedElsewhere && (p.AllowLinkedFaces || p.AllowOneWayLinks))
            {
                // The check above must be able to fail: links do appear with other line styles.
                Assert.True(h.Generate(n));
                linkedElsewhere = HasLink(Mgr);
            }
        }
        Assert.Equal(25, checkedLevels);
        Assert.True(linkedElsewhere);
    }

    [Fact]
    public void GenerationRunsAsFrameTasksAndWaitsOutTheMinimumLoadTime()
    {
        using var h = new LevelHarness(frameTime: 1f / 60f);
        var clock = h.Engine.Clock;
        var states = new List<GameState>();
        GameMgr.I.OnStateChanged.Add((_, now) => states.Add((GameState)now));
        // Minus one stands for "not raised yet"; the clock value replaces it when OnLevelReady
        // fires.
        var readyAt = -1.0;
        Mgr.OnLevelReady.Add(() => readyAt = clock.Time);

        var start = clock.Time;
        LevelHarness.Data.CurLvl = 5;
        Mgr.GenerateLevel(5);
        // The cubes stand at once; the paths grow a stage a frame under the card, so no one frame
        // carries the whole growth, and are stored long before the card's time is out.
        Assert.NotEmpty(Mgr.Cubes);
        Assert.Null(LevelHarness.Data.CurLvlData);
        Assert.True(Mgr.IsGenerating);
        // The record must be stored within 10 frames, about 0.17 s at 60 frames a second, while
        // readyAt still shows that the level has not been announced.
        Assert.True(h.Host.StepUntil(() => LevelHarness.Data.CurLvlData is not null, 10));
        Assert.Equal(-1.0, readyAt);

        Assert.True(h.RunToPlay(600));
        // The ready event may come up to two frames (2 / 60, about 0.033 s) after the minimum load
        // time, since it can fire just on a frame step, but not before it.
        Assert.InRange(readyAt - start, CubeMgr.kMinLoadTime, CubeMgr.kMinLoadTime + (2.0 / 60.0));
        Assert.Equal(GameState.kGenerating, states[0]);
        Assert.Equal(GameState.kEnteringLvl, states[1]);
        Assert.Equal(GameState.kPlaying, states[^1]);
        Assert.False(Mgr.IsFirstLoad());
    }

    [Fact]
    public void ALevelClearedDuringItsEntryLeavesNothingRunningIntoTheNext()
    {
        using var h = new LevelHarness(frameTime: 1f / 60f);
        LevelHarness.Data.CurLvl = 5;
        Mgr.GenerateLevel(5);
        // Stops in the middle of the entry, while its tasks are still running; clearing before or
        // after that would not exercise them.
        Assert.True(h.Host.StepUntil(() => GameMgr.I.CurState == GameState.kEnteringLvl, 600));

        Mgr.ClearLevel();
        LevelHarness.Data.CurLvl = 6;
        // The record of level 5 is dropped so that level 6 is grown and not resumed from it.
        LevelHarness.Data.CurLvlData = null;
        Mgr.GenerateLevel(6);
        // The first level's entry would have ended well within this time.
        h.Host.StepSeconds(1.5);
        // A leftover entry task of level 5 would have moved the state on by now. Level 6 is still
        // under its loading card after 1.5 s, so the state must remain kGenerating.
        Assert.Equal(GameState.kGenerating, GameMgr.I.CurState);
        Assert.True(h.RunToPlay(600));
        Assert.Equal(6, Mgr.Params!.LvlNum);
        Assert.Equal(Mgr.Params.NumCubes, Mgr.Cubes.Count);
        Assert.Null(LevelVerifier.SolveAndCheck(Mgr));
    }

    [Fact]
    public void GeneratingOverAStandingLevelClearsItFirst()
    {
        using var h = new LevelHarness();
        Assert.True(h.Generate(9));
        var fresh = LevelReport.Snapshot(Mgr);
        // Counting starts once level 9 stands. Level 40 clears level 9, and the second level 9
        // clears level 40, which makes the two expected events.
        var cleared = 0;
        Mgr.OnLevelCleared.Add(() => cleared++);
        Assert.True(h.Generate(40));
        LevelHarness.Data.CurLvl = 9;
        // Without a stored record the level has to be grown again, so the equal snapshot shows
        // that nothing of level 40 was left behind.
        LevelHarness.Data.CurLvlData = null;
        Mgr.GenerateLevel(9);
        Assert.True(h.RunToPlay());
        Assert.Equal(2, cleared);
        Assert.Equal(fresh, LevelReport.Snapshot(Mgr));
    }

    [Fact]
    public void TheVerifierCatchesABrokenSharedReference()
    {
        using var h = new LevelHarness();
        Assert.True(h.Generate(3));
        // Shows that the references are intact first, so the message found after the removal must
        // come from the one shared face taken from this corner.
        Assert.Null(LevelVerifier.CheckSharedRefs(Mgr));
        var corner = Mgr.Cubes[0].Corners[(int)CubeCorner.kMidBot];
        corner.SharedFaces.RemoveAt(0);
        Assert.Contains("Corner", LevelVerifier.CheckSharedRefs(Mgr), StringComparison.Ordinal);
    }
}
