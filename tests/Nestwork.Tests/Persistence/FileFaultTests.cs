/*
 * Puts bad, oversized or linked files in the data folder, or fills a small mounted disk, then runs
 * the preference, profile, save and log code over them and checks what is left in memory and on
 * disk. A test plants its file before the code under test loads it, and reads results back through
 * a new PrefStore or LocalGamesService, or through SaveFile, where the disk and not memory has to
 * be right. PlayerPrefsMgr, AchMgr, DebugLog, Analytics and AppPaths are reached through static
 * members, so their state outlives a test object unless it is let go. Dispose closes both logs for
 * that reason, and a test that moves AppPaths to a small disk ends with LeaveDisk, which moves it
 * back before the disk goes.
 */
using System.Text;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Persistence;

/// <summary>
/// The data folder's files against the faults a disk and a hostile user bring: a full disk,
/// planted links, a byte-order mark, bad and out-of-range values, huge files, repeated damage and
/// logs that never stop growing.
/// </summary>
public sealed class FileFaultTests : EngineTest
{
    /// <summary>
    /// The same window facts go into each LoadPrefs call here, so differences in the loaded
    /// settings come from the file alone.
    /// </summary>
    private static readonly WindowFacts kPhone = new(1080, 1920, 400f, 4096);
    private static readonly UTF8Encoding kUtf8 = new(encoderShouldEmitUTF8Identifier: false);

    private string PrefsPath => Path.Combine(DataDir, PrefStore.kFileName);

    private string ProfilePath => Path.Combine(DataDir, LocalGamesService.kFileName);

    /// <summary>
    /// The enum value is the index into LBIds, so the two must stay in the same order.
    /// </summary>
    private static string Board(LBType t) => AchMgr.LBIds[(int)t];

    public override void Dispose()
    {
        // The logs may still have files open in the data folder, so they are let go before the
        // base class does its own cleanup.
        DebugLog.CloseFile();
        Analytics.Shutdown();
        base.Dispose();
    }

    // ---- Preferences read entry by entry ----

    public static TheoryData<string, float, bool> PrefFiles => new()
    {
        // A byte-order mark before valid settings is no damage.
        { "\uFEFF{\"Floats\":{\"volSound\":0.25},\"Strings\":{\"language\":\"de\"}}", 0.25f, false },
        // One value too large for its kind, one of the wrong kind, one section of the wrong shape.
        { "{\"Ints\":{\"batterySaver\":99999999999},\"Floats\":{\"volSound\":0.25},\"Strings\":{\"language\":\"de\"}}", 0.25f, true },
        { "{\"Ints\":{\"hideAds\":\"zero\"},\"Floats\":{\"volSound\":0.25},\"Strings\":{\"language\":\"de\"}}", 0.25f, true },
        { "{\"Ints\":[1,2],\"Floats\":{\"volSound\":0.25},\"Strings\":{\"language\":\"de\"}}", 0.25f, true },
        { "{\"Floats\":{\"volSound\":0.25,\"volMusic\":{}},\"Strings\":{\"language\":\"de\"}}", 0.25f, true },
        // Volumes no slider can set come back into 0 to 1.
        { "{\"Floats\":{\"volSound\":1e9},\"Strings\":{\"language\":\"de\"}}", 1f, true },
        { "{\"Floats\":{\"volSound\":-5},\"Strings\":{\"language\":\"de\"}}", 0f, true },
        { "{\"Floats\":{\"volSound\":1e39},\"Strings\":{\"language\":\"de\"}}", 1f, true },
        { "{\"Floats\":{\"volSound\":\"NaN\"},\"Strings\":{\"language\":\"de\"}}", 1f, true },
    };

