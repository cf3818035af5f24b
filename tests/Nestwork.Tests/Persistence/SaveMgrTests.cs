/*
 * Tests how the save manager writes, loads, repairs and recovers the save file, mostly by putting
 * chosen bytes on disk and then checking Data, IsDirty, the log and the copies kept aside. The
 * constructor loads once from an empty folder, since a manager that has not loaded may not replace
 * an existing file. Writes come from SaveGame, from a forced MarkDirty, from steps of the game
 * clock or from destroying the object. To see what really reached the disk, tests load with a
 * second manager or decode the file directly.
 */
using System.Text;
using Nestwork.CubeModel;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Persistence;

public sealed class SaveMgrTests : EngineTest
{
    private readonly SaveMgr _mgr;

    public SaveMgrTests()
    {
        // SetLvlCompleted reports through the static AchMgr, so the tests here that complete
        // levels need a service in place.
        AchMgr.Init(new LocalGamesService(Path.Combine(DataDir, "games.json")));
        // The log history is shared between tests; clearing it lets a test count its own lines
        // from zero.
        DebugLog.ClearHistory();
        _mgr = new SceneObject("SaveMgr").AddComponent<SaveMgr>();
        // The data folder is empty: a new record, which may then be written.
        Assert.False(_mgr.LoadGame());
    }

    private string SavePath => Path.Combine(DataDir, SaveMgr.kFileName);

    /// <summary>
    /// A second manager has its own Data but uses the same path, so it sees the folder as the next
    /// run of the game would.
    /// </summary>
    private static SaveMgr NewMgr() => new SceneObject("SaveMgr2").AddComponent<SaveMgr>();

    /// <summary>
    /// The first star lets the pattern match copies of the ".prev" file too, and the last one
    /// covers the date and whatever keeps two equal dates apart.
    /// </summary>
    private string[] DamagedFiles() => Directory.GetFiles(DataDir, SaveMgr.kFileName + "*" + SaveMgr.kDamagedTag + "*");

    private static int LogCount(string prefix) => DebugLog.Recent().Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void FirstStartIsANewRecord()
    {
        Assert.Equal(SavePath, SaveMgr.kSavePath);
        Assert.False(_mgr.LoadGame());
        Assert.Equal([10f, 2f, 0f, 0f, 0f, 0f], _mgr.Data.Currency!);
        Assert.Equal(1, _mgr.Data.GetNumUnlockedLvls());
        Assert.Null(_mgr.Data.CurLvlData);
        // A missing file is a normal first start, so it must not be logged as trouble.
        Assert.Empty(DebugLog.Recent());
    }

    [Fact]
    public void FullRecordWithLevelInProgressRoundTrips()
    {
        var written = SaveFixtures.FullRecord();
        _mgr.Data = written;
        _mgr.SaveGame();

        var other = NewMgr();
        Assert.True(other.LoadGame());
        Assert.NotSame(written, other.Data);
        // Compared with a fresh record and not with the written object, so a save that changed the
        // object in memory would be caught.
        SaveFixtures.AssertSame(SaveFixtures.FullRecord(), other.Data);
        Assert.False(other.IsDirty);
    }

