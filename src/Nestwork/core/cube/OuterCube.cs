using System.Numerics;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.CubeModel;

/// <summary>One of the nested cubes: three faces, seven corners, nine edges, and the face-turning machinery.</summary>
public sealed partial class OuterCube : Cube
{
    public const float kRotLen = 0.15f;

    public float Thickness = CubeUtl.kDefaultThickness;

    /// <summary>Pivot under which a turning face's nine pieces are grouped (one per cube: one face turns at a time).</summary>
    public SceneObject RotXfm = null!;

    /// <summary>By <see cref="CubeCorner"/>.</summary>
    public CubeCornerPiece[] Corners = new CubeCornerPiece[(int)CubeCorner.kNum];

    /// <summary>By <see cref="CubeEdge"/>.</summary>
    public CubeEdgePiece[] Edges = new CubeEdgePiece[(int)CubeEdge.kNum];

    public CubeSave Save = new();

    private float _faceRotPct;

    private bool _isInitialized;

    private FrameTask? _curAnim;

    public override CubeType GetCubeType() => CubeType.kOuter;

    public float FaceRotPct => _faceRotPct;

    public void Init(int id, OuterCube? parent, CubeSave save)
    {
        if (!_isInitialized)
        {
            _isInitialized = true;
            ApplyThickness();
        }
        foreach (var piece in GetAllPieces())
        {
            piece.SetMat(MatCube);
        }
        Id = id;
        Parent = parent;
        Save = save;
        _buriedStale = true;
        SetScale(MathF.Pow(0.5f, id));
        Obj.Position = parent is null
            ? Vector3.Zero
            : parent.Obj.Position + new Vector3(-1f, 1f, -1f) * ((Scale + parent.Scale) * 0.5f * 0.25f);
        for (var f = 0; f < 3; f++)
        {
            Faces[f].Init(save.Faces[f]);
            if (Faces[f].Rend is { } rend)
            {
                rend.Enabled = !(CubeMgr.I?.RemoveCentralSide ?? false);
            }
        }
    }

    private void ApplyThickness()
    {
        var t = Thickness;
        var k = 1f - t;
        // The pieces reach from -(1 - t) - t/2 to t/2 along x and z, -t/2 to 1 - t/2 along y.
        if (Obj.GetComponent<Occluder>() is { } occ)
        {
            occ.Center = new Vector3(-0.5f + t * 0.5f, 0.5f - t * 0.5f, -0.5f + t * 0.5f);
            occ.Size = Vector3.One;
        }
        for (var f = 0; f < 3; f++)
        {
            Faces[f].Obj.LocalPosition = CubeUtl.kSidePos[f] * k;
            Faces[f].Obj.LocalScale = new Vector3(1f - 2f * t, 1f - 2f * t, t);
        }
        for (var i = 0; i < Corners.Length; i++)
        {
            Corners[i].Obj.LocalPosition = CubeUtl.kCornerPos[i] * k;
            Corners[i].Obj.LocalScale = new Vector3(t, t, t);
        }
        for (var i = 0; i < Edges.Length; i++)
        {
            Edges[i].Obj.LocalPosition = CubeUtl.kEdgePos[i] * k;
            Edges[i].Obj.LocalScale = new Vector3(t, 1f - 2f * t, t);
        }
    }

    /// <summary>Binds a restored slot record to this cube's face and position.</summary>
    public void SetPath(PathInst p)
    {
        if (!CubeUtl.IsValidFace(p.Face))
        {
            DebugLog.Log("Invalid idx " + p);
            return;
        }
        p.FacePiece = Faces[(int)p.Face];
        p.FacePiece.SetPath(p);
    }

    public override List<CubePiece> GetAllPieces()
    {
        var list = new List<CubePiece>(19);
        list.AddRange(Corners);
        list.AddRange(Edges);
        list.AddRange(Faces);
        return list;
    }

    /// <summary>
    /// Whether the floor and the two walls close the cube's outline: every piece in place and
    /// drawn opaque. A turning face opens gaps at its corners; pieces flying in or out, a fade
    /// or a removed panel open it too.
    /// </summary>
    public bool IsShut()
    {
        if (_isAnimating || IsAnim || MatCube.Color.W < 1f)
        {
            return false;
        }
        foreach (var f in Faces)
        {
            if (f.IsRotating || !InPlaceAndOpaque(f))
            {
                return false;
            }
        }
        foreach (var c in Corners)
        {
            if (!InPlaceAndOpaque(c))
            {
                return false;
            }
        }
        foreach (var e in Edges)
        {
            if (!InPlaceAndOpaque(e))
            {
                return false;
            }
        }
        return true;
    }

    // A locked side wears the centre cube's material, so each piece's own counts, not the cube's.
    private static bool InPlaceAndOpaque(CubePiece p) =>
        !p.IsAnimating() && p.Rend is { IsActiveAndEnabled: true } r && (r.Material?.Color.W ?? 1f) >= 1f;

    private bool _buriedStale = true;

    /// <summary>How often the buried faces were worked out (tests see when it happens).</summary>
    public int BuriedRecomputes { get; private set; }
    private (BoxRenderer Rend, Matrix4x4 ToCube, Matrix4x4 FromCube)[]? _buriedScratch;

