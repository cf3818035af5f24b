/*
 * Checks the flood that Ctr.EvaluatePaths sends out from the centre's source slots to mark joined
 * slots as solved, and what follows from it: celebrations, completion and materials. Random fills
 * are compared with ReachableFromCentre, a separate search over the same slot queries. Since an
 * error in those queries would show in both, hand-built layouts with literal results test them as
 * well. Marks stay on the slots between runs, so Flood clears them before it evaluates. Faces and
 * rotators block the flood while they turn.
 */
using Nestwork.CubeModel;
using Nestwork.Gameplay;
using Nestwork.Paths;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Sound;

namespace Nestwork.Tests.Paths;

public class SolvingTests : CubeTest
{
    /// <summary>Fills every slot: mostly shapes that fit the slot's topology, some that may not, some empty.</summary>
    private void FillRandom(int seed)
    {
        // A fixed seed makes each fill repeatable, so a failing round can be run again.
        var rnd = new Random(seed);
        foreach (var p in AllSlots())
        {
            if (p.IsCentralSource())
            {
                continue;
            }
            var r = rnd.NextDouble();
            // Draws below 0.1 leave the slot as it is, those up to 0.8 take a shape valid for the
            // slot, and the remaining fifth take any shape at any turn. In a later fill a skipped
            // slot therefore keeps its earlier shape.
            if (r < 0.1)
            {
                continue;
            }
            if (r < 0.8)
            {
                var valid = PathMgr.GetAccessInfo(p).ValidPathConfigs;
                // A slot may have no valid shape at all, and rnd.Next(0) would still give 0 and
                // index an empty list.
                if (valid.Count > 0)
                {
                    p.SetConfig(valid[rnd.Next(valid.Count)]);
                }
            }
            else
            {
                p.SetConfig(Shape((PathInfoType)rnd.Next((int)PathInfoType.kNum)), rnd.Next(4));
            }
        }
    }

