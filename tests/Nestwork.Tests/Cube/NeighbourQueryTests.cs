/*
 * Checks GetPathInDir, which steps from a path slot to the next one across faces, nested cubes and
 * the centre. A step yields the slot reached, the direction that leads back from it, and a
 * transition end when the way back crosses from a cube into its child. One test walks the visible
 * slots and verifies that steps can be reversed, while the others pin down single examples. Cube 0
 * is the outermost, and higher numbers lie further in.
 */
using Nestwork.CubeModel;
using Nestwork.Paths;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Cube;

public class NeighbourQueryTests : CubeTest
{
    /// <summary>
    /// Wraps the out parameters in a tuple and holds the failure rule in one place: when no slot is
    /// found, the path is null and both other results are kNum.
    /// </summary>
    private static (PathInst? Path, CardinalDir From, EdgePathPos Trans) Step(PathInst p, CardinalDir dir, EdgePathPos t = EdgePathPos.kNum)
    {
        var found = p.GetPathInDir(dir, t, out var n, out var s, out var ts);
        Assert.Equal(found, n is not null);
        if (!found)
        {
            Assert.Equal((CardinalDir.kNum, EdgePathPos.kNum), (s, ts));
        }
        return (n, s, ts);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void EveryStepFromTheVisibleRegionLeadsBack(int numCubes)
    {
        Build(numCubes);
        var steps = 0;
        foreach (var p in AllSlots().Where(p => p.IsVisible()))
        {
            // Relies on the four directions being consecutive enum values from kUp to kLeft.
            for (var d = CardinalDir.kUp; d <= CardinalDir.kLeft; d++)
            {
                var (n, s, ts) = Step(p, d);
                // The centrepiece is the sink of every solution: it is entered but never left.
                if (n is null || n.IsCentralSource())
                {
                    continue;
                }
                steps++;
                // An outward step from an edge slot comes back through a transition end.
                var (back, backFrom, backTrans) = Step(n, s, ts);
                // Feeding the returned direction and transition into a second step must give the
                // starting slot, and that step must report the direction first taken.
                Assert.Same(p, back);
                Assert.Equal(d, backFrom);
                Assert.Equal(EdgePathPos.kNum, backTrans);
                Assert.True(n.IsVisible(), $"{p} -> {n} leaves the visible region");
            }
            // The inward step through a transition end, where the cube has an outer child.
            var face = PathUtl.GetFacePosFromIdx(p.Position);
            var e = PathUtl.GetComplement(face);
            // The inward check needs a slot with a complement on an outer cube, so the rest are
            // skipped.
            if (e == EdgePathPos.kNum || p.FacePiece.Owner is not OuterCube)
            {
                continue;
            }
            var dirIn = CubeUtl.GetOppositeDir(PathUtl.GetPrimaryDir(face));
            var trans = PathUtl.GetOppositePos(e);
            var (inner, innerFrom, innerTrans) = Step(p, dirIn, trans);
            // An inward step through a transition exists only if the slot's cube has an outer cube
            // as its child and the direction faces the inner side. The innermost cube's child is
            // the centre, so there the step must find nothing.
            var hasOuterChild = p.FacePiece.Owner.Child is OuterCube && CubeUtl.IsInnerSide(p.Face, dirIn);
            Assert.Equal(hasOuterChild, inner is not null);
            if (inner is not null)
            {
                Assert.Equal(EdgePathPos.kNum, innerTrans);
                var (back, backFrom, backTrans) = Step(inner, innerFrom);
                Assert.Same(p, back);
                Assert.Equal(dirIn, backFrom);
                Assert.Equal(trans, backTrans);
            }
            // Any other transition position finds nothing.
            Assert.Null(Step(p, dirIn, PathUtl.GetEdgePartner(trans)).Path);
        }
        // Guards against a walk that skips nearly everything and still passes: six cubes must give
        // more than 240 reversible steps.
        Assert.True(steps > 40 * numCubes);
    }

    [Fact]
    public void OuterCubeExamples()
    {
        Build(2);
        var corner = FaceSlot(0, CubeFace.kBot, FacePathPos.kBotLeft);
        Assert.Null(Step(corner, CardinalDir.kDown).Path);
        // A result reads as slot, way back, transition. Going right from the corner lands on
        // kBotMidLeft, and left leads back.
        Assert.Equal((FaceSlot(0, CubeFace.kBot, FacePathPos.kBotMidLeft), CardinalDir.kLeft, EdgePathPos.kNum), Step(corner, CardinalDir.kRight));
        Assert.Equal((FaceSlot(0, CubeFace.kBot, FacePathPos.kLeftMidBot), CardinalDir.kDown, EdgePathPos.kNum), Step(corner, CardinalDir.kUp));
        // Into the hidden interior: nothing while the child is an outer cube, the centre cube on the innermost.
        Assert.Null(Step(FaceSlot(0, CubeFace.kBot, FacePathPos.kBotMidLeft), CardinalDir.kUp).Path);
        Assert.Equal((CtrSlot(CenterPathPos.kRightBot), CardinalDir.kDown, EdgePathPos.kNum), Step(FaceSlot(1, CubeFace.kBot, FacePathPos.kBotMidLeft), CardinalDir.kUp));
        // Edge slots: nothing outward on the outermost cube; the parent's slot with a transition on an inner one.
        Assert.Null(Step(EdgeSlot(0, CubeFace.kBot, EdgePathPos.kBotLeft), CardinalDir.kDown).Path);
        // This check and the next are one crossing seen from both ends: down from the inner cube's
        // edge slot arrives at the parent's slot with kUp and kTopRight, and passing those two
        // back returns to the edge slot.
        Assert.Equal((FaceSlot(0, CubeFace.kBot, FacePathPos.kBotMidLeft), CardinalDir.kUp, EdgePathPos.kTopRight),
            Step(EdgeSlot(1, CubeFace.kBot, EdgePathPos.kBotLeft), CardinalDir.kDown));
        Assert.Equal((EdgeSlot(1, CubeFace.kBot, EdgePathPos.kBotLeft), CardinalDir.kDown, EdgePathPos.kNum),
            Step(FaceSlot(0, CubeFace.kBot, FacePathPos.kBotMidLeft), CardinalDir.kUp, EdgePathPos.kTopRight));
        // An edge slot on an inner side never leads outward.
        Assert.Null(Step(EdgeSlot(1, CubeFace.kBot, EdgePathPos.kTopLeft), CardinalDir.kUp).Path);
        // Partner and complement.
        Assert.Equal((EdgeSlot(0, CubeFace.kBot, EdgePathPos.kBotRight), CardinalDir.kLeft, EdgePathPos.kNum), Step(EdgeSlot(0, CubeFace.kBot, EdgePathPos.kBotLeft), CardinalDir.kRight));
        Assert.Equal((FaceSlot(0, CubeFace.kBot, FacePathPos.kBotMidLeft), CardinalDir.kDown, EdgePathPos.kNum), Step(EdgeSlot(0, CubeFace.kBot, EdgePathPos.kBotLeft), CardinalDir.kUp));
        // Seams join the three bands.
        Assert.Equal((FaceSlot(0, CubeFace.kRight, FacePathPos.kTopMidLeft), CardinalDir.kLeft, EdgePathPos.kNum), Step(FaceSlot(0, CubeFace.kLeft, FacePathPos.kTopMidRight), CardinalDir.kRight));
    }

    [Fact]
    public void CentreExamples()
    {
        // With a single cube, cube 0 lies directly around the centre, so steps out of the centre
        // must land on its face slots.
        Build(1);
        foreach (var d in new[] { CardinalDir.kUp, CardinalDir.kRight, CardinalDir.kDown, CardinalDir.kLeft })
        {
            Assert.Null(Step(CtrSlot(CenterPathPos.kCenterpiece), d).Path);
        }
        Assert.Equal((FaceSlot(0, CubeFace.kLeft, FacePathPos.kTopMidLeft), CardinalDir.kDown, EdgePathPos.kNum), Step(CtrSlot(CenterPathPos.kTopLeft), CardinalDir.kUp));
        Assert.Equal((CtrSlot(CenterPathPos.kCenterpiece), CardinalDir.kUp, EdgePathPos.kNum), Step(CtrSlot(CenterPathPos.kTopLeft), CardinalDir.kDown));
        // Each source slot reaches the centrepiece toward its source direction, and its target face slot straight away from it.
        for (var i = 0; i < PathUtl.kNumSources; i++)
        {
            var src = CtrSlot(PathUtl.kSourceCenterPos[i]);
            Assert.True(Step(src, PathUtl.kSourceCenterDir[i]).Path!.IsCentralSource());
            var away = Step(src, CubeUtl.GetOppositeDir(PathUtl.kSourceCenterDir[i])).Path;
            Assert.Same(FaceSlot(0, PathUtl.kSourceCenterTgtFace[i], PathUtl.kSourceCenterTgtFacePos[i]), away);
        }
    }

    [Fact]
    public void QueryOnAnotherCube_LogsAndUsesTheSlotsOwner()
    {
        Build(2);
        // The history is cleared so that the message looked for below can't be left over from
        // earlier work.
        Nestwork.Platform.DebugLog.ClearHistory();
        var slot = FaceSlot(1, CubeFace.kBot, FacePathPos.kBotLeft);
        // Cube 0 is asked about a slot of cube 1. The answer must still be cube 1's own neighbour,
        // with the mismatch logged.
        Assert.True(Mgr.Cubes[0].GetPathInDir(slot, CardinalDir.kRight, EdgePathPos.kNum, out var n, out _, out _));
        Assert.Same(FaceSlot(1, CubeFace.kBot, FacePathPos.kBotMidLeft), n);
        Assert.Contains("UH", Nestwork.Platform.DebugLog.Recent());
    }
}