    /// <summary>
    /// <see cref="IsShut"/>, for the renderer: each time the cube settles again (pieces may have
    /// changed places in a turn), it works out which piece faces lie against a neighbour.
    /// </summary>
    public bool ShutForDrawing()
    {
        if (!IsShut())
        {
            _buriedStale = true;
            return false;
        }
        if (_buriedStale)
        {
            _buriedStale = false;
            BuriedRecomputes++;
            MarkBuriedFaces();
        }
        return true;
    }

    /// <summary>Every piece face whose four corners, nudged outwards, lie inside one other piece.</summary>
    private void MarkBuriedFaces()
    {
        var occ = Obj.GetComponent<Occluder>();
        if (!Matrix4x4.Invert(Obj.WorldMatrix, out var toCube))
        {
            return;
        }
        var boxes = _buriedScratch ??= new (BoxRenderer, Matrix4x4, Matrix4x4)[Corners.Length + Edges.Length + Faces.Length];
        var n = 0;
        for (var k = 0; k < boxes.Length; k++)
        {
            CubePiece piece = k < Corners.Length ? Corners[k]
                : k < Corners.Length + Edges.Length ? Edges[k - Corners.Length]
                : Faces[k - Corners.Length - Edges.Length];
            if (piece.Rend is not { } r)
            {
                continue;
            }
            var local = r.BoxToWorld * toCube;
            if (!Matrix4x4.Invert(local, out var back))
            {
                continue;
            }
            boxes[n++] = (r, local, back);
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var i = 0; i < n; i++)
        {
            var (rend, toC, _) = boxes[i];
            var buried = BoxFaces.kNone;
            for (var axis = 0; axis < 3; axis++)
            {
                for (var side = -1; side <= 1; side += 2)
                {
                    var a = BoxFace.Axis(axis) * (0.5f * side);
                    var u = BoxFace.Axis((axis + 1) % 3) * 0.5f;
                    var v = BoxFace.Axis((axis + 2) % 3) * 0.5f;
                    var centre = Vector3.Transform(a, toC);
                    var outward = Vector3.Normalize(Vector3.Transform(a * 1.01f, toC) - centre) * 1e-3f;
                    corners[0] = Vector3.Transform(a - u - v, toC) + outward;
                    corners[1] = Vector3.Transform(a + u - v, toC) + outward;
                    corners[2] = Vector3.Transform(a + u + v, toC) + outward;
                    corners[3] = Vector3.Transform(a - u + v, toC) + outward;
                    for (var j = 0; j < n; j++)
                    {
                        if (j != i && AllInside(corners, boxes[j].FromCube))
                        {
                            buried |= BoxFace.Of(axis, side);
                            break;
                        }
                    }
                }
            }
            rend.Buried = buried;
            rend.BuriedIn = occ;
        }
    }


    private static bool AllInside(ReadOnlySpan<Vector3> pts, in Matrix4x4 fromCube)
    {
        const float lim = 0.5f + 1e-4f;
        foreach (var p in pts)
        {
            var q = Vector3.Transform(p, fromCube);
            if (MathF.Abs(q.X) > lim || MathF.Abs(q.Y) > lim || MathF.Abs(q.Z) > lim)
            {
                return false;
            }
        }
        return true;
    }

    private bool AnyPieceAnimating()
    {
        foreach (var piece in GetAllPieces())
        {
            if (piece.IsAnimating())
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The cube assembles itself piece by piece, its paths riding on the pieces.</summary>
    protected override IEnumerator<Wait> _AnimateEntry()
    {
        _isAnimating = true;
        foreach (var f in Faces)
        {
            f.ParentPathsToPieces();
        }
        foreach (var piece in GetAllPieces())
        {
            piece.AnimateEntry();
        }
        yield return Wait.NextFrame;
        while (AnyPieceAnimating())
        {
            yield return Wait.NextFrame;
        }
        foreach (var f in Faces)
        {
            f.ParentPathsToSide();
            f.LinkInd?.AnimateEntry();
        }
        _isAnimating = false;
    }

    /// <summary>The cube falls apart; it stays scattered until <see cref="CompleteExit"/>.</summary>
    public void AnimateExit()
    {
        _curAnim = MECUtl.Kill(_curAnim);
        _curAnim = StartTask(_AnimateExit());
    }

    private IEnumerator<Wait> _AnimateExit()
    {
        _isAnimating = true;
        foreach (var f in Faces)
        {
            f.ParentPathsToPieces();
        }
        foreach (var piece in GetAllPieces())
        {
            piece.StartExitTask();
        }
        yield return Wait.NextFrame;
        while (AnyPieceAnimating())
        {
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Puts every piece back where its exit began, ready for reuse.</summary>
    public void CompleteExit()
    {
        _curAnim = MECUtl.Kill(_curAnim);
        foreach (var piece in GetAllPieces())
        {
            piece.CompleteExit();
        }
        foreach (var f in Faces)
        {
            f.ParentPathsToSide();
        }
        _isAnimating = false;
    }
}