    /// <summary>
    /// Each row pairs a file's text with the sound volume it must give and whether the load counts
    /// as a repair. For example 99999999999 is past the int limit of 2147483647, and 1e39 is past
    /// the largest float, about 3.4e38, yet the volume of 0.25 or the language beside them must
    /// still come through.
    /// </summary>
    [Theory]
    [MemberData(nameof(PrefFiles))]
    public void EverySettingThatReadsIsKeptAndOnlyTheBadOnesGo(string text, float volSound, bool repaired)
    {
        File.WriteAllText(PrefsPath, text, kUtf8);
        // Taken before the load, because a repair may move or rewrite the file and the copy set
        // aside is compared with these bytes.
        var asRead = File.ReadAllBytes(PrefsPath);
        PlayerPrefsMgr.LoadPrefs(kPhone);

        // All rows carry the language "de", so this shows that a bad entry does not take its
        // neighbours with it.
        Assert.Equal("de", Loc.CurrentCode);
        Assert.Equal(volSound, PlayerPrefsMgr.sVolSound);
        // No row holds a music volume that can be read; one holds an object in its place. It must
        // come out as 1, the same value the "NaN" sound volume falls back to.
        Assert.Equal(1f, PlayerPrefsMgr.sVolMusic);
        // The hide-ads and battery-saver entries are missing or unreadable in all rows, so these
        // two checks pin their defaults: true and false.
        Assert.True(PlayerPrefsMgr.sHideAds);
        Assert.False(PlayerPrefsMgr.sBatterySaver);
        // A repaired file is kept aside as it was read and named in the log; a sound one is not.
        var aside = AsideFiles.Kept(PrefsPath);
        Assert.Equal(repaired ? 1 : 0, aside.Length);
        if (repaired)
        {
            Assert.Equal(asRead, File.ReadAllBytes(aside[0]));
            Assert.Contains(DebugLog.Recent(), l => l.StartsWith("Trouble loading preferences: ", StringComparison.Ordinal));
        }
        // What is written back holds the repaired values.
        PlayerPrefsMgr.FlushNow();
        // A new store reads the file itself, so values held in memory cannot hide a bad write. The
        // fallback of -1 lies outside 0 to 1, so a missing key cannot pass for a stored volume,
        // not even in the row that expects 0.
        var disk = new PrefStore(PrefsPath);
        Assert.Equal(volSound, disk.GetFloat(PlayerPrefsMgr.kKeyVolSound, -1f));
        Assert.Equal("de", disk.GetString(PlayerPrefsMgr.kKeyLanguage));
    }

    // ---- The games profile read entry by entry, each value in its range ----

    public static TheoryData<string> ProfileFaults => new()
    {
        "\"lb_levels_completed\":\"twelve\"",
        "\"lb_levels_completed\":1e308",
        "\"lb_levels_completed\":-1e308",
        "\"lb_levels_completed\":-9223372036854775808",
        "\"lb_levels_completed\":9223372036854775807",
        "\"lb_levels_completed\":-5",
        "\"lb_levels_completed\":{\"best\":3}",
    };

