using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.Services;

/// <summary>
/// The games service of this machine: a local player profile whose achievement progress and best
/// leaderboard scores are kept in a small file in the data folder and survive restarts.
/// </summary>
public sealed class LocalGamesService
{
    public const string kFileName = "games.json";

    private readonly string _path;
    private readonly bool _canSignIn;
    private GamesRecord _record = new();
    private bool _activated;
    private bool _writeFailing;

    /// <summary>Entries were dropped on reading: the cleaned profile is written at sign-in.</summary>
    private bool _repaired;

    /// <param name="path">The profile file.</param>
    /// <param name="canSignIn">False for a player who plays signed out (no profile is used).</param>
    public LocalGamesService(string path, bool canSignIn = true)
    {
        _path = path;
        _canSignIn = canSignIn;
    }

    public static string DefaultPath() => Path.Combine(AppPaths.DataDir, kFileName);

    public bool IsSignedIn { get; private set; }

    public bool DebugLogging { get; private set; }

    /// <summary>Every report accepted this run, oldest first: ("score" or "progress", id, value).</summary>
    public List<(string Kind, string Id, double Value)> Reports { get; } = [];

    public void Activate(bool debugLog)
    {
        _activated = true;
        DebugLogging = debugLog;
    }

    /// <summary>Signs the local player in and reads the profile; the callback runs before this returns.</summary>
    public void SignIn(Action<bool> onDone)
    {
        if (!_activated || !_canSignIn)
        {
            onDone(false);
            return;
        }
        _record = ReadRecord();
        if (_repaired)
        {
            _repaired = false;
            WriteRecord();
        }
        IsSignedIn = true;
        Trace("signed in");
        onDone(true);
    }

    public void LoadAchievements(Action<IReadOnlyList<(string Id, bool Completed)>> onLoaded)
    {
        var list = new List<(string, bool)>();
        if (IsSignedIn)
        {
            foreach (var (id, percent) in _record.Achievements)
            {
                list.Add((id, percent >= 100.0));
            }
        }
        onLoaded(list);
    }

    /// <summary>Records a score; the board keeps the player's best.</summary>
    public void ReportScore(long score, string boardId, Action<bool> onDone)
    {
        if (!IsSignedIn)
        {
            onDone(false);
            return;
        }
        Reports.Add(("score", boardId, score));
        Trace(string.Create(CultureInfo.InvariantCulture, $"score {score} to {boardId}"));
        if (!_record.Scores.TryGetValue(boardId, out var best) || score > best)
        {
            _record.Scores[boardId] = score;
            onDone(WriteRecord());
            return;
        }
        onDone(true);
    }

    /// <summary>Records achievement progress in percent; 100 completes it. Progress never goes back.</summary>
    public void ReportProgress(string achId, double percent, Action<bool> onDone)
    {
        if (!IsSignedIn || double.IsNaN(percent))
        {
            onDone(false);
            return;
        }
        Reports.Add(("progress", achId, percent));
        Trace(string.Create(CultureInfo.InvariantCulture, $"progress {percent} of {achId}"));
        percent = Math.Clamp(percent, 0.0, 100.0);
        if (!_record.Achievements.TryGetValue(achId, out var old) || percent > old)
        {
            _record.Achievements[achId] = percent;
            onDone(WriteRecord());
            return;
        }
        onDone(true);
    }

    /// <summary>The service's own screen on display: none, the leaderboards or the achievements.</summary>
    public GamesScreen OpenScreen { get; private set; }

    /// <summary>Raised when <see cref="OpenScreen"/> changes; the screen layer draws it.</summary>
    public event Action? ScreenChanged;

    public void ShowLeaderboards() => SetScreen(GamesScreen.kLeaderboards);

    public void ShowAchievements() => SetScreen(GamesScreen.kAchievements);

    public void CloseScreen() => SetScreen(GamesScreen.kNone);

    private void SetScreen(GamesScreen screen)
    {
        if (screen != GamesScreen.kNone && !IsSignedIn)
        {
            return;
        }
        if (screen == OpenScreen)
        {
            return;
        }
        OpenScreen = screen;
        Trace("screen " + screen);
        ScreenChanged?.Invoke();
    }

    /// <summary>The player's best score on each board, for the leaderboards screen.</summary>
    public IReadOnlyDictionary<string, long> Scores => _record.Scores;

    /// <summary>Progress in percent of each achievement, for the achievements screen.</summary>
    public IReadOnlyDictionary<string, double> Achievements => _record.Achievements;

