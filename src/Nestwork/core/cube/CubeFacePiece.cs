/*
 * Models one face panel: arrays of bordering corner and edge pieces, and of path slots whose index
 * is their place on the face. Owner, Face and the slot objects must be set before Init, whose
 * first call creates the PathInst records; every call binds a FaceSave. CycleRefs performs a
 * quarter turn by shifting the four arrays together and rewriting each record's Position, so index
 * and stored position stay equal. Border pieces point back through SharedFaces, which the setters
 * and UpdateSharedRefs maintain and LockSide reads when recolouring. Link markers are borrowed
 * from CubeMgr pools and returned through ReturnLinkInd.
 */
using System.Numerics;
using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
namespace Nestwork.CubeModel;

/// <summary>
/// A face panel. It owns the twelve face slots and eight edge slots of its face and knows which
/// corner and edge pieces currently border it.
/// </summary>
public sealed class CubeFacePiece : CubePiece
{
    /// <summary>
    /// Must be set before the first Init, which derives VisibleFaceBounds from it once and does not
    /// recompute it on later calls.
    /// </summary>
    public CubeFace Face;

    /// <summary>
    /// Replaced by every Init. CycleRefs writes Rotation into it and LockSide clears CanBeRotated.
    /// </summary>
    public FaceSave Save = new();

    /// <summary>Quarter turns applied to this face object over its whole life; path pictures are oriented against it.</summary>
    public int RuntimeRotation;

    /// <summary>By <see cref="FaceCorner"/>.</summary>
    public CubeCornerPiece[] Corners = new CubeCornerPiece[4];

    /// <summary>By <see cref="CardinalDir"/>.</summary>
    public CubeEdgePiece[] Edges = new CubeEdgePiece[4];

    /// <summary>
    /// Resting parent of the twelve face slot objects and of the link marker; ParentPathsToSide
    /// puts the slots back here after ParentPathsToPieces has moved them.
    /// </summary>
    public SceneObject WrapperFacePaths = null!;

    /// <summary>By <see cref="FacePathPos"/>.</summary>
    public PathObj[] FacePaths = new PathObj[(int)FacePathPos.kNum];

    public SceneObject WrapperEdgePaths = null!;

    /// <summary>By <see cref="EdgePathPos"/>.</summary>
    public PathObj[] EdgePaths = new PathObj[(int)EdgePathPos.kNum];

    /// <summary>
    /// Null while no marker is held. A marker held here belongs to a pool, so give it up through
    /// ReturnLinkInd and not by plain assignment.
    /// </summary>
    public LinkIndicator? LinkInd;

    /// <summary>
    /// Until the first Init this is the default rectangle of zero width and height, which contains
    /// no cell, so IsFacePosVisible answers false for every position.
    /// </summary>
    public IntRect VisibleFaceBounds;

    public bool IsRotating;

    /// <summary>
    /// Keeps later Init calls from building new PathInst records; they reuse the ones in the slots
    /// and only refresh the owner id.
    /// </summary>
    private bool _isInitialized;

    public override CubePieceType GetPieceType() => CubePieceType.kFace;

    public override string ToString() => $"{Owner?.Id}.{Face}";

    /// <summary>Prepares the face for a level; the first call creates its slot records.</summary>
    public void Init(FaceSave save)
    {
        // On a repeat call the slots already have records, but the owner's id may differ from the
        // one they hold, so it is copied into all twenty.
        if (_isInitialized)
        {
            foreach (var po in FacePaths)
            {
                po.Path.OwnerId = Owner.Id;
            }
            foreach (var po in EdgePaths)
            {
                po.Path.OwnerId = Owner.Id;
            }
        }
        else
        {
            _isInitialized = true;
            // The panel lists itself among its own shared faces, so code that walks SharedFaces
            // can treat a panel like a corner or edge piece.
            if (!SharedFaces.Contains(this))
            {
                SharedFaces.Add(this);
            }
            for (var p = 0; p < FacePaths.Length; p++)
            {
                // The PathObj must already be in the array, since only its record is created here.
                // Object and record are linked both ways.
                var inst = new PathInst(this, p);
                FacePaths[p].Path = inst;
                inst.Obj = FacePaths[p];
            }
            for (var e = 0; e < EdgePaths.Length; e++)
            {
                // Edge records store their position offset by kEdgeIdxStart, so one integer tells
                // face slots and edge slots apart. Subtract the offset before indexing EdgePaths,
                // as SetPath does.
                var inst = new PathInst(this, PathUtl.kEdgeIdxStart + e);
                EdgePaths[e].Path = inst;
                inst.Obj = EdgePaths[e];
            }
            VisibleFaceBounds = CubeUtl.GetVisibleBounds(Face);
            UpdateSharedRefs(true);
        }
        ReturnLinkInd();
        Save = save;
        // Runs after the assignment above because LockSide writes to Save; for a face saved as
        // locked, this restores the locked colour.
        if (!save.CanBeRotated)
        {
            LockSide(true);
        }
    }

