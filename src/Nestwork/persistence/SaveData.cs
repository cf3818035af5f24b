using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Paths;
using Nestwork.Services;
namespace Nestwork.Persistence;

/// <summary>Completion state of one level.</summary>
public enum CompletionState
{
    kNotCompleted = 0,
    kCompleted = 1,
    kCompletedWithHint = 2,
}

/// <summary>All of a player's progress: one record, written whole to the save file.</summary>
/// <remarks>
/// The public constructor gives a new player's values. The file reader starts from a blank
/// record instead (every field zero or none), so a field an older file lacks reads as zero or
/// none and the load's repairs see it.
/// </remarks>
public sealed class SaveData
{
    public const int kNumTutSteps = 6;
    public const int kNumCurrencies = 6;
    public const int kNumPassives = 32;
    public const int kNumUpgrades = 10;

    /// <summary>
    /// The highest level number a record holds: a million levels, a hundred times the highest
    /// level achievement. Even at one level every ten seconds that is about four months of
    /// nonstop play, while the record stays small (4 MB of level states in memory, about 7 MB of
    /// file). A larger number in a file is damage, and the game does not go past this level.
    /// </summary>
    public const int kMaxLvl = 999_999;

    /// <summary>
    /// The largest amount of a currency: every price, comparison and display reads amounts as
    /// 32-bit integers, so play can never tell a larger amount from this one.
    /// </summary>
    public const float kMaxCurrency = int.MaxValue;

    /// <summary>
    /// The highest upgrade level: prices are 32-bit and grow by up to 125 a level, so beyond
    /// about 17 million they could not be stated; ten million keeps every price in range.
    /// </summary>
    public const int kMaxUpgradeLvl = 10_000_000;

    public int CurLvl;
    public List<CompletionState>? LevelStates;
    public bool[]? SeenTut;
    public LevelSave? CurLvlData;
    public float PlayTime;
    public int NumRotations;
    public int NumLvlsCompleted;
    public int NumLvlsCompletedNoHints;
    public int EnlightenmentProgress;
    public float[]? Currency;
    public bool[]? Passives;
    public int[]? Upgrades;
    public bool[]? UpgradeAuto;
    public CalendarDate? LastAdWatchedDate;
    public int NumAdsWatchedOnDate;
    public int WisdomAttained;
    public bool AutoHintOn;

    public SaveData()
    {
        LevelStates = [];
        SeenTut = new bool[kNumTutSteps];
        Currency = [10f, 2f, 0f, 0f, 0f, 0f];
        Passives = new bool[kNumPassives];
        Upgrades = new int[kNumUpgrades];
        UpgradeAuto = new bool[kNumUpgrades];
    }

    private SaveData(bool blank)
    {
        _ = blank;
    }

    /// <summary>A record with every field zero or none: what the file reader fills in.</summary>
    internal static SaveData CreateBlank() => new(blank: true);

    public bool IsLvlCompleted(int lvl)
    {
        if (LevelStates is null || lvl < 0 || lvl >= LevelStates.Count)
        {
            return false;
        }
        var state = LevelStates[lvl];
        return state is CompletionState.kCompleted or CompletionState.kCompletedWithHint;
    }

    /// <summary>
    /// How many levels, counted from 0, the player may choose. The level being played always
    /// counts, even in a record whose list of states is shorter than it.
    /// </summary>
    public int GetNumUnlockedLvls()
    {
        if (LevelStates is null)
        {
            return 1;
        }
        var curLvlCount = CurLvl < 0 ? 1 : CurLvl == int.MaxValue ? int.MaxValue : CurLvl + 1;
        return Math.Max(Math.Max(LevelStates.Count, curLvlCount), 1);
    }

    public bool IsLvlUnlocked(int lvl) => lvl < GetNumUnlockedLvls();

    public bool IsUpgradeAuto(UpgradeType ut) => IsUpgradeAuto((int)ut);

    public bool IsUpgradeAuto(int ut) => UpgradeAuto is not null && ut >= 0 && ut < UpgradeAuto.Length && UpgradeAuto[ut];