    /// <summary>
    /// Each row is one bad entry for the levels-completed board, spliced in beside a sound wisdom
    /// score. The rows cover a wrong type, numbers a double holds but a long does not (1e308), both
    /// ends of the long range, a small negative and an object.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProfileFaults))]
    public void ABadBestIsDroppedTheOthersKeptAndTheBoardCanBeBeatenAgain(string badEntry)
    {
        // The achievements are mixed in the same way: 100 is sound, 1e400 is beyond what a double
        // can hold and -3 is below zero, so both sections need repair in one load.
        var text = "{\"Achievements\":{\"ach_lvl_10\":100,\"ach_lvl_25\":1e400,\"ach_lvl_50\":-3},\"Scores\":{\"lb_wisdom_attained\":7," + badEntry + "}}";
        File.WriteAllText(ProfilePath, text, kUtf8);
        var games = new LocalGamesService(ProfilePath);
        AchMgr.Init(games);

        Assert.Equal(7, games.GetBestScore(Board(LBType.kWisdomAttained)));
        // Null means that the board has no best at all. A leftover 9223372036854775807 would make
        // it impossible to beat, which the report of 12 further down would show.
        Assert.Null(games.GetBestScore(Board(LBType.kLevelsCompleted)));
        Assert.True(games.IsCompleted("ach_lvl_10"));
        Assert.False(games.IsCompleted("ach_lvl_25"));
        Assert.True(AchMgr.AchEarned[(int)AchType.kLvl10]);
        Assert.False(AchMgr.AchEarned[(int)AchType.kLvl25]);
        // One copy is kept for the file, however many of its entries were bad.
        Assert.Single(AsideFiles.Kept(ProfilePath));
        Assert.Equal(text, File.ReadAllText(AsideFiles.Kept(ProfilePath)[0]));
        // A real completion count is the best again, on screen and on disk.
        AchMgr.ReportScore(LBType.kLevelsCompleted, 12);
        Assert.Equal(12, games.GetBestScore(Board(LBType.kLevelsCompleted)));
        // A second service on the same path sees only what ReportScore put on disk; the test makes
        // no separate flush call.
        var again = new LocalGamesService(ProfilePath);
        AchMgr.Init(again);
        Assert.Equal(12, again.GetBestScore(Board(LBType.kLevelsCompleted)));
        Assert.Equal(7, again.GetBestScore(Board(LBType.kWisdomAttained)));
        // Still one copy: the rewritten file loads as sound, so reading it again sets nothing more
        // aside.
        Assert.Single(AsideFiles.Kept(ProfilePath));
    }

    [Fact]
    public void AProfileWithAByteOrderMarkReadsWhole()
    {
        // The mark is part of the text here, since the encoding adds none, and stands before the
        // opening brace, where a strict JSON reader would stop.
        File.WriteAllText(ProfilePath, "\uFEFF{\"Achievements\":{\"ach_lvl_10\":100},\"Scores\":{\"lb_play_time\":2500}}", kUtf8);
        var games = new LocalGamesService(ProfilePath);
        AchMgr.Init(games);
        Assert.Equal(2500, games.GetBestScore(Board(LBType.kPlayTime)));
        Assert.True(AchMgr.AchEarned[(int)AchType.kLvl10]);
        Assert.Empty(AsideFiles.Kept(ProfilePath));
    }

    // ---- Huge files and endless keys ----

    [Fact]
    public void AHugePreferenceFileIsSetAsideUnreadAndReplacedBySmallOne()
    {
        // 2 << 20 is 2,097,152 characters, put inside JSON that is otherwise valid, so size is the
        // only thing wrong with the file.
        var junk = new string('x', 2 << 20);
        File.WriteAllText(PrefsPath, "{\"Strings\":{\"language\":\"de\",\"junk\":\"" + junk + "\"}}", kUtf8);
        var size = new FileInfo(PrefsPath).Length;
        PlayerPrefsMgr.LoadPrefs(kPhone);
        // The file does say "de", so "en" shows that its contents were not used.
        Assert.Equal("en", Loc.CurrentCode);
        // An equal length shows that the file was set aside whole and not cut down on the way.
        Assert.Equal(size, new FileInfo(Assert.Single(AsideFiles.Kept(PrefsPath))).Length);
        PlayerPrefsMgr.SetVolSound(0.5f);
        PlayerPrefsMgr.FlushNow();
        Assert.InRange(new FileInfo(PrefsPath).Length, 1, 4096);
    }

