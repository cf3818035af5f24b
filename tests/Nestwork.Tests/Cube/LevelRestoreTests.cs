/*
 * Checks that a level survives a round trip through the save format. Three cubes are filled with
 * valid random paths, turned, evaluated and described as text; the save is serialised and read
 * back, the cubes are cleared and rebuilt from it, and the descriptions must match. The cubes have
 * to exist before their slots are put back, and paths are evaluated last.
 */
using Nestwork.CubeModel;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Cube;

/// <summary>A level's slots and faces written to the save record, read back, and bound to fresh cubes.</summary>
public class LevelRestoreTests : CubeTest
{
    [Fact]
    public void SavedLevel_RestoresTheSameSlotsAndSolveState()
    {
        var saves = Enumerable.Range(0, 3).Select(_ => new CubeSave()).ToList();
        Mgr.SetUpCubes(3, saves);
        var rnd = new Random(21);
        foreach (var p in AllSlots().Where(p => !p.IsCentralSource() && rnd.NextDouble() < 0.8))
        {
            var valid = PathMgr.GetAccessInfo(p).ValidPathConfigs;
            if (valid.Count == 0)
            {
                continue;
            }
            p.SetConfig(valid[rnd.Next(valid.Count)]);
            p.SetIsTarget(rnd.NextDouble() < 0.1);
        }
        // Turns move slots and change saved face rotations before the save.
        Mgr.Cubes[1].SnapFaceRotation(CubeFace.kLeft, RotDir.kCW, false);
        Mgr.Cubes[2].SnapFaceRotation(CubeFace.kBot, RotDir.kCCW, false);
        Mgr.MarkAllVisiblePathsSolved(SolveState.kUnsolved);
        Ctr.EvaluatePaths();
        // An empty slot's rotation means nothing, so only its place is compared.
        string Describe(PathInst p) => p.IsEmpty()
            ? $"{p.OwnerId}/{p.Face}/{p.Position}/empty"
            : $"{p.OwnerId}/{p.Face}/{p.Position}/{p.InfoId}/{p.Rotation}/{p.SolvedRotation}/{p.IsTargetPath}/{p.Obj.CurState}";
        var before = AllSlots().Select(Describe).ToList();
        // Without at least one solved slot, the comparison could pass while saying nothing about
        // solve state.
        Assert.Contains(before, d => d.EndsWith("/kSolved", StringComparison.Ordinal));

        // The cubes were set up on these same save objects, so the turns above have already
        // written their rotations into them.
        var data = new SaveData { CurLvlData = new LevelSave { Cubes = saves, Paths = AllSlots().Where(p => !p.IsEmpty()).ToList() } };
        var read = SaveFile.Deserialize(SaveFile.Serialize(data));

        Mgr.ClearCubes();
        Assert.All(AllSlots(), p => Assert.True(p.IsEmpty()));
        Mgr.SetUpCubes(3, read.CurLvlData!.Cubes);
        foreach (var p in read.CurLvlData.Paths)
        {
            p.Info = PathMgr.AllPathInfo[p.InfoId];
            // Owner numbers run on from the outer cubes to the centre: with three cubes, 0 to 2
            // are outer and 3 is the centre.
            if (p.OwnerId == Mgr.Cubes.Count)
            {
                Ctr.SetPath(p);
            }
            else
            {
                Mgr.Cubes[p.OwnerId].SetPath(p);
            }
        }
        Mgr.MarkAllVisiblePathsSolved(SolveState.kUnsolved);
        Ctr.EvaluatePaths();
        Assert.Equal(before, AllSlots().Select(Describe).ToList());
        Assert.Equal(1, Mgr.Cubes[1].Faces[(int)CubeFace.kLeft].Save.Rotation);
    }
}
