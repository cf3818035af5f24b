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

    [Fact]
    public void ARimsPictureRunsFromTheFacePicturesPlaneToTheLargerCubesPicturesPlane()
    {
        Build(3);
        for (var c = 1; c < 3; c++)
        {
            var cube = Mgr.Cubes[c];
            var larger = Mgr.Cubes[c - 1];
            var tol = 1e-4f * cube.Obj.LossyScale.Z;
            foreach (var face in cube.Faces)
            {
                var own = PlaneOf(face.FacePaths[0].Rend);
                for (var e = 0; e < (int)EdgePathPos.kNum; e++)
                {
                    var rim = face.EdgePaths[e];
                    var a = rim.Obj.TransformPoint(new Vector3(0f, 0.5f, 0f));
                    var b = rim.Obj.TransformPoint(new Vector3(0f, -0.5f, 0f));
                    var (front, back) = Off(own, a) < Off(own, b) ? (a, b) : (b, a);
                    var name = $"cube {c} {face.Face} {(EdgePathPos)e}";
                    Assert.True(Off(own, front) < tol, $"{name}: the rim's picture ends {Off(own, front) / cube.Obj.LossyScale.Z:F4} cube units off the face pictures' plane");
                    // Behind it: the larger cube's face that the rim stands on, the one facing along the rim.
                    var across = Vector3.Normalize(front - back);
                    var behind = larger.Faces.Select(f => PlaneOf(f.FacePaths[0].Rend)).Single(p => MathF.Abs(Vector3.Dot(p.Normal, across)) > 0.99f);
                    Assert.True(Off(behind, back) < tol, $"{name}: the rim's picture ends {Off(behind, back) / cube.Obj.LossyScale.Z:F4} cube units off the larger cube's pictures' plane");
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
                var q = cell.Rend;
                var m = q.PlaneToWorld;
                Vector3[] sides =
                [
                    Vector3.Transform(new Vector3(-0.5f - q.Reach.X, 0f, 0f), m),
                    Vector3.Transform(new Vector3(0.5f + q.Reach.Y, 0f, 0f), m),
                    Vector3.Transform(new Vector3(0f, -0.5f - q.Reach.Z, 0f), m),
                    Vector3.Transform(new Vector3(0f, 0.5f + q.Reach.W, 0f), m),
                ];
                // The side toward the rim is the one nearest its plane.
                var gap = sides.Min(s => Off(rim, s));
                Assert.True(gap < tol, $"{face.Face} {edge}, turn {rot}: the face picture stops {gap / cube.Obj.LossyScale.Z:F4} cube units short of the rim's picture");
            }
        }
    }
}
