/*
 * Tests how PathMgr works out which neighbours a slot can reach and which path shapes, in which
 * rotations, may be placed there. Build sets up a nest in which cube 0 is outermost and the
 * highest index is innermost, and the slot helpers pick positions in it. GetAccessInfo describes a
 * slot from its geometry and is cached by role, while GetAllValidPathConfigs narrows that result
 * by the neighbours' current configurations and the caller's requirements. One test recounts the
 * valid configurations through a separate rule, Opens.
 */
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Paths;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Paths;

public class AccessTests : CubeTest
{
    /// <summary>
    /// Gives each configuration as shape name and rotation, such as "k2Corner/3", so expected lists
    /// can be written as text.
    /// </summary>
    private static IEnumerable<string> Names(IEnumerable<PathConfig> cfgs) => cfgs.Select(c => c.ToString());

    [Fact]
    public void OutermostCorner_HasTwoSameFaceNeighbours()
    {
        Build(2);
        var info = PathMgr.GetAccessInfo(FaceSlot(0, CubeFace.kBot, FacePathPos.kBotLeft));
        Assert.Equal(2, info.GetNumAccessibleSides());
        foreach (var d in new[] { CardinalDir.kUp, CardinalDir.kRight })
        {
            Assert.Equal(new DirAccessInfo { DirAccess = AccessType.kNormal, JumpAccess = AccessJumpType.kSame, FaceAccess = AccessFaceType.kSameFace }, info.DirAccess[(int)d]);
        }
        // Down leaves the kBot face across the cube's edge, so it is not among the two accessible
        // sides.
        Assert.Equal(AccessFaceType.kDiffFace, info.DirAccess[(int)CardinalDir.kDown].FaceAccess);
        // With only up and right open, the choices are one end towards either side or a corner
        // joining both.
        Assert.Equal(["k1End/0", "k1End/1", "k2Corner/3"], Names(info.ValidPathConfigs));
    }

    [Fact]
    public void BandMidSlot_OfACubeWithAnOuterChild_OffersATransition()
    {
        Build(2);
        var info = PathMgr.GetAccessInfo(FaceSlot(0, CubeFace.kBot, FacePathPos.kBotMidLeft));
        // The slot's inward step, up, does not land on a plain neighbour but passes diagonally to
        // the child cube's edge slot.
        Assert.Equal(EdgePathPos.kTopRight, info.PathTransition);
        Assert.Equal(CardinalDir.kUp, info.TransitionCardinal);
        // Index 0 is up and 2 is down, following the CardinalDir order.
        Assert.Equal((AccessType.kTransition, AccessJumpType.kInner), (info.DirAccess[0].DirAccess, info.DirAccess[0].JumpAccess));
        Assert.Equal((AccessType.kNormal, AccessJumpType.kOuter), (info.DirAccess[2].DirAccess, info.DirAccess[2].JumpAccess));
        var upward = info.ValidPathConfigs.Where(c => c.Info.GetAccess(CardinalDir.kUp, c.Rot) != AccessType.kNone).ToList();
        Assert.NotEmpty(upward);
        // A shape that opens upward must use this very transition; a plain upward end or another
        // diagonal is not valid here.
        Assert.All(upward, c => Assert.Equal(EdgePathPos.kTopRight, c.Info.GetTransitionDir(c.Rot)));
        Assert.Contains(info.ValidPathConfigs, c => c.Info.Type == PathInfoType.k2StraightTransitionFlipped);

        // The same position on the innermost cube steps straight into the centre cube.
        var inner = PathMgr.GetAccessInfo(FaceSlot(1, CubeFace.kBot, FacePathPos.kBotMidLeft));
        // kNum stands for "none" in both enums.
        Assert.Equal((EdgePathPos.kNum, CardinalDir.kNum), (inner.PathTransition, inner.TransitionCardinal));
        Assert.Equal((AccessType.kNormal, AccessJumpType.kInner), (inner.DirAccess[0].DirAccess, inner.DirAccess[0].JumpAccess));
        Assert.DoesNotContain(inner.ValidPathConfigs, c => c.Info.TransitionDir != EdgePathPos.kNum);
    }