    [Fact]
    public void FileNamesEveryObjectTypeAndOnlyTheSavedPathFields()
    {
        _mgr.Data = SaveFixtures.FullRecord();
        _mgr.SaveGame();
        var text = File.ReadAllText(SavePath);
        foreach (var type in new[] { "SaveData", "LevelSave", "CubeSave", "FaceSave", "PathInst", "CalendarDate" })
        {
            Assert.Contains($"\"$type\": \"{type}\"", text, StringComparison.Ordinal);
        }
        var json = System.Text.Json.JsonDocument.Parse(text);
        var path = json.RootElement.GetProperty("CurLvlData").GetProperty("Paths")[0];
        // Names and order are both checked: the saved path has these fields and no others, with
        // $type in front.
        Assert.Equal(
            ["$type", "OwnerId", "InfoId", "Face", "Type", "Position", "Rotation", "SolvedRotation", "IsTargetPath"],
            path.EnumerateObject().Select(p => p.Name).ToArray());
        var root = json.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["$type", "CurLvl", "LevelStates", "SeenTut", "CurLvlData", "PlayTime"], root[..6]);
        Assert.Equal("AutoHintOn", root[^1]);
    }

    [Fact]
    public void TheLevelsTurnHistoryIsKeptAfterItsOldFieldsAndAFileWithoutItLoads()
    {
        _mgr.Data = SaveFixtures.FullRecord();
        var lvl = _mgr.Data.CurLvlData!;
        lvl.UndoTurns = [new FaceTurn(0, CubeFace.kLeft, RotDir.kCW), new FaceTurn(1, CubeFace.kBot, RotDir.kCCW)];
        lvl.RedoTurns = [new FaceTurn(1, CubeFace.kRight, RotDir.kCW)];
        _mgr.SaveGame();
        var text = File.ReadAllText(SavePath);
        var level = System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("CurLvlData");
        // The fields a version without undo knows come first, as they always were; it skips the rest.
        Assert.Equal(["$type", "Cubes", "Paths", "DidUseHint", "UndoTurns", "RedoTurns"], level.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(
            ["$type", "CubeId", "Face", "Dir"],
            level.GetProperty("UndoTurns")[0].EnumerateObject().Select(p => p.Name).ToArray());

        var other = new SceneObject("OtherSaveMgr").AddComponent<SaveMgr>();
        Assert.True(other.LoadGame());
        var back = other.Data.CurLvlData!;
        Assert.Equal([(0, CubeFace.kLeft, RotDir.kCW), (1, CubeFace.kBot, RotDir.kCCW)], back.UndoTurns!.Select(t => (t.CubeId, t.Face, t.Dir)));
        Assert.Equal([(1, CubeFace.kRight, RotDir.kCW)], back.RedoTurns!.Select(t => (t.CubeId, t.Face, t.Dir)));

        // Written before undo existed: the level loads with nothing to undo.
        var old = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        // Removing the two keys from a real save gives an old file that differs in nothing else.
        old["CurLvlData"]!.AsObject().Remove("UndoTurns");
        old["CurLvlData"]!.AsObject().Remove("RedoTurns");
        File.WriteAllText(SavePath, old.ToJsonString());
        Assert.True(other.LoadGame());
        // A missing history stays null and is not turned into an empty list, so code using it must
        // expect null.
        Assert.Null(other.Data.CurLvlData!.UndoTurns);
        Assert.Equal(lvl.Cubes.Count, other.Data.CurLvlData.Cubes.Count);
    }

    [Fact]
    public void OlderRecordWithMissingFieldsAndShortArraysIsRepaired()
    {
        // An older version: no tutorial flags, no level list, short arrays, a face without its link fields.
        File.WriteAllText(SavePath, """
            {
              "$type": "SaveData",
              "CurLvl": 3,
              "Currency": [5, 1.5],
              "Passives": [true, false, true, false, true, false, true, false, true, false,
                           true, false, true, false, true, false, true, false, true, true],
              "Upgrades": [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12],
              "CurLvlData": { "Cubes": [ { "Faces": [ { "CanBeRotated": true, "Rotation": 2 }, {}, {} ] } ], "Paths": [ { "InfoId": 3 } ] },
              "SomethingFromTheFuture": { "x": [1, 2] }
            }
            """);
        Assert.True(_mgr.LoadGame());
        var d = _mgr.Data;
        SaveFixtures.AssertUsable(d);
        Assert.Equal(3, d.CurLvl);
        Assert.Empty(d.LevelStates!);
        Assert.Equal(new bool[6], d.SeenTut);
        // Missing fields read as zero, not as a new player's values.
        Assert.Equal([5f, 1.5f, 0f, 0f, 0f, 0f], d.Currency!);
        Assert.Equal(32, d.Passives!.Length);
        // The file holds 20 flags and the record needs 32: the last two given, at 18 and 19, stay
        // in place and the added 12 are false.
        Assert.True(d.Passives[18] && d.Passives[19]);
        Assert.All(d.Passives[20..], Assert.False);
        // Twelve upgrades are cut to the first ten; the surplus 11 and 12 are dropped without a
        // log line.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], d.Upgrades!);
        Assert.Equal(new bool[10], d.UpgradeAuto);
        Assert.Null(d.LastAdWatchedDate);
        var face = d.CurLvlData!.Cubes[0].Faces[1];
        // Link fields missing in the file read as 0 and kBot, not as the int.MinValue and kNum
        // that a newly made face has.
        Assert.Equal((false, 0, 0, 0, CubeFace.kBot), (face.CanBeRotated, face.Rotation, face.LinkId, face.LinkedCubeId, face.LinkedFace));
        Assert.Equal(2, d.CurLvlData.Cubes[0].Faces[0].Rotation);
        Assert.Equal((3, 0, false), (d.CurLvlData.Paths[0].InfoId, d.CurLvlData.Paths[0].Position, d.CurLvlData.Paths[0].IsTargetPath));
        // Missing level list and tutorial flags ask for a write-back; the other repairs do not.
        Assert.True(_mgr.IsDirty);
        Assert.Empty(DebugLog.Recent());
    }

    /// <summary>
    /// Each row gives a file and whether loading it should ask for a write-back. Beyond missing or
    /// short lists, values out of range do so as well: NaN, CurLvl -4, and the level states 7 and
    /// -1. Short or null currency, passive and upgrade arrays are filled up without it.
    /// </summary>
    public static TheoryData<string, bool> Repairs => new()
    {
        { """{"LevelStates": [], "SeenTut": [false, false, false, false, false, false]}""", false },
        { """{"SeenTut": [false, false, false, false, false, false]}""", true },
        { """{"LevelStates": [1, 0], "SeenTut": [true]}""", true },
        { """{"LevelStates": [], "SeenTut": [false, false, false, false, false, false], "Currency": [1], "Passives": [], "Upgrades": null, "UpgradeAuto": [true]}""", false },
        { """{"LevelStates": [], "SeenTut": [false, false, false, false, false, false], "Currency": [1, "NaN", "Infinity", 0, 0, 0]}""", true },
        { """{"LevelStates": [], "SeenTut": [false, false, false, false, false, false], "CurLvl": -4}""", true },
        { """{"LevelStates": [1, 7, -1, 2], "SeenTut": [false, false, false, false, false, false]}""", true },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void OnlyMissingLevelStatesOrTutorialFlagsMarkTheRecordDirty(string json, bool dirty)
    {
        File.WriteAllText(SavePath, json);
        Assert.True(_mgr.LoadGame());
        SaveFixtures.AssertUsable(_mgr.Data);
        Assert.Equal(dirty, _mgr.IsDirty);
    }

    /// <summary>
    /// A complete set of six flags, so that the record is not marked dirty for missing ones and the
    /// value under test decides.
    /// </summary>
    private const string kTut = "\"SeenTut\": [false, false, false, false, false, false]";

    /// <summary>
    /// The second column is the exact list of names expected in the log, in order. The level list
    /// of kMaxLvl + 3 entries is two longer than allowed, and 1e308 is far beyond a float. In these
    /// strings two braces open or close an inserted value, which is why a space separates the two
    /// closing braces of the first row.
    /// </summary>
    public static TheoryData<string, string> AbsurdValues => new()
    {
        { $$"""{"CurLvl": 50000000, "LevelStates": [1, 2, 0], {{kTut}}, "CurLvlData": {"Cubes": [], "Paths": []} }""", "CurLvl" },
        { $$"""{"CurLvl": 2147483647, "LevelStates": [], {{kTut}}}""", "CurLvl" },
        { $$"""{"CurLvl": 3, "LevelStates": [{{string.Join(", ", Enumerable.Repeat("0", SaveData.kMaxLvl + 3))}}], {{kTut}}}""", "LevelStates" },
        { $$"""{"LevelStates": [], {{kTut}}, "Currency": [1e308, -1e308, 5, 0, 0, 0]}""", "Currency[0], Currency[1]" },
        { $$"""{"LevelStates": [], {{kTut}}, "Currency": ["Infinity", "-Infinity", "NaN", -3, 3e9, 7]}""", "Currency[0], Currency[1], Currency[2], Currency[3], Currency[4]" },
        { $$"""{"LevelStates": [], {{kTut}}, "Upgrades": [-1, 2147483647, 4, 0, 0, 0, 0, 0, 0, 0]}""", "Upgrades[0], Upgrades[1]" },
        { $$"""{"LevelStates": [], {{kTut}}, "PlayTime": 1e39}""", "PlayTime" },
        { $$"""{"LevelStates": [], {{kTut}}, "PlayTime": -5}""", "PlayTime" },
        { $$"""{"LevelStates": [1, 1, 1], {{kTut}}, "NumLvlsCompleted": 2147483647, "NumLvlsCompletedNoHints": -1}""", "NumLvlsCompleted, NumLvlsCompletedNoHints" },
        { $$"""{"LevelStates": [1, 1, 1], {{kTut}}, "NumLvlsCompleted": 3, "NumLvlsCompletedNoHints": 5}""", "NumLvlsCompletedNoHints" },
        { $$"""{"LevelStates": [], {{kTut}}, "NumRotations": -1, "EnlightenmentProgress": -7, "WisdomAttained": -2, "NumAdsWatchedOnDate": -3}""", "NumRotations, EnlightenmentProgress, WisdomAttained, NumAdsWatchedOnDate" },
    };

    [Theory]
    [MemberData(nameof(AbsurdValues))]
    public void ValuesNoPlayCouldProduceAreRepairedAndTheOriginalKeptAside(string json, string named)
    {
        File.WriteAllText(SavePath, json);
        var original = File.ReadAllBytes(SavePath);
        Assert.True(_mgr.LoadGame());
        SaveFixtures.AssertUsable(_mgr.Data);
        Assert.True(_mgr.IsDirty);
        // The whole line is compared, so the log must name each repaired field and no field that
        // was fine, such as the 5 at Currency[2].
        Assert.Contains(DebugLog.Recent(), l => l == SaveMgr.kLoadTrouble + "values out of range repaired: " + named);
        // The copy must hold the bytes as they were before the repair, because the next save
        // replaces the file itself.
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(DamagedFiles())));

        // The repaired record is what is written and read back; the copy stays.
        _mgr.SaveGame();
        var again = NewMgr();
        Assert.True(again.LoadGame());
        // Nothing is left to repair on the second load, so the record is clean and no further copy
        // is made.
        Assert.False(again.IsDirty);
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(DamagedFiles())));
    }

    /// <summary>
    /// Row one has three level states, so the useless level number becomes 2, the last index, and
    /// the level in progress goes with it. With an empty list -4 becomes 0. For currency, infinity
    /// and 3e9 drop to the maximum, while NaN and negative amounts become 0.
    /// </summary>
    public static TheoryData<string, int, float[]> RepairedTo => new()
    {
        // A level number that tells nothing goes on after the last level the list records, afresh.
        { $$"""{"CurLvl": 50000000, "LevelStates": [1, 2, 0], {{kTut}}, "CurLvlData": {"Cubes": [], "Paths": []} }""", 2, [0, 0, 0, 0, 0, 0] },
        { $$"""{"CurLvl": -4, "LevelStates": [], {{kTut}}}""", 0, [0, 0, 0, 0, 0, 0] },
        { $$"""{"CurLvl": 7, "LevelStates": [], {{kTut}}, "Currency": ["Infinity", "-Infinity", "NaN", -3, 3e9, 7.5]}""", 7, [SaveData.kMaxCurrency, 0, 0, 0, SaveData.kMaxCurrency, 7.5f] },
    };

    [Theory]
    [MemberData(nameof(RepairedTo))]
    public void RepairsBringValuesToTheNearestOnePlayCanHave(string json, int curLvl, float[] currency)
    {
        File.WriteAllText(SavePath, json);
        Assert.True(_mgr.LoadGame());
        Assert.Equal(curLvl, _mgr.Data.CurLvl);
        Assert.Null(_mgr.Data.CurLvlData);
        Assert.Equal(currency, _mgr.Data.Currency!);
    }

    [Fact]
    public void TheLastLevelAndTheLargestAmountsAreKeptAsTheyAre()
    {
        // These values sit on or inside their limits and must pass untouched. 2147483647 has no
        // exact float and reads as 2147483648, which equals kMaxCurrency, so it does not count as
        // too large.
        File.WriteAllText(SavePath, $$"""{"CurLvl": {{SaveData.kMaxLvl}}, "LevelStates": [], {{kTut}}, "Currency": [2147483647, 0, 0, 0, 0, 1], "Upgrades": [10000000, 0, 0, 0, 0, 0, 0, 0, 0, 0], "PlayTime": 3e9}""");
        Assert.True(_mgr.LoadGame());
        Assert.Equal(SaveData.kMaxLvl, _mgr.Data.CurLvl);
        Assert.Equal(SaveData.kMaxCurrency, _mgr.Data.Currency![0]);
        Assert.Equal(SaveData.kMaxUpgradeLvl, _mgr.Data.Upgrades![0]);
        Assert.Empty(DamagedFiles());
        Assert.Empty(DebugLog.Recent());
    }

    [Fact]
    public void NoCompletionGrowsTheRecordPastTheLastLevel()
    {
        var d = _mgr.Data;
        // Levels past the last are ignored before any padding; otherwise int.MaxValue would ask
        // for a list of about two billion entries.
        d.SetLvlCompleted(SaveData.kMaxLvl + 1, didUseHint: false);
        d.SetLvlCompleted(int.MaxValue, didUseHint: false);
        Assert.Empty(d.LevelStates!);
        Assert.Equal(0, d.NumLvlsCompleted);
        d.SetLvlCompleted(SaveData.kMaxLvl, didUseHint: false);
        Assert.Equal(SaveData.kMaxLvl + 1, d.LevelStates!.Count);
        Assert.True(d.IsLvlCompleted(SaveData.kMaxLvl));
    }

    /// <summary>
    /// Each row breaks one thing: two faces instead of three, a null face, no cube list, position
    /// 30, an owner with no cubes present, rotation 4, path type 2, or a null path.
    /// </summary>
    [Theory]
    [InlineData("""{"CurLvlData": {"Cubes": [{"Faces": [{}, {}]}], "Paths": []}}""")]
    [InlineData("""{"CurLvlData": {"Cubes": [{"Faces": [{}, {}, null]}], "Paths": []}}""")]
    [InlineData("""{"CurLvlData": {"Paths": []}}""")]
    [InlineData("""{"CurLvlData": {"Cubes": [], "Paths": [{"Position": 30}]}}""")]
    [InlineData("""{"CurLvlData": {"Cubes": [], "Paths": [{"OwnerId": 1}]}}""")]
    [InlineData("""{"CurLvlData": {"Cubes": [{"Faces": [{"Rotation": 4}, {}, {}]}], "Paths": []}}""")]
    [InlineData("""{"CurLvlData": {"Cubes": [], "Paths": [{"Type": 2}]}}""")]
    [InlineData("""{"CurLvlData": {"Cubes": [], "Paths": [null]}}""")]
    public void ALevelInProgressThatCannotBeRestoredIsDroppedAndTheRestKept(string json)
    {
        // Puts a level number of 12 in front, to show that dropping the level in progress leaves
        // the rest of the record alone.
        File.WriteAllText(SavePath, json.Replace("{\"CurLvlData\"", "{\"CurLvl\": 12, \"CurLvlData\"", StringComparison.Ordinal));
        Assert.True(_mgr.LoadGame());
        Assert.Equal(12, _mgr.Data.CurLvl);
        Assert.Null(_mgr.Data.CurLvlData);
        Assert.True(_mgr.IsDirty);
        Assert.Equal(1, LogCount(SaveMgr.kLoadTrouble));
    }

    /// <summary>
    /// Contents that cannot be read as a record at all, unlike the odd values above, which can be
    /// repaired. The cases cover broken bytes, valid JSON of the wrong shape, and a number too
    /// large for its field.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedContents()
    {
        var valid = SaveFile.Serialize(SaveFixtures.FullRecord());
        return new()
        {
            { "empty", [] },
            { "truncated", valid[..(valid.Length / 2)] },
            { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x42, 0x0A] },
            { "json null", "null"u8.ToArray() },
            { "array", "[1, 2]"u8.ToArray() },
            { "wrong type name", "{\"$type\": \"Something\", \"CurLvl\": 4}"u8.ToArray() },
            { "wrong field kind", "{\"CurLvl\": \"four\"}"u8.ToArray() },
            { "number too large", "{\"CurLvl\": 99999999999}"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void ADamagedFileLoadsAsANewRecordAndIsKeptAside(string what, byte[] content)
    {
        _ = what;
        File.WriteAllBytes(SavePath, content);
        var when = new DateTime(2025, 3, 7, 14, 25, 1, DateTimeKind.Local);
        // Set after writing, since writing would change it. The copy's name is built from this
        // time: 14:25:01 on 7 March 2025 becomes 20250307-142501.
        File.SetLastWriteTime(SavePath, when);

        Assert.False(_mgr.LoadGame());
        Assert.Equal([10f, 2f, 0f, 0f, 0f, 0f], _mgr.Data.Currency!);
        Assert.Equal(1, LogCount(SaveMgr.kLoadTrouble));

        var damaged = Assert.Single(DamagedFiles());
        Assert.EndsWith(SaveMgr.kDamagedTag + "20250307-142501", damaged, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllBytes(damaged));

        // The next write does not touch it.
        _mgr.MarkDirty(forceSave: true);
        Assert.Equal(content, File.ReadAllBytes(damaged));
        Assert.True(NewMgr().LoadGame());
    }

    [Fact]
    public void DamagedFilesOfTheSameDateAreAllKept()
    {
        var when = new DateTime(2025, 3, 7, 14, 25, 1, DateTimeKind.Local);
        foreach (var content in new[] { "first", "second" })
        {
            File.WriteAllText(SavePath, content);
            // Equal times would lead to equal names for the two copies, so the second has to get a
            // different one instead of replacing the first.
            File.SetLastWriteTime(SavePath, when);
            Assert.False(_mgr.LoadGame());
        }
        Assert.Equal(["first", "second"], DamagedFiles().Select(File.ReadAllText).Order());
    }

    [Fact]
    public void ADamagedFileFallsBackToThePreviousGoodCopy()
    {
        _mgr.Data = SaveFixtures.FullRecord();
        _mgr.SaveGame();
        _mgr.Data.CurLvl = 8;
        // The second save turns the first one, with level 7, into the previous copy; the file
        // holding level 8 is then damaged.
        _mgr.SaveGame();
        File.WriteAllText(SavePath, "{\"CurLvl\": 9, \"Curr");

        var other = NewMgr();
        Assert.True(other.LoadGame());
        // The record comes back with level 7. The change to 8 is lost, but LoadGame still returns
        // true because a good copy was found.
        SaveFixtures.AssertSame(SaveFixtures.FullRecord(), other.Data);
        Assert.Equal(1, LogCount(SaveMgr.kLoadTrouble));
        Assert.Single(DamagedFiles());
        // Put a current save back in place soon.
        Assert.True(other.IsDirty);
    }

    [Fact]
    public void BothCopiesDamagedStartsANewRecordKeepingBoth()
    {
        File.WriteAllText(SavePath, "x");
        File.WriteAllText(SaveMgr.PrevPath, "y");
        File.SetLastWriteTime(SavePath, new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Local));
        File.SetLastWriteTime(SaveMgr.PrevPath, new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Local));
        Assert.False(_mgr.LoadGame());
        Assert.Equal(2, LogCount(SaveMgr.kLoadTrouble));
        // The previous file keeps ".prev" in front of the tag, so the two copies can be told apart
        // even with the same date.
        Assert.Equal(
            [(SaveMgr.kFileName + SaveMgr.kDamagedTag + "20250101-000000", "x"), (SaveMgr.kFileName + ".prev" + SaveMgr.kDamagedTag + "20250101-000000", "y")],
            DamagedFiles().Select(f => (Path.GetFileName(f), File.ReadAllText(f))).Order().ToArray());
    }

    /// <summary>A file stream that fails after a given number of bytes, like a full disk or a crash.</summary>
    private sealed class FailingStream(Stream inner, long failAfter) : Stream
    {
        /// <summary>
        /// Counts the bytes that got through to the inner stream; it also serves as length and
        /// position.
        /// </summary>
        private long _written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => _written;

        public override long Position { get => _written; set => throw new NotSupportedException(); }

        /// <summary>
        /// Both overloads end in the span version, so the limit applies however the writer hands
        /// over its data.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Bytes that still fit: with a limit of 10 and 8 already written, a buffer of 5 gets 2
            // through and then the write fails. The lower bound of 0 keeps the slice valid.
            var room = (int)Math.Max(0, Math.Min(buffer.Length, failAfter - _written));
            inner.Write(buffer[..room]);
            _written += room;
            if (room < buffer.Length)
            {
                // Flushing before the exception leaves the partial bytes in the file, as an
                // interrupted write would.
                inner.Flush();
                throw new IOException("No space left on device");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Closes the real file, so that its handle does not stay open when the next
                // attempt creates the same path.
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void AWriteInterruptedAtAnyByteLeavesTheLastCompletedSave()
    {
        _mgr.Data = SaveFixtures.FullRecord();
        _mgr.SaveGame();
        // The newer state differs in level, level data and list length, so a reader that picked up
        // any of it would fail the comparison.
        var next = SaveFixtures.FullRecord();
        next.CurLvl = 8;
        next.CurLvlData = null;
        next.LevelStates!.AddRange(Enumerable.Repeat(CompletionState.kCompleted, 40));
        var length = SaveFile.Serialize(next).Length;

        // Tries each cut through the first 64 bytes and then every seventh, which keeps the run
        // short. The cut stays below the full length, so no attempt in the loop can finish.
        for (var cut = 0; cut < length; cut += cut < 64 ? 1 : 7)
        {
            _mgr.Data = next;
            _mgr.OpenTempFile = p => new FailingStream(new FileStream(p, FileMode.Create), cut);
            _mgr.MarkDirty(forceSave: true);
            // The failure is handled inside the manager: nothing is thrown to the caller, and the
            // record stays dirty so it can be tried again.
            Assert.True(_mgr.IsDirty);

            var reader = NewMgr();
            Assert.True(reader.LoadGame(), $"cut at {cut}");
            SaveFixtures.AssertSame(SaveFixtures.FullRecord(), reader.Data);
            reader.Obj.Destroy();
        }
        // The broken bytes go to the temporary file, so the readers find the real save intact and
        // set nothing aside.
        Assert.Empty(DamagedFiles());

        // Once the disk takes it again the newer state lands.
        _mgr.OpenTempFile = p => new FileStream(p, FileMode.Create);
        _mgr.SaveGame();
        Assert.False(_mgr.IsDirty);
        var last = NewMgr();
        Assert.True(last.LoadGame());
        SaveFixtures.AssertSame(next, last.Data);
        // The failed attempts must not have touched the previous copy; it takes the old save when
        // the new one finally lands.
        Assert.Equal(SaveFile.Serialize(SaveFixtures.FullRecord()), File.ReadAllBytes(SaveMgr.PrevPath));
    }

    [Fact]
    public void AFailedWriteStaysDirtyIsLoggedOnceAndRetriedAtTheNextStep()
    {
        Assert.False(_mgr.LoadGame());
        var attempts = 0;
        var failing = true;
        _mgr.OpenTempFile = p =>
        {
            attempts++;
            // The failure comes while opening the file, before a byte is written, unlike the
            // interrupted stream above.
            return failing ? throw new UnauthorizedAccessException("read-only folder") : new FileStream(p, FileMode.Create);
        };
        _mgr.MarkDirty(forceSave: true);
        Assert.Equal(1, attempts);
        Assert.True(_mgr.IsDirty);
        Assert.True(_mgr.IsWriteFailing);

        Host.Step(60);
        // The forced write tried at once; 60 steps are too few for a retry, so a failing disk is
        // not hit at each step.
        Assert.Equal(1, attempts);
        Host.StepSeconds(10);
        // With a retry about every three seconds this should come to four attempts. The range
        // leaves room for how the steps fall.
        Assert.InRange(attempts, 3, 5);
        // Several attempts have failed by now, but one line is enough until a write succeeds.
        Assert.Equal(1, LogCount(SaveMgr.kWriteTrouble));
        Assert.False(File.Exists(SavePath));

        failing = false;
        Host.StepSeconds(3.5);
        Assert.False(_mgr.IsDirty);
        Assert.False(_mgr.IsWriteFailing);
        Assert.True(File.Exists(SavePath));
        Assert.Equal(1, LogCount(SaveMgr.kWriteTrouble));
    }

    [Fact]
    public void TheStepWritesADirtyRecordAfterThreeSecondsOfGameClock()
    {
        _mgr.LoadGame();
        // Saving first makes the record clean, so the three seconds are measured for the change
        // made below.
        _mgr.SaveGame();
        var firstWrite = File.GetLastWriteTimeUtc(SavePath);
        _mgr.Data.NumRotations = 5;
        _mgr.MarkDirty();
        // 2.9 seconds must not be enough, and 0.2 more passes the limit of three.
        Host.StepSeconds(2.9);
        Assert.True(_mgr.IsDirty);
        Host.StepSeconds(0.2);
        Assert.False(_mgr.IsDirty);
        Assert.Equal(5, ReadBack().NumRotations);
        _ = firstWrite;

        // The game clock counts, not real time.
        _mgr.Data.NumRotations = 6;
        _mgr.MarkDirty();
        // With a time scale of 0 the steps go on but the game clock stands still, so the pending
        // write does not come due.
        Engine.Clock.TimeScale = 0f;
        Host.StepSeconds(10);
        Assert.True(_mgr.IsDirty);
    }

    /// <summary>
    /// Decodes the file without a manager, so no repair or fallback can hide what was written.
    /// </summary>
    private SaveData ReadBack() => SaveFile.Deserialize(File.ReadAllBytes(SavePath));

    [Fact]
    public void WhileHintsAreAutomatedOnlyForcedWritesHappen()
    {
        _mgr.LoadGame();
        _mgr.Data.AutoHintOn = true;
        _mgr.SaveGame();
        _mgr.Data.Currency![0] = 99f;
        _mgr.MarkDirty();
        Host.StepSeconds(20);
        // After 20 seconds the file still has the 10 from the explicit save, though memory holds
        // 99 and is marked dirty.
        Assert.Equal(10f, ReadBack().Currency![0]);

        _mgr.Data.Passives![3] = true;
        _mgr.MarkDirty(forceSave: true);
        // A forced write stores the whole record, so the currency held back earlier reaches the
        // file along with the passive.
        Assert.Equal(99f, ReadBack().Currency![0]);

        _mgr.Data.Currency[0] = 50f;
        _mgr.MarkDirty();
        // The pending change is not lost while automation runs; once it is off, the next due step
        // writes it.
        _mgr.Data.AutoHintOn = false;
        Host.StepSeconds(3.5);
        Assert.Equal(50f, ReadBack().Currency![0]);
    }

    [Fact]
    public void ClearDataDeletesTheSaveAndNothingWritesItBack()
    {
        _mgr.Data = SaveFixtures.FullRecord();
        _mgr.SaveGame();
        // The first save has no earlier file to keep, so a second one is needed before a previous
        // copy exists.
        _mgr.SaveGame();
        Assert.True(File.Exists(SaveMgr.PrevPath));
        _mgr.MarkDirty();

        _mgr.ClearData();
        // From here the ways that normally write are tried in turn: a forced mark, the timed step
        // and the destruction of the object. A save written by any of them would undo the
        // deletion.
        _mgr.MarkDirty(forceSave: true);
        Host.StepSeconds(5);
        _mgr.Obj.Destroy();
        Assert.False(File.Exists(SavePath));
        Assert.False(File.Exists(SaveMgr.PrevPath));

        var next = NewMgr();
        Assert.False(next.LoadGame());
        Assert.Equal(0, next.Data.CurLvl);
    }

    [Fact]
    public void ARecordNotYetLoadedNeverReplacesAnExistingFile()
    {
        _mgr.LoadGame();
        _mgr.Data = SaveFixtures.FullRecord();
        _mgr.SaveGame();
        var before = File.ReadAllBytes(SavePath);

        // This manager has not called LoadGame, so it holds a new player's values; writing them
        // would wipe out real progress.
        var early = NewMgr();
        early.Data.Currency![0] = 1f;
        early.MarkDirty(forceSave: true);
        Host.StepSeconds(5);
        early.Obj.Destroy();
        Assert.Equal(before, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void LeavingTheSceneWritesPendingChanges()
    {
        _mgr.LoadGame();
        _mgr.Data.NumRotations = 42;
        _mgr.MarkDirty();
        // Destroying the object writes a dirty record at once, without waiting for the three
        // seconds.
        _mgr.Obj.Destroy();
        Assert.Equal(42, ReadBack().NumRotations);
    }

    [Fact]
    public void LoadingSetsTheScreenAwakeFromAutomation()
    {
        File.WriteAllText(SavePath, """{"AutoHintOn": true}""");
        _mgr.LoadGame();
        Assert.True(SaveMgr.KeepScreenAwake);
        File.WriteAllText(SavePath, """{"AutoHintOn": false}""");
        // The flag is static and was just turned on, so the second load has to switch it off
        // actively.
        _mgr.LoadGame();
        Assert.False(SaveMgr.KeepScreenAwake);
    }

    [Fact]
    public void AFileWithAByteOrderMarkReads()
    {
        // The UTF-8 mark puts three bytes in front of the opening brace, and the load must get
        // past them.
        File.WriteAllBytes(SavePath, [.. Encoding.UTF8.GetPreamble(), .. "{\"CurLvl\": 5}"u8.ToArray()]);
        Assert.True(_mgr.LoadGame());
        Assert.Equal(5, _mgr.Data.CurLvl);
    }

    [Fact]
    public void RandomBytesAndMutationsOfAValidFileAlwaysLoadAUsableRecord()
    {
        var valid = SaveFile.Serialize(SaveFixtures.FullRecord());
        // A fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var rng = new Random(20240307);
        for (var i = 0; i < 500; i++)
        {
            // The first 100 rounds use random bytes and the other 400 use edits of a valid save.
            var bytes = i < 100 ? RandomBytes(rng) : Mutate(rng, valid);
            File.WriteAllBytes(SavePath, bytes);
            var loaded = _mgr.LoadGame();
            SaveFixtures.AssertUsable(_mgr.Data);
            // False means that no record could be read, so the data must be a new player's,
            // starting with 10.
            if (!loaded)
            {
                Assert.Equal(10f, _mgr.Data.Currency![0]);
            }
            // The record serves the game: completing its level and writing it back work.
            _mgr.Data.SetLvlCompleted(_mgr.Data.CurLvl, didUseHint: rng.Next(2) == 0);
            _mgr.SaveGame();
            Assert.False(_mgr.IsDirty);
            // Removes the save together with its previous and damaged copies; otherwise the next
            // round could fall back to a record from this one.
            foreach (var f in Directory.GetFiles(DataDir, "save.*"))
            {
                File.Delete(f);
            }
        }
    }

    private static byte[] RandomBytes(Random rng)
    {
        // Lengths run from 0 to 299, so an empty file can occur as well.
        var b = new byte[rng.Next(0, 300)];
        rng.NextBytes(b);
        // About a third start with a brace, which lets them look like an object at the first byte.
        if (rng.Next(3) == 0 && b.Length > 0)
        {
            b[0] = (byte)'{';
        }
        return b;
    }

    private static byte[] Mutate(Random rng, byte[] valid)
    {
        // Works on a copy, so the valid bytes stay the same for the next round.
        var b = valid.ToList();
        var edits = rng.Next(1, 4);
        // One to three edits are made, stopping once nothing is left, since the cases below index
        // into the list.
        for (var e = 0; e < edits && b.Count > 0; e++)
        {
            var at = rng.Next(b.Count);
            // Half the edits keep the file well formed, so the repairs see odd values as well as the parser.
            switch (rng.Next(2) == 0 ? 4 : rng.Next(6))
            {
                case 0:
                    b[at] = (byte)rng.Next(256);
                    break;
                case 1:
                    b.RemoveRange(at, Math.Min(rng.Next(1, 40), b.Count - at));
                    break;
                case 2:
                    // The nine tokens match rng.Next(9). They include a number too large for an
                    // int, one too large for a float, and lone brackets that break the structure.
                    b.InsertRange(at, Encoding.UTF8.GetBytes(new[] { "null", "-1", "99999999999", "[", "}", "\"x\"", "1e39", "true", "," }[rng.Next(9)]));
                    break;
                case 3:
                    b.RemoveRange(at, b.Count - at);
                    break;
                case 4:
                    // A digit changed, or a sign added, moves a value, maybe out of range.
                    var digit = b.FindIndex(at, c => c is >= (byte)'0' and <= (byte)'9');
                    if (digit >= 0)
                    {
                        if (rng.Next(4) == 0)
                        {
                            // In front of a number this turns 7 into -7. Inside one, 32 can become
                            // 3-2, which no longer parses.
                            b.Insert(digit, (byte)'-');
                        }
                        else
                        {
                            b[digit] = (byte)('0' + rng.Next(10));
                        }
                    }
                    break;
                default:
                    var len = Math.Min(rng.Next(1, 80), b.Count - at);
                    // Copies up to 79 bytes to another place, which can give doubled fields or
                    // broken nesting. GetRange returns a separate list, so inserting into the same
                    // list is no problem.
                    b.InsertRange(rng.Next(b.Count), b.GetRange(at, len));
                    break;
            }
        }
        return [.. b];
    }
}
