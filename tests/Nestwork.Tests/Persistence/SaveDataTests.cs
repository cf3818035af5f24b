/*
 * Checks the save record in memory: how completing a level changes its state and the counters, and
 * which scores and achievements follow from that. The constructor gives the static AchMgr a
 * LocalGamesService, so a call to SetLvlCompleted ends up in _games.Reports, where the tests read
 * it. A test that needs another service calls AchMgr.Init again, since SetLvlCompleted reports to
 * whichever service was set last. The second class runs on the economy test base and checks the
 * hints and knowledge paid for a first completion.
 */
using Nestwork.Economy;
using Nestwork.Persistence;
using Nestwork.Services;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Persistence;

public sealed class SaveDataTests : EngineTest
{
    private readonly LocalGamesService _games;

    public SaveDataTests()
    {
        // The service keeps its profile in this file, so a second service on the same path can
        // play the part of a later run.
        _games = new LocalGamesService(Path.Combine(DataDir, "games.json"));
        AchMgr.Init(_games);
    }

    /// <summary>
    /// The ids are indexed by the enum's number, so the order of the id array has to match the
    /// enum.
    /// </summary>
    private static string Board(LBType t) => AchMgr.LBIds[(int)t];

    private static string Ach(AchType t) => AchMgr.AchIds[(int)t];

    /// <summary>
    /// Taking Reports.Count before a call and passing it here isolates what that call reported; 0
    /// gives the full list.
    /// </summary>
    private (string, string, double)[] ReportsSince(int start) => [.. _games.Reports.Skip(start)];

    [Fact]
    public void FirstCompletionWithoutHelpCountsOnceAndReports()
    {
        var d = new SaveData();
        d.SetLvlCompleted(0, didUseHint: false);
        Assert.Equal([CompletionState.kCompleted], d.LevelStates!);
        Assert.Equal((1, 1), (d.NumLvlsCompleted, d.NumLvlsCompletedNoHints));
        Assert.Equal(
            [("score", Board(LBType.kLevelsCompleted), 1.0), ("score", Board(LBType.kLevelsCompletedNoHints), 1.0)],
            ReportsSince(0));

        var before = _games.Reports.Count;
        d.SetLvlCompleted(0, didUseHint: false);
        // A replay with a hint must not lower kCompleted to kCompletedWithHint, and neither replay
        // reports anything.
        d.SetLvlCompleted(0, didUseHint: true);
        Assert.Equal([CompletionState.kCompleted], d.LevelStates!);
        Assert.Equal((1, 1), (d.NumLvlsCompleted, d.NumLvlsCompletedNoHints));
        Assert.Empty(ReportsSince(before));
    }

    [Fact]
    public void CompletionWithAHintThenWithoutUpgradesTheStateAndCountsTheNoHintLevelOnce()
    {
        var d = new SaveData();
        d.SetLvlCompleted(4, didUseHint: true);
        Assert.Equal(CompletionState.kCompletedWithHint, d.LevelStates![4]);
        Assert.Equal((1, 0), (d.NumLvlsCompleted, d.NumLvlsCompletedNoHints));
        Assert.Equal([("score", Board(LBType.kLevelsCompleted), 1.0)], ReportsSince(0));

        var before = _games.Reports.Count;
        d.SetLvlCompleted(4, didUseHint: true);
        Assert.Equal(CompletionState.kCompletedWithHint, d.LevelStates[4]);
        Assert.Empty(ReportsSince(before));

        // The level already counts as completed, so NumLvlsCompleted stays at 1. The no-hints
        // counter goes from 0 to 1, and just that board gets a report.
        d.SetLvlCompleted(4, didUseHint: false);
        Assert.Equal(CompletionState.kCompleted, d.LevelStates[4]);
        Assert.Equal((1, 1), (d.NumLvlsCompleted, d.NumLvlsCompletedNoHints));
        Assert.Equal([("score", Board(LBType.kLevelsCompletedNoHints), 1.0)], ReportsSince(before));
        Assert.True(d.IsLvlCompleted(4));
    }

