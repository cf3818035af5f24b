/*
 * Supplies the save tests with a richly filled record, a comparison of two records and a check of
 * the rules a loaded record must keep. FullRecord builds a new object on each call, so a test can
 * change or save one copy and compare the result with an untouched one. AssertSame suits round
 * trips, where the values must come back exactly. AssertUsable suits files that are old, damaged
 * or random, where the values may be repaired but must stay within their ranges.
 */
using Nestwork.CubeModel;
using Nestwork.Paths;
using Nestwork.Persistence;

namespace Nestwork.Tests.Persistence;

internal static class SaveFixtures
{
    /// <summary>A record with every field away from its new-save value and a level in progress.</summary>
    public static SaveData FullRecord()
    {
        // The counters agree with LevelStates: three entries are completed, two of them without a
        // hint. The currencies mix a tiny amount, exact fractions and the allowed maximum, so lost
        // precision in the file would show.
        var d = new SaveData
        {
            CurLvl = 7,
            LevelStates = [CompletionState.kCompleted, CompletionState.kCompletedWithHint, CompletionState.kNotCompleted, CompletionState.kCompleted],
            SeenTut = [true, false, true, true, false, true],
            PlayTime = 1234.5678f,
            NumRotations = 321,
            NumLvlsCompleted = 3,
            NumLvlsCompletedNoHints = 2,
            EnlightenmentProgress = 17,
            Currency = [1.5f, 2.1e9f, 3f, 0.125f, SaveData.kMaxCurrency, 6e-7f],
            LastAdWatchedDate = new CalendarDate(new DateTime(2024, 3, 7)),
            NumAdsWatchedOnDate = 4,
            WisdomAttained = 9,
            AutoHintOn = true,
            CurLvlData = new LevelSave { DidUseHint = true },
        };
        for (var i = 0; i < d.Passives!.Length; i++)
        {
            d.Passives[i] = i % 3 == 0;
        }
        for (var i = 0; i < d.Upgrades!.Length; i++)
        {
            // Gives 0, 11, 22 up to 99, so a shifted or swapped entry is noticed; the automation
            // flags alternate for the same reason.
            d.Upgrades[i] = i * 11;
            d.UpgradeAuto![i] = i % 2 == 1;
        }
        for (var c = 0; c < 2; c++)
        {
            var cube = new CubeSave();
            for (var f = 0; f < 3; f++)
            {
                cube.Faces[f].CanBeRotated = f != 1;
                // Cube 0 gets rotations 0, 1, 2 and cube 1 gets 1, 2, 3. Values must stay below 4,
                // as a level with rotation 4 is dropped on load.
                cube.Faces[f].Rotation = (c + f) % 4;
            }
            d.CurLvlData.Cubes.Add(cube);
        }
        d.CurLvlData.Cubes[1].Faces[2].LinkId = 5;
        d.CurLvlData.Cubes[1].Faces[2].LinkedCubeId = 0;
        d.CurLvlData.Cubes[1].Faces[2].LinkedFace = CubeFace.kLeft;
        // This face shares link id 5 but names no linked cube, so its int.MinValue default has to
        // survive the round trip as well.
        d.CurLvlData.Cubes[0].Faces[0].LinkId = 5;
        d.CurLvlData.Paths.Add(new PathInst { OwnerId = 0, InfoId = 4, Face = CubeFace.kRight, Type = PathType.kTapRotate, Position = 13, Rotation = 3, SolvedRotation = 1, IsTargetPath = true });
        d.CurLvlData.Paths.Add(new PathInst { OwnerId = 1, InfoId = 0, Face = CubeFace.kBot, Type = PathType.kNormal, Position = 0, Rotation = 0, SolvedRotation = 2 });
        // Position 29 is the highest a load accepts. OwnerId 2 is one past the last cube index of
        // this two-cube level and is still restorable.
        d.CurLvlData.Paths.Add(new PathInst { OwnerId = 2, InfoId = 18, Face = CubeFace.kLeft, Type = PathType.kNormal, Position = 29, Rotation = 1, SolvedRotation = 1 });
        return d;
    }