    [Fact]
    public void CentreSlots_CountFacesByTheirPosition()
    {
        Build(1);
        var src = PathMgr.GetAccessInfo(CtrSlot(CenterPathPos.kTopLeft));
        Assert.Equal(new DirAccessInfo { DirAccess = AccessType.kNormal, JumpAccess = AccessJumpType.kInner, FaceAccess = AccessFaceType.kSameFace }, src.DirAccess[(int)CardinalDir.kDown]);
        Assert.Equal(new DirAccessInfo { DirAccess = AccessType.kNormal, JumpAccess = AccessJumpType.kOuter, FaceAccess = AccessFaceType.kSameFace }, src.DirAccess[(int)CardinalDir.kUp]);
        var mid = PathMgr.GetAccessInfo(CtrSlot(CenterPathPos.kTopMid));
        // The middle slot's outward step counts as a change of face, whereas the corner slot's
        // step above stays on the same face.
        Assert.Equal(new DirAccessInfo { DirAccess = AccessType.kNormal, JumpAccess = AccessJumpType.kOuter, FaceAccess = AccessFaceType.kDiffFace }, mid.DirAccess[(int)CardinalDir.kUp]);
        var edge = PathMgr.GetAccessInfo(EdgeSlot(0, CubeFace.kBot, EdgePathPos.kBotLeft));
        Assert.Equal(AccessJumpType.kInner, edge.DirAccess[(int)CardinalDir.kUp].JumpAccess);
        Assert.Equal(AccessJumpType.kSame, edge.DirAccess[(int)CardinalDir.kRight].JumpAccess);
    }

