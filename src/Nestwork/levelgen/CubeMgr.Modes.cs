/*
 * Fills the slots of the nested cubes with preset path shapes that start at the centre cube and
 * run outward. GenerateSpecialPath picks the pattern for a mode; its builders visit Cubes from the
 * last index, the innermost, down to 0, the outermost, and set each slot through Place, for a
 * known shape and rotation, or ApplyFirst, for a shape found by query. Lines and snakes also
 * record their slots in the caller's list, which CopyPathsRotated can repeat on another third of
 * the cube once the pattern is built. Rings record nothing, since they already cover all three
 * faces. The random draws come from shared generator state, so adding or reordering one changes
 * every later choice.
 */
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Paths;
namespace Nestwork.LevelGen;

/// <summary>The fixed path patterns (lines, snakes, loops, rings) and the three-fold symmetry copies.</summary>
public sealed partial class CubeMgr
{
    /// <summary>
    /// These three fill the positional filters of ApplyFirst, in the order outwards, inwards,
    /// sameFace, diffFace, targets. For example, kYes, kNo, kYes, kNo, kAny demands an outward and
    /// a same-face connection, forbids an inward and a different-face one, and leaves targets open.
    /// </summary>
    private const BoolOverride kAny = BoolOverride.kNone;
    private const BoolOverride kYes = BoolOverride.kTrue;
    private const BoolOverride kNo = BoolOverride.kFalse;

    /// <summary>
    /// Rings would give the copy step an empty list, and kMixed already places three patterns from
    /// three different starts. Any other value passes, even one that GenerateSpecialPath ignores.
    /// </summary>
    public static bool CanPathModeBeSymmetrical(LvlPathMode mode) =>
        mode is not (LvlPathMode.kCircular or LvlPathMode.kMixed or LvlPathMode.kCircularAlt);

    /// <summary>
    /// Appends to the list without clearing it, so the nested calls of kMixed gather all their
    /// slots in one list. The start index must lie in 0 to 5, as it indexes the source-centre
    /// tables directly.
    /// </summary>
    public void GenerateSpecialPath(LvlPathMode mode, List<PathInst> pieces, int randStartIdx)
    {
        var i = randStartIdx;
        var complement = PathUtl.kSourceCenterFaceComplementIdx[i];
        switch (mode)
        {
            case LvlPathMode.kStraightSingle:
            case LvlPathMode.kStraightDouble:
            case LvlPathMode.kStraightDoubleAlt:
            case LvlPathMode.kStraightQuad:
                // Single draws one line from one start and Double two lines from one start.
                // DoubleAlt draws one line from each of two complementary starts, and Quad two
                // from each. That gives 1, 2, 2 and 4 target ends on the outermost cube.
                CreateStraightFromCenterIdx(i, mode is LvlPathMode.kStraightDouble or LvlPathMode.kStraightQuad, false, pieces);
                if (mode is LvlPathMode.kStraightDoubleAlt or LvlPathMode.kStraightQuad)
                {
                    CreateStraightFromCenterIdx(complement, mode == LvlPathMode.kStraightQuad, false, pieces);
                }
                break;
            case LvlPathMode.kSnakeEdge:
            case LvlPathMode.kTwinSnakeEdge:
                CreateSnakeFromCenterIdx(i, pieces);
                if (mode == LvlPathMode.kTwinSnakeEdge)
                {
                    CreateSnakeFromCenterIdx(complement, pieces);
                }
                break;
            case LvlPathMode.kLoopEdge:
            case LvlPathMode.kDoubleLoopEdge:
                CreateStraightFromCenterIdx(i, true, true, pieces);
                if (mode == LvlPathMode.kDoubleLoopEdge)
                {
                    CreateStraightFromCenterIdx(complement, true, true, pieces);
                }
                break;
            case LvlPathMode.kMixed:
                // Each sub-mode is drawn just before its own pattern.
                for (var k = 0; k < 6; k += 2)
                {
                    var sub = CubeUtl.kSymmetricalPathModes[RandomRange(0, CubeUtl.kSymmetricalPathModes.Length)];
                    // Steps of two, wrapped at six, keep the three starts distinct and of one
                    // parity: i = 3 gives 3, 5 and 1.
                    GenerateSpecialPath(sub, pieces, (i + k) % 6);
                }
                break;
            case LvlPathMode.kSnakeCorner:
                CreateCornerSnakeFromCenterIdx(i, pieces);
                break;
            case LvlPathMode.kCircular:
            case LvlPathMode.kCircularAlt:
                CreateRings(i, mode == LvlPathMode.kCircularAlt);
                break;
            default:
                break;
        }
    }