    private void ReturnLinkInd()
    {
        if (LinkInd is not null)
        {
            // The pool is chosen from the marker's own kind and not from Save, because Save may
            // have changed since the marker was taken.
            var pool = LinkInd.IsOneWay ? CubeMgr.I.OneWayLinkIndPool : CubeMgr.I.LinkIndPool;
            pool.DisableObj(LinkInd);
            LinkInd = null;
        }
    }

    public PathInst? GetPath(FacePathPos p)
    {
        // The centre cube is addressed by CenterPathPos instead of face slots, so the question is
        // logged and answered with null.
        if (Owner.GetCubeType() == CubeType.kCentral)
        {
            DebugLog.Log("uh");
            return null;
        }
        // The range test turns kNum, the "no answer" value, into null instead of an index past the
        // end of the array.
        return p is >= FacePathPos.kTopLeft and < FacePathPos.kNum ? FacePaths[(int)p].Path : null;
    }

    public PathInst? GetPath(EdgePathPos e)
    {
        if (Owner.GetCubeType() == CubeType.kCentral)
        {
            DebugLog.Log("uh");
            return null;
        }
        return e is >= EdgePathPos.kTopLeft and < EdgePathPos.kNum ? EdgePaths[(int)e].Path : null;
    }

    /// <summary>
    /// Takes the combined index stored in PathInst.Position and passes it to the matching overload,
    /// so the null answers of both overloads apply here too.
    /// </summary>
    public PathInst? GetPath(int pathIdx) =>
        PathUtl.IsFaceIdx(pathIdx) ? GetPath(PathUtl.GetFacePosFromIdx(pathIdx)) : GetPath(PathUtl.GetEdgePosFromIdx(pathIdx));

    /// <summary>Places a restored slot record on this face at its position.</summary>
    public void SetPath(PathInst p)
    {
        switch (PathUtl.GetPosType(p.Position))
        {
            // A negative position classed as a face slot fails this guard and reaches the default
            // branch, where it is logged and dropped instead of indexing the array.
            case PathPosType.kFace when p.Position >= 0:
                FacePaths[p.Position].SetPathInst(p);
                break;
            case PathPosType.kEdge:
                EdgePaths[p.Position - PathUtl.kEdgeIdxStart].SetPathInst(p);
                break;
            default:
                DebugLog.Log("Invalid idx " + p);
                break;
        }
    }

    public CubeCornerPiece GetCornerPiece(FaceCorner c) => Corners[(int)c];

    public CubeEdgePiece GetEdgePiece(CardinalDir dir) => Edges[(int)dir];

    public void SetCornerPiece(FaceCorner c, CubeCornerPiece piece)
    {
        var old = Corners[(int)c];
        // The new piece must be stored before ReleaseIfGone runs, because that method searches the
        // arrays; with the old piece still in place it would be found and never released.
        Corners[(int)c] = piece;
        ReleaseIfGone(old);
        AddShared(piece);
    }

    public void SetEdgePiece(CardinalDir dir, CubeEdgePiece piece)
    {
        var old = Edges[(int)dir];
        Edges[(int)dir] = piece;
        ReleaseIfGone(old);
        AddShared(piece);
    }

    /// <summary>
    /// Drops this face from a replaced piece's shared faces, unless the piece still borders the
    /// face elsewhere (after a turn a piece can be re-assigned to another corner of the same face
    /// before its old place is overwritten).
    /// </summary>
    private void ReleaseIfGone(CubePiece? old)
    {
        // Both arrays are searched. If a piece moves from corner 0 to corner 1 and corner 0 is
        // then overwritten, it is still found at 1 and keeps this face.
        if (old is null || Array.IndexOf(Corners, old) >= 0 || Array.IndexOf(Edges, old) >= 0)
        {
            return;
        }
        old.SharedFaces.Remove(this);
    }

