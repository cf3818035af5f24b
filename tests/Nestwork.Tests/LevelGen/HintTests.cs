/*
 * Runs each kind of hint in the game scene on levels brought to a known state, and checks which
 * faces turn, in what order, how long it takes and what it costs. A test calls Play to load a
 * level and solve it, then TurnAway or AddRotation to spoil chosen pieces. It starts a hint
 * through UseAsPanel, or sets Data.AutoHintOn and lets the frame loop start one, and then steps
 * frames until Cubes.IsAnimating falls. A face is home at Save.Rotation 0, and clockwise turns
 * count up, modulo four. Times are read from the engine clock, with a tolerance of a few sixtieths
 * of a second because state is only seen once per frame.
 */
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.LevelGen;

/// <summary>Each kind of hint on a level set up by hand: all faces home except the ones a case turns away.</summary>
public sealed class HintTests : GameSceneTest
{
    // Level 0: two plain cubes. Level 28: two cubes with rotators. Level 77: one-way links.
    private const int kPlainLvl = 0;
    private const int kRotatorLvl = 28;
    private const int kOneWayLvl = 77;
    /// <summary>
    /// Three outer cubes, for tests where the distance between cubes or between hints matters.
    /// </summary>
    private const int kThreeCubeLvl = 40;
    /// <summary>
    /// The rotator wanted here is the one whose OwnerId equals the number of outer cubes.
    /// </summary>
    private const int kCentreRotatorLvl = 91;

    /// <summary>
    /// Counts OnHintStateChanged since construction and is never reset. Face hints and locks raise
    /// it, while rotator hints don't.
    /// </summary>
    private int _hintEvents;

    public HintTests()
    {
        // The scene must reach play on level 0 before a test touches the cubes; Play(0) relies on
        // this and doesn't load the level again.
        Assert.True(WaitForPlay(0));
        Cubes.OnHintStateChanged.Add(() => _hintEvents++);
    }

    private void Play(int lvl)
    {
        if (lvl != 0)
        {
            Game.GoToLevel(lvl);
            Assert.True(WaitForPlay(lvl));
        }
        // Every face back home and every rotator right: the level is solved but not yet evaluated.
        Assert.Null(LevelVerifier.SolveAndCheck(Cubes));
        // Proves the starting point: whatever a hint finds later is what the test itself turned
        // away.
        Assert.False(Cubes.IsHintAvailable());
    }

    /// <summary>
    /// Turns clockwise only, so a face left n quarter turns away needs 4 - n more clockwise turns
    /// to get home: 3 away needs one, 1 away needs three, or a single one counter-clockwise.
    /// </summary>
    private static void TurnAway(CubeFacePiece fp, int quarterTurns)
    {
        for (var i = 0; i < quarterTurns; i++)
        {
            fp.Owner.SnapFaceRotation(fp.Face, RotDir.kCW, false);
        }
    }

    /// <summary>Whether every target stays joined with <paramref name="fp"/> half a turn away (the face is left home).</summary>
    private static bool TargetsJoinWithout(CubeFacePiece fp)
    {
        TurnAway(fp, 2);
        // Marks are cleared first, so a target can only count as solved if the evaluation from the
        // centrepiece reaches it now.
        Cubes.MarkAllVisiblePathsSolved(SolveState.kUnsolved);
        Cubes.Centerpiece.EvaluatePaths();
        var joined = Cubes.TargetPaths.TrueForAll(t => t.Obj.CurState == SolveState.kSolved);
        // A second half turn completes the circle and puts the face back where it was.
        TurnAway(fp, 2);
        return joined;
    }

    private static List<CubeFacePiece> AllFaces() => Cubes.Cubes.SelectMany(c => c.Faces).ToList();

    private static int Hints => HintMgr.I.GetCurrencyInt(CurrencyType.kHint);