    /// <summary>Breadth first over the same neighbour query: which slots join the centrepiece.</summary>
    private HashSet<PathInst> ReachableFromCentre()
    {
        var reached = new HashSet<PathInst>();
        var queue = new Queue<PathInst>();
        for (var i = 0; i < PathUtl.kNumSources; i++)
        {
            var src = CtrSlot(PathUtl.kSourceCenterPos[i]);
            // A source starts the search only if it opens toward the centrepiece. reached.Add
            // stays last in the chain because it changes the set: earlier, it would record slots
            // that then fail a check.
            if (!src.IsEmpty() && src.GetAccessInDir(PathUtl.kSourceCenterDir[i]) == AccessType.kNormal && src.CanBeAccessed() && reached.Add(src))
            {
                queue.Enqueue(src);
            }
        }
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            for (var d = CardinalDir.kUp; d <= CardinalDir.kLeft; d++)
            {
                var a = p.GetAccessInDir(d);
                if (a == AccessType.kNone)
                {
                    continue;
                }
                // The transition position matters only when leaving through a transition end. For
                // an ordinary opening kNum asks for the plain neighbour on that side.
                var t = a == AccessType.kTransition ? p.GetTransitionDir() : EdgePathPos.kNum;
                // s and ts describe the join as the neighbour sees it, so both slots must open
                // toward each other. The centrepiece is left out, which matches the flood's own
                // list, and a slot on a turning face or one that is itself turning blocks the way.
                if (p.GetPathInDir(d, t, out var n, out var s, out var ts) && n is not null && !n.IsCentralSource() && !n.IsEmpty()
                    && !n.FacePiece.IsRotating && n.IsAccessibleFromSource(s, ts) && n.CanBeAccessed() && reached.Add(n))
                {
                    queue.Enqueue(n);
                }
            }
        }
        return reached;
    }

    private HashSet<PathInst> Flood()
    {
        // Without this reset, slots solved by an earlier run would still count as solved after
        // their link is gone.
        Mgr.MarkAllVisiblePathsSolved(SolveState.kUnsolved);
        Ctr.EvaluatePaths();
        return AllSlots().Where(p => p.Obj.CurState == SolveState.kSolved).ToHashSet();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 4)]
    [InlineData(10, 5)]
    public void Flood_MarksExactlyTheSlotsJoinedToTheCentre(int numCubes, int seed)
    {
        Build(numCubes);
        var joinedSomewhere = 0;
        for (var round = 0; round < 8; round++)
        {
            FillRandom(seed * 100 + round);
            var expected = ReachableFromCentre();
            var solved = Flood();
            // Sets have no fixed order, so both are sorted by the slots' text, which names owner,
            // face, kind and position.
            Assert.Equal(expected.OrderBy(p => p.ToString()).ToList(), solved.OrderBy(p => p.ToString()).ToList());
            // The flood's list must be as long as the set of joined slots, so a slot visited twice
            // would show up here.
            Assert.Equal(expected.Count, Ctr.LastFloodPaths.Count);
            // The centre's owner id equals the number of cubes, so smaller ids are outer cubes.
            // The total guards against passing on fills that never leave the centre.
            joinedSomewhere += solved.Count(p => p.OwnerId < numCubes);
        }
        Assert.True(joinedSomewhere > 0, "the fills never reached an outer cube");
    }

    [Fact]
    public void Flood_DoesNotEnterATurningFace_AndResumesAfterTheReset()
    {
        Build(2);
        var c = Mgr.Cubes[1];
        var seed = 0;
        HashSet<PathInst> before;
        do
        {
            // Tries seeds until at least four slots of cube 1 are solved, so that turning one of
            // its faces has something to cut off. The limit of 500 keeps the loop from running
            // forever.
            FillRandom(++seed);
            before = Flood();
        }
        while (before.Count(p => p.OwnerId == 1) < 4 && seed < 500);
        // Takes the face with the most solved slots, which makes the loss during the turn certain
        // to show.
        var face = c.Faces.OrderByDescending(f => before.Count(p => p.FacePiece == f)).First();
        Assert.Contains(before, p => p.FacePiece == face);
        c.InitFaceRotation(face.Face, true, true);
        // Reads the marks without calling Flood, so this also proves that starting a face rotation
        // evaluates the paths again by itself.
        var during = AllSlots().Where(p => p.Obj.CurState == SolveState.kSolved).ToHashSet();
        Assert.DoesNotContain(during, p => p.FacePiece == face);
        Assert.Equal(ReachableFromCentre(), during);
        // Slots reached only through the turning face lose their mark as well, not just those on
        // the face.
        Assert.True(during.Count < before.Count);
        c.ResetFaceRotation(face.Face, true, true);
        // The reset puts the face back without a lasting turn, so the very same slots must be
        // solved again, once more without a call to Flood.
        Assert.Equal(before, AllSlots().Where(p => p.Obj.CurState == SolveState.kSolved).ToHashSet());
    }

    [Fact]
    public void Flood_StopsAtARotatorThatIsTurning()
    {
        Build(1);
        // A straight from source slot kTopLeft up to the outer cube, then on through a rotator.
        var src = CtrSlot(CenterPathPos.kTopLeft);
        src.SetConfig(Shape(PathInfoType.k2Straight), 0);
        var first = FaceSlot(0, CubeFace.kLeft, FacePathPos.kTopMidLeft);
        first.SetConfig(Shape(PathInfoType.k2Straight), 0);
        first.SetType(PathType.kTapRotate);
        var edge = EdgeSlot(0, CubeFace.kLeft, EdgePathPos.kTopLeft);
        // An end piece opens up at turn 0, so turn 2 points it down at the rotator below.
        edge.SetConfig(Shape(PathInfoType.k1End), 2);
        Assert.Equal(new[] { src, first, edge }.ToHashSet(), Flood());
        // A half turn leaves a straight open on the same two sides. Only the running animation can
        // then break the join, which is what this test is after.
        first.AddRotation(2, true);
        var anim = first.Obj.GetOverlay()!.AnimateRotation();
        Assert.False(first.CanBeAccessed());
        Assert.Equal([src], Flood());
        Host.StepUntil(() => !anim.IsRunning, 60);
        Assert.Equal(3, Flood().Count);
    }

    [Fact]
    public void Flood_SourceMustOpenTowardTheCentrepiece()
    {
        Build(1);
        var src = CtrSlot(CenterPathPos.kTopLeft);
        // A corner opening up and right: it joins the outer cube and kTopMid, but not the centrepiece below.
        src.SetConfig(Shape(PathInfoType.k2Corner), 3);
        CtrSlot(CenterPathPos.kTopMid).SetConfig(Shape(PathInfoType.k4InterSection), 0);
        Assert.Empty(Flood());
        // The T shape opens up, right and down. Down reaches the centrepiece, so the flood starts
        // here, and right brings in kTopMid, which makes two slots.
        src.SetConfig(Shape(PathInfoType.k3Tri), 0);
        Assert.Equal(2, Flood().Count);
    }

    [Fact]
    public void TransitionEnd_JoinsOnlyAtItsOwnTransitionPosition()
    {
        Build(2);
        var src = CtrSlot(CenterPathPos.kRightBot);
        src.SetConfig(Shape(PathInfoType.k2Straight), 0);
        // Source kRightBot runs down into cube 1's kBot kBotMidLeft; its edge slot kBotLeft leads out to cube 0.
        var inner = FaceSlot(1, CubeFace.kBot, FacePathPos.kBotMidLeft);
        inner.SetConfig(Shape(PathInfoType.k2Straight), 0);
        var innerEdge = EdgeSlot(1, CubeFace.kBot, EdgePathPos.kBotLeft);
        innerEdge.SetConfig(Shape(PathInfoType.k2Straight), 0);
        var outer = FaceSlot(0, CubeFace.kBot, FacePathPos.kBotMidLeft);
        // This slot needs its transition end at kTopRight; the unflipped shape offers kTopLeft.
        outer.SetConfig(Shape(PathInfoType.k2StraightTransition), 0);
        Assert.Equal(EdgePathPos.kTopLeft, outer.GetTransitionDir());
        // The chain up to the edge slot stays the same for all three checks; only the shape in the
        // outer slot changes, so each result depends on that last join alone.
        Assert.DoesNotContain(outer, Flood());
        outer.SetConfig(Shape(PathInfoType.k2StraightTransitionFlipped), 0);
        Assert.Contains(outer, Flood());
        // An ordinary opening on the transition side is refused.
        outer.SetConfig(Shape(PathInfoType.k2Straight), 0);
        Assert.DoesNotContain(outer, Flood());
    }

    [Fact]
    public void Flood_VisitsALoopOnce()
    {
        Build(1);
        // Sources kTopLeft and kLeftTop both join the centrepiece and each other through kLeft corner slots.
        CtrSlot(CenterPathPos.kTopLeft).SetConfig(Shape(PathInfoType.k4InterSection), 0);
        CtrSlot(CenterPathPos.kLeftTop).SetConfig(Shape(PathInfoType.k4InterSection), 0);
        CtrSlot(CenterPathPos.kTopMid).SetConfig(Shape(PathInfoType.k4InterSection), 0);
        var solved = Flood();
        Assert.Equal(solved.Count, Ctr.LastFloodPaths.Count);
        // The solved slots are a set and would hide a repeat, so the flood's own list is checked
        // for duplicates.
        Assert.Equal(Ctr.LastFloodPaths.Distinct().Count(), Ctr.LastFloodPaths.Count);
        Assert.Equal(3, solved.Count);
    }

    [Fact]
    public void TargetCelebrates_OnlyWhenItIsNewlySolvedWhilePlaying()
    {
        var device = new HeadlessAudioDevice();
        Audio.Use(device);
        // The volume is a static setting, so it is set here instead of relying on what another
        // test left behind.
        Nestwork.Persistence.PlayerPrefsMgr.sVolSound = 1f;
        new SceneObject("AudioMgr").AddComponent<AudioMgr>();
        Build(1);
        Game.SetState(GameState.kPlaying);
        var src = CtrSlot(CenterPathPos.kTopLeft);
        src.SetConfig(Shape(PathInfoType.k2Straight), 0);
        var a = FaceSlot(0, CubeFace.kLeft, FacePathPos.kTopMidLeft);
        // At turn 0 the T opens up, right and down. It is fed from below, and its other two ends
        // reach t1 above, turned to open down, and t2 on the right, turned to open left.
        a.SetConfig(Shape(PathInfoType.k3Tri), 0);
        var t1 = EdgeSlot(0, CubeFace.kLeft, EdgePathPos.kTopLeft);
        t1.SetConfig(Shape(PathInfoType.k1End), 2);
        t1.SetIsTarget(true);
        var t2 = FaceSlot(0, CubeFace.kLeft, FacePathPos.kTopMidRight);
        t2.SetConfig(Shape(PathInfoType.k1End), 3);
        t2.SetIsTarget(true);
        // The slots were placed by hand, so the manager's list of targets has to be filled by hand
        // too before the solved state is evaluated.
        Mgr.TargetPaths.AddRange([t1, t2]);
        // A frame has to pass between setting the targets up and solving them, because a target
        // solved again in the frame it was unsolved does not celebrate, as the second part shows.
        Host.Step(1);
        Mgr.EvaluateSolvedState();
        // Both targets joined in the same flood celebrate.
        Assert.Equal(2, PathMgrI.TargetPartPool.ActiveObjs.Count);
        // One shake per target, then the completion sequence's own.
        Assert.Equal(3, Cam.NumShakes);
        Assert.Equal(["TargetFill", "TargetFill"], device.RecentPlays().Select(p => p.Clip));
        Assert.Equal(GameState.kCompleted, Game.CurState);
        // The marker takes the centre's material while its target is solved and goes back to the
        // outer one when it is unsolved.
        Assert.Same(PathMgrI.MatCenter, t1.Obj.TargetInd!.Rend.Material);

        // Unsolved and re-solved in one frame: no second celebration.
        Game.SetState(GameState.kPlaying);
        Host.Step(1);
        Mgr.MarkAllVisiblePathsSolved(SolveState.kUnsolved);
        Assert.Same(PathMgrI.MatTargetOuter, t1.Obj.TargetInd!.Rend.Material);
        Mgr.EvaluateSolvedState();
        Assert.Equal(2, device.RecentPlays().Count(p => p.Clip == "TargetFill"));

        // Solved again at a later moment: celebrates.
        Mgr.MarkAllVisiblePathsSolved(SolveState.kUnsolved);
        // This step is the only real difference from the case above: it puts the unsolving and the
        // solving into different frames, so both targets celebrate again and the count goes from 2
        // to 4.
        Host.Step(1);
        Game.SetState(GameState.kPlaying);
        Mgr.EvaluateSolvedState();
        Assert.Equal(4, device.RecentPlays().Count(p => p.Clip == "TargetFill"));
        Host.StepSeconds(1);
        Assert.Empty(PathMgrI.TargetPartPool.ActiveObjs);
        Assert.Equal(4, device.RecentPlays().Count(p => p.Clip == "TargetFill"));
    }

    public override void Dispose()
    {
        // The audio device is static and would otherwise outlive this test, so it is removed
        // before the base class tears the scene down.
        Audio.Use(null);
        base.Dispose();
    }

    [Fact]
    public void SetState_OnAHiddenSlotKeepsItsMaterialsUnlessForced()
    {
        Build(1);
        var p = FaceSlot(0, CubeFace.kBot, FacePathPos.kBotLeft);
        p.SetConfig(Shape(PathInfoType.k2Corner), 3);
        p.Obj.SetVisibility(false);
        p.Obj.SetState(SolveState.kSolved);
        // A hidden slot records its new state but keeps its old material, so CurState and the
        // drawn material can differ until a call with force writes the material.
        Assert.Equal(SolveState.kSolved, p.Obj.CurState);
        Assert.Same(PathMgrI.MatPathUnsolved, p.Obj.Rend.Material);
        p.Obj.SetState(SolveState.kSolved, force: true);
        Assert.Same(PathMgrI.MatPathSolved, p.Obj.Rend.Material);
    }

    [Fact]
    public void SlotQueries_AndTextForms()
    {
        Build(2);
        var p = FaceSlot(1, CubeFace.kBot, FacePathPos.kBotLeft);
        Assert.Equal("[]", p.GetAccessibilityString());
        Assert.False(p.IsAccessibleFromSource(CardinalDir.kUp, EdgePathPos.kNum));
        p.SetConfig(Shape(PathInfoType.k2Corner), 3);
        Assert.Equal("1.kBot.Face.kBotLeft: [ kUp  kRight ]", p.ToString());
        Assert.True(p.IsAccessibleFromSource(CardinalDir.kUp, EdgePathPos.kNum));
        // The transition position must match exactly: an ordinary opening accepts only kNum, and a
        // transition end only its own position, as the checks on t show.
        Assert.False(p.IsAccessibleFromSource(CardinalDir.kUp, EdgePathPos.kTopLeft));
        var t = FaceSlot(0, CubeFace.kBot, FacePathPos.kBotMidLeft);
        t.SetConfig(Shape(PathInfoType.k2StraightTransition), 0);
        // A transition end is written between double carets, so the text tells it from an ordinary
        // opening on the same side.
        Assert.Equal("0.kBot.Face.kBotMidLeft: [ ^^kUp^^  kDown ]", t.ToString());
        Assert.False(t.IsAccessibleFromSource(CardinalDir.kUp, EdgePathPos.kNum));
        Assert.True(t.IsAccessibleFromSource(CardinalDir.kUp, EdgePathPos.kTopLeft));
        // The centrepiece accepts a join although no shape was set on it here, unlike the empty
        // slot at the top of this test.
        Assert.True(CtrSlot(CenterPathPos.kCenterpiece).IsAccessibleFromSource(CardinalDir.kLeft, EdgePathPos.kNum));
        Assert.Equal("Blank", new SceneObjectHolder().Make().ToString());
    }

    private sealed class SceneObjectHolder
    {
        /// <summary>
        /// Adds a PathObj to a scene object without binding any slot to it, the case in which its
        /// text form is "Blank".
        /// </summary>
        public PathObj Make() => new Nestwork.Platform.SceneObject("Loose").AddComponent<PathObj>();
    }
}