    [Fact]
    public void UnknownKeysAreKeptOnlyUpToASmallCountAndLongTextsGo()
    {
        // The hundred unknown keys come before hideAds, so a limit that counted the game's own
        // keys along with them would run out before reaching it.
        var sb = new StringBuilder("{\"Ints\":{");
        for (var i = 0; i < 100; i++)
        {
            sb.Append("\"old").Append(i).Append("\":1,");
        }
        // hideAds is 0 here because its default is true: only a value really read from the file
        // can turn it off. The note of 5000 characters is the long text that must go.
        sb.Append("\"hideAds\":0},\"Strings\":{\"language\":\"de\",\"note\":\"").Append('y', 5000).Append("\"}}");
        File.WriteAllText(PrefsPath, sb.ToString(), kUtf8);
        PlayerPrefsMgr.LoadPrefs(kPhone);
        // The game's own settings always survive, whatever came before them.
        Assert.False(PlayerPrefsMgr.sHideAds);
        Assert.Equal("de", Loc.CurrentCode);
        var store = PlayerPrefsMgr.Store;
        Assert.False(store.HasKey("note"));
        var kept = Enumerable.Range(0, 100).Count(i => store.HasKey("old" + i));
        // The lower bound shows that unknown keys are not simply thrown away, the upper one that
        // their number is limited.
        Assert.InRange(kept, 1, 40);
        PlayerPrefsMgr.FlushNow();
        // The note alone would be over 4096 bytes, so this also fails if the long text finds its
        // way back to disk.
        Assert.InRange(new FileInfo(PrefsPath).Length, 1, 4096);
    }

    [Fact]
    public void AHugeProfileIsSetAsideUnread()
    {
        var sb = new StringBuilder("{\"Scores\":{\"lb_wisdom_attained\":5");
        // The shift binds before the comparison, so the loop runs until the text reaches
        // 11,534,336 characters. At over 200 characters an entry that takes more than fifty
        // thousand boards.
        for (var i = 0; sb.Length < 11 << 20; i++)
        {
            sb.Append(",\"board_").Append(i).Append("_").Append('z', 200).Append("\":1");
        }
        File.WriteAllText(ProfilePath, sb.Append("}}").ToString(), kUtf8);
        var games = new LocalGamesService(ProfilePath);
        AchMgr.Init(games);
        // The sound score of 5 stands first in the file, so null shows that not even the start of
        // a file this big is taken in.
        Assert.Null(games.GetBestScore(Board(LBType.kWisdomAttained)));
        Assert.Single(AsideFiles.Kept(ProfilePath));
        // 2 is less than the 5 in the set-aside file, but counts as a first best now, and writing
        // it must leave a small new profile.
        AchMgr.ReportScore(LBType.kWisdomAttained, 2);
        Assert.InRange(new FileInfo(ProfilePath).Length, 1, 4096);
    }

    [Fact]
    public void AProfileWithEndlessUnknownBoardsKeepsOnlyAFew()
    {
        var sb = new StringBuilder("{\"Scores\":{\"lb_wisdom_attained\":5");
        for (var i = 0; i < 500; i++)
        {
            sb.Append(",\"board_").Append(i).Append("\":1");
        }
        File.WriteAllText(ProfilePath, sb.Append("}}").ToString(), kUtf8);
        var games = new LocalGamesService(ProfilePath);
        AchMgr.Init(games);
        Assert.Equal(5, games.GetBestScore(Board(LBType.kWisdomAttained)));
        // The range is the known wisdom board plus 1 to 40 of the 500 unknown ones.
        Assert.InRange(games.Scores.Count, 2, 41);
    }

    // ---- Damaged copies: dated, a few kept ----