    [Fact]
    public void CompletingALaterLevelPadsTheStatesBeforeIt()
    {
        var d = new SaveData();
        d.SetLvlCompleted(7, didUseHint: false);
        // Level 7 needs index 7, so the list grows to 8 entries and the seven before it are filled
        // with kNotCompleted.
        Assert.Equal(8, d.LevelStates!.Count);
        Assert.All(d.LevelStates.Take(7), s => Assert.Equal(CompletionState.kNotCompleted, s));
        Assert.Equal(CompletionState.kCompleted, d.LevelStates[7]);
        Assert.False(d.IsLvlCompleted(6));
        Assert.True(d.IsLvlCompleted(7));
        // Index 8 is one past the list and -1 lies before it; both must answer false instead of
        // throwing.
        Assert.False(d.IsLvlCompleted(8));
        Assert.False(d.IsLvlCompleted(-1));
    }

    [Fact]
    public void LevelCountAchievementsAreEarnedAtTheirThresholdsOnce()
    {
        var d = new SaveData();
        // Levels 0 to 8 are nine completions, one short of the first threshold. Hints are used
        // throughout, which shows that the achievements count completions with help too.
        for (var lvl = 0; lvl < 9; lvl++)
        {
            d.SetLvlCompleted(lvl, didUseHint: true);
        }
        Assert.DoesNotContain(_games.Reports, r => r.Kind == "progress");

        d.SetLvlCompleted(9, didUseHint: true);
        Assert.Equal([("progress", Ach(AchType.kLvl10), 100.0)], _games.Reports.Where(r => r.Kind == "progress"));
        Assert.True(AchMgr.AchEarned[(int)AchType.kLvl10]);

        // Sixteen more completions bring the count from 10 to 26. The 25th earns kLvl25, and the
        // 26th reports a score but no second achievement.
        for (var lvl = 10; lvl < 26; lvl++)
        {
            d.SetLvlCompleted(lvl, didUseHint: true);
        }
        Assert.Equal(
            [Ach(AchType.kLvl10), Ach(AchType.kLvl25)],
            _games.Reports.Where(r => r.Kind == "progress").Select(r => r.Id));
        Assert.Equal(("score", Board(LBType.kLevelsCompleted), 26.0), _games.Reports[^1]);
        Assert.Equal(26, _games.GetBestScore(Board(LBType.kLevelsCompleted)));
        Assert.True(_games.IsCompleted(Ach(AchType.kLvl25)));
    }

    [Fact]
    public void SignedOutReportsAreDroppedAndAMissedAchievementComesAtALaterFirstCompletion()
    {
        var offline = new LocalGamesService(Path.Combine(DataDir, "games.json"), canSignIn: false);
        AchMgr.Init(offline);
        Assert.False(AchMgr.IsReady());
        var d = new SaveData();
        for (var lvl = 0; lvl < 12; lvl++)
        {
            d.SetLvlCompleted(lvl, didUseHint: false);
        }
        Assert.Equal(12, d.NumLvlsCompleted);
        Assert.Empty(offline.Reports);
        Assert.True(AchMgr.AuthenticationAttempted);

        // The next run signs in: the next first completion below 25 earns the level-10 achievement.
        AchMgr.Init(_games);
        // This is completion 13, whose highest threshold is still 10. The achievement missed while
        // signed out has not been marked as earned, so it is sent now, and the score carries the
        // 12 unreported completions with it.
        d.SetLvlCompleted(12, didUseHint: false);
        Assert.Contains(("progress", Ach(AchType.kLvl10), 100.0), _games.Reports);
        Assert.Equal(13, _games.GetBestScore(Board(LBType.kLevelsCompleted)));
    }

    [Fact]
    public void AchievementsKnownToTheServiceAreNotReportedAgain()
    {
        var d = new SaveData();
        for (var lvl = 0; lvl < 10; lvl++)
        {
            d.SetLvlCompleted(lvl, didUseHint: true);
        }
        Assert.True(_games.IsCompleted(Ach(AchType.kLvl10)));

        // A new run: the profile on disk tells the earned achievements after sign-in.
        var again = new LocalGamesService(Path.Combine(DataDir, "games.json"));
        AchMgr.Init(again);
        Assert.True(AchMgr.AchEarned[(int)AchType.kLvl10]);
        // Completion 11 again maps to kLvl10, but Init has already marked that as earned from the
        // profile, so only the score goes out.
        d.SetLvlCompleted(10, didUseHint: true);
        Assert.DoesNotContain(again.Reports, r => r.Kind == "progress");
        Assert.Equal(11, again.GetBestScore(Board(LBType.kLevelsCompleted)));
    }

