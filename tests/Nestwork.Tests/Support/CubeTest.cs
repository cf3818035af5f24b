/*
 * Sets up the managers for cube tests on top of the fresh engine that EngineTest provides. A test
 * calls Build first, then reaches single slots through FaceSlot, EdgeSlot and CtrSlot or the whole
 * level through AllSlots. AssertSharedInvariant checks that pieces and faces agree on who shares
 * what.
 */
using Nestwork.CubeModel;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.Tests.Support;

/// <summary>An engine with the managers the cube model needs, and helpers to build and inspect a chain of cubes.</summary>
public abstract class CubeTest : EngineTest
{
    protected CubeTest()
    {
        var root = new SceneObject("Managers");
        Save = root.AddComponent<SaveMgr>();
        Game = root.AddComponent<GameMgr>();
        Cam = new SceneObject("Camera").AddComponent<CamMgr>();
        PathMgrI = root.AddComponent<PathMgr>();
        Mgr = root.AddComponent<CubeMgr>();
    }

    protected SaveMgr Save { get; }

    protected GameMgr Game { get; }

    protected CamMgr Cam { get; }

    protected PathMgr PathMgrI { get; }

    protected CubeMgr Mgr { get; }

    /// <summary>
    /// Read through Mgr on each use, so it follows whatever centrepiece the manager holds now.
    /// </summary>
    protected CentralCube Ctr => Mgr.Centerpiece;

    protected void Build(int numCubes) => Mgr.SetUpCubes(numCubes);

    protected static PathInfo Shape(PathInfoType t) => PathMgr.GetPathInfo(t)!;

    /// <summary>
    /// The enum value serves as the array index, so Faces must be stored in CubeFace order.
    /// </summary>
    protected PathInst FaceSlot(int cube, CubeFace face, FacePathPos p) => Mgr.Cubes[cube].Faces[(int)face].GetPath(p)!;

    protected PathInst EdgeSlot(int cube, CubeFace face, EdgePathPos e) => Mgr.Cubes[cube].Faces[(int)face].GetPath(e)!;

    protected PathInst CtrSlot(CenterPathPos c) => Ctr.GetPath(c);

    /// <summary>Every slot of the level: each outer cube's sixty, then the centre's ten.</summary>
    protected List<PathInst> AllSlots()
    {
        // A new list on each call; two outer cubes give 2 * 60 + 10 = 130 slots.
        var list = new List<PathInst>();
        foreach (var c in Mgr.Cubes)
        {
            list.AddRange(c.GetAllPaths());
        }
        list.AddRange(Ctr.GetAllPaths());
        return list;
    }

    protected static void AssertSharedInvariant(OuterCube cube)
    {
        foreach (var piece in cube.Corners.Cast<CubePiece>().Concat(cube.Edges))
        {
            var containing = cube.Faces.Where(f => f.Corners.Contains(piece) || f.Edges.Contains(piece)).ToList();
            // Containing lists each face once, so equal counts together with the one-way
            // membership check below prove that both hold the same faces.
            Assert.True(containing.Count == piece.SharedFaces.Count, $"{piece.Obj.Name}: in {string.Join(",", containing)} but shares {string.Join(",", piece.SharedFaces)}");
            Assert.All(containing, f => Assert.Contains(f, piece.SharedFaces));
        }
        foreach (var f in cube.Faces)
        {
            // A face piece belongs to itself alone, unlike corners and edges.
            Assert.Equal([f], f.SharedFaces);
            // Each corner and edge at most once per face.
            Assert.Equal(4, f.Corners.Distinct().Count());
            Assert.Equal(4, f.Edges.Distinct().Count());
        }
    }
}