    [Fact]
    public void EachDamagedFileIsKeptUnderItsOwnDatedNameAndOnlyTheNewestFew()
    {
        var texts = new[] { "{ one", "{ two", "{ three", "{ four", "{ five" };
        for (var i = 0; i < texts.Length; i++)
        {
            File.WriteAllText(PrefsPath, texts[i]);
            // The name of the set-aside copy comes from the file's last write time, to the second.
            // Using i as the seconds gives each round its own name, such as 142500 for the first
            // and 142501 for the second, without waiting.
            File.SetLastWriteTime(PrefsPath, new DateTime(2025, 3, 7, 14, 25, i, DateTimeKind.Local));
            // The store of the round before is let go so that the load works from the file just
            // written.
            PlayerPrefsMgr.Store = null!;
            PlayerPrefsMgr.LoadPrefs(kPhone);
            File.WriteAllText(ProfilePath, texts[i]);
            File.SetLastWriteTime(ProfilePath, new DateTime(2025, 3, 7, 14, 25, i, DateTimeKind.Local));
            AchMgr.Init(new LocalGamesService(ProfilePath));
            if (i == 1)
            {
                // A second bad file does not destroy the first.
                Assert.Equal(["prefs.json.damaged-20250307-142500", "prefs.json.damaged-20250307-142501"], AsideFiles.Kept(PrefsPath).Select(Path.GetFileName));
                // Kept lists the copies oldest first, and the checks after the loop rely on the
                // same order.
                Assert.Equal(["{ one", "{ two"], AsideFiles.Kept(ProfilePath).Select(File.ReadAllText));
            }
        }
        // Five rounds leave three copies: the fourth and fifth each push out the oldest one.
        Assert.Equal(["{ three", "{ four", "{ five"], AsideFiles.Kept(PrefsPath).Select(File.ReadAllText));
        Assert.Equal(["{ three", "{ four", "{ five"], AsideFiles.Kept(ProfilePath).Select(File.ReadAllText));
    }

    // ---- Planted links ----

    public static TheoryData<string> LinkedNames => new()
    {
        "prefs.json.tmp",
        "games.json.tmp",
        "save.ostrel.tmp",
        "analytics.log",
        "log.txt",
    };

