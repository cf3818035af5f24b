using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Paths;
using Nestwork.Platform;
namespace Nestwork.CubeModel;

/// <summary>
/// Builds cubes and the path visuals in code: panels, corner and edge blocks with renderers and
/// colliders, the twenty path objects of each face, the centre cube's ten path objects, and the
/// small pooled markers. The wiring and the face orientations are the ones every cube relies on.
/// </summary>
public static class CubeTemplate
{
    /// <summary>Edge length of one face-grid cell at unit cube scale.</summary>
    public const float kCellSize = 0.25f;

    /// <summary>How far a path picture floats over the surface it lies on, in cube units.</summary>
    public const float kPictureLift = 0.005f;

    /// <summary>How far an edge slot's picture square runs past the rim, in all: its art is laid out on that square.</summary>
    private const float kEdgeOverlap = 0.02f;

    /// <summary>The material every cube copies when it is created.</summary>
    public static readonly Material kCubeMat = new("cube", "Cube");

    public static readonly Material kBackingMat = new("unlit", "RotatorBacking");

    /// <summary>Rows: the face grid's right, up and inward normal in the cube's frame (kBot up = +z, kLeft up = +y, kRight right = −z).</summary>
    private static readonly Quaternion[] kFaceFrames =
    [
        Frame(new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, -1, 0)),
        Frame(new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1)),
        Frame(new Vector3(0, 0, -1), new Vector3(0, 1, 0), new Vector3(1, 0, 0)),
    ];

    public static Quaternion GetFaceFrame(CubeFace face) => kFaceFrames[(int)face];

    private static Quaternion Frame(Vector3 x, Vector3 y, Vector3 z)
    {
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotation that lays an edge block's long (local y) axis along its edge.</summary>
    private static Quaternion EdgeFrame(CubeEdge e) => e switch
    {
        CubeEdge.kFrontRightBot or CubeEdge.kBackLeftBot or CubeEdge.kLeftTop => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        CubeEdge.kFrontLeftBot or CubeEdge.kBackRightBot or CubeEdge.kRightTop => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    private static T AddPiece<T>(string name, SceneObject parent, Cube owner) where T : CubePiece, new()
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<BoxRenderer>();
        o.AddComponent<BoxCollider>();
        var piece = o.AddComponent<T>();
        piece.Owner = owner;
        return piece;
    }

    public static OuterCube CreateOuterCube(SceneObject? parent)
    {
        var root = new SceneObject("OuterCube", parent);
        var cube = root.AddComponent<OuterCube>();
        cube.MatCube = kCubeMat.Clone("Cube");
        // Seen from the game's camera the floor (-y) and the walls at +x and +z are the far faces.
        var occluder = root.AddComponent<Occluder>();
        occluder.Solid = BoxFaces.kNegY | BoxFaces.kPosX | BoxFaces.kPosZ;
        occluder.IsShut = cube.ShutForDrawing;
        cube.RotXfm = new SceneObject("RotXfm", root);
        var t = cube.Thickness;
        var k = 1f - t;
        for (var c = 0; c < (int)CubeCorner.kNum; c++)
        {
            var piece = AddPiece<CubeCornerPiece>("Corner." + (CubeCorner)c, root, cube);
            piece.Obj.LocalPosition = CubeUtl.kCornerPos[c] * k;
            piece.Obj.LocalScale = new Vector3(t, t, t);
            cube.Corners[c] = piece;
        }
        for (var e = 0; e < (int)CubeEdge.kNum; e++)
        {
            var piece = AddPiece<CubeEdgePiece>("Edge." + (CubeEdge)e, root, cube);
            piece.Obj.LocalPosition = CubeUtl.kEdgePos[e] * k;
            piece.Obj.LocalRotation = EdgeFrame((CubeEdge)e);
            piece.Obj.LocalScale = new Vector3(t, 1f - 2f * t, t);
            cube.Edges[e] = piece;
        }
        for (var f = 0; f < 3; f++)
        {
            var face = AddPiece<CubeFacePiece>("Face." + (CubeFace)f, root, cube);
            face.Face = (CubeFace)f;
            face.Obj.LocalPosition = CubeUtl.kSidePos[f] * k;
            face.Obj.LocalRotation = kFaceFrames[f];
            var panelScale = new Vector3(1f - 2f * t, 1f - 2f * t, t);
            face.Obj.LocalScale = panelScale;
            for (var c = 0; c < 4; c++)
            {
                face.Corners[c] = cube.Corners[(int)OuterCube.kFaceCornerWiring[f][c]];
                face.Edges[c] = cube.Edges[(int)OuterCube.kFaceEdgeWiring[f][c]];
            }
            BuildFacePaths(face, Vector3.One / panelScale, t);
            cube.Faces[f] = face;
        }
        foreach (var piece in cube.GetAllPieces())
        {
            piece.SetMat(cube.MatCube);
        }
        return cube;
    }

    /// <summary>The wrappers undo the panel's non-uniform scale, so paths are laid out in cube units from the face centre.</summary>
    private static void BuildFacePaths(CubeFacePiece face, Vector3 unscale, float t)
    {
        face.WrapperFacePaths = new SceneObject("FacePaths", face.Obj) { LocalScale = unscale };
        face.WrapperEdgePaths = new SceneObject("EdgePaths", face.Obj) { LocalScale = unscale };
        var depth = -(t * 0.5f) - kPictureLift;
        // A cell side on the face's outer edge meets the rim's picture, which floats the same
        // lift off the rim: the face picture reaches on to it, so the line turns the corner
        // without a seam and without either picture sticking out past the other.
        var reach = kPictureLift / kCellSize;
        // A side toward the face's middle meets a rim of the half-size cube standing there, whose
        // picture floats that cube's lift (half this one's) in front of the side: the face
        // picture stops at it rather than running on behind it, where its outline shows through.
        var innerCut = kPictureLift * 0.5f / kCellSize;
        for (var p = 0; p < (int)FacePathPos.kNum; p++)
        {
            var cell = CubeUtl.kFacePathGridPos[p];
            var o = new SceneObject("Face." + (FacePathPos)p, face.WrapperFacePaths)
            {
                LocalPosition = new Vector3((cell.X - 1.5f) * kCellSize, (cell.Y - 1.5f) * kCellSize, depth),
                LocalScale = new Vector3(kCellSize, kCellSize, 1f),
            };
            face.FacePaths[p] = AddPathObj(o);
            var midX = cell.X is 1 or 2;
            var midY = cell.Y is 1 or 2;
            face.FacePaths[p].FoldReach = new Vector4(
                cell.X == 0 ? reach : cell.X == 3 && midY ? -innerCut : 0f,
                cell.X == 3 ? reach : cell.X == 0 && midY ? -innerCut : 0f,
                cell.Y == 0 ? reach : cell.Y == 3 && midX ? -innerCut : 0f,
                cell.Y == 3 ? reach : cell.Y == 0 && midX ? -innerCut : 0f);
        }
        for (var e = 0; e < (int)EdgePathPos.kNum; e++)
        {
            var edge = (EdgePathPos)e;
            var side = PathUtl.GetPrimaryDir(edge);
            var cell = CubeUtl.kFacePathGridPos[(int)PathUtl.GetComplement(edge)];
            var off = CubeUtl.GetDirOffset(side);
            // On the outward side of the edge block, facing away from the face.
            var outward = new Vector3(off.X, off.Y, 0f);
            var o = new SceneObject("Edge." + edge, face.WrapperEdgePaths)
            {
                LocalPosition = new Vector3((cell.X - 1.5f) * kCellSize, (cell.Y - 1.5f) * kCellSize, 0f) + outward * (kCellSize * 0.5f + kPictureLift),
                LocalRotation = Frame(new Vector3(-off.Y, off.X, 0f), new Vector3(0f, 0f, -1f), -outward),
                LocalScale = new Vector3(kCellSize, t + kEdgeOverlap, 1f),
            };
            face.EdgePaths[e] = AddPathObj(o);
            // The picture is drawn only from the face picture's plane, one lift in front of the
            // face (its up side), to the plane of the larger cube's picture behind, which floats
            // that cube's lift (twice this cube's) off the surface the rim stands on: reaching
            // further would leave a sliver of outline standing out past the other picture.
            var span = t + kEdgeOverlap;
            face.EdgePaths[e].FoldReach = new Vector4(0f, 0f,
                -(kEdgeOverlap * 0.5f + 2f * kPictureLift) / span,
                -(kEdgeOverlap * 0.5f - kPictureLift) / span);
        }
    }

    private static PathObj AddPathObj(SceneObject o)
    {
        new SceneObject("Picture", o).AddComponent<QuadRenderer>();
        return o.AddComponent<PathObj>();
    }

    /// <summary>Where the centre slots sit on the small cube: a ring around the corner the three faces share.</summary>
    private static readonly (Vector3 Pos, CubeFace Frame)[] kCenterLayout =
    [
        (new Vector3(-0.25f, 0.5f, 0f), CubeFace.kLeft),   // kTopLeft
        (new Vector3(0f, 0.5f, 0f), CubeFace.kLeft),       // kTopMid
        (new Vector3(0f, 0.5f, -0.25f), CubeFace.kRight),  // kTopRight
        (new Vector3(0f, 0.25f, -0.5f), CubeFace.kRight),  // kRightTop
        (new Vector3(0f, 0f, -0.5f), CubeFace.kRight),     // kRightMid
        (new Vector3(-0.25f, 0f, -0.5f), CubeFace.kBot),   // kRightBot
        (new Vector3(-0.5f, 0f, -0.25f), CubeFace.kBot),   // kLeftBot
        (new Vector3(-0.5f, 0f, 0f), CubeFace.kBot),       // kLeftMid
        (new Vector3(-0.5f, 0.25f, 0f), CubeFace.kLeft),   // kLeftTop
        (new Vector3(0f, 0f, 0f), CubeFace.kLeft),         // kCenterpiece
    ];

    public static CentralCube CreateCentralCube(SceneObject? parent)
    {
        var root = new SceneObject("CentralCube", parent);
        var cube = root.AddComponent<CentralCube>();
        for (var f = 0; f < 3; f++)
        {
            var face = AddPiece<CubeFacePiece>("Face." + (CubeFace)f, root, cube);
            face.Face = (CubeFace)f;
            face.Obj.LocalPosition = CubeUtl.kSidePos[f];
            face.Obj.LocalRotation = kFaceFrames[f];
            face.Obj.LocalScale = new Vector3(1f, 1f, 0.05f);
            cube.Faces[f] = face;
        }
        cube.Centerpiece = AddPiece<CubePiece>("Centerpiece", root, cube);
        cube.Centerpiece.Obj.LocalPosition = new Vector3(-0.5f, 0.5f, -0.5f);
        cube.Centerpiece.Obj.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var towardViewer = Vector3.Normalize(new Vector3(-1f, 1f, -1f)) * 0.03f;
        for (var c = 0; c < (int)CenterPathPos.kNum; c++)
        {
            var (pos, frame) = kCenterLayout[c];
            var o = new SceneObject("Center." + (CenterPathPos)c, root)
            {
                LocalPosition = pos * 1.5f + towardViewer,
                LocalRotation = kFaceFrames[(int)frame],
                LocalScale = new Vector3(0.375f, 0.375f, 1f),
            };
            cube.Paths[c] = AddPathObj(o);
        }
        cube.SetUp(kCubeMat);
        return cube;
    }

    public static LinkIndicator CreateLinkIndicator(SceneObject? parent, bool isOneWay)
    {
        var o = new SceneObject(isOneWay ? "OneWayLinkInd" : "LinkInd", parent);
        var ind = o.AddComponent<LinkIndicator>();
        ind.IsOneWay = isOneWay;
        // A frame around the whole face, lying on the panel just under the path pictures: the
        // smaller cube hides the face's middle, but the frame shows along the visible band.
        var lift = CubeUtl.kDefaultThickness * 0.5f + 0.003f;
        var pic = new SceneObject("Marker", o) { LocalPosition = new Vector3(0f, 0f, -lift) }.AddComponent<QuadRenderer>();
        pic.Picture = new PictureKey("link", isOneWay ? 1 : 0);
        pic.Size = new Vector2(1f, 1f);
        ind.Rends.Add(pic);
        return ind;
    }

    public static PathOverlay CreateOverlay(SceneObject? parent)
    {
        var o = new SceneObject("RotatorOverlay", parent);
        var backingObj = new SceneObject("Backing", o) { LocalPosition = new Vector3(0f, 0f, -0.002f) };
        var backing = backingObj.AddComponent<QuadRenderer>();
        backing.Material = kBackingMat;
        backing.Picture = new PictureKey("rotator");
        var col = backingObj.AddComponent<BoxCollider>();
        col.Size = new Vector3(1f, 1f, 0.05f);
        var path = new SceneObject("Picture", o) { LocalPosition = new Vector3(0f, 0f, -0.004f) }.AddComponent<QuadRenderer>();
        var overlay = o.AddComponent<PathOverlay>();
        overlay.SetUp(backing, path);
        return overlay;
    }

    public static TargetPathInd CreateTargetInd(SceneObject? parent)
    {
        var o = new SceneObject("TargetInd", parent);
        var rend = o.AddComponent<QuadRenderer>();
        rend.Picture = new PictureKey("target");
        return o.AddComponent<TargetPathInd>();
    }

    public static TargetParts CreateParticles(string name, SceneObject? parent)
    {
        var o = new SceneObject(name, parent);
        var rend = o.AddComponent<QuadRenderer>();
        rend.Picture = new PictureKey("particles", name == "LockParts" ? 1 : 0);
        return o.AddComponent<TargetParts>();
    }
}