    /// <summary>
    /// Records a completion of <paramref name="lvl"/>: counters, achievements, leaderboards and,
    /// on the level's first completion only, the level-completion rewards.
    /// </summary>
    public void SetLvlCompleted(int lvl, bool didUseHint)
    {
        if (lvl is < 0 or > kMaxLvl)
        {
            return;
        }
        LevelStates ??= [];
        while (LevelStates.Count <= lvl)
        {
            LevelStates.Add(CompletionState.kNotCompleted);
        }
        var old = LevelStates[lvl];
        var now = didUseHint ? CompletionState.kCompletedWithHint : CompletionState.kCompleted;
        if (old == CompletionState.kNotCompleted)
        {
            NumLvlsCompleted++;
            if (AchMgr.GetLvlAchievement(NumLvlsCompleted, out var ach))
            {
                AchMgr.Earn(ach);
            }
            AchMgr.ReportScore(LBType.kLevelsCompleted, NumLvlsCompleted);
            LevelStates[lvl] = now;
            if (HintMgr.I is { IsDestroyed: false })
            {
                HintMgr.I.EarnLevelCompleteRewards(didUseHint);
            }
        }
        else if (old == CompletionState.kCompletedWithHint)
        {
            // A later completion without help upgrades the state; with help it stays.
            LevelStates[lvl] = now;
        }
        if (LevelStates[lvl] != old && LevelStates[lvl] == CompletionState.kCompleted)
        {
            NumLvlsCompletedNoHints++;
            AchMgr.ReportScore(LBType.kLevelsCompletedNoHints, NumLvlsCompletedNoHints);
        }
    }
}

/// <summary>The level in progress.</summary>
public sealed class LevelSave
{
    /// <summary>Most turns kept for undoing; older ones are forgotten first.</summary>
    public const int kMaxTurnHistory = 1000;

    public List<CubeSave> Cubes;
    public List<PathInst> Paths;
    public bool DidUseHint;

    /// <summary>
    /// The player's face turns of this level that can be undone, oldest first. Absent from files
    /// written before undo existed (read as none), and skipped by versions that do not know it.
    /// </summary>
    public List<FaceTurn>? UndoTurns;

    /// <summary>Turns undone that can be made again, the last undone last; a new turn of the player clears it.</summary>
    public List<FaceTurn>? RedoTurns;

    public LevelSave()
    {
        Cubes = [];
        Paths = [];
    }

    private LevelSave(bool blank)
    {
        _ = blank;
        Cubes = null!;
        Paths = null!;
    }

    internal static LevelSave CreateBlank() => new(blank: true);
}

/// <summary>One quarter turn of a face: which cube, which face, which way.</summary>
public sealed class FaceTurn
{
    public int CubeId;
    public CubeFace Face;
    public RotDir Dir;

    public FaceTurn()
    {
    }

    public FaceTurn(int cubeId, CubeFace face, RotDir dir)
    {
        CubeId = cubeId;
        Face = face;
        Dir = dir;
    }

    /// <summary>The same face turned the other way.</summary>
    public FaceTurn Inverse() => new(CubeId, Face, Dir == RotDir.kCW ? RotDir.kCCW : RotDir.kCW);
}

/// <summary>The saved state of one outer cube: its three faces by <see cref="CubeFace"/>.</summary>
public sealed class CubeSave
{
    public FaceSave[] Faces;

    public CubeSave()
    {
        Faces = [new(), new(), new()];
    }

    private CubeSave(bool blank)
    {
        _ = blank;
        Faces = null!;
    }

    internal static CubeSave CreateBlank() => new(blank: true);
}

/// <summary>The saved state of one face.</summary>
public sealed class FaceSave
{
    public bool CanBeRotated;
    public int Rotation;
    public int LinkId;
    public int LinkedCubeId;
    public CubeFace LinkedFace;

    public FaceSave()
    {
        CanBeRotated = true;
        LinkId = Mathk.kIndexNone;
        LinkedCubeId = Mathk.kIndexNone;
        LinkedFace = CubeFace.kNum;
    }

    private FaceSave(bool blank)
    {
        _ = blank;
    }

    internal static FaceSave CreateBlank() => new(blank: true);

    public bool IsLinked() => LinkId >= 0 && LinkedCubeId >= 0 && LinkedFace != CubeFace.kNum;

    /// <summary>The face is only the passive end of a one-way link.</summary>
    public bool IsOneWayLinkedTo() => LinkId >= 0 && (LinkedCubeId < 0 || LinkedFace == CubeFace.kNum);
}

/// <summary>A local calendar date.</summary>
public sealed class CalendarDate : IEquatable<CalendarDate>
{
    public int Year;
    public int Month;
    public int Day;

    public CalendarDate()
    {
    }

    public CalendarDate(DateTime local)
    {
        Year = local.Year;
        Month = local.Month;
        Day = local.Day;
    }

    public bool Equals(CalendarDate? other) => other is not null && Year == other.Year && Month == other.Month && Day == other.Day;

    public override bool Equals(object? obj) => Equals(obj as CalendarDate);

    public override int GetHashCode() => HashCode.Combine(Year, Month, Day);

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Year}.{Month}.{Day}");
}
