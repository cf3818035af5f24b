/*
 * Checks the tables and pure functions of CubeUtl that the cube and its paths are laid out by:
 * cycling arrays, the 4 by 4 slot grid of a face, directions, the visible band, and the symmetry
 * maps that carry a slot from one face to the next. Most tests run over whole ranges and assert
 * relations, such as a step and its inverse cancelling or three steps returning to the start,
 * while a few fixed examples pin the actual direction. No cube is built, so the tests are
 * independent of one another.
 */
using Nestwork.CubeModel;
using Nestwork.Paths;

namespace Nestwork.Tests.Cube;

public class CubeUtlTests
{
    /// <summary>
    /// A clockwise step moves each element to the next index and wraps the last one to the front,
    /// "abcd" to "dabc". Three clockwise steps equal one the other way, four are a full round, and
    /// kNum is treated as clockwise.
    /// </summary>
    [Theory]
    [InlineData(RotDir.kCW, 1, "dabc")]
    [InlineData(RotDir.kCCW, 1, "bcda")]
    [InlineData(RotDir.kCW, 3, "bcda")]
    [InlineData(RotDir.kCCW, 2, "cdab")]
    [InlineData(RotDir.kNum, 1, "dabc")]
    [InlineData(RotDir.kCW, 4, "abcd")]
    public void CycleArray_MovesEachElementOneStepPerCall(RotDir dir, int amt, string expected)
    {
        var arr = "abcd".ToCharArray();
        CubeUtl.CycleArray(arr, dir, amt);
        Assert.Equal(expected, new string(arr));
    }

    [Fact]
    public void CycleArray_CwThenCcwRestoresEveryLength()
    {
        // The lengths 1 and 2 are smaller than the three steps and test the wrap; 8 and 12 are the
        // numbers of edge and face slots on a face.
        foreach (var len in new[] { 1, 2, 8, 12 })
        {
            var arr = Enumerable.Range(0, len).ToArray();
            CubeUtl.CycleArray(arr, RotDir.kCW, 3);
            CubeUtl.CycleArray(arr, RotDir.kCCW, 3);
            Assert.Equal(Enumerable.Range(0, len), arr);
        }
    }

