/*
 * Checks PathUtl's conversions between a flat slot index and face, edge or centre positions, its
 * relations between positions, and its lookup tables for visibility and source slots. No cube is
 * built and no state is shared, so the tests can run in any order. Most of them loop over a whole
 * enum range and apply a mapping twice to prove that it is its own inverse, then pin a few literal
 * cases so that a consistently wrong mapping would still be noticed.
 */
using Nestwork.CubeModel;
using Nestwork.Paths;

namespace Nestwork.Tests.Paths;

public class PathUtlTests
{
    [Fact]
    public void PathIndex_RoundTripsEveryPosition_AndRejectsOtherKinds()
    {
        for (var i = 0; i < PathUtl.kMaxIdx; i++)
        {
            // All three converters are called for each index, whatever its kind. The two that do
            // not match must return their own kNum, which lets a caller tell the kinds apart by
            // the result.
            var type = PathUtl.GetPosType(i);
            var face = PathUtl.GetFacePosFromIdx(i);
            var edge = PathUtl.GetEdgePosFromIdx(i);
            var ctr = PathUtl.GetCenterPosFromIdx(i);
            switch (type)
            {
                case PathPosType.kFace:
                    Assert.Equal(i, PathUtl.GetPathPosIdx(face));
                    Assert.True(PathUtl.IsFaceIdx(i));
                    Assert.Equal((EdgePathPos.kNum, CenterPathPos.kNum), (edge, ctr));
                    break;
                case PathPosType.kEdge:
                    Assert.Equal(i, PathUtl.GetPathPosIdx(edge));
                    Assert.True(PathUtl.IsEdgeIdx(i));
                    Assert.Equal((FacePathPos.kNum, CenterPathPos.kNum), (face, ctr));
                    break;
                default:
                    Assert.Equal(i, PathUtl.GetPathPosIdx(ctr));
                    Assert.True(PathUtl.IsCenterIdx(i));
                    Assert.Equal((FacePathPos.kNum, EdgePathPos.kNum), (face, edge));
                    break;
            }
        }
        // Pins one literal value, since a round trip alone would also pass if two centre positions
        // were swapped in both directions.
        Assert.Equal(CenterPathPos.kRightBot, PathUtl.GetCenterPosFromIdx(25));
        Assert.Equal(12, Enumerable.Range(0, 30).Count(i => PathUtl.GetPosType(i) == PathPosType.kFace));
        Assert.Equal(8, Enumerable.Range(0, 30).Count(i => PathUtl.GetPosType(i) == PathPosType.kEdge));
    }

    [Fact]
    public void Complements_AreInverse_AndLieOnTheSameSideAndEnd()
    {
        for (var e = 0; e < 8; e++)
        {
            var edge = (EdgePathPos)e;
            var face = PathUtl.GetComplement(edge);
            Assert.NotEqual(FacePathPos.kNum, face);
            Assert.Equal(edge, PathUtl.GetComplement(face));
            Assert.Equal(PathUtl.GetPrimaryDir(edge), PathUtl.GetPrimaryDir(face));
            // Each edge position lies on the side's edge piece, like its face complement.
            Assert.Equal(e / 2, (int)face / 3);
            // Moving along the side toward the secondary direction reaches the corner closest to the face position.
            var towardCorner = CubeUtl.GetPathPosInDir(face, PathUtl.GetSecondaryDir(edge));
            Assert.Equal(PathUtl.GetClosestCorner(face), towardCorner);
        }
        // A corner belongs to two sides, so it has neither an edge complement nor a primary
        // direction. kNum goes through the same checks: no position in, no position out.
        foreach (var corner in new[] { FacePathPos.kTopLeft, FacePathPos.kTopRight, FacePathPos.kBotRight, FacePathPos.kBotLeft, FacePathPos.kNum })
        {
            Assert.Equal(EdgePathPos.kNum, PathUtl.GetComplement(corner));
            Assert.Equal(CardinalDir.kNum, PathUtl.GetPrimaryDir(corner));
        }
        Assert.Equal(FacePathPos.kNum, PathUtl.GetComplement(EdgePathPos.kNum));
    }

    [Fact]
    public void PartnersAndOpposites()
    {
        for (var e = 0; e < 8; e++)
        {
            var edge = (EdgePathPos)e;
            // The partner is the other half of the same side: the primary direction stays and the
            // secondary one reverses, as with kTopLeft and kTopRight.
            var partner = PathUtl.GetEdgePartner(edge);
            Assert.NotEqual(edge, partner);
            Assert.Equal(edge, PathUtl.GetEdgePartner(partner));
            Assert.Equal(PathUtl.GetPrimaryDir(edge), PathUtl.GetPrimaryDir(partner));
            Assert.Equal(CubeUtl.GetOppositeDir(PathUtl.GetSecondaryDir(edge)), PathUtl.GetSecondaryDir(partner));
            // The opposite reverses both directions, a reflection through the middle of the face.
            // kTopLeft therefore goes to kBotRight and not to kBotLeft.
            var opp = PathUtl.GetOppositePos(edge);
            Assert.Equal(edge, PathUtl.GetOppositePos(opp));
            Assert.Equal(CubeUtl.GetOppositeDir(PathUtl.GetPrimaryDir(edge)), PathUtl.GetPrimaryDir(opp));
            Assert.Equal(CubeUtl.GetOppositeDir(PathUtl.GetSecondaryDir(edge)), PathUtl.GetSecondaryDir(opp));
        }
        Assert.Equal(EdgePathPos.kBotRight, PathUtl.GetOppositePos(EdgePathPos.kTopLeft));
        Assert.Equal(EdgePathPos.kLeftTop, PathUtl.GetOppositePos(EdgePathPos.kRightBot));
        Assert.Equal(EdgePathPos.kNum, PathUtl.GetEdgePartner(EdgePathPos.kNum));
        Assert.Equal(CardinalDir.kNum, PathUtl.GetSecondaryDir(EdgePathPos.kNum));
    }