    /// <summary>Steps until no hint runs, counting the quarter turns each face makes (+1 clockwise, −1 counter-clockwise).</summary>
    private Dictionary<CubeFacePiece, List<int>> RunUntilIdle(int maxFrames = 1200)
    {
        var faces = AllFaces();
        var last = faces.ToDictionary(f => f, f => f.RuntimeRotation);
        var turns = faces.ToDictionary(f => f, _ => new List<int>());
        var done = Host.StepUntil(() =>
        {
            foreach (var f in faces)
            {
                if (f.RuntimeRotation != last[f])
                {
                    // The remainder handles the wrap: from 3 to 0 the difference is -3, which is 1
                    // modulo 4 and so clockwise; from 0 to 3 it is 3, so counter-clockwise. Each
                    // change counts as one quarter turn, which holds only while a face makes no
                    // more than one per frame.
                    turns[f].Add(Mathk.ModX(f.RuntimeRotation - last[f], 4) == 1 ? 1 : -1);
                    last[f] = f.RuntimeRotation;
                }
            }
            return !Cubes.IsAnimating && !Cubes.IsAnyCubeAnimating();
        }, maxFrames);
        Assert.True(done, "the hint never finished");
        return turns;
    }

    /// <summary>
    /// Pays before applying, whatever the balance is and whether or not the hint finds work. The
    /// cast relies on each HintKind having the same value as its CurrencyType. A kind without a
    /// case would be paid for and then do nothing.
    /// </summary>
    private static void UseAsPanel(HintKind kind)
    {
        HintMgr.I.AddCurrency((CurrencyType)kind, -1f);
        Data.CurLvlData!.DidUseHint = true;
        switch (kind)
        {
            case HintKind.kHint:
                Cubes.ApplyHint();
                break;
            case HintKind.kKnowledge:
                Cubes.ApplyKnowledge();
                break;
            case HintKind.kExperience:
                Cubes.ApplyExperience();
                break;
            case HintKind.kInsight:
                Cubes.ApplyInsight();
                break;
            case HintKind.kJudgment:
                Cubes.ApplyJudgment();
                break;
        }
    }

    /// <summary>
    /// One quarter turn away takes three clockwise turns, or one counter-clockwise with the
    /// passive. At two away both directions are equally long, and the turn stays clockwise. Under
    /// automation the extra cost is the number of turns less one.
    /// </summary>
    [Theory]
    // quarter turns away, automation, optimising passive, turns made, counter-clockwise, hints spent beyond the first
    [InlineData(3, false, false, 1, false, 0)]
    [InlineData(2, false, false, 2, false, 0)]
    [InlineData(1, false, false, 3, false, 0)]
    [InlineData(1, false, true, 1, true, 0)]
    [InlineData(2, false, true, 2, false, 0)]
    [InlineData(3, true, false, 1, false, 0)]
    [InlineData(2, true, false, 2, false, 1)]
    [InlineData(1, true, false, 3, false, 2)]
    [InlineData(1, true, true, 1, true, 0)]
    public void AFaceHintTurnsHomeAndUnderAutomationEachLaterTurnCostsAHint(int away, bool automate, bool optimise, int expectedTurns, bool ccw, int extraCost)
    {
        Play(kPlainLvl);
        if (optimise)
        {
            HintMgr.I.UnlockPassive(PassiveType.kOptimizeHintRotation);
        }
        // AddCurrency adds to the balance, so adding the difference sets it to exactly 20 whatever
        // the save began with.
        HintMgr.I.AddCurrency(CurrencyType.kHint, 20f - HintMgr.I.GetCurrency(CurrencyType.kHint));
        var fp = Cubes.TargetPaths[0].FacePiece;
        TurnAway(fp, away);
        Assert.True(Cubes.IsHintAvailable());
        if (automate)
        {
            // The frame loop pays the first hint itself.
            Data.AutoHintOn = true;
            // One frame is enough for the frame loop to start the hint.
            Touch.Idle();
            Assert.True(Cubes.IsAnimating);
        }
        else
        {
            UseAsPanel(HintKind.kHint);
        }

        var turns = RunUntilIdle();

        Assert.Equal(0, fp.Save.Rotation);
        Assert.True(fp.Save.CanBeRotated);
        Assert.Equal(Enumerable.Repeat(ccw ? -1 : 1, expectedTurns), turns[fp]);
        // A hint must turn its own face alone.
        Assert.All(AllFaces().Where(f => f != fp), f => Assert.Empty(turns[f]));
        // For a face one turn away under automation without the passive, this is 20 - 1 - 2 = 17.
        Assert.Equal(20 - 1 - extraCost, Hints);
        Assert.True(Data.CurLvlData!.DidUseHint);
        // One event for the whole hint, however many turns it took.
        Assert.Equal(1, _hintEvents);
        // Every face home again: the level is solved.
        Assert.Equal(GameState.kCompleted, Game.CurState);
    }