    /// <summary>Field by field, so a change in the encoding cannot hide behind itself.</summary>
    public static void AssertSame(SaveData e, SaveData a)
    {
        Assert.Equal(e.CurLvl, a.CurLvl);
        Assert.Equal(e.LevelStates, a.LevelStates);
        Assert.Equal(e.SeenTut, a.SeenTut);
        // Floats are compared without a tolerance, so the encoding has to give back the same
        // value.
        Assert.Equal(e.PlayTime, a.PlayTime);
        Assert.Equal(e.NumRotations, a.NumRotations);
        Assert.Equal(e.NumLvlsCompleted, a.NumLvlsCompleted);
        Assert.Equal(e.NumLvlsCompletedNoHints, a.NumLvlsCompletedNoHints);
        Assert.Equal(e.EnlightenmentProgress, a.EnlightenmentProgress);
        Assert.Equal(e.Currency, a.Currency);
        Assert.Equal(e.Passives, a.Passives);
        Assert.Equal(e.Upgrades, a.Upgrades);
        Assert.Equal(e.UpgradeAuto, a.UpgradeAuto);
        Assert.Equal(e.LastAdWatchedDate, a.LastAdWatchedDate);
        Assert.Equal(e.NumAdsWatchedOnDate, a.NumAdsWatchedOnDate);
        Assert.Equal(e.WisdomAttained, a.WisdomAttained);
        Assert.Equal(e.AutoHintOn, a.AutoHintOn);
        // A record without a level in progress must come back without one, and there is then
        // nothing further to compare.
        if (e.CurLvlData is null)
        {
            Assert.Null(a.CurLvlData);
            return;
        }
        Assert.NotNull(a.CurLvlData);
        Assert.Equal(e.CurLvlData.DidUseHint, a.CurLvlData.DidUseHint);
        // Counts are checked before the loops, so a missing cube fails as a clear assertion and
        // not as an index error. UndoTurns and RedoTurns are not compared here; the test that sets
        // them checks them itself.
        Assert.Equal(e.CurLvlData.Cubes.Count, a.CurLvlData.Cubes.Count);
        for (var c = 0; c < e.CurLvlData.Cubes.Count; c++)
        {
            for (var f = 0; f < 3; f++)
            {
                var ef = e.CurLvlData.Cubes[c].Faces[f];
                var af = a.CurLvlData.Cubes[c].Faces[f];
                Assert.Equal((ef.CanBeRotated, ef.Rotation, ef.LinkId, ef.LinkedCubeId, ef.LinkedFace), (af.CanBeRotated, af.Rotation, af.LinkId, af.LinkedCubeId, af.LinkedFace));
            }
        }
        Assert.Equal(e.CurLvlData.Paths.Count, a.CurLvlData.Paths.Count);
        for (var i = 0; i < e.CurLvlData.Paths.Count; i++)
        {
            var ep = e.CurLvlData.Paths[i];
            var ap = a.CurLvlData.Paths[i];
            Assert.Equal(
                (ep.OwnerId, ep.InfoId, ep.Face, ep.Type, ep.Position, ep.Rotation, ep.SolvedRotation, ep.IsTargetPath),
                (ap.OwnerId, ap.InfoId, ap.Face, ap.Type, ap.Position, ap.Rotation, ap.SolvedRotation, ap.IsTargetPath));
        }
    }

    /// <summary>The invariants every loaded record must hold for the rest of the game to use it.</summary>
    public static void AssertUsable(SaveData d)
    {
        Assert.NotNull(d.LevelStates);
        Assert.All(d.LevelStates, s => Assert.True(Enum.IsDefined(s)));
        Assert.Equal(SaveData.kNumTutSteps, d.SeenTut!.Length);
        Assert.Equal(SaveData.kNumCurrencies, d.Currency!.Length);
        Assert.Equal(SaveData.kNumPassives, d.Passives!.Length);
        Assert.Equal(SaveData.kNumUpgrades, d.Upgrades!.Length);
        Assert.Equal(SaveData.kNumUpgrades, d.UpgradeAuto!.Length);
        Assert.InRange(d.CurLvl, 0, SaveData.kMaxLvl);
        // Levels run from 0 to kMaxLvl, so a full list has kMaxLvl + 1 entries.
        Assert.InRange(d.LevelStates.Count, 0, SaveData.kMaxLvl + 1);
        Assert.All(d.Currency, c => Assert.InRange(c, 0f, SaveData.kMaxCurrency));
        Assert.All(d.Upgrades, u => Assert.InRange(u, 0, SaveData.kMaxUpgradeLvl));
        Assert.InRange(d.PlayTime, 0f, SaveMgr.kMaxPlayTime);
        Assert.InRange(d.NumLvlsCompleted, 0, SaveData.kMaxLvl + 1);
        // The upper bound is the record's own completed count: 5 without hints out of 3 completed
        // would fail even though both numbers are plausible alone.
        Assert.InRange(d.NumLvlsCompletedNoHints, 0, d.NumLvlsCompleted);
        Assert.True(d.NumRotations >= 0 && d.EnlightenmentProgress >= 0 && d.WisdomAttained >= 0 && d.NumAdsWatchedOnDate >= 0);
        if (d.CurLvlData is not null)
        {
            // The reason is passed as the assertion message, so a failure tells which part of the
            // level is at fault.
            Assert.True(SaveMgr.IsRestorable(d.CurLvlData, out var reason), reason);
        }
        Assert.True(d.GetNumUnlockedLvls() >= 1);
        // Holds because the unlocked count covers at least CurLvl + 1 levels.
        Assert.True(d.IsLvlUnlocked(d.CurLvl));
    }
}
