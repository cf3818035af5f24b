/*
 * Checks that LevelSaveCheck.Fits accepts a consistent level record and refuses one whose ids,
 * positions, rotations or links do not fit the level. Each refusal case starts from a new Sound
 * record, applies one change and looks for a matching phrase in the reported reason.
 */
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Persistence;

namespace Nestwork.Tests.LevelGen;

public class LevelSaveCheckTests
{
    private static readonly PathInfo?[] kCatalogue = PathCatalogue.Build();

    /// <summary>Two cubes, a centre slot and one face slot per cube: a record that fits.</summary>
    private static LevelSave Sound()
    {
        var s = new LevelSave();
        s.Cubes.Add(new CubeSave());
        s.Cubes.Add(new CubeSave());
        // Both linked faces carry LinkId 0, but only this one names its partner cube and face.
        s.Cubes[0].Faces[2].LinkId = 0;
        s.Cubes[0].Faces[2].LinkedCubeId = 1;
        s.Cubes[0].Faces[2].LinkedFace = CubeFace.kBot;
        s.Cubes[1].Faces[0].LinkId = 0;
        // An OwnerId equal to the cube count, here 2, marks a centre slot; 0 and 1 are cube
        // indices.
        s.Paths.Add(new PathInst { OwnerId = 2, InfoId = 1, Face = CubeFace.kLeft, Position = 20 });
        s.Paths.Add(new PathInst { OwnerId = 0, InfoId = 0, Face = CubeFace.kBot, Position = 9, IsTargetPath = true });
        s.Paths.Add(new PathInst { OwnerId = 1, InfoId = 18, Face = CubeFace.kRight, Position = 13, Rotation = 3 });
        return s;
    }

    [Fact]
    public void ASoundRecordFits()
    {
        Assert.True(LevelSaveCheck.Fits(Sound(), kCatalogue, out var why), why);
    }

    /// <summary>
    /// Each entry pairs a phrase expected in the reason with one change to the sound record.
    /// Several sit just past a limit: InfoId 19 after the valid 18, OwnerId 3 after the centre's 2,
    /// rotation 4 after 3. Position 20 suits the centre slot but not a cube's, and 12 the reverse.
    /// A face may not link to its own cube, and two records may not share owner, face and position.
    /// </summary>
    public static TheoryData<string, Action<LevelSave>> Breakages() => new()
    {
        { "unknown InfoId", s => s.Paths[1].InfoId = 19 },
        { "unknown InfoId", s => s.Paths[1].InfoId = Mathk.kIndexNone },
        { "unknown OwnerId", s => s.Paths[1].OwnerId = 3 },
        { "unknown OwnerId", s => s.Paths[1].OwnerId = -1 },
        { "position", s => s.Paths[0].Position = 12 },
        { "position", s => s.Paths[1].Position = 20 },
        { "position", s => s.Paths[1].Face = CubeFace.kNum },
        { "rotation", s => s.Paths[2].Rotation = 4 },
        { "type", s => s.Paths[2].Type = PathType.kNum },
        { "second record", s => s.Paths.Add(new PathInst { OwnerId = 0, InfoId = 2, Face = CubeFace.kBot, Position = 9 }) },
        { "cube count", s => s.Cubes.Clear() },
        { "link", s => s.Cubes[0].Faces[1].LinkedCubeId = 2 },
        { "link", s => s.Cubes[1].Faces[1].LinkedCubeId = 1 },
        { "link", s => s.Cubes[0].Faces[1].LinkedFace = (CubeFace)7 },
        { "face rotation", s => s.Cubes[1].Faces[2].Rotation = -1 },
        { "faces missing", s => s.Cubes[1].Faces = [new(), new()] },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ARecordThatPointsPastTheLevelDoesNotFit(string expected, Action<LevelSave> breakIt)
    {
        var s = Sound();
        breakIt(s);
        Assert.False(LevelSaveCheck.Fits(s, kCatalogue, out var why));
        Assert.Contains(expected, why, StringComparison.Ordinal);
    }
}