    /// <summary>
    /// Only automation and the passive together change the order; either one alone still starts
    /// with the target's face.
    /// </summary>
    [Theory]
    // automation, optimising passive, the innermost face goes before the target's
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void OptimisedAutomationWorksFromTheInnermostCubeOutward(bool automate, bool optimise, bool innermostFirst)
    {
        Play(kPlainLvl);
        if (optimise)
        {
            HintMgr.I.UnlockPassive(PassiveType.kOptimizeHintRotation);
        }
        var target = Cubes.TargetPaths[0].FacePiece;
        var inner = Cubes.Cubes[^1].Faces.First(f => f != target);
        // Innermost first means higher cube ids first and, within a cube, lower faces first. If
        // the target's face came first in that order too, the rows couldn't tell the two orders
        // apart.
        Assert.True(target.Owner.Id < inner.Owner.Id || target.Face > inner.Face, "the fixture needs a face that the innermost-first order reaches before the target's");
        TurnAway(target, 2);
        TurnAway(inner, 2);
        var first = new List<CubeFacePiece>();
        if (automate)
        {
            Data.AutoHintOn = true;
            Touch.Idle();
        }
        else
        {
            UseAsPanel(HintKind.kHint);
        }
        Assert.True(Host.StepUntil(() =>
        {
            // Stepping stops at the first frame in which either face turns, so first[0] is the
            // face the hint chose.
            first.AddRange(new[] { target, inner }.Where(f => f.IsRotating && !first.Contains(f)));
            return first.Count > 0;
        }, 600));

        Assert.Equal(innermostFirst ? inner : target, first[0]);
    }

    [Fact]
    public void JudgmentWorksFromTheInnermostCubeOutward()
    {
        Play(kRotatorLvl);
        Assert.True(Cubes.Cubes.Count >= 2, "the fixture needs two outer cubes");
        var outer = Cubes.Cubes[0].Faces[0];
        var inner = Cubes.Cubes[^1].Faces[0];
        TurnAway(outer, 2);
        TurnAway(inner, 2);
        UseAsPanel(HintKind.kJudgment);
        var first = new List<CubeFacePiece>();
        Assert.True(Host.StepUntil(() =>
        {
            // Each face is added in the frame it is first seen turning. If both began in the same
            // frame, outer would be listed first and the test would fail, so this also shows that
            // they turn one after the other.
            first.AddRange(new[] { outer, inner }.Where(f => f.IsRotating && !first.Contains(f)));
            return first.Count == 2;
        }, 1200));
        Assert.Equal([inner, outer], first);
    }