    /// <summary>Applies the first configuration the query allows; leaves the slot as it is when there is none.</summary>
    private void ApplyFirst(PathInst? slot, int n, BoolOverride outwards, BoolOverride inwards, BoolOverride sameFace,
        BoolOverride diffFace, BoolOverride targets, bool isTarget = false)
    {
        if (slot is null)
        {
            return;
        }
        // An empty result is not an error. A slot that had no shape then stays without one, and
        // CopyPathsRotated later skips it because its Info is null.
        var cfgs = PathMgr.GetAllValidPathConfigs(slot, n, outwards, inwards, sameFace, diffFace, targets);
        if (cfgs.Count > 0)
        {
            ApplyPathConfig(slot, cfgs[0], isTarget, PathType.kNum);
        }
    }

    /// <summary>
    /// Does no check against neighbouring slots, so the caller's rotation arithmetic alone decides
    /// whether the piece lines up.
    /// </summary>
    private void Place(PathInst? slot, PathInfoType shape, int rot, bool isTarget = false)
    {
        if (slot is null)
        {
            return;
        }
        ApplyPathConfig(slot, PathMgr.GetPathInfo(shape)!, rot, isTarget, PathType.kNum);
    }

    /// <summary>The straight on the source slot that every line, snake and ring starts from.</summary>
    private PathInst PlaceCenterStart(int i)
    {
        var slot = Centerpiece.GetPath(PathUtl.kSourceCenterPos[i]);
        Place(slot, PathInfoType.k2Straight, (int)PathUtl.kSourceCenterDir[i]);
        return slot;
    }

    /// <summary>
    /// With isDouble a second lane runs beside the first, through the partner edge slot. With
    /// isLoop the path leaves on the first lane, turns at the outermost cube and comes back on the
    /// second to a target on the innermost face. Pass isLoop only together with isDouble, because
    /// that target is set only in the double branch.
    /// </summary>
    public void CreateStraightFromCenterIdx(int randStartIdx, bool isDouble, bool isLoop, List<PathInst> pieces)
    {
        pieces.Add(PlaceCenterStart(randStartIdx));
        var f = PathUtl.kSourceCenterTgtFace[randStartIdx];
        var p = PathUtl.kSourceCenterTgtFacePos[randStartIdx];
        // GetComplement pairs a face slot with the edge slot of the same lane, and GetEdgePartner
        // changes lane. So p and e form the first lane, p2 and e2 the second.
        var e = PathUtl.GetComplement(p);
        var e2 = PathUtl.GetEdgePartner(e);
        var p2 = PathUtl.GetComplement(e2);
        var count = Cubes.Count;
        for (var ci = count - 1; ci >= 0; ci--)
        {
            var face = Cubes[ci].GetFace(f);
            var innermost = ci == count - 1;
            var outermost = ci == 0;
            if (isDouble)
            {
                var fs = face.GetPath(p2)!;
                var es = face.GetPath(e2)!;
                // The list holds references, so adding a slot before it is shaped is fine as long
                // as the copy runs after the whole pattern is built.
                pieces.Add(fs);
                pieces.Add(es);
                if (innermost)
                {
                    if (isLoop)
                    {
                        ApplyFirst(fs, 1, kYes, kAny, kAny, kAny, kAny, isTarget: true);
                    }
                    else
                    {
                        // Inwards is forbidden because this lane gets its path sideways from the
                        // fork placed below in the first lane, not from the centre.
                        ApplyFirst(fs, 2, kYes, kNo, kYes, kNo, kAny);
                    }
                }
                else
                {
                    ApplyFirst(fs, 2, kYes, kAny, kAny, kAny, kAny);
                }
                PlaceLineEdge(es, e2, outermost, isLoop);
            }

            var fm = face.GetPath(p)!;
            var em = face.GetPath(e)!;
            pieces.Add(fm);
            pieces.Add(em);
            if (innermost && isDouble && !isLoop)
            {
                // The fork that feeds both lines.
                ApplyFirst(fm, 3, kYes, kYes, kAny, kAny, kAny);
            }
            else if (innermost)
            {
                // Gives 0 for slots 1, 2, 7 and 8 and 1 for slots 4, 5, 10 and 11, so opposite
                // sides share a rotation. The ring code adds 3 first and gets the other value,
                // because its straights run along the border instead of across it.
                Place(fm, PathInfoType.k2Straight, ((int)p % 6) / 3);
            }
            else
            {
                ApplyFirst(fm, 2, kYes, kAny, kAny, kAny, kAny);
            }
            PlaceLineEdge(em, e, outermost, isLoop);
        }
    }

