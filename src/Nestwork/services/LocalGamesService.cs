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
        Trace($"score {score} to {boardId}");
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
        Trace($"progress {percent} of {achId}");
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

    private GamesRecord ReadRecord()
    {
        try
        {
            if (!File.Exists(_path))
            {
                return new GamesRecord();
            }
            var rec = JsonSerializer.Deserialize(File.ReadAllBytes(_path), ServicesJsonContext.Default.GamesRecord);
            return new GamesRecord
            {
                Achievements = rec?.Achievements ?? [],
                Scores = rec?.Scores ?? [],
            };
        }
        catch (Exception e)
        {
            // The profile holds nothing the game depends on: start it afresh, keeping the bad file for inspection.
            DebugLog.Log("Games service: profile unreadable, starting afresh: " + e.Message);
            TryMove(_path, _path + ".damaged");
            return new GamesRecord();
        }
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

    private static void TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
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