    /// <summary>
    /// One table leads from slot to cell, the other from cell to slot, and they must be edited
    /// together. Of the 16 cells, 12 are border slots, and the 4 in the middle hold kNum.
    /// </summary>
    [Fact]
    public void FaceGrid_AndItsInverseAgree()
    {
        for (var p = 0; p < 12; p++)
        {
            var cell = CubeUtl.kFacePathGridPos[p];
            Assert.Equal((FacePathPos)p, CubeUtl.kFacePathGrid[cell.X][cell.Y]);
            // Border cells only, clockwise from top-left.
            Assert.True(cell.X is 0 or 3 || cell.Y is 0 or 3);
        }
        var inner = 0;
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 4; y++)
            {
                if (CubeUtl.kFacePathGrid[x][y] == FacePathPos.kNum)
                {
                    inner++;
                    Assert.InRange(x, 1, 2);
                    Assert.InRange(y, 1, 2);
                }
            }
        }
        Assert.Equal(4, inner);
    }

    /// <summary>
    /// A step moves one cell on the grid. It gives kNum when it leaves the grid, as from kTopRight
    /// to the right, or lands on an inner cell, as from kBotMidLeft upwards; the direction kNum
    /// stays in place.
    /// </summary>
    [Theory]
    [InlineData(FacePathPos.kBotLeft, CardinalDir.kUp, FacePathPos.kLeftMidBot)]
    [InlineData(FacePathPos.kBotMidLeft, CardinalDir.kUp, FacePathPos.kNum)]
    [InlineData(FacePathPos.kTopRight, CardinalDir.kRight, FacePathPos.kNum)]
    [InlineData(FacePathPos.kTopLeft, CardinalDir.kRight, FacePathPos.kTopMidLeft)]
    [InlineData(FacePathPos.kRightMidTop, CardinalDir.kUp, FacePathPos.kTopRight)]
    [InlineData(FacePathPos.kBotRight, CardinalDir.kLeft, FacePathPos.kBotMidRight)]
    [InlineData(FacePathPos.kTopLeft, CardinalDir.kNum, FacePathPos.kTopLeft)]
    public void GetPathPosInDir(FacePathPos start, CardinalDir dir, FacePathPos expected) =>
        Assert.Equal(expected, CubeUtl.GetPathPosInDir(start, dir));

    /// <summary>
    /// Values without an opposite, kNum as well as a number outside the enum such as 7, give kNum
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(CardinalDir.kUp, CardinalDir.kDown)]
    [InlineData(CardinalDir.kRight, CardinalDir.kLeft)]
    [InlineData(CardinalDir.kDown, CardinalDir.kUp)]
    [InlineData(CardinalDir.kLeft, CardinalDir.kRight)]
    [InlineData(CardinalDir.kNum, CardinalDir.kNum)]
    [InlineData((CardinalDir)7, CardinalDir.kNum)]
    public void GetOppositeDir(CardinalDir dir, CardinalDir expected)
    {
        Assert.Equal(expected, CubeUtl.GetOppositeDir(dir));
        if (expected != CardinalDir.kNum)
        {
            // Opposite offsets cancel.
            Assert.Equal(new Int2(0, 0), CubeUtl.GetDirOffset(dir) + CubeUtl.GetDirOffset(expected));
        }
    }

    /// <summary>
    /// Several tables describe the same visible band and must agree. A band holds five slots: one
    /// corner slot, which is 9, 0 and 3 for the three faces, and four others.
    /// </summary>
    [Fact]
    public void VisibleRegion_HoldsExactlyTheListedPositions()
    {
        int[][] expected = [[7, 8, 9, 10, 11], [0, 1, 2, 10, 11], [1, 2, 3, 4, 5]];
        for (var f = 0; f < 3; f++)
        {
            var bounds = CubeUtl.GetVisibleBounds((CubeFace)f);
            var inRegion = Enumerable.Range(0, 12).Where(p => bounds.Contains(CubeUtl.kFacePathGridPos[p])).ToArray();
            Assert.Equal(expected[f], inRegion);
            var corner = CubeUtl.kVisibleFaceCorners[f];
            Assert.Contains((int)corner, inRegion);
            // Corner slots are multiples of three, so dividing by 3 turns slot 9 into corner 3.
            Assert.Equal((int)CubeUtl.kOutermostCorner[f], (int)corner / 3);
            Assert.Equal(inRegion.Where(p => p % 3 != 0).Order(), CubeUtl.kVisibleNonCornerFaces[f].Select(p => (int)p).Order());
            // Outer and inner sides together are the four sides.
            var sides = CubeUtl.kOuterSides[f].Concat(CubeUtl.kInnerSides[f]).Order();
            // Comparing the sorted concatenation also rejects a side that is listed twice or is
            // missing.
            Assert.Equal(new[] { CardinalDir.kUp, CardinalDir.kRight, CardinalDir.kDown, CardinalDir.kLeft }, sides);
        }
    }

    /// <summary>
    /// Pairs the three real faces with both directions; kNum is left out because it is no face and
    /// has no place in the cycle.
    /// </summary>
    public static TheoryData<CubeFace, RotDir> FacesAndDirs()
    {
        var data = new TheoryData<CubeFace, RotDir>();
        foreach (var f in new[] { CubeFace.kBot, CubeFace.kLeft, CubeFace.kRight })
        {
            data.Add(f, RotDir.kCW);
            data.Add(f, RotDir.kCCW);
        }
        return data;
    }

    /// <summary>
    /// Face, slot and rotation have to be carried along together, since the maps depend on the face
    /// being left. The inverse is therefore asked with the face and slot just reached, and after
    /// three steps the three values must be back at the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(FacesAndDirs))]
    public void SymmetryMaps_ThreeStepsReturnToStart_AndCcwUndoesCw(CubeFace start, RotDir dir)
    {
        var back = dir == RotDir.kCW ? RotDir.kCCW : RotDir.kCW;
        for (var p = 0; p < 12; p++)
        {
            var face = start;
            var pos = (FacePathPos)p;
            // Spreads the starting rotations 0 to 3 over the slots instead of testing one value.
            var rot = p % 4;
            for (var step = 0; step < 3; step++)
            {
                var next = CubeUtl.GetFaceRot(face, dir);
                var nextPos = CubeUtl.GetFaceSymmetryPos(face, pos, dir);
                var nextRot = CubeUtl.GetFaceRotDiff(face, dir, rot);
                Assert.Equal(pos, CubeUtl.GetFaceSymmetryPos(next, nextPos, back));
                Assert.Equal(face, CubeUtl.GetFaceRot(next, back));
                Assert.Equal(rot, CubeUtl.GetFaceRotDiff(next, back, nextRot));
                (face, pos, rot) = (next, nextPos, nextRot);
            }
            Assert.Equal(start, face);
            Assert.Equal((FacePathPos)p, pos);
            Assert.Equal(p % 4, rot);
        }
        // Edge slots exist in two forms, the enum and the combined path index. Both are stepped
        // side by side and must name the same slot after each step.
        for (var e = 0; e < 8; e++)
        {
            var face = start;
            var pos = (EdgePathPos)e;
            var idx = PathUtl.GetPathPosIdx(pos);
            for (var step = 0; step < 3; step++)
            {
                var next = CubeUtl.GetFaceRot(face, dir);
                var nextPos = CubeUtl.GetFaceSymmetryPos(face, pos, dir);
                Assert.Equal(pos, CubeUtl.GetFaceSymmetryPos(next, nextPos, back));
                Assert.Equal(PathUtl.GetPathPosIdx(nextPos), CubeUtl.GetFaceSymmetryPos(face, idx, dir));
                (face, pos, idx) = (next, nextPos, PathUtl.GetPathPosIdx(nextPos));
            }
            Assert.Equal((EdgePathPos)e, pos);
        }
    }

    /// <summary>
    /// Equality works both ways: a visible slot lands on a visible one and a hidden slot on a
    /// hidden one. The tables are indexed by face first, so the copy is looked up in the row of the
    /// next face.
    /// </summary>
    [Fact]
    public void SymmetryMaps_CarryEachFacesVisibleBandOntoTheNext()
    {
        // The generator copies paths from face to face; the copy must land in view too.
        foreach (var dir in new[] { RotDir.kCW, RotDir.kCCW })
        {
            for (var f = 0; f < 3; f++)
            {
                var face = (CubeFace)f;
                var next = CubeUtl.GetFaceRot(face, dir);
                for (var p = 0; p < 12; p++)
                {
                    Assert.Equal(PathUtl.kFacePathVisibility[f][p],
                        PathUtl.kFacePathVisibility[(int)next][(int)CubeUtl.GetFaceSymmetryPos(face, (FacePathPos)p, dir)]);
                }
                for (var e = 0; e < 8; e++)
                {
                    Assert.Equal(PathUtl.kEdgePathVisibility[f][e],
                        PathUtl.kEdgePathVisibility[(int)next][(int)CubeUtl.GetFaceSymmetryPos(face, (EdgePathPos)e, dir)]);
                }
            }
        }
    }

    /// <summary>
    /// The nine outer centre positions form three groups of three, and a clockwise step moves to
    /// the next group, keeping track of the rotation as it goes.
    /// </summary>
    [Fact]
    public void CenterSymmetry_RotatesTheGroupsOfThree_AndKeepsTheCenterpiece()
    {
        for (var c = 0; c < 9; c++)
        {
            var pos = (CenterPathPos)c;
            var rot = c % 4;
            for (var step = 0; step < 3; step++)
            {
                var next = CubeUtl.GetFaceSymmetryPos(pos, RotDir.kCW);
                var nextRot = CubeUtl.GetCtrFaceRotDiff(pos, RotDir.kCW, rot);
                Assert.Equal(pos, CubeUtl.GetFaceSymmetryPos(next, RotDir.kCCW));
                Assert.Equal(rot, CubeUtl.GetCtrFaceRotDiff(next, RotDir.kCCW, nextRot));
                // Adding 2 modulo 3 steps one group back: from group 2 the next is 0, and (0 + 2)
                // % 3 = 2 again.
                Assert.Equal((int)pos / 3, ((int)next / 3 + 2) % 3);
                (pos, rot) = (next, nextRot);
            }
            Assert.Equal((CenterPathPos)c, pos);
            Assert.Equal(c % 4, rot);
        }
        // The centrepiece lies outside the nine positions looped over above and maps to itself;
        // its rotation is unchanged as well.
        var centre = PathUtl.GetPathPosIdx(CenterPathPos.kCenterpiece);
        Assert.Equal(centre, CubeUtl.GetFaceSymmetryPos(CubeFace.kNum, centre, RotDir.kCW));
        Assert.Equal(2, CubeUtl.GetCtrFaceRotDiff(CenterPathPos.kCenterpiece, RotDir.kCCW, 2));
    }

    /// <summary>
    /// The loops above would also pass if both directions were swapped, so these fixed cases settle
    /// which way is clockwise. A call with kNum as the face gives kNum.
    /// </summary>
    [Theory]
    [InlineData(CubeFace.kBot, FacePathPos.kBotLeft, RotDir.kCW, FacePathPos.kTopLeft)]
    [InlineData(CubeFace.kRight, FacePathPos.kTopRight, RotDir.kCW, FacePathPos.kBotLeft)]
    [InlineData(CubeFace.kLeft, FacePathPos.kTopLeft, RotDir.kCCW, FacePathPos.kBotLeft)]
    [InlineData(CubeFace.kNum, FacePathPos.kTopLeft, RotDir.kCW, FacePathPos.kNum)]
    public void FaceSymmetryPos_Examples(CubeFace face, FacePathPos pos, RotDir dir, FacePathPos expected) =>
        Assert.Equal(expected, CubeUtl.GetFaceSymmetryPos(face, pos, dir));

    [Fact]
    public void GeometryTables_PlaceEachEdgeBetweenItsCornersAndEachPanelInItsPlane()
    {
        // Every edge is the midpoint of two corners one unit apart.
        foreach (var e in CubeUtl.kEdgePos)
        {
            // The window around 0.5 allows for rounding when comparing distances. Exactly two
            // corners may fall into it, and their midpoint must then equal the edge exactly.
            var ends = CubeUtl.kCornerPos.Where(c => System.Numerics.Vector3.Distance(c, e) is > 0.49f and < 0.51f).ToList();
            Assert.Equal(2, ends.Count);
            Assert.Equal(e, (ends[0] + ends[1]) / 2f);
        }
        // The three panels lie in the planes Y = 0, Z = 0 and X = 0, which meet at the origin,
        // where the shared corner kMidBot must be.
        Assert.Equal(0f, CubeUtl.kSidePos[(int)CubeFace.kBot].Y);
        Assert.Equal(0f, CubeUtl.kSidePos[(int)CubeFace.kLeft].Z);
        Assert.Equal(0f, CubeUtl.kSidePos[(int)CubeFace.kRight].X);
        Assert.Equal(System.Numerics.Vector3.Zero, CubeUtl.kCornerPos[(int)CubeCorner.kMidBot]);
    }

    /// <summary>
    /// Range(2, 9) is nine values starting at 2, so the modes 2 to 10 in this order; renumbering
    /// the enum or reordering the array fails here.
    /// </summary>
    [Fact]
    public void SymmetricalPathModes_AreTheNineModesTwoToTen()
    {
        Assert.Equal(Enumerable.Range(2, 9), CubeUtl.kSymmetricalPathModes.Select(m => (int)m));
        Assert.Equal(Nestwork.LevelGen.LvlPathMode.kStraightSingle, CubeUtl.kSymmetricalPathModes[0]);
        Assert.Equal(Nestwork.LevelGen.LvlPathMode.kDoubleLoopEdge, CubeUtl.kSymmetricalPathModes[^1]);
    }

    /// <summary>
    /// Pins the clockwise cycle by name, along with one step the other way from kBot. For kNum the
    /// rotation comes back unchanged.
    /// </summary>
    [Fact]
    public void FaceRot_CyclesBotLeftRight()
    {
        Assert.Equal(CubeFace.kLeft, CubeUtl.GetFaceRot(CubeFace.kBot, RotDir.kCW));
        Assert.Equal(CubeFace.kRight, CubeUtl.GetFaceRot(CubeFace.kLeft, RotDir.kCW));
        Assert.Equal(CubeFace.kBot, CubeUtl.GetFaceRot(CubeFace.kRight, RotDir.kCW));
        Assert.Equal(CubeFace.kRight, CubeUtl.GetFaceRot(CubeFace.kBot, RotDir.kCCW));
        Assert.Equal(3, CubeUtl.GetFaceRotDiff(CubeFace.kNum, RotDir.kCW, 3));
    }
}