    /// <summary>A line's edge slot: a straight on to the next cube, or at the outermost cube its target end (a loop turns back instead).</summary>
    private void PlaceLineEdge(PathInst slot, EdgePathPos edge, bool outermost, bool isLoop)
    {
        if (!outermost)
        {
            Place(slot, PathInfoType.k2Straight, ((int)edge % 4) / 2);
        }
        else if (!isLoop)
        {
            // An end piece is not symmetric, so all four rotations count: edges 0 and 1 give 2, 2
            // and 3 give 3, 4 and 5 give 0, 6 and 7 give 1. A straight needs only the two values
            // used above.
            Place(slot, PathInfoType.k1End, (((int)edge / 2) + 2) % 4, isTarget: true);
        }
        else
        {
            ApplyFirst(slot, 2, kNo, kYes, kAny, kAny, kAny);
        }
    }

    /// <summary>
    /// On every cube the path enters at p, crosses to p2, goes out to e2, crosses back to e and
    /// leaves for p on the next cube. It therefore enters each cube on the same lane. The slots are
    /// filled in a different order from the one the path takes, and the list keeps the filling
    /// order.
    /// </summary>
    public void CreateSnakeFromCenterIdx(int randStartIdx, List<PathInst> pieces)
    {
        pieces.Add(PlaceCenterStart(randStartIdx));
        var f = PathUtl.kSourceCenterTgtFace[randStartIdx];
        var p = PathUtl.kSourceCenterTgtFacePos[randStartIdx];
        var e = PathUtl.GetComplement(p);
        var e2 = PathUtl.GetEdgePartner(e);
        var p2 = PathUtl.GetComplement(e2);
        for (var ci = Cubes.Count - 1; ci >= 0; ci--)
        {
            var face = Cubes[ci].GetFace(f);
            var s = face.GetPath(p2)!;
            pieces.Add(s);
            ApplyFirst(s, 2, kYes, kNo, kYes, kNo, kAny);
            s = face.GetPath(e2)!;
            pieces.Add(s);
            ApplyFirst(s, 2, kNo, kYes, kAny, kAny, kAny);
            s = face.GetPath(p)!;
            pieces.Add(s);
            ApplyFirst(s, 2, kNo, kYes, kAny, kAny, kAny);
            s = face.GetPath(e)!;
            pieces.Add(s);
            if (ci == 0)
            {
                // Only the edge slot of the outermost cube ends the snake, so the whole pattern
                // has a single target.
                ApplyFirst(s, 1, kAny, kAny, kAny, kAny, kAny, isTarget: true);
            }
            else
            {
                ApplyFirst(s, 2, kYes, kNo, kAny, kAny, kAny);
            }
        }
    }