    public long? GetBestScore(string boardId) => _record.Scores.TryGetValue(boardId, out var s) ? s : null;

    public bool IsCompleted(string achId) => _record.Achievements.TryGetValue(achId, out var p) && p >= 100.0;

    private void Trace(string line)
    {
        if (DebugLogging)
        {
            DebugLog.Log("Games service: " + line);
        }
    }

    /// <summary>A profile larger than this holds no progress of ours: it is set aside unread.</summary>
    public const long kMaxFileBytes = 10L << 20;

    /// <summary>Achievements or boards this game does not know are kept up to this many each; the rest are dropped.</summary>
    public const int kMaxUnknownIds = 32;

    /// <summary>Damaged or repaired profiles kept aside; older ones go.</summary>
    public const int kKeepAside = 3;

    /// <summary>Longest id kept (the game's are a few dozen letters).</summary>
    private const int kMaxIdLength = 256;

    /// <summary>
    /// The best a board can hold: what the save's counters can reach (levels, play time in
    /// milliseconds, wisdom gains). A score past it no play could have made.
    /// </summary>
    public static long MaxScore(string boardId)
    {
        var i = Array.IndexOf(ServiceSettings.kLBIds, boardId);
        return (LBType)i switch
        {
            LBType.kLevelsCompleted or LBType.kLevelsCompletedNoHints => SaveData.kMaxLvl + 1L,
            LBType.kPlayTime => (long)(SaveMgr.kMaxPlayTime * 1000.0),
            _ => int.MaxValue,
        };
    }

    private GamesRecord ReadRecord()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path))
            {
                return new GamesRecord();
            }
            var size = new FileInfo(_path).Length;
            if (size > kMaxFileBytes)
            {
                return SetAside($"the file is {size} bytes, more than a profile takes");
            }
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log("Games service: profile unreadable where it lies, starting afresh: " + e.Message);
            return new GamesRecord();
        }
        if (!JsonEntries.TryParse(bytes, out var doc, out var error))
        {
            return SetAside(error);
        }
        using (doc)
        {
            var rec = new GamesRecord();
            var dropped = new List<string>();
            var unknownAch = 0;
            var unknownBoards = 0;
            JsonEntries.Read(doc!.RootElement, nameof(GamesRecord.Achievements), dropped, (id, v) =>
                id.Length <= kMaxIdLength
                && (Array.IndexOf(ServiceSettings.kAchIds, id) >= 0 || unknownAch++ < kMaxUnknownIds)
                && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var percent)
                && percent is >= 0.0 and <= 100.0
                && rec.Achievements.TryAdd(id, percent));
            JsonEntries.Read(doc.RootElement, nameof(GamesRecord.Scores), dropped, (id, v) =>
                id.Length <= kMaxIdLength
                && (Array.IndexOf(ServiceSettings.kLBIds, id) >= 0 || unknownBoards++ < kMaxUnknownIds)
                && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var score)
                && score >= 0 && score <= MaxScore(id)
                && rec.Scores.TryAdd(id, score));
            if (dropped.Count > 0)
            {
                // The entries that read are kept; the file as it was goes aside and the next report rewrites it.
                DebugLog.Log("Games service: profile entries dropped: " + JsonEntries.Names(dropped));
                AsideFiles.CopyAndLog(_path, kKeepAside, "games profile");
                _repaired = true;
            }
            return rec;
        }
    }

    /// <summary>The profile holds nothing the game depends on: start it afresh, keeping the bad file for inspection.</summary>
    private GamesRecord SetAside(string why)
    {
        DebugLog.Log("Games service: profile unreadable, starting afresh: " + why);
        AsideFiles.MoveAndLog(_path, kKeepAside, "games profile");
        return new GamesRecord();
    }

    private bool WriteRecord()
    {
        var ok = AtomicFile.TryWrite(_path, JsonSerializer.SerializeToUtf8Bytes(_record, ServicesJsonContext.Default.GamesRecord), out var error);
        if (!ok && !_writeFailing)
        {
            DebugLog.Log("Games service: could not write the profile: " + error);
        }
        _writeFailing = !ok;
        return ok;
    }

}

/// <summary>The games service's own screens.</summary>
public enum GamesScreen
{
    kNone = 0,
    kLeaderboards = 1,
    kAchievements = 2,
}

internal sealed class GamesRecord
{
    public Dictionary<string, double> Achievements { get; set; } = [];

    public Dictionary<string, long> Scores { get; set; } = [];
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(GamesRecord))]
internal sealed partial class ServicesJsonContext : JsonSerializerContext
{
}
