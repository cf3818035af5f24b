using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Paths;
using Nestwork.Platform;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Paths;

/// <summary>
/// Where a path turns a corner onto or off a rim, the two pictures must meet exactly where their
/// planes cross: a picture stopping short leaves a seam across the line, and one reaching past
/// the other's plane shows a sliver of its outline standing out beside the line at the fold.
/// </summary>
public class FoldSeamTests : CubeTest
{
    private static (Vector3 Point, Vector3 Normal) PlaneOf(QuadRenderer q)
    {
        var m = q.PlaneToWorld;
        var o = Vector3.Transform(Vector3.Zero, m);
        var n = Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, m) - o, Vector3.Transform(Vector3.UnitY, m) - o));
        return (o, n);
    }

    private static float Off((Vector3 Point, Vector3 Normal) plane, Vector3 p) => MathF.Abs(Vector3.Dot(p - plane.Point, plane.Normal));

    /// <summary>The middles of a picture's four sides as drawn, reach included.</summary>
    private static Vector3[] Sides(QuadRenderer q)
    {
        var m = q.PlaneToWorld;
        return
        [
            Vector3.Transform(new Vector3(-0.5f - q.Reach.X, 0f, 0f), m),
            Vector3.Transform(new Vector3(0.5f + q.Reach.Y, 0f, 0f), m),
            Vector3.Transform(new Vector3(0f, -0.5f - q.Reach.Z, 0f), m),
            Vector3.Transform(new Vector3(0f, 0.5f + q.Reach.W, 0f), m),
        ];
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ARimsPictureRunsFromTheFacePicturesPlaneToTheLargerCubesPicturesPlane(int rot)
    {
        Build(3);
        for (var c = 1; c < 3; c++)
        {
            var cube = Mgr.Cubes[c];
            var larger = Mgr.Cubes[c - 1];
            var unit = cube.Obj.LossyScale.Z;
            foreach (var face in cube.Faces)
            {
                var own = PlaneOf(face.FacePaths[0].Rend);
                // Behind the rims: the larger cube's face that this face stands in front of.
                var behind = larger.Faces.Select(f => PlaneOf(f.FacePaths[0].Rend)).Single(p => MathF.Abs(Vector3.Dot(p.Normal, own.Normal)) > 0.99f);
                for (var e = 0; e < (int)EdgePathPos.kNum; e++)
                {
                    var rim = face.EdgePaths[e];
                    rim.Path.SetConfig(Shape(PathInfoType.k2Straight), rot);
                    var sides = Sides(rim.Rend);
                    var name = $"cube {c} {face.Face} {(EdgePathPos)e}, turn {rot}";
                    var front = sides.Min(s => Off(own, s));
                    Assert.True(front < 1e-4f * unit, $"{name}: the rim's picture ends {front / unit:F4} cube units off the face pictures' plane");
                    var back = sides.Min(s => Off(behind, s));
                    Assert.True(back < 1e-4f * unit, $"{name}: the rim's picture ends {back / unit:F4} cube units off the larger cube's pictures' plane");
                }
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AFacePictureOnTheFacesEdgeReachesTheRimsPictureAtEveryTurn(int rot)
    {
        Build(2);
        var cube = Mgr.Cubes[1];
        var tol = 1e-4f * cube.Obj.LossyScale.Z;
        foreach (var face in cube.Faces)
        {
            for (var e = 0; e < (int)EdgePathPos.kNum; e++)
            {
                var edge = (EdgePathPos)e;
                var rim = PlaneOf(face.EdgePaths[e].Rend);
                var cell = face.FacePaths[(int)PathUtl.GetComplement(edge)];
                cell.Path.SetConfig(Shape(PathInfoType.k2Straight), rot);
                var sides = Sides(cell.Rend);
                // The side toward the rim is the one nearest its plane.
                var gap = sides.Min(s => Off(rim, s));
                Assert.True(gap < tol, $"{face.Face} {edge}, turn {rot}: the face picture stops {gap / cube.Obj.LossyScale.Z:F4} cube units short of the rim's picture");
            }
        }
    }

    /// <summary>The half-size cube stands on the middle of each larger face: a larger face picture there stops at its rims.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AFacePictureAgainstTheSmallerCubeStopsAtItsRimsPicture(int rot)
    {
        Build(2);
        var larger = Mgr.Cubes[0];
        var smaller = Mgr.Cubes[1];
        var cellSize = 0.25f * larger.Obj.LossyScale.Z;
        var rims = smaller.Faces.SelectMany(f => f.EdgePaths).Select(r => (Plane: PlaneOf(r.Rend), At: r.Obj.Position)).ToArray();
        var checkedSides = 0;
        foreach (var face in larger.Faces)
        {
            var middle = face.Obj.Position;
            foreach (var cell in face.FacePaths)
            {
                cell.Path.SetConfig(Shape(PathInfoType.k2Straight), rot);
                foreach (var side in Sides(cell.Rend))
                {
                    // Only the sides facing the face's middle, half a cell from the middle square.
                    var rim = rims.Where(r => Vector3.Distance(r.At, side) < cellSize * 0.8f && MathF.Abs(Vector3.Dot(r.Plane.Normal, Vector3.Normalize(side - cell.Obj.Position))) > 0.99f)
                        .Select(r => r.Plane).ToArray();
                    if (rim.Length == 0 || Vector3.Distance(side, middle) > Vector3.Distance(cell.Obj.Position, middle))
                    {
                        continue;
                    }
                    checkedSides++;
                    var gap = rim.Min(r => Off(r, side));
                    Assert.True(gap < 1e-4f * cellSize, $"{face.Face} {cell.Obj.Name}, turn {rot}: the picture ends {gap / cellSize:F4} cells off the smaller cube's rim picture");
                }
            }
        }
        Assert.True(checkedSides >= 12, $"only {checkedSides} sides face the smaller cube");
    }
}