    private void CreateCornerSnakeFromCenterIdx(int randStartIdx, List<PathInst> pieces)
    {
        pieces.Add(PlaceCenterStart(randStartIdx));
        var f = PathUtl.kSourceCenterTgtFace[randStartIdx];
        var q = PathUtl.kSourceCenterTgtFacePos[randStartIdx];
        // Looked up once, since the snake bends round this same corner on every cube while q
        // switches between its two sides.
        var corner = PathUtl.GetClosestCorner(q);
        for (var ci = Cubes.Count - 1; ci >= 0; ci--)
        {
            var face = Cubes[ci].GetFace(f);
            var s = face.GetPath(corner)!;
            pieces.Add(s);
            ApplyFirst(s, 2, kAny, kAny, kAny, kAny, kAny);
            s = face.GetPath(q)!;
            pieces.Add(s);
            // At this point q is still the side on which the path arrives from the cube within;
            // after the reflection below it is the side on which it leaves. With three cubes and
            // sides A and B, the path goes A to B, B to A, then A to B.
            ApplyFirst(s, 2, kNo, kYes, kAny, kAny, kAny);
            // The snake alternates sides of the corner from cube to cube.
            q = PathUtl.GetPosReflectedOnClosestCorner(q);
            s = face.GetPath(q)!;
            pieces.Add(s);
            ApplyFirst(s, 2, kYes, kNo, kAny, kAny, kAny);
            s = face.GetPath(PathUtl.GetComplement(q))!;
            pieces.Add(s);
            if (ci == 0)
            {
                ApplyFirst(s, 1, kAny, kAny, kAny, kAny, kAny, isTarget: true);
            }
            else
            {
                ApplyFirst(s, 2, kYes, kYes, kAny, kAny, kAny);
            }
        }
    }

    /// <summary>A ring round the border of every face, chained from the centre outward, one target corner per cube.</summary>
    private void CreateRings(int randStartIdx, bool visibleOnly)
    {
        PlaceCenterStart(randStartIdx);
        var entryFace = PathUtl.kSourceCenterTgtFace[randStartIdx];
        var entryPos = PathUtl.kSourceCenterTgtFacePos[randStartIdx];
        for (var ci = Cubes.Count - 1; ci >= 0; ci--)
        {
            var cube = Cubes[ci];
            var exitFace = CubeFace.kNum;
            var exitPos = FacePathPos.kNum;
            var exitEdge = EdgePathPos.kNum;
            if (ci != 0)
            {
                // The draw is 1 or 2, as the upper bound is exclusive, so the exit never falls on
                // the entry face: entry face 2 leads to 0 or 1. On the outermost cube exitFace
                // stays kNum, which no face in the loop matches, so no junction or bridge is
                // placed there.
                exitFace = (CubeFace)(((int)entryFace + RandomRange(1, 3)) % 3);
                var candidates = CubeUtl.kVisibleNonCornerFaces[(int)exitFace];
                exitPos = candidates[RandomRange(0, candidates.Length)];
                exitEdge = PathUtl.GetComplement(exitPos);
            }
            var targetFace = (CubeFace)RandomRange(0, 3);
            for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
            {
                var face = cube.GetFace(f);
                for (var p = FacePathPos.kTopLeft; p < FacePathPos.kNum; p++)
                {
                    if (visibleOnly && !face.IsFacePosVisible(p))
                    {
                        continue;
                    }
                    var slot = face.GetPath(p)!;
                    var pi = (int)p;
                    // Slots 0, 3, 6 and 9 are the corners, and dividing by 3 gives their rotations
                    // 0 to 3. The corner test comes first, so entry and exit junctions only ever
                    // replace straights.
                    if (pi % 3 == 0)
                    {
                        Place(slot, PathInfoType.k2Corner, pi / 3, isTarget: f == targetFace && p == CubeUtl.kVisibleFaceCorners[(int)targetFace]);
                    }
                    else if (f == entryFace && p == entryPos)
                    {
                        ApplyFirst(slot, 3, kNo, kAny, kAny, kAny, kAny);
                    }
                    else if (f == exitFace && p == exitPos)
                    {
                        // Turns the three-way piece by side, one step behind pi / 3: slot 1 gives
                        // 3, slot 4 gives 0, slot 7 gives 1 and slot 10 gives 2.
                        Place(slot, PathInfoType.k3Tri, ((pi + 9) % 12) / 3);
                    }
                    else
                    {
                        Place(slot, PathInfoType.k2Straight, ((pi + 3) % 6) / 3);
                    }
                }
                if (f == exitFace)
                {
                    // The bridge to the next cube.
                    Place(face.GetPath(exitEdge), PathInfoType.k2Straight, ((int)exitEdge % 4) / 2);
                }
            }
            // The next cube outward must open its ring where this one's bridge arrives.
            entryFace = exitFace;
            entryPos = exitPos;
        }
    }