    /// <summary>
    /// Below 10 the method returns false and hands out kNum. From there the largest threshold not
    /// above n wins, so 24 still gives kLvl10 and 25 gives kLvl25.
    /// </summary>
    [Theory]
    [InlineData(0, false, AchType.kNum)]
    [InlineData(9, false, AchType.kNum)]
    [InlineData(10, true, AchType.kLvl10)]
    [InlineData(24, true, AchType.kLvl10)]
    [InlineData(25, true, AchType.kLvl25)]
    [InlineData(999, true, AchType.kLvl500)]
    [InlineData(9999, true, AchType.kLvl5000)]
    [InlineData(10000, true, AchType.kLvl10000)]
    [InlineData(int.MaxValue, true, AchType.kLvl10000)]
    public void OnlyTheHighestThresholdReachedIsChosen(int n, bool any, AchType expected)
    {
        Assert.Equal(any, AchMgr.GetLvlAchievement(n, out var ach));
        Assert.Equal(expected, ach);
    }

    /// <summary>
    /// The result is the larger of the list length and CurLvl + 1: five states with CurLvl 2 give
    /// 5, no states with CurLvl 5 give 6. A numStates of -1 stands for a null list, which counts as
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(5, 2, 5)]
    [InlineData(0, 5, 6)]
    [InlineData(3, 2, 3)]
    public void UnlockedLevelsCoverTheStatesAndTheCurrentLevel(int numStates, int curLvl, int expected)
    {
        var d = new SaveData { CurLvl = curLvl };
        d.LevelStates = numStates < 0 ? null : [.. Enumerable.Repeat(CompletionState.kNotCompleted, numStates)];
        Assert.Equal(expected, d.GetNumUnlockedLvls());
        Assert.True(d.IsLvlUnlocked(expected - 1));
        Assert.False(d.IsLvlUnlocked(expected));
    }

    [Fact]
    public void CalendarDatesCompareByValueAndPrintPlainly()
    {
        // The time of day, here 23:59, is dropped, and month and day print without leading zeros.
        var a = new CalendarDate(new DateTime(2024, 3, 7, 23, 59, 0));
        Assert.Equal(new CalendarDate { Year = 2024, Month = 3, Day = 7 }, a);
        Assert.NotEqual(new CalendarDate { Year = 2024, Month = 3, Day = 8 }, a);
        Assert.Equal("2024.3.7", a.ToString());
    }

    [Fact]
    public void NewRecordHasTheNewPlayerValues()
    {
        var d = new SaveData();
        Assert.Equal([10f, 2f, 0f, 0f, 0f, 0f], d.Currency!);
        Assert.Equal((6, 32, 10, 10), (d.SeenTut!.Length, d.Passives!.Length, d.Upgrades!.Length, d.UpgradeAuto!.Length));
        Assert.Empty(d.LevelStates!);
        var face = new CubeSave().Faces[2];
        // An unlinked face is marked by int.MinValue and kNum, not by 0, because 0 is a usable
        // cube id.
        Assert.Equal((true, 0, int.MinValue, int.MinValue, Nestwork.CubeModel.CubeFace.kNum), (face.CanBeRotated, face.Rotation, face.LinkId, face.LinkedCubeId, face.LinkedFace));
        Assert.False(face.IsLinked() || face.IsOneWayLinkedTo());
    }
}

public sealed class LevelRewardTests : Nestwork.Tests.Economy.EconomyTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RewardsArePaidOnceAtTheFirstCompletion(bool firstWithHint)
    {
        // Both upgrades are raised so that each reward is above zero; with a zero reward, a
        // missing or repeated payment would go unnoticed.
        Data.Upgrades![(int)UpgradeType.kHintsPerLevel] = 2;
        Data.Upgrades[(int)UpgradeType.kKnowledgePerLevel] = 3;
        Hints.GetLevelCompleteRewards(firstWithHint, out var nHints, out var nKnowledge);
        Assert.True(nHints > 0 && nKnowledge > 0);
        var before = OwnedInts();

        Data.SetLvlCompleted(0, firstWithHint);
        var after = OwnedInts();
        Assert.Equal(before[0] + nHints, after[0]);
        Assert.Equal(before[1] + nKnowledge, after[1]);

        // Replays, with or without help, pay nothing more.
        Data.SetLvlCompleted(0, didUseHint: false);
        Data.SetLvlCompleted(0, didUseHint: true);
        Assert.Equal(after, OwnedInts());
        Assert.True(Save.IsDirty);
    }
}
