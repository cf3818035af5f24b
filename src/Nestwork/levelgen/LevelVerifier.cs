using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Paths;
using Nestwork.Persistence;
namespace Nestwork.LevelGen;

/// <summary>
/// Checks generated levels: two generations agree, the stored record rebuilds the same level, the
/// scrambled level can be turned back so every target joins the centre, and every cube's shared
/// piece references are consistent.
/// </summary>
public static class LevelVerifier
{
    /// <summary>Verifies levels <paramref name="from"/> to <paramref name="to"/>; reports each failing level through <paramref name="onFailure"/>.</summary>
    public static (int Passed, int Failed) Verify(int from, int to, Action<int, string> onFailure)
    {
        using var h = new LevelHarness();
        var passed = 0;
        var failed = 0;
        // A long counter, so a range ending at the largest level number still ends.
        for (long i = from; i <= to; i++)
        {
            var n = (int)i;
            var reason = VerifyLevel(h, n);
            if (reason is null)
            {
                passed++;
            }
            else
            {
                failed++;
                onFailure(n, reason);
            }
        }
        return (passed, failed);
    }

    /// <summary>Null when level <paramref name="n"/> passes, else the first reason it fails.</summary>
    public static string? VerifyLevel(LevelHarness h, int n)
    {
        var mgr = LevelHarness.Mgr;
        if (!h.Generate(n))
        {
            return "generation did not reach play";
        }
        var first = LevelReport.Snapshot(mgr);
        var refs = CheckSharedRefs(mgr);

        if (!h.Generate(n))
        {
            return "second generation did not reach play";
        }
        var second = LevelReport.Snapshot(mgr);
        if (first != second)
        {
            return "two generations differ: " + LevelReport.FirstDifference(first, second);
        }

        var stored = LevelHarness.Data.CurLvlData;
        if (stored is null)
        {
            return "no level record stored";
        }
        // Through the save file's encoding, as a later start would read it.
        var copy = SaveFile.Deserialize(SaveFile.Serialize(new SaveData { CurLvl = n, CurLvlData = stored })).CurLvlData;
        if (!h.Generate(n, copy))
        {
            return "resumed level did not reach play";
        }
        var resumed = LevelReport.Snapshot(mgr);
        if (resumed != second)
        {
            return "resumed level differs: " + LevelReport.FirstDifference(second, resumed);
        }
        refs ??= CheckSharedRefs(mgr);

        var solve = SolveAndCheck(mgr);
        if (solve is not null)
        {
            return solve;
        }
        return refs ?? CheckSharedRefs(mgr);
    }

    /// <summary>
    /// Turns every face back to its generated orientation as a player would (a face that drives a
    /// link first, since its partner follows it), resets the rotators, floods from the centre and
    /// reports the first target left unjoined.
    /// </summary>
    public static string? SolveAndCheck(CubeMgr mgr)
    {
        for (var round = 0; round < 3; round++)
        {
            foreach (var drivingFirst in new[] { true, false })
            {
                foreach (var cube in mgr.Cubes)
                {
                    for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
                    {
                        var face = cube.GetFace(f);
                        if (face.IsLinked() != drivingFirst || !face.Save.CanBeRotated)
                        {
                            continue;
                        }
                        TurnBack(cube, f);
                    }
                }
            }
        }
        foreach (var cube in mgr.Cubes)
        {
            for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
            {
                var s = cube.GetFace(f).Save;
                if (s.Rotation != 0)
                {
                    return "face " + cube.Id + "." + f + " cannot be turned back (at " + s.Rotation + (s.CanBeRotated ? ")" : ", locked)");
                }
            }
        }

        foreach (var cube in AllCubes(mgr))
        {
            foreach (var path in cube.GetAllPaths())
            {
                if (path.IsEmpty())
                {
                    continue;
                }
                if (path.Type == PathType.kTapRotate)
                {
                    path.AddRotation(Mathk.ModX(path.SolvedRotation - path.Rotation, 4), true);
                }
                path.Obj.SetState(SolveState.kUnsolved, true);
            }
        }
        mgr.Centerpiece.EvaluatePaths();
        foreach (var t in mgr.TargetPaths)
        {
            if (t.Obj.Path != t)
            {
                return "target " + t + " is not on the cubes";
            }
            if (t.Obj.CurState != SolveState.kSolved)
            {
                return "target " + t + " not joined to the centre";
            }
        }
        return null;
    }

    private static void TurnBack(OuterCube cube, CubeFace f)
    {
        var rot = cube.GetFace(f).Save.Rotation;
        switch (rot)
        {
            case 1:
                cube.SnapFaceRotation(f, RotDir.kCCW, true);
                break;
            case 2:
                cube.SnapFaceRotation(f, RotDir.kCW, true);
                cube.SnapFaceRotation(f, RotDir.kCW, true);
                break;
            case 3:
                cube.SnapFaceRotation(f, RotDir.kCW, true);
                break;
            default:
                break;
        }
    }

    private static IEnumerable<Cube> AllCubes(CubeMgr mgr)
    {
        yield return mgr.Centerpiece;
        foreach (var c in mgr.Cubes)
        {
            yield return c;
        }
    }

    /// <summary>Every corner and edge lists exactly the faces that hold it, and every face lists itself.</summary>
    public static string? CheckSharedRefs(CubeMgr mgr)
    {
        foreach (var cube in mgr.Cubes)
        {
            var holders = new Dictionary<CubePiece, List<CubeFacePiece>>();
            for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
            {
                var face = cube.GetFace(f);
                if (!face.SharedFaces.Contains(face))
                {
                    return "cube " + cube.Id + " face " + f + " does not list itself";
                }
                foreach (CubePiece piece in face.Corners)
                {
                    AddHolder(holders, piece, face);
                }
                foreach (CubePiece piece in face.Edges)
                {
                    AddHolder(holders, piece, face);
                }
            }
            foreach (var piece in cube.GetAllPieces())
            {
                if (piece is CubeFacePiece)
                {
                    continue;
                }
                var expected = holders.GetValueOrDefault(piece) ?? [];
                if (piece.SharedFaces.Count != expected.Count || !expected.TrueForAll(piece.SharedFaces.Contains))
                {
                    return "cube " + cube.Id + " piece " + piece.Obj.Name + " lists " + piece.SharedFaces.Count + " faces, held by " + expected.Count;
                }
            }
        }
        return null;
    }

    private static void AddHolder(Dictionary<CubePiece, List<CubeFacePiece>> holders, CubePiece piece, CubeFacePiece face)
    {
        if (!holders.TryGetValue(piece, out var list))
        {
            holders[piece] = list = [];
        }
        list.Add(face);
    }
}