    /// <summary>Copies every shaped piece of the list one third around the centre cube.</summary>
    public void CopyPathsRotated(List<PathInst> pieces, RotDir dir)
    {
        foreach (var s in pieces)
        {
            if (s.Info is null)
            {
                continue;
            }
            var isCentre = PathUtl.IsCenterIdx(s.Position);
            PathInst? t;
            int rot;
            if (isCentre)
            {
                var cpos = PathUtl.GetCenterPosFromIdx(s.Position);
                t = Centerpiece.GetPath(CubeUtl.GetFaceSymmetryPos(cpos, dir));
                rot = CubeUtl.GetCtrFaceRotDiff(cpos, dir, s.Rotation);
            }
            else
            {
                // A centre slot has no part in this branch: it is moved within Centerpiece, while
                // a face slot moves to another face of the same cube, so depth is kept.
                var face = s.FacePiece.Owner.GetFace(CubeUtl.GetFaceRot(s.Face, dir));
                t = face.GetPath(CubeUtl.GetFaceSymmetryPos(s.Face, s.Position, dir));
                rot = CubeUtl.GetFaceRotDiff(s.Face, dir, s.Rotation);
            }
            if (t is null)
            {
                continue;
            }
            t.SetConfig(s.Info, rot);
            if (Params.SymmetryMode == LvlSymmetryMode.kComplete)
            {
                if (s.IsTargetPath)
                {
                    t.SetIsTarget(true);
                    // The flag and the list must change together, because ChooseHintFace finds
                    // target faces through TargetPaths, just as FirstUnsolvedRotPath finds
                    // rotators only through _rotPaths.
                    TargetPaths.Add(t);
                }
                if (s.Type != PathType.kNormal)
                {
                    t.SetType(s.Type);
                    if (s.Type == PathType.kTapRotate)
                    {
                        _rotPaths.Add(t);
                    }
                }
            }
            else
            {
                // Only the shapes are symmetric; targets and rotators are chosen afresh.
                if (!isCentre && s.Info.CanBeTarget && RandomValue() < 0.2f)
                {
                    t.SetIsTarget(true);
                    TargetPaths.Add(t);
                }
                // A slot just made a target is ruled out here, so a fresh pick never makes one
                // slot both. Centre slots can become rotators, though not targets.
                if (Params.AllowRotatorPaths && s.Info.CanBeRotator() && !t.IsTargetPath && RandomValue() < 0.2f)
                {
                    t.SetType(PathType.kTapRotate);
                    _rotPaths.Add(t);
                }
            }
            t.Obj.SetState(SolveState.kUnsolved, true);
        }
    }
}