    private void AddShared(CubePiece piece)
    {
        if (!piece.SharedFaces.Contains(this))
        {
            piece.SharedFaces.Add(this);
        }
    }

    public CubeCornerPiece? GetOutermostCorner() =>
        CubeUtl.IsValidFace(Face) ? Corners[(int)CubeUtl.kOutermostCorner[(int)Face]] : null;

    public void UpdateSharedRefs(bool add)
    {
        foreach (var c in Corners)
        {
            Share(c, add);
        }
        foreach (var e in Edges)
        {
            Share(e, add);
        }
    }

    private void Share(CubePiece? piece, bool add)
    {
        // Border places may still be empty when the references are updated, so null is skipped.
        if (piece is null)
        {
            return;
        }
        if (add)
        {
            AddShared(piece);
        }
        else
        {
            piece.SharedFaces.Remove(this);
        }
    }

    /// <summary>The data side of a quarter turn: pieces and slots move one step around the face.</summary>
    public void CycleRefs(RotDir dir)
    {
        // Back references are dropped before the shift and added again after it. The turn keeps
        // the same set of border pieces, so membership ends as it began.
        UpdateSharedRefs(false);
        CubeUtl.CycleArray(Corners, dir);
        CubeUtl.CycleArray(Edges, dir);
        // A quarter turn is a quarter of each array: one place for the four corners and four
        // edges, 12 / 4 = 3 for face slots and 8 / 4 = 2 for edge slots. Clockwise, the slot at
        // kTopLeft (0) ends at kTopRight (3).
        CubeUtl.CycleArray(FacePaths, dir, 3);
        CubeUtl.CycleArray(EdgePaths, dir, 2);
        var d = dir == RotDir.kCCW ? -1 : 1;
        for (var p = 0; p < FacePaths.Length; p++)
        {
            // A slot has no record until Init or SetPath supplies one, so a face can be turned
            // before that.
            var inst = FacePaths[p].Path;
            if (inst is not null)
            {
                inst.AddRotation(d, false);
                // The record moved with its slot object but still holds its old index, so it is
                // renumbered from the array.
                inst.Position = p;
            }
        }
        for (var e = 0; e < EdgePaths.Length; e++)
        {
            var inst = EdgePaths[e].Path;
            if (inst is not null)
            {
                inst.AddRotation(d, false);
                inst.Position = PathUtl.kEdgeIdxStart + e;
            }
        }
        // Both counters take the same step but can differ: Save.Rotation is replaced along with
        // the save in Init, while RuntimeRotation carries on.
        Save.Rotation = Mathk.ModX(Save.Rotation + d, 4);
        RuntimeRotation = Mathk.ModX(RuntimeRotation + d, 4);
        UpdateSharedRefs(true);
    }

    /// <summary>The face piece, then the pieces along its outer sides and its outermost corner.</summary>
    public List<CubePiece> GetVisiblePieces()
    {
        var list = new List<CubePiece>(4) { this };
        switch (Face)
        {
            case CubeFace.kBot:
                list.Add(Edges[(int)CardinalDir.kDown]);
                list.Add(Edges[(int)CardinalDir.kLeft]);
                list.Add(Corners[(int)FaceCorner.kBotLeft]);
                break;
            case CubeFace.kLeft:
                list.Add(Edges[(int)CardinalDir.kLeft]);
                list.Add(Edges[(int)CardinalDir.kUp]);
                list.Add(Corners[(int)FaceCorner.kTopLeft]);
                break;
            case CubeFace.kRight:
                list.Add(Edges[(int)CardinalDir.kUp]);
                list.Add(Edges[(int)CardinalDir.kRight]);
                list.Add(Corners[(int)FaceCorner.kTopRight]);
                break;
        }
        return list;
    }

