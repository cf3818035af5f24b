using System.Numerics;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI;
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
            if (f.IsRotating || f.IsAnimating() || f.Rend is not { IsActiveAndEnabled: true })
            {
                return false;
            }
        }
        foreach (var c in Corners)
        {
            if (c.IsAnimating())
            {
                return false;
            }
        }
        foreach (var e in Edges)
        {
            if (e.IsAnimating())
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
