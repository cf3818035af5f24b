namespace Nestwork.Persistence;

/// <summary>Completion state of one level.</summary>
public enum CompletionState
{
    kNotCompleted = 0,
    kCompleted = 1,
    kCompletedWithHint = 2,
}

/// <summary>All of a player's progress: one record, written whole to the save file.</summary>
public sealed class SaveData
{
    public int CurLvl;
    public List<CompletionState>? LevelStates = [];
    public bool[]? SeenTut = new bool[6];
    public LevelSave? CurLvlData;
    public float PlayTime;
    public int NumRotations;
    public int NumLvlsCompleted;
    public int NumLvlsCompletedNoHints;
    public int EnlightenmentProgress;
    public float[]? Currency = [10f, 2f, 0f, 0f, 0f, 0f];
    public bool[]? Passives = new bool[32];
    public int[]? Upgrades = new int[10];
    public bool[]? UpgradeAuto = new bool[10];
    public CalendarDate? LastAdWatchedDate;
    public int NumAdsWatchedOnDate;
    public int WisdomAttained;
    public bool AutoHintOn;
}

/// <summary>The level in progress.</summary>
public sealed class LevelSave
{
    public List<CubeSave> Cubes = [];
    public List<PathInst> Paths = [];
    public bool DidUseHint;
}

/// <summary>The saved state of one outer cube: its three faces by <see cref="CubeFace"/>.</summary>
public sealed class CubeSave
{
    public FaceSave[] Faces = [new(), new(), new()];
}

/// <summary>The saved state of one face.</summary>
public sealed class FaceSave
{
    public bool CanBeRotated = true;
    public int Rotation;
    public int LinkId = Mathk.kIndexNone;
    public int LinkedCubeId = Mathk.kIndexNone;
    public CubeFace LinkedFace = CubeFace.kNum;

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

    public override string ToString() => $"{Year}.{Month}.{Day}";
}