    public List<CubePiece> GetNonVisiblePieces()
    {
        // The two inner edges and the three corners that GetVisiblePieces leaves out. The panel
        // itself is in both lists, so joining them yields it twice.
        var list = new List<CubePiece>(6) { this };
        switch (Face)
        {
            case CubeFace.kBot:
                list.Add(Edges[(int)CardinalDir.kUp]);
                list.Add(Edges[(int)CardinalDir.kRight]);
                list.Add(Corners[(int)FaceCorner.kTopLeft]);
                list.Add(Corners[(int)FaceCorner.kTopRight]);
                list.Add(Corners[(int)FaceCorner.kBotRight]);
                break;
            case CubeFace.kLeft:
                list.Add(Edges[(int)CardinalDir.kRight]);
                list.Add(Edges[(int)CardinalDir.kDown]);
                list.Add(Corners[(int)FaceCorner.kBotLeft]);
                list.Add(Corners[(int)FaceCorner.kTopRight]);
                list.Add(Corners[(int)FaceCorner.kBotRight]);
                break;
            case CubeFace.kRight:
                list.Add(Edges[(int)CardinalDir.kDown]);
                list.Add(Edges[(int)CardinalDir.kLeft]);
                list.Add(Corners[(int)FaceCorner.kBotLeft]);
                list.Add(Corners[(int)FaceCorner.kTopLeft]);
                list.Add(Corners[(int)FaceCorner.kBotRight]);
                break;
        }
        return list;
    }

    /// <summary>
    /// Rows follow CubeFace. Each names the two outer sides that GetVisiblePieces uses for that
    /// face, so a change to one needs the same change in the other.
    /// </summary>
    private static readonly EdgePathPos[][] kVisibleEdgePathOrder =
    [
        [EdgePathPos.kLeftTop, EdgePathPos.kLeftBot, EdgePathPos.kBotLeft, EdgePathPos.kBotRight],
        [EdgePathPos.kLeftTop, EdgePathPos.kLeftBot, EdgePathPos.kTopLeft, EdgePathPos.kTopRight],
        [EdgePathPos.kTopLeft, EdgePathPos.kTopRight, EdgePathPos.kRightTop, EdgePathPos.kRightBot],
    ];

    /// <summary>The visible face slots column by column (bottom up), then the visible edge slots.</summary>
    public List<PathInst> GetVisiblePaths()
    {
        var list = new List<PathInst>(9);
        AddVisiblePaths(list);
        return list;
    }

    /// <summary>
    /// Appends without clearing, so a caller can gather several faces into one list.
    /// </summary>
    internal void AddVisiblePaths(List<PathInst> list)
    {
        var b = VisibleFaceBounds;
        for (var x = b.XMin; x < b.XMax; x++)
        {
            for (var y = b.YMin; y < b.YMax; y++)
            {
                var p = CubeUtl.kFacePathGrid[x][y];
                // The grid also has cells without a slot, marked kNum, which have no entry in
                // FacePaths.
                if (p != FacePathPos.kNum)
                {
                    list.Add(FacePaths[(int)p].Path);
                }
            }
        }
        if (CubeUtl.IsValidFace(Face))
        {
            foreach (var e in kVisibleEdgePathOrder[(int)Face])
            {
                list.Add(EdgePaths[(int)e].Path);
            }
        }
    }

    public List<PathInst> GetAllPaths()
    {
        var list = new List<PathInst>(20);
        AddAllPaths(list);
        return list;
    }

    internal void AddAllPaths(List<PathInst> list)
    {
        foreach (var po in FacePaths)
        {
            list.Add(po.Path);
        }
        foreach (var po in EdgePaths)
        {
            list.Add(po.Path);
        }
    }

    /// <summary>
    /// The range test comes first so that kNum is not used to index the position table.
    /// </summary>
    public bool IsFacePosVisible(FacePathPos pos) =>
        pos is >= FacePathPos.kTopLeft and < FacePathPos.kNum && VisibleFaceBounds.Contains(CubeUtl.kFacePathGridPos[(int)pos]);

    /// <summary>
    /// Rows follow CardinalDir and hold positions in FacePathPos. Each corner (0, 3, 6, 9) appears
    /// in two rows, so when two adjacent sides are set differently the later call decides their
    /// common corner.
    /// </summary>
    private static readonly int[][] kSidePositions = [[0, 1, 2, 3], [3, 4, 5, 6], [6, 8, 7, 9], [9, 11, 10, 0]];

    public void SetFacePathVisibilityInDir(CardinalDir dir, bool visible)
    {
        if (dir is < CardinalDir.kUp or >= CardinalDir.kNum)
        {
            return;
        }
        foreach (var p in kSidePositions[(int)dir])
        {
            FacePaths[p].SetVisibility(visible);
        }
    }

