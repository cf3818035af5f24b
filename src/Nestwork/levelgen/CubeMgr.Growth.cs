/*
 * Grows the path networks of a new level for _GenerateLevel: solution networks come first, then
 * decoys and fillers if the level wants them, and last the scramble. The two network starters hand
 * a slot to the recursive _GeneratePath, which places a shape through ApplyPathConfig and follows
 * its open sides. These calls share _numRequiredBranches, the count of forks still owed, so one
 * branch must finish before the next begins. Random choices come from the generator seeded with
 * the level number, so adding, dropping or reordering a draw changes the level a number yields.
 */
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Paths;
using Nestwork.Platform;
namespace Nestwork.LevelGen;

/// <summary>Growing solution and decoy networks, filling empty slots and scrambling the faces.</summary>
public sealed partial class CubeMgr
{
    /// <summary>
    /// Places a shape and enters the slot in the lists that later steps read. A pType of kNum means
    /// the type is chosen here; callers that pass a type, as the source and filler steps do with
    /// kNormal, spend no draw on it.
    /// </summary>
    public void ApplyPathConfig(PathInst path, PathInfo info, int rot, bool isTarget = false, PathType pType = PathType.kNum)
    {
        path.SetConfig(info, rot);
        if (isTarget)
        {
            path.SetIsTarget(true);
            // EvaluateSolvedState compares its count of solved entries with the length of this
            // list, so a target missing here would not be needed to complete the level.
            TargetPaths.Add(path);
        }
        if (pType == PathType.kNum)
        {
            // The draw happens only when a rotator is possible at all.
            pType = Params.AllowRotatorPaths && !isTarget && info.CanBeRotator() && RandomValue() < 0.1f
                ? PathType.kTapRotate
                : PathType.kNormal;
        }
        path.SetType(pType);
        if (pType == PathType.kTapRotate)
        {
            // The final scramble turns the rotators found in this list, in this order, with one
            // draw each.
            _rotPaths.Add(path);
        }
        path.Obj.SetState(SolveState.kUnsolved, true);
    }

    public void ApplyPathConfig(PathInst path, PathConfig cfg, bool isTarget = false, PathType pType = PathType.kNum) =>
        ApplyPathConfig(path, cfg.Info, cfg.Rot, isTarget, pType);

    /// <summary>
    /// With symmetry on, _GenerateLevel later copies the gathered pieces in both rotation
    /// directions. The dead-end searches in _GeneratePath do not pass this requirement.
    /// </summary>
    private BoolOverride DiffFaceRequirement => Params.SymmetryMode != LvlSymmetryMode.kNone ? BoolOverride.kFalse : BoolOverride.kNone;

    /// <summary>Grows one solution network from a randomly chosen source slot of the centre cube.</summary>
    private IEnumerator<Wait> _GenerateSolvedPath(List<PathInst> pathPieces)
    {
        var i = RandomRange(0, PathUtl.kSourceCenterPos.Length);
        var source = Centerpiece.GetPath(PathUtl.kSourceCenterPos[i]);
        pathPieces.Add(source);
        if (!source.IsEmpty())
        {
            // Taken by the first network: keep one network, but spend the draw the second would have made.
            RandomRange(0, PathUtl.kSourceCenterPos.Length);
            yield break;
        }

        // The upper bound is exclusive, so c is 1 or 2. With 1 the source is asked for two sides
        // and a fork is owed further along; with 2 it is asked for three sides and none is owed.
        var c = RandomRange(1, 3);
        _numRequiredBranches = c == 1 ? 1 : 0;
        var cfgs = PathMgr.GetAllValidPathConfigs(source, c + 1, BoolOverride.kTrue, BoolOverride.kTrue, BoolOverride.kNone, DiffFaceRequirement, BoolOverride.kNone);
        if (cfgs.Count == 0)
        {
            yield break;
        }
        // Recorded only once a shape is found, because _GenerateUnsolvedPath starts its decoys
        // from this list.
        SourcePaths.Add(source);
        ApplyPathConfig(source, cfgs[RandomRange(0, cfgs.Count)], false, PathType.kNormal);

        var access = PathMgr.GetAccessInfo(source);
        for (var d = CardinalDir.kUp; d < CardinalDir.kNum; d++)
        {
            if (source.GetAccessInDir(d) != AccessType.kNormal || access.DirAccess[(int)d].JumpAccess == AccessJumpType.kInner)
            {
                continue;
            }
            if (source.GetPathInDir(d, EdgePathPos.kNum, out var next, out var nextDir, out _) && next is not null)
            {
                // Each side grows to its end before the next, so later sides meet the shapes and
                // the fork count that earlier ones left.
                yield return WaitFor(_GeneratePath(next, nextDir, true, 0, pathPieces, source, d));
            }
        }
    }