    [Fact]
    public void Cache_IsSharedByRole_NotByCube()
    {
        // Four cubes give two in the middle, 1 and 2, which play the same role; 0 is outermost and
        // 3 innermost.
        Build(4);
        var a = PathMgr.GetAccessInfo(FaceSlot(1, CubeFace.kLeft, FacePathPos.kTopMidLeft));
        Assert.Same(a, PathMgr.GetAccessInfo(FaceSlot(2, CubeFace.kLeft, FacePathPos.kTopMidLeft)));
        Assert.NotSame(a, PathMgr.GetAccessInfo(FaceSlot(3, CubeFace.kLeft, FacePathPos.kTopMidLeft)));
        Assert.NotSame(a, PathMgr.GetAccessInfo(FaceSlot(0, CubeFace.kLeft, FacePathPos.kTopMidLeft)));
        Assert.NotSame(a, PathMgr.GetAccessInfo(FaceSlot(1, CubeFace.kLeft, FacePathPos.kTopMidRight)));
        // The table holds 20 positions per face, so the index is face times 20 plus position.
        Assert.Same(a, PathMgr.OuterCubeAccessInfo[(int)CubeFace.kLeft * 20 + (int)FacePathPos.kTopMidLeft]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void ValidConfigs_NeverOpenWhereNoNeighbourTakesThem(int numCubes)
    {
        Build(numCubes);
        // Central sources and invisible slots are left out of the comparison.
        foreach (var p in AllSlots().Where(p => p.IsVisible() && !p.IsCentralSource()))
        {
            var info = PathMgr.GetAccessInfo(p);
            // Only unique rotations are counted, since a symmetrical shape would otherwise be
            // counted again for each turn that looks the same.
            var expected = PathMgr.AllPathInfo.Sum(s => Enumerable.Range(0, s!.NumUniqueRotations).Count(r => Opens(p, s, r)));
            Assert.Equal(expected, info.ValidPathConfigs.Count);
        }
    }

    /// <summary>Independently: each opening of the shape has a neighbour through the right kind of step.</summary>
    private static bool Opens(PathInst p, PathInfo s, int r)
    {
        for (var d = CardinalDir.kUp; d <= CardinalDir.kLeft; d++)
        {
            var a = s.GetAccess(d, r);
            if (a == AccessType.kNone)
            {
                continue;
            }
            // kNum asks GetPathInDir for the ordinary neighbour; a real transition value asks for
            // the diagonal one.
            var t = a == AccessType.kTransition ? s.GetTransitionDir(r) : EdgePathPos.kNum;
            if (!p.GetPathInDir(d, t, out var n, out _, out _) || n is null)
            {
                return false;
            }
            // Where a transition neighbour exists an ordinary end is refused.
            if (a == AccessType.kNormal && p.FacePiece.Owner.Child is OuterCube && PathUtl.IsFaceIdx(p.Position)
                && PathUtl.GetComplement((FacePathPos)p.Position) is var e && e != EdgePathPos.kNum
                && d == CubeUtl.GetOppositeDir(PathUtl.GetPrimaryDir((FacePathPos)p.Position)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The steps build on each other: configurations set on the edge slots stay in force for the
    /// queries that follow, so their order matters.
    /// </summary>
    [Fact]
    public void Filters_FollowConfiguredNeighboursAndRequirements()
    {
        Build(2);
        var slot = FaceSlot(0, CubeFace.kBot, FacePathPos.kBotMidLeft);
        Assert.All(PathMgr.GetAllValidPathConfigs(slot, 3), c => Assert.Equal(3, c.Info.NumAccessible));
        Assert.NotEmpty(PathMgr.GetAllValidPathConfigs(slot, 3));
        Assert.All(PathMgr.GetAllValidPathConfigs(slot, requireTargets: BoolOverride.kTrue), c => Assert.True(c.Info.CanBeTarget));
        // kFalse for targets does not exclude target shapes; the full unfiltered list comes back.
        Assert.Equal(PathMgr.GetAccessInfo(slot).ValidPathConfigs, PathMgr.GetAllValidPathConfigs(slot, requireTargets: BoolOverride.kFalse));

        // Its only outward side is its own edge slot; configured so it does not open back, nothing goes outward.
        var edge = EdgeSlot(0, CubeFace.kBot, EdgePathPos.kBotLeft);
        // Rotation 1 lays the straight piece sideways, so it has no end facing the slot above it.
        edge.SetConfig(Shape(PathInfoType.k2Straight), 1);
        Assert.Empty(PathMgr.GetAllValidPathConfigs(slot, requireOutwards: BoolOverride.kTrue));
        var closed = PathMgr.GetAllValidPathConfigs(slot);
        Assert.All(closed, c => Assert.Equal(AccessType.kNone, c.Info.GetAccess(CardinalDir.kDown, c.Rot)));
        // Opening back makes the downward end compulsory.
        edge.SetConfig(Shape(PathInfoType.k2Straight), 0);
        var open = PathMgr.GetAllValidPathConfigs(slot);
        Assert.NotEmpty(open);
        Assert.All(open, c => Assert.Equal(AccessType.kNormal, c.Info.GetAccess(CardinalDir.kDown, c.Rot)));

        // A configured child edge slot beyond the transition decides the transition side.
        var childEdge = EdgeSlot(1, CubeFace.kBot, EdgePathPos.kBotLeft);
        // Rotation 2 points the single end down, back at the slot, so the slot must answer with
        // its transition.
        childEdge.SetConfig(Shape(PathInfoType.k1End), 2);
        Assert.All(PathMgr.GetAllValidPathConfigs(slot), c => Assert.Equal(AccessType.kTransition, c.Info.GetAccess(CardinalDir.kUp, c.Rot)));
        // Rotation 0 turns that end away, so the slot may no longer open upward at all.
        childEdge.SetConfig(Shape(PathInfoType.k1End), 0);
        var noTrans = PathMgr.GetAllValidPathConfigs(slot, requireInwards: BoolOverride.kTrue);
        Assert.All(noTrans, c => Assert.Equal(AccessType.kNone, c.Info.GetAccess(CardinalDir.kUp, c.Rot)));
        Assert.DoesNotContain(noTrans, c => c.Info.TransitionDir != EdgePathPos.kNum);
    }

    [Fact]
    public void FaceRequirements_SplitSameAndDifferentFaceSteps()
    {
        Build(1);
        // kBot kLeftMidTop: up crosses the seam to kLeft and right enters the centre's kLeftMid (on no face);
        // down and its own edge slot to the left stay on kBot.
        var slot = FaceSlot(0, CubeFace.kBot, FacePathPos.kLeftMidTop);
        // kFalse for same-face steps forbids them, which rules out ends going down or left.
        var diff = PathMgr.GetAllValidPathConfigs(slot, requireDiffFace: BoolOverride.kTrue, requireSameFace: BoolOverride.kFalse);
        Assert.NotEmpty(diff);
        Assert.All(diff, c =>
        {
            Assert.Equal(AccessType.kNone, c.Info.GetAccess(CardinalDir.kDown, c.Rot));
            Assert.Equal(AccessType.kNone, c.Info.GetAccess(CardinalDir.kLeft, c.Rot));
        });
        var list = PathMgr.GetAllValidPathConfigs(slot);
        // The caller owns the returned list: emptying it must leave the cached access info intact,
        // because other slots of the same role share that entry.
        list.Clear();
        Assert.NotEmpty(PathMgr.GetAccessInfo(slot).ValidPathConfigs);
    }
}