    /// <summary>
    /// The .tmp names belong to files that are written beside the real one first, the other two to
    /// logs that are written in place. One body writes all five files, so it serves for each
    /// planted name.
    /// </summary>
    [Theory]
    [MemberData(nameof(LinkedNames))]
    public void AWriteNeverFollowsALinkPlantedInTheFolder(string name)
    {
        // The target lies outside the data folder, so a write that followed the link would show up
        // as a change in this folder.
        var outside = Directory.CreateTempSubdirectory("nestwork-outside-").FullName;
        try
        {
            var target = Path.Combine(outside, "precious.txt");
            File.WriteAllText(target, "precious");
            var link = Path.Combine(DataDir, name);
            // The link has to be there before anything is loaded or logged, so that the first
            // write already meets it.
            File.CreateSymbolicLink(link, target);

            PlayerPrefsMgr.LoadPrefs(kPhone);
            PlayerPrefsMgr.SetVolSound(0.5f);
            PlayerPrefsMgr.FlushNow();
            AchMgr.Init(new LocalGamesService(ProfilePath));
            AchMgr.ReportScore(LBType.kWisdomAttained, 4);
            var save = new SceneObject("SaveMgr").AddComponent<SaveMgr>();
            save.LoadGame();
            save.Data.CurLvl = 5;
            save.SaveGame();
            Analytics.Init();
            Analytics.LogEvent("probe");
            DebugLog.OpenFile(DataDir);
            DebugLog.Log("probe line");
            DebugLog.CloseFile();

            Assert.Equal("precious", File.ReadAllText(target));
            // Checks the folder as well as the text, since a followed link could also leave a new
            // file next to the target.
            Assert.Equal(["precious.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
            foreach (var file in new[] { PrefStore.kFileName, LocalGamesService.kFileName, SaveMgr.kFileName, Analytics.kFileName, DebugLog.kFileName })
            {
                var path = Path.Combine(DataDir, file);
                Assert.True(File.Exists(path), file);
                // LinkTarget is null for an ordinary file, so each final file must be a real one
                // and not a link moved into its place.
                Assert.Null(new FileInfo(path).LinkTarget);
            }
            // In the .tmp rows this covers the planted link too: it must be gone, not just passed
            // over.
            Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
            Assert.Equal(0.5f, new PrefStore(PrefsPath).GetFloat(PlayerPrefsMgr.kKeyVolSound));
            Assert.Equal(5, SaveFile.Deserialize(File.ReadAllBytes(Path.Combine(DataDir, SaveMgr.kFileName))).CurLvl);
            Assert.Contains("probe", File.ReadAllText(Path.Combine(DataDir, Analytics.kFileName)), StringComparison.Ordinal);
            Assert.Contains("probe line", File.ReadAllText(Path.Combine(DataDir, DebugLog.kFileName)), StringComparison.Ordinal);
            if (!name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                // A log that was a link is set aside, the link itself, not what it leads to.
                var aside = Assert.Single(AsideFiles.Kept(link));
                Assert.Equal(target, new FileInfo(aside).LinkTarget);
            }
        }
        finally
        {
            // Runs when a check fails as well, since this folder is outside DataDir and the test
            // made it itself.
            Directory.Delete(outside, recursive: true);
        }
    }

    // ---- Logs: bounded while running, and out of the save's way ----

    [Fact]
    public void BothLogsTurnOverBySizeWhileRunningKeepingOnePreviousFile()
    {
        DebugLog.OpenFile(DataDir, maxBytes: 4096);
        Analytics.Init(maxBytes: 4096);
        // The texts of 400 log lines come to 8,690 bytes even without line ends or stamps, more
        // than twice the limit of 4096, so the log has to turn over more than once.
        for (var i = 0; i < 400; i++)
        {
            DebugLog.Log("line " + i + " of a long run");
            Analytics.LogLvlEvent(Analytics.kEvLevelAchieved, i);
        }
        foreach (var (cur, prev) in new[] { (DebugLog.kFileName, DebugLog.kPrevFileName), (Analytics.kFileName, Analytics.kPrevFileName) })
        {
            Assert.InRange(new FileInfo(Path.Combine(DataDir, cur)).Length, 1, 4096);
            // The lower bound of half the limit shows that a log turns over when it is nearly full
            // and not after a few lines.
            Assert.InRange(new FileInfo(Path.Combine(DataDir, prev)).Length, 2048, 4096);
        }
        Assert.EndsWith("line 399 of a long run", File.ReadAllLines(Path.Combine(DataDir, DebugLog.kFileName))[^1], StringComparison.Ordinal);
        Assert.Contains("\"fb_level\":\"399\"", Analytics.ReadLog()[^1], StringComparison.Ordinal);
        // The full listing shows that older turns are not piling up. It is sorted because GetFiles
        // promises no order.
        Assert.Equal(["analytics.log", "analytics.prev.log", "log.prev.txt", "log.txt"], Directory.GetFiles(DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void LogsHoldBackWhenTheDiskHasNoMoreRoomThanTheSaveNeeds()
    {
        long free = 10 << 20;
        // The lambda captures the variable, not its value, so setting free further down changes
        // what both logs see on their next write.
        LogFile.FreeSpace = _ => free;
        DebugLog.OpenFile(DataDir);
        Analytics.Init();
        DebugLog.Log("while there is room");
        Analytics.LogEvent("while there is room");
        // Only 20 bytes are left above the reserve and the next text has 28 characters, so writing
        // it would eat into the room held for the save.
        free = LogFile.ReserveBytes + 20;
        DebugLog.Log("when the disk is nearly full");
        Analytics.LogEvent("when the disk is nearly full");
        // Room comes back without the logs being opened again, so holding back must be decided
        // write by write and not shut a log for good.
        free = 10 << 20;
        DebugLog.Log("room again");
        Analytics.LogEvent("room again");
        foreach (var file in new[] { DebugLog.kFileName, Analytics.kFileName })
        {
            var text = File.ReadAllText(Path.Combine(DataDir, file));
            Assert.Contains("while there is room", text, StringComparison.Ordinal);
            Assert.DoesNotContain("nearly full", text, StringComparison.Ordinal);
            Assert.Contains("room again", text, StringComparison.Ordinal);
        }
        // The developer log's memory still has every line.
        Assert.Contains("when the disk is nearly full", DebugLog.Recent());
    }

    // ---- A full disk, for real ----

    [SkippableFact]
    public void OnAFullDiskTheSaveStillGoesAndThePreviousCopyIsNeverCut()
    {
        using var disk = SmallDisk.MountOrSkip(1024);
        // Comes before the services and SaveMgr are set up, so that their files land on the small
        // disk.
        AppPaths.SetDataDir(disk.Path);
        AchMgr.Init(new LocalGamesService(Path.Combine(disk.Path, LocalGamesService.kFileName)));
        var mgr = new SceneObject("SaveMgr").AddComponent<SaveMgr>();
        mgr.LoadGame();
        // A small first save, then a long one: the next write needs the room of two long ones.
        mgr.Data = Grown(0);
        mgr.SaveGame();
        mgr.Data = Grown(12_000);
        mgr.SaveGame();
        var next = Grown(12_500);
        var size = SaveFile.Serialize(next).Length;
        // Leaves one and a half times the new record. That is enough to write it once but not to
        // hold a second full copy as well, and dropping the tiny first save would free next to
        // nothing.
        disk.FillLeaving(size + (size / 2));
        mgr.Data = next;
        mgr.SaveGame();

        Assert.False(mgr.IsWriteFailing);
        // The number of level states tells the records apart: 12,500 is the new one, and 12,000,
        // the one that was current, must now be the backup.
        Assert.Equal(12_500, SaveFile.Deserialize(File.ReadAllBytes(SaveMgr.kSavePath)).LevelStates!.Count);
        Assert.Equal(12_000, SaveFile.Deserialize(File.ReadAllBytes(SaveMgr.PrevPath)).LevelStates!.Count);
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));
        LeaveDisk(mgr);
    }

    [SkippableFact]
    public void WithNoRoomForTheNewRecordTheOlderCopyMakesWayAndTheCurrentOneBecomesTheBackup()
    {
        using var disk = SmallDisk.MountOrSkip(1024);
        AppPaths.SetDataDir(disk.Path);
        AchMgr.Init(new LocalGamesService(Path.Combine(disk.Path, LocalGamesService.kFileName)));
        var mgr = new SceneObject("SaveMgr").AddComponent<SaveMgr>();
        mgr.LoadGame();
        // Two long saves, so that the previous copy is itself big enough to make room when it
        // goes.
        mgr.Data = Grown(12_000);
        mgr.SaveGame();
        mgr.Data = Grown(12_100);
        mgr.SaveGame();
        var next = Grown(12_200);
        // Half a record is free, so the new one cannot be written as things stand. Giving up the
        // 12,000-level copy brings the room to about one and a half records, which is enough.
        disk.FillLeaving(SaveFile.Serialize(next).Length / 2);
        mgr.Data = next;
        mgr.SaveGame();

        Assert.False(mgr.IsWriteFailing);
        Assert.Equal(12_200, SaveFile.Deserialize(File.ReadAllBytes(SaveMgr.kSavePath)).LevelStates!.Count);
        Assert.Equal(12_100, SaveFile.Deserialize(File.ReadAllBytes(SaveMgr.PrevPath)).LevelStates!.Count);
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));
        LeaveDisk(mgr);
    }

    [SkippableFact]
    public void WritesThatFailOnAFullDiskLeaveNoTemporaryFilesAndTheOldFilesWhole()
    {
        using var disk = SmallDisk.MountOrSkip(256);
        AppPaths.SetDataDir(disk.Path);
        var profile = Path.Combine(disk.Path, LocalGamesService.kFileName);
        var games = new LocalGamesService(profile);
        AchMgr.Init(games);
        // Score, preferences and save are all written once while there is room, so that each has a
        // sound old file to lose when the later writes fail.
        AchMgr.ReportScore(LBType.kWisdomAttained, 1);
        PlayerPrefsMgr.LoadPrefs(kPhone);
        PlayerPrefsMgr.SetVolSound(0.5f);
        PlayerPrefsMgr.FlushNow();
        var mgr = new SceneObject("SaveMgr").AddComponent<SaveMgr>();
        mgr.LoadGame();
        mgr.Data.CurLvl = 3;
        mgr.SaveGame();
        disk.FillLeaving(0);

        mgr.Data = Grown(5000);
        mgr.MarkDirty(forceSave: true);
        // Fifty values of 200 characters make 10,000 characters, far more than the small
        // preference file already on the disk.
        for (var i = 0; i < 50; i++)
        {
            PlayerPrefsMgr.Store.SetString("k" + i, new string('v', 200));
        }
        PlayerPrefsMgr.FlushNow();
        AchMgr.ReportScore(LBType.kWisdomAttained, 2);

        // The failed save must be reported and the record stay dirty, so that the progress in
        // memory still counts as unsaved.
        Assert.True(mgr.IsWriteFailing);
        Assert.True(mgr.IsDirty);
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));
        // Level 3, volume 0.5 and score 1 are the values from before the disk was filled. Finding
        // them shows that a failed write did not touch the file it was meant to replace.
        Assert.Equal(3, SaveFile.Deserialize(File.ReadAllBytes(SaveMgr.kSavePath)).CurLvl);
        Assert.Equal(0.5f, new PrefStore(PlayerPrefsMgr.Store.Path).GetFloat(PlayerPrefsMgr.kKeyVolSound));
        var again = new LocalGamesService(profile);
        AchMgr.Init(again);
        Assert.Equal(1, again.GetBestScore(Board(LBType.kWisdomAttained)));
        LeaveDisk(mgr);
    }

    [SkippableFact]
    public void ChattyLogsOnASmallDiskLeaveTheSaveItsRoom()
    {
        using var disk = SmallDisk.MountOrSkip(1024);
        AppPaths.SetDataDir(disk.Path);
        DebugLog.OpenFile(disk.Path);
        Analytics.Init();
        var mgr = new SceneObject("SaveMgr").AddComponent<SaveMgr>();
        mgr.LoadGame();
        // The developer log's texts alone come to more than 960,000 characters, before the
        // analytics events are added, so logs with no limit would crowd the disk.
        for (var i = 0; i < 20_000; i++)
        {
            DebugLog.Log("Seed: " + i + " and a few words more to fill the disk");
            Analytics.LogLvlEvent(Analytics.kEvLevelAchieved, i);
        }
        mgr.Data = Grown(20_000);
        mgr.SaveGame();
        Assert.False(mgr.IsWriteFailing);
        Assert.Equal(20_000, SaveFile.Deserialize(File.ReadAllBytes(SaveMgr.kSavePath)).LevelStates!.Count);
        LeaveDisk(mgr);
    }

    /// <summary>Lets go of a small disk before it goes: nothing may write to its folder afterwards.</summary>
    private void LeaveDisk(SaveMgr mgr)
    {
        // The manager gives up its record first, as it may still be dirty after a failed save. The
        // paths then go back to DataDir before AchMgr gets a service there, and the preferences
        // and logs let go of the small disk last.
        mgr.ClearData();
        AppPaths.SetDataDir(DataDir);
        AchMgr.Init(new LocalGamesService(ProfilePath));
        PlayerPrefsMgr.ResetToProcessStart();
        DebugLog.CloseFile();
        Analytics.Shutdown();
    }

    /// <summary>A record that has played <paramref name="levels"/> levels: its file grows with them.</summary>
    private static SaveData Grown(int levels)
    {
        var d = new SaveData { CurLvl = levels };
        // The states alternate between 1 and 2: i = 0 gives 1, i = 1 gives 2, i = 2 gives 1 again.
        // Zero does not occur, and a count of 0 gives an empty list.
        d.LevelStates = [.. Enumerable.Range(0, levels).Select(i => (CompletionState)(1 + (i % 2)))];
        return d;
    }
}