    /// <summary>Grows depth first from one empty slot entered from <paramref name="sourceDir"/>.</summary>
    private IEnumerator<Wait> _GeneratePath(PathInst path, CardinalDir sourceDir, bool hasSolution, int branchLvl,
        List<PathInst> pathPieces, PathInst? lastPath, CardinalDir lastPathDir)
    {
        _ = lastPath;
        _ = lastPathDir;
        var access = PathMgr.GetAccessInfo(path);
        // Listed before a shape is chosen, so pathPieces can hold a slot that stays empty because
        // nothing fits. Such a slot may be reached again, hence the test.
        if (!pathPieces.Contains(path))
        {
            pathPieces.Add(path);
        }

        // b counts the sides that must meet what is already there: one for the entry, plus one per
        // placed neighbour that can be entered from here. One such neighbour gives b = 2 and adds
        // one owed fork below.
        var b = 1;
        for (var d = CardinalDir.kUp; d < CardinalDir.kNum; d++)
        {
            if (d == sourceDir)
            {
                continue;
            }
            if (path.GetPathInDir(d, access.PathTransition, out var nb, out var nbDir, out var nbTrans) && nb is not null &&
                !nb.IsEmpty() && nb.IsAccessibleFromSource(nbDir, nbTrans))
            {
                b++;
            }
        }
        if (b >= 2)
        {
            // Merging consumes open ends, so more forks are needed elsewhere.
            _numRequiredBranches += b - 1;
        }

        int numOutlets;
        BoolOverride outward;
        var target = BoolOverride.kNone;
        if (_numRequiredBranches > 0)
        {
            var sides = access.GetNumAccessibleSides();
            numOutlets = RandomRange(1, sides - b + 1);
            // The cap keeps the owed count from dropping below zero. With four sides, b = 1 and
            // one fork owed, a draw of 3 gives 3 - 1 > 1 and is cut to 2; the count then changes
            // by 1 - 2 and reaches 0.
            if (numOutlets - b > _numRequiredBranches)
            {
                numOutlets = _numRequiredBranches + b;
            }
            if (numOutlets > 1)
            {
                _numRequiredBranches += b - numOutlets;
            }
            outward = BoolOverride.kNone;
            if (numOutlets >= 1)
            {
                outward = RandomValue() < 0.5f ? BoolOverride.kTrue : BoolOverride.kNone;
            }
        }
        else
        {
            // With no fork owed, a branch may choose to end only on the outermost cube, at 75% on
            // an edge slot and 25% elsewhere. On other cubes the chance is 0, yet the draw is
            // still spent and the branch goes on with one outlet.
            var endChance = 0f;
            var owner = path.FacePiece.Owner;
            if (owner.Id == 0 && owner.GetCubeType() == CubeType.kOuter)
            {
                endChance = PathUtl.GetPosType(path.Position) == PathPosType.kEdge ? 0.75f : 0.25f;
            }
            if (RandomValue() < endChance)
            {
                numOutlets = 0;
                outward = BoolOverride.kNone;
                target = hasSolution ? BoolOverride.kTrue : BoolOverride.kNone;
            }
            else
            {
                numOutlets = 1;
                outward = RandomValue() < 0.5f ? BoolOverride.kTrue : BoolOverride.kNone;
            }
        }

        var diff = DiffFaceRequirement;
        var cfgs = PathMgr.GetAllValidPathConfigs(path, b + numOutlets, outward, BoolOverride.kNone, BoolOverride.kNone, diff, target);
        // The outward demand is only a preference: when nothing meets it, the same side count and
        // target demand are searched again without it, at no extra draw.
        if (outward == BoolOverride.kTrue && cfgs.Count == 0)
        {
            cfgs = PathMgr.GetAllValidPathConfigs(path, b + numOutlets, BoolOverride.kNone, BoolOverride.kNone, BoolOverride.kNone, diff, target);
        }

        if (cfgs.Count == 0)
        {
            // Dead end: close the branch with whatever fits.
            var isOuter = path.FacePiece.Owner.GetCubeType() != CubeType.kCentral;
            var t = isOuter && hasSolution;
            // A solution branch that gets stuck outside the centre cube still tries to end in a
            // target. Either closing attempt returns without visiting neighbours, even if the
            // chosen shape has further open sides.
            cfgs = PathMgr.GetAllValidPathConfigs(path, 1, BoolOverride.kNone, BoolOverride.kNone, BoolOverride.kNone, BoolOverride.kNone,
                t ? BoolOverride.kTrue : BoolOverride.kNone);
            if (cfgs.Count > 0)
            {
                ApplyPathConfig(path, cfgs[RandomRange(0, cfgs.Count)], t, PathType.kNormal);
                yield break;
            }
            cfgs = PathMgr.GetAllValidPathConfigs(path, -1);
            if (cfgs.Count == 0)
            {
                yield break;
            }
            var cfg = cfgs[RandomRange(0, cfgs.Count)];
            // This wider search did not ask for a target shape, so the drawn shape's own
            // CanBeTarget decides.
            ApplyPathConfig(path, cfg, hasSolution && cfg.Info.CanBeTarget && isOuter, PathType.kNormal);
            yield break;
        }

        ApplyPathConfig(path, cfgs[RandomRange(0, cfgs.Count)], target == BoolOverride.kTrue, PathType.kNum);

        // Read only after the shape is placed, since the shape determines it. It applies to the
        // one side its primary direction names; the other sides pass kNum.
        var transition = path.GetTransitionDir();
        var transitionSide = PathUtl.GetPrimaryDir(transition);
        var childLvl = branchLvl + (numOutlets > 1 ? 1 : 0);
        for (var d = CardinalDir.kUp; d < CardinalDir.kNum; d++)
        {
            if (d == sourceDir)
            {
                continue;
            }
            var acc = path.GetAccessInDir(d);
            if (acc is not (AccessType.kNormal or AccessType.kTransition))
            {
                continue;
            }
            var tdir = d == transitionSide ? transition : EdgePathPos.kNum;
            // A filled neighbour is skipped: it was there before, or an earlier side of this loop
            // grew into it.
            if (path.GetPathInDir(d, tdir, out var nb, out var nbDir, out _) && nb is not null && nb.IsEmpty())
            {
                yield return WaitFor(_GeneratePath(nb, nbDir, hasSolution, childLvl, pathPieces, path, d));
            }
        }
    }