    [Fact]
    public void AHintFramesItsCubeAQuarterSecondPerCubeOfTheWay()
    {
        // Three outer cubes, the view on the outermost: the innermost is two cubes away.
        Play(kThreeCubeLvl);
        CamMgr.I!.ZoomOnCube(Cubes.Cubes[0], true, 0.01f);
        Cubes.ZoomLevel = 0;
        // A few frames let the short zoom finish, so the clock below times the hint's own camera
        // move only.
        Touch.Idle(5);
        var far = Cubes.Cubes[2];
        TurnAway(far.Faces[0], 2);
        var start = Engine.Clock.Time;
        Cubes.ApplyHint();
        Assert.True(Host.StepUntil(() => Cubes.ZoomLevel == far.Id, 600));
        // Two cubes of the way at a quarter second each make 0.5 seconds, plus up to two and a
        // half frames at 60 per second.
        Assert.InRange(Engine.Clock.Time - start, 0.5, 0.5 + (2.5 / 60));
    }

    [Fact]
    public void ARotatorOnTheCentreCubeIsFramedFromTheInnermostOuterCubeAtItsOwnDistance()
    {
        // Three outer cubes and a rotator on the centre cube; the view on the outermost.
        Play(kCentreRotatorLvl);
        // Outer cubes have ids from 0 to Count - 1, so an owner id equal to Count means the centre
        // cube.
        var rot = Cubes.RotPaths.First(p => p.OwnerId == Cubes.Cubes.Count);
        // A shape that looks the same in every rotation would still be right after the turn below,
        // leaving the hint nothing to do.
        Assert.True(rot.Info!.NumUniqueRotations > 1);
        rot.AddRotation(1, true);
        Assert.False(CubeMgr.IsRotPathSolved(rot));
        CamMgr.I!.ZoomOnCube(Cubes.Cubes[0], true, 0.01f);
        Cubes.ZoomLevel = 0;
        Touch.Idle(5);
        var start = Engine.Clock.Time;
        Cubes.ApplyHint();
        // The innermost outer cube is framed, over the three cubes' way to the centre.
        Assert.True(Host.StepUntil(() => Cubes.ZoomLevel != 0, 600));
        Assert.Equal(Cubes.Cubes.Count - 1, Cubes.ZoomLevel);
        // With three outer cubes this is at least 0.75 seconds, although the cube framed is only
        // two away; a time of 0.5 would mean the distance was measured to the framed cube.
        Assert.InRange(Engine.Clock.Time - start, 0.25 * Cubes.Cubes.Count, (0.25 * Cubes.Cubes.Count) + (2.5 / 60));
        Assert.True(Host.StepUntil(() => !Cubes.IsAnimating, 600));
        Assert.True(CubeMgr.IsRotPathSolved(rot));
    }

    [Theory]
    // automation, pause between one turn's end and the next one's start, hold after the face is home
    [InlineData(false, 0.0, 0.1)]
    [InlineData(true, 0.25, 0.35)]
    public void UnderAutomationTurnsPauseAQuarterSecondAndAHintHoldsATenthOnceItsFaceIsHome(bool automate, double pause, double hold)
    {
        Play(kPlainLvl);
        HintMgr.I.AddCurrency(CurrencyType.kHint, 20f - HintMgr.I.GetCurrency(CurrencyType.kHint));
        var fp = Cubes.TargetPaths[0].FacePiece;
        // One turn away without the optimising passive takes three turns, which gives two pauses
        // to measure.
        TurnAway(fp, 1);
        if (automate)
        {
            Data.AutoHintOn = true;
            Touch.Idle();
        }
        else
        {
            UseAsPanel(HintKind.kHint);
        }
        var turnEnds = new List<double>();
        var pauses = new List<double>();
        var last = fp.RuntimeRotation;
        Assert.True(Host.StepUntil(() =>
        {
            // The rotation value changes when a turn ends, so this frame's time is the end of that
            // turn.
            if (fp.RuntimeRotation != last)
            {
                last = fp.RuntimeRotation;
                turnEnds.Add(Engine.Clock.Time);
            }
            else if (fp.IsRotating && turnEnds.Count > pauses.Count && turnEnds.Count < 3)
            {
                // Taken at the first frame in which the face turns again. Comparing the two counts
                // allows one pause per finished turn, and the limit of three leaves out the last
                // turn, which no other follows.
                pauses.Add(Engine.Clock.Time - turnEnds[^1]);
            }
            return !Cubes.IsAnimating;
        }, 1200));
        Assert.Equal(3, turnEnds.Count);
        Assert.Equal(2, pauses.Count);
        Assert.All(pauses, p => Assert.InRange(p, pause, pause + (2.5 / 60)));
        // The hold runs from the end of the last turn until the hint lets go. Under automation it
        // is 0.35 seconds, the quarter-second pause and the tenth together.
        Assert.InRange(Engine.Clock.Time - turnEnds[^1], hold, hold + (2.5 / 60));
    }