    /// <summary>Hangs the face's four corners, four edges and the panel under <paramref name="xfm"/>, keeping world placement.</summary>
    public void SetXfmParent(SceneObject xfm)
    {
        foreach (var c in Corners)
        {
            c.Obj.SetParent(xfm);
        }
        foreach (var e in Edges)
        {
            e.Obj.SetParent(xfm);
        }
        Obj.SetParent(xfm);
    }

    /// <summary>Lets each path object travel with the piece it lies on (entry and exit animations).</summary>
    public void ParentPathsToPieces()
    {
        for (var e = 0; e < EdgePaths.Length; e++)
        {
            // Edge slots come two per side in CardinalDir order: slots 2 and 3 give 2 / 2 = 3 / 2
            // = 1, the right edge.
            EdgePaths[e].Obj.SetParent(Edges[e / 2].Obj);
        }
        for (var p = 0; p < FacePaths.Length; p++)
        {
            // Every third face slot is a corner: 6 is corner 6 / 3 = 2, bottom right. The two
            // slots after a corner lie on the side of the same number: 7 and 8 give edge 2, the
            // bottom one.
            var piece = p % 3 == 0 ? (CubePiece)Corners[p / 3] : Edges[p / 3];
            FacePaths[p].Obj.SetParent(piece.Obj);
        }
    }

    public void ParentPathsToSide()
    {
        foreach (var po in EdgePaths)
        {
            po.Obj.SetParent(WrapperEdgePaths);
        }
        foreach (var po in FacePaths)
        {
            po.Obj.SetParent(WrapperFacePaths);
        }
    }

    public bool IsLinked() => Save.IsLinked();

    /// <summary>
    /// Uses the stored id directly as an index and makes no link test of its own, so check IsLinked
    /// first.
    /// </summary>
    public OuterCube GetLinkedCube() => CubeMgr.I.Cubes[Save.LinkedCubeId];

    public CubeFacePiece GetLinkedFacePiece() => GetLinkedCube().Faces[(int)Save.LinkedFace];

    public void RefreshLinkedState()
    {
        if (LinkInd is not null && (IsLinked() || Save.IsOneWayLinkedTo()))
        {
            // A second refresh must not take a second marker and strand the first.
            ReturnLinkInd();
        }
        // An ordinary link is tested first, so it takes precedence when the save reports both
        // kinds.
        if (IsLinked())
        {
            LinkInd = CubeMgr.I.LinkIndPool.Get(WrapperFacePaths);
        }
        else if (Save.IsOneWayLinkedTo())
        {
            LinkInd = CubeMgr.I.OneWayLinkIndPool.Get(WrapperFacePaths);
        }
        if (LinkInd is not null)
        {
            var o = LinkInd.Obj;
            o.SetParent(WrapperFacePaths);
            // The local transform is set after parenting so the marker sits exactly at the
            // wrapper's origin, whatever placement it had before.
            o.LocalScale = Vector3.One;
            o.LocalPosition = Vector3.Zero;
            o.LocalRotation = Quaternion.Identity;
            // The marker is prepared but left hidden; showing it is a separate step for other
            // code.
            o.SetActive(false);
            LinkInd.SetMat(CubeMgr.I.GetLinkMat(Save.LinkId));
        }
    }

    /// <summary>Makes the face unturnable for the rest of the level and shows it in the centre cube's colour.</summary>
    public void LockSide(bool isInitial)
    {
        // Cleared before the pieces are examined, so this face no longer counts as turnable in the
        // shared-piece test below.
        Save.CanBeRotated = false;
        var ctrMat = CubeMgr.I.Centerpiece.MatCube;
        foreach (var piece in GetVisiblePieces())
        {
            piece.SetMat(ctrMat);
        }
        // The initial call from Init recolours only the visible pieces; it skips the shared pieces
        // and RunLockParts.
        if (isInitial)
        {
            return;
        }
        foreach (var piece in GetNonVisiblePieces())
        {
            // Pieces with fewer than two faces, normally including this panel, are left alone
            // here.
            if (piece.SharedFaces.Count < 2)
            {
                continue;
            }
            // A shared piece takes the locked colour only when all its faces are locked. An edge
            // between the left and bottom faces keeps its colour when the left one locks, and
            // changes when the bottom one follows.
            var anyTurnable = false;
            foreach (var f in piece.SharedFaces)
            {
                anyTurnable |= f.Save.CanBeRotated;
            }
            if (!anyTurnable)
            {
                piece.SetMat(ctrMat);
            }
        }
        PathMgr.I.RunLockParts(this);
    }
}