    /// <summary>Grows at most one decoy network from the first open side of a random source.</summary>
    private IEnumerator<Wait> _GenerateUnsolvedPath()
    {
        // The fork count is not reset here, so a decoy starts with whatever the previous growth
        // left.
        if (SourcePaths.Count == 0)
        {
            yield break;
        }
        var s = SourcePaths[RandomRange(0, SourcePaths.Count)];
        var access = PathMgr.GetAccessInfo(s);
        for (var d = CardinalDir.kUp; d < CardinalDir.kNum; d++)
        {
            if (access.DirAccess[(int)d].JumpAccess == AccessJumpType.kInner || s.GetAccessInDir(d) == AccessType.kNone)
            {
                continue;
            }
            var spot = GetNextEmptySpotInPath(s, d, [], out var spotDir, out _);
            if (spot is null)
            {
                yield break;
            }
            // Passing false for hasSolution keeps decoys from marking targets, and the throwaway
            // list means their pieces are not copied for symmetry.
            yield return WaitFor(_GeneratePath(spot, spotDir, false, 0, [], s, d));
            yield break;
        }
    }

    /// <summary>The first empty slot reachable from <paramref name="start"/> in <paramref name="dir"/> through placed paths.</summary>
    public PathInst? GetNextEmptySpotInPath(PathInst start, CardinalDir dir, List<PathInst> seenPaths,
        out CardinalDir sourceDir, out EdgePathPos sourceTransition)
    {
        sourceDir = CardinalDir.kNum;
        sourceTransition = EdgePathPos.kNum;
        // Stops the recursion from circling forever where placed paths form a ring.
        if (seenPaths.Contains(start))
        {
            return null;
        }
        seenPaths.Add(start);
        var access = PathMgr.GetAccessInfo(start);
        if (!start.GetPathInDir(dir, access.PathTransition, out var p, out sourceDir, out sourceTransition) || p is null)
        {
            return null;
        }
        if (p.IsEmpty())
        {
            return p;
        }
        // A shape with fewer than two accessible sides has no way on beyond the one it was entered
        // by.
        if (p.Info!.NumAccessible < 2)
        {
            return null;
        }
        // The recursive call overwrites sourceDir, so the entry side is kept apart for the
        // comparison in the loop.
        var entered = sourceDir;
        for (var d2 = CardinalDir.kUp; d2 < CardinalDir.kNum; d2++)
        {
            if (d2 == entered || p.GetAccessInDir(d2) == AccessType.kNone)
            {
                continue;
            }
            var found = GetNextEmptySpotInPath(p, d2, seenPaths, out sourceDir, out sourceTransition);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Random fitting shapes in every empty slot of the outer cubes.</summary>
    private IEnumerator<Wait> _FillEmptySpaces()
    {
        foreach (var cube in Cubes)
        {
            foreach (var path in cube.GetAllPaths())
            {
                if (!path.IsEmpty())
                {
                    continue;
                }
                // Looked up slot by slot, after the earlier fillers are placed. A slot with no
                // valid shape stays empty and costs no draw.
                var cfgs = PathMgr.GetAccessInfo(path).ValidPathConfigs;
                if (cfgs.Count > 0)
                {
                    ApplyPathConfig(path, cfgs[RandomRange(0, cfgs.Count)], false, PathType.kNormal);
                }
            }
        }
        yield break;
    }

    /// <summary>
    /// Decoys grow between calls, against faces in turned positions, so the number of passes in
    /// _GenerateLevel must stay a multiple of four.
    /// </summary>
    public void RotateAllFacesOnAllCubes(RotDir rDir)
    {
        foreach (var cube in Cubes)
        {
            for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
            {
                cube.SnapFaceRotation(f, rDir, true);
            }
        }
    }

    /// <summary>The final scramble: a random quarter turn of every face, then random turns of the rotators.</summary>
    public void ShuffleAllFacesOnAllCubes()
    {
        foreach (var cube in Cubes)
        {
            for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
            {
                // Drawn for locked faces too, so the sequence does not depend on which faces turn.
                var dir = RandomValue() < 0.5f ? RotDir.kCW : RotDir.kCCW;
                // Both outcomes are quarter turns; no draw means leaving the face alone.
                cube.SnapFaceRotation(f, dir, true);
            }
        }
        foreach (var path in _rotPaths)
        {
            // Draws 0 to 3, so a rotator may keep its rotation. StorePaths runs after this, so the
            // save holds the scrambled state.
            path.AddRotation(RandomRange(0, 4), true);
        }
    }
}