    /// <summary>
    /// Five speed upgrades divide the second by 1.5, giving about 0.67 seconds.
    /// </summary>
    [Theory]
    // automation speed upgrades, seconds from one automatic hint to the next
    [InlineData(0, 1.0)]
    [InlineData(5, 1.0 / 1.5)]
    public void AutomaticHintsComeASecondApartDividedByTheAutomationSpeed(int speedLvl, double gap)
    {
        Play(kThreeCubeLvl);
        HintMgr.I.AddUpgrade(UpgradeType.kAutomationSpeed, speedLvl);
        // Enough hints for both automatic uses, so the gap isn't affected by running out.
        HintMgr.I.AddCurrency(CurrencyType.kHint, 20f - HintMgr.I.GetCurrency(CurrencyType.kHint));
        // Two faces the targets need, nearest the framed cube first, each a single quarter turn from home:
        // every hint is short and the level stays unsolved until the second.
        var needed = AllFaces().Where(f => !TargetsJoinWithout(f)).OrderBy(f => Math.Abs(f.Owner.Id - Cubes.ZoomLevel)).Take(2).ToList();
        Assert.True(needed.Count == 2, "the fixture needs two faces the targets depend on");
        TurnAway(needed[0], 3);
        TurnAway(needed[1], 3);
        Data.AutoHintOn = true;
        var starts = new List<double>();
        var was = false;
        Assert.True(Host.StepUntil(() =>
        {
            // A start is the frame in which IsAnimating goes from false to true. The two hints are
            // told apart only because it is false for at least one frame between them.
            if (Cubes.IsAnimating && !was)
            {
                starts.Add(Engine.Clock.Time);
            }
            was = Cubes.IsAnimating;
            return starts.Count == 2;
        }, 1200));
        Assert.InRange(starts[1] - starts[0], gap, gap + (1.5 / 60));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AutomatedTurnsPayRotationRewardsOnlyWithTheirResearch(bool researched)
    {
        Play(kPlainLvl);
        if (researched)
        {
            HintMgr.I.UnlockPassive(PassiveType.kRotationAutomationRewards);
        }
        // Without this upgrade a turn might pay nothing, and both rows would then look the same.
        HintMgr.I.AddUpgrade(UpgradeType.kKnowledgePerRotation, 1);
        var perTurn = HintMgr.I.GetUpgradeIntAmt(UpgradeType.kKnowledgePerRotation);
        Assert.True(perTurn > 0);
        // Automation pays a hint for every turn, so the three turns home need at least three.
        HintMgr.I.AddCurrency(CurrencyType.kHint, 20f - HintMgr.I.GetCurrency(CurrencyType.kHint));
        var knowledge = HintMgr.I.GetCurrencyInt(CurrencyType.kKnowledge);
        TurnAway(Cubes.TargetPaths[0].FacePiece, 1);
        Data.AutoHintOn = true;
        Touch.Idle();
        RunUntilIdle();
        // Three quarter turns home.
        Assert.Equal(knowledge + (researched ? 3 * perTurn : 0), HintMgr.I.GetCurrencyInt(CurrencyType.kKnowledge));
    }

    [Theory]
    // taps needed, automation, hints spent beyond the first
    [InlineData(1, false, 0)]
    [InlineData(3, false, 0)]
    [InlineData(3, true, 2)]
    public void ARotatorHintTapsUntilTheRotatorIsRight(int taps, bool automate, int extraCost)
    {
        Play(kRotatorLvl);
        // With four distinct rotations just one is right, so the number of taps is exact; a more
        // symmetrical shape could be right sooner.
        var rot = Cubes.RotPaths.First(p => p.Info!.NumUniqueRotations == 4);
        // Starts the rotator 4 - taps steps on, so that it comes round after the wanted number:
        // for three taps it is moved one step.
        rot.AddRotation(4 - taps, true);
        Assert.False(CubeMgr.IsRotPathSolved(rot));
        var before = Hints;
        var lastHint = Game.LastHintTime;
        if (automate)
        {
            Data.AutoHintOn = true;
            Touch.Idle();
        }
        else
        {
            UseAsPanel(HintKind.kHint);
        }
        var seen = new List<int>();
        Assert.True(Host.StepUntil(() =>
        {
            // Records each new rotation, the starting one included, which is why three taps give
            // four entries.
            if (seen.Count == 0 || seen[^1] != rot.Rotation)
            {
                seen.Add(rot.Rotation);
            }
            return !Cubes.IsAnimating;
        }, 1200));

        Assert.True(CubeMgr.IsRotPathSolved(rot));
        Assert.Equal(taps + 1, seen.Count);
        // Three taps under automation cost three hints: the first and two more.
        Assert.Equal(before - 1 - extraCost, Hints);
        Assert.True(Game.LastHintTime > lastHint);
        // Rotators are tapped without moving any face.
        Assert.All(AllFaces(), f => Assert.Equal(0, f.Save.Rotation));
        Assert.Equal(0, _hintEvents);
    }

    [Fact]
    public void KnowledgeOnASolvedFaceLocksItAtOnceWithoutTurningIt()
    {
        Play(kPlainLvl);
        var target = Cubes.TargetPaths[0].FacePiece;
        var other = AllFaces().First(f => f != target);
        // Spoiling another face keeps the level unsolved, and shows that knowledge goes to the
        // target's face even when a different one is turned away.
        TurnAway(other, 2);
        var shakes = CamMgr.I!.NumShakes;
        var invalid = Plays(static c => c == "InvalidTouch");

        UseAsPanel(HintKind.kKnowledge);
        var turns = RunUntilIdle();

        Assert.False(target.Save.CanBeRotated);
        Assert.Equal(0, target.Save.Rotation);
        // This covers the face that is away as well: knowledge used on a solved face turns
        // nothing.
        Assert.All(turns.Values, Assert.Empty);
        Assert.Equal(2, other.Save.Rotation);
        Assert.True(other.Save.CanBeRotated);
        // The lock on a face already home shows itself by one camera shake and one InvalidTouch
        // sound.
        Assert.Equal(shakes + 1, CamMgr.I.NumShakes);
        Assert.Equal(invalid + 1, Plays(static c => c == "InvalidTouch"));
        Assert.Equal(1, _hintEvents);
        Assert.Equal(GameState.kPlaying, Game.CurState);
    }

    /// <summary>
    /// The driven face is turned only by a plain hint and by experience. The other kinds pass over
    /// it and work on the rest, where knowledge locks one face, insight three and judgment none.
    /// </summary>
    [Theory]
    // kind, the driven face is solved by it, faces locked
    [InlineData(HintKind.kHint, true, 0)]
    [InlineData(HintKind.kExperience, true, 0)]
    [InlineData(HintKind.kKnowledge, false, 1)]
    [InlineData(HintKind.kInsight, false, 3)]
    [InlineData(HintKind.kJudgment, false, 0)]
    public void AOneWayDrivenFaceIsLeftToHintsAndExperience(HintKind kind, bool solvesDriven, int locks)
    {
        Play(kOneWayLvl);
        var driven = AllFaces().First(f => f.Save.IsOneWayLinkedTo());
        // A driven face can be hinted but not locked by knowledge, while IsKnowledgeUsable can
        // still be true because of the other faces.
        Assert.False(Cubes.IsFaceKnowledgable(driven));
        TurnAway(driven, 2);
        Assert.True(Cubes.IsFaceHintable(driven));
        Assert.True(Cubes.IsKnowledgeUsable());
        // Counted beforehand, so that only locks added by this hint are compared.
        var locked = AllFaces().Count(f => !f.Save.CanBeRotated);
        var drivenTurned = false;

        UseAsPanel(kind);
        Assert.True(Host.StepUntil(() =>
        {
            // Gathered over every frame, since by the end of the hint no turn is left to see.
            drivenTurned |= driven.IsRotating;
            return !Cubes.IsAnimating;
        }, 2400));

        Assert.Equal(solvesDriven, drivenTurned);
        Assert.Equal(solvesDriven ? 0 : 2, driven.Save.Rotation);
        Assert.True(driven.Save.CanBeRotated);
        Assert.Equal(locked + locks, AllFaces().Count(f => !f.Save.CanBeRotated));
        // The other faces were home and stay home, locked or not.
        Assert.All(AllFaces().Where(f => f != driven), f => Assert.Equal(0, f.Save.Rotation));
    }

    [Fact]
    public void InsightOnTheDrivenFacesCubeLocksItsOtherFacesOnly()
    {
        Play(kOneWayLvl);
        var driven = AllFaces().First(f => f.Save.IsOneWayLinkedTo());
        TurnAway(driven, 2);
        var others = driven.Owner.Faces.Where(f => f != driven).ToList();
        Assert.All(others, f => Assert.True(Cubes.IsFaceKnowledgable(f)));

        // Starts the routine directly because ApplyInsight takes no argument, and this test needs
        // insight centred on the driven face.
        Cubes.StartTask(Cubes._ApplyInsight(driven));
        Assert.True(Cubes.IsAnimating);
        var turns = RunUntilIdle();

        Assert.All(others, f => Assert.False(f.Save.CanBeRotated));
        Assert.True(driven.Save.CanBeRotated);
        Assert.Equal(2, driven.Save.Rotation);
        // The other faces were already home, so locking them needs no turns, and the driven face
        // stays where it was put.
        Assert.All(turns.Values, Assert.Empty);
        // One event for each face locked, not one for the insight as a whole.
        Assert.Equal(2, _hintEvents);
    }

    [Theory]
    [InlineData(HintKind.kHint)]
    [InlineData(HintKind.kExperience)]
    public void WithNothingToFixAHintDoesNothing(HintKind kind)
    {
        Play(kPlainLvl);
        var zoom = Cubes.ZoomLevel;
        var zooms = Plays(static c => c == "Zoom");
        var applied = Cubes.NumHintsApplied;
        var before = AllFaces().ToDictionary(f => f, f => f.RuntimeRotation);

        UseAsPanel(kind);

        // Checked before any frame is stepped: the call must not even start a hint task.
        Assert.False(Cubes.IsAnimating);
        // Thirty frames give a late turn, zoom or sound time to show before the comparisons.
        Touch.Idle(30);
        Assert.Equal(applied, Cubes.NumHintsApplied);
        Assert.Equal(zoom, Cubes.ZoomLevel);
        Assert.Equal(zooms, Plays(static c => c == "Zoom"));
        Assert.All(before, kv => Assert.Equal(kv.Value, kv.Key.RuntimeRotation));
        Assert.All(AllFaces(), f => Assert.True(f.Save.CanBeRotated));
        Assert.Equal(0, _hintEvents);
    }

    [Fact]
    public void AHintAskedForWhileOneRunsWaitsItsTurn()
    {
        Play(kPlainLvl);
        var target = Cubes.TargetPaths[0].FacePiece;
        // Two faces the win needs, so the first hint leaves the level unsolved for the second.
        var needed = AllFaces().First(f => f != target && !TargetsJoinWithout(f));
        TurnAway(target, 1);
        TurnAway(needed, 1);
        var faces = new[] { target, needed };

        UseAsPanel(HintKind.kHint);
        // Asked for in the same frame as the first, so it must wait in line rather than be dropped
        // or run alongside.
        UseAsPanel(HintKind.kHint);
        var maxTurning = 0;
        Assert.True(Host.StepUntil(() =>
        {
            // Keeps the highest number of faces seen turning in one frame; a value of 1 means the
            // two hints never overlapped.
            maxTurning = Math.Max(maxTurning, AllFaces().Count(f => f.IsRotating));
            return !Cubes.IsAnimating;
        }, 2400));

        Assert.Equal(1, maxTurning);
        Assert.All(faces, f => Assert.Equal(0, f.Save.Rotation));
        // Both hints did their work, one event each.
        Assert.Equal(2, _hintEvents);
        Assert.Equal(GameState.kCompleted, Game.CurState);
    }

    [Fact]
    public void AHintStillWaitingWhenTheLevelIsSolvedTurnsNothing()
    {
        Play(kPlainLvl);
        var target = Cubes.TargetPaths[0].FacePiece;
        // A face whose turn leaves every target joined: fixing it is not needed to win.
        var spare = AllFaces().FirstOrDefault(f => f != target && TargetsJoinWithout(f));
        Assert.NotNull(spare);
        // The spare face is turned before the target, so the hint can't be picking faces simply by
        // which was spoiled last or first to win: only the target's face matters for winning here.
        TurnAway(spare, 2);
        TurnAway(target, 2);

        UseAsPanel(HintKind.kHint);
        UseAsPanel(HintKind.kHint);
        var turns = RunUntilIdle();

        Assert.Equal(GameState.kCompleted, Game.CurState);
        // The target is two away, and its two turns win the level. The second hint then finds the
        // level completed and leaves the spare face alone.
        Assert.Equal(2, turns[target].Count);
        Assert.Empty(turns[spare]);
        Assert.Equal(2, spare.Save.Rotation);
    }

    [Fact]
    public void ALevelChangeAbandonsARunningHint()
    {
        Play(kPlainLvl);
        TurnAway(Cubes.TargetPaths[0].FacePiece, 1);
        UseAsPanel(HintKind.kHint);
        // The second hint is still waiting when the level changes, so both a running and a queued
        // one must be abandoned.
        UseAsPanel(HintKind.kHint);
        Touch.Idle(3);
        Assert.True(Cubes.IsAnimating);

        Game.GoToLevel(1);
        // Checked before any frame is stepped: GoToLevel itself must stop the hint, not the
        // loading that follows.
        Assert.False(Cubes.IsAnimating);
        Assert.True(WaitForPlay(1));
        // Sixty frames on the new level would bring out a leftover hint that starts late.
        Touch.Idle(60);
        Assert.False(Cubes.IsAnimating);

        // Nothing of the old hints is left waiting: the next one starts at once.
        Assert.True(Cubes.IsHintAvailable());
        UseAsPanel(HintKind.kHint);
        // Starting within the same call shows that the queue is empty, since a hint behind another
        // would have to wait.
        Assert.True(Cubes.IsAnimating);
        RunUntilIdle();
    }

    [Fact]
    public void NoTouchStartsATurnWhileAHintRuns()
    {
        Play(kPlainLvl);
        var fp = Cubes.TargetPaths[0].FacePiece;
        TurnAway(fp, 1);
        UseAsPanel(HintKind.kHint);
        Assert.True(Cubes.IsAnimating);
        Assert.False(Game.IsInputAllowed());
        // Aims at the very face the hint is turning, where a touch would otherwise be most likely
        // to start a turn.
        var p = TouchDriver.PointOnFace(Cubes.Cubes[fp.Owner.Id], fp.Face);
        Touch.Frame(p);
        // kNum means no kind of input was begun by the touch.
        Assert.Equal(InputType.kNum, Game.CurInputType);
    }
}