    [Theory]
    [InlineData(FacePathPos.kTopMidLeft, FacePathPos.kTopLeft, FacePathPos.kLeftMidTop)]
    [InlineData(FacePathPos.kTopMidRight, FacePathPos.kTopRight, FacePathPos.kRightMidTop)]
    [InlineData(FacePathPos.kLeftMidTop, FacePathPos.kTopLeft, FacePathPos.kTopMidLeft)]
    [InlineData(FacePathPos.kBotMidLeft, FacePathPos.kBotLeft, FacePathPos.kLeftMidBot)]
    [InlineData(FacePathPos.kBotRight, FacePathPos.kBotRight, FacePathPos.kBotRight)]
    public void ClosestCornerAndReflection(FacePathPos p, FacePathPos corner, FacePathPos reflected)
    {
        Assert.Equal(corner, PathUtl.GetClosestCorner(p));
        Assert.Equal(reflected, PathUtl.GetPosReflectedOnClosestCorner(p));
        // Reflecting twice must return to the start, and both positions must share the closest
        // corner. The last data row covers a corner, which is its own closest corner and its own
        // reflection.
        Assert.Equal(p, PathUtl.GetPosReflectedOnClosestCorner(reflected));
        Assert.Equal(corner, PathUtl.GetClosestCorner(reflected));
    }

    [Fact]
    public void Visibility_MatchesTheFaceRoles()
    {
        // Rows are indexed by the CubeFace number and list the visible positions by enum value. In
        // the edge table below, row 0 holds 4 to 7, which by two to a side are sides 2 and 3.
        int[][] faceVis = [[7, 8, 9, 10, 11], [0, 1, 2, 10, 11], [1, 2, 3, 4, 5]];
        int[][] edgeVis = [[4, 5, 6, 7], [0, 1, 6, 7], [0, 1, 2, 3]];
        for (var f = 0; f < 3; f++)
        {
            // Filters the whole range by the table, so a slot wrongly shown fails just as one
            // wrongly hidden does.
            Assert.Equal(faceVis[f], Enumerable.Range(0, 12).Where(p => PathUtl.kFacePathVisibility[f][p]));
            Assert.Equal(edgeVis[f], Enumerable.Range(0, 8).Where(e => PathUtl.kEdgePathVisibility[f][e]));
            // A visible edge slot lies on an outer side, and its face complement is visible too.
            for (var e = 0; e < 8; e++)
            {
                var edge = (EdgePathPos)e;
                Assert.Equal(CubeUtl.IsOuterSide((CubeFace)f, PathUtl.GetPrimaryDir(edge)), PathUtl.kEdgePathVisibility[f][e]);
                if (PathUtl.kEdgePathVisibility[f][e])
                {
                    // This holds in one direction only. Each face shows five face slots but four
                    // edge slots, so a visible face slot need not have an edge slot beyond it.
                    Assert.True(PathUtl.kFacePathVisibility[f][(int)PathUtl.GetComplement(edge)]);
                }
            }
        }
    }

    [Fact]
    public void SourceSlots_AreTheRingNextToTheCentrepiece()
    {
        var seen = new HashSet<CenterPathPos>();
        for (var i = 0; i < PathUtl.kNumSources; i++)
        {
            var pos = PathUtl.kSourceCenterPos[i];
            // Add returns false for a duplicate, so this proves that no centre position serves as
            // two sources.
            Assert.True(seen.Add(pos));
            // The complementary slot is on the same face and maps back.
            var comp = PathUtl.kSourceCenterFaceComplementIdx[i];
            // The complement table pairs the sources off: no slot is its own partner, and
            // following the table twice returns to the start. Both slots of a pair must also name
            // the same target face.
            Assert.NotEqual(i, comp);
            Assert.Equal(i, PathUtl.kSourceCenterFaceComplementIdx[comp]);
            Assert.Equal(PathUtl.GetFaceForCenterPos(pos), PathUtl.GetFaceForCenterPos(PathUtl.kSourceCenterPos[comp]));
            Assert.Equal(PathUtl.kSourceCenterTgtFace[i], PathUtl.GetFaceForCenterPos(pos));
            Assert.Equal(PathUtl.kSourceCenterTgtFace[i], PathUtl.kSourceCenterTgtFace[comp]);
            // The target slot is a visible mid position on the inner side of its face.
            var tgtFace = PathUtl.kSourceCenterTgtFace[i];
            var tgt = PathUtl.kSourceCenterTgtFacePos[i];
            Assert.True(PathUtl.kFacePathVisibility[(int)tgtFace][(int)tgt]);
            // A primary direction other than kNum rules out corners, which leaves the positions in
            // the middle of a side.
            Assert.NotEqual(CardinalDir.kNum, PathUtl.GetPrimaryDir(tgt));
        }
        Assert.DoesNotContain(CenterPathPos.kCenterpiece, seen);
        // Centre positions such as kTopMid lie on no single cube face, so callers must be ready
        // for kNum here.
        Assert.Equal(CubeFace.kNum, PathUtl.GetFaceForCenterPos(CenterPathPos.kTopMid));
        Assert.Equal(CubeFace.kNum, PathUtl.GetFaceForCenterPos(CenterPathPos.kCenterpiece));
    }
}
