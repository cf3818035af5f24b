using System.Globalization;
using System.Text;
using System.Text.Json;
using Nestwork.Platform;

namespace Nestwork.Services;

/// <summary>
/// The analytics service of this machine: events are appended, one JSON object a line, to
/// "analytics.log" in the data folder. Before initialisation every event is dropped, not queued.
/// </summary>
public static class Analytics
{
    public const string kFileName = "analytics.log";

    /// <summary>The events before the last turn-over of the log (one previous file is kept).</summary>
    public const string kPrevFileName = "analytics.prev.log";

    public const string kEvLevelAchieved = "fb_mobile_level_achieved";
    public const string kEvTutorialCompletion = "fb_mobile_tutorial_completion";
    public const string kEvHintUsed = "hint_used";
    public const string kEvHintAdWatched = "hint_ad_watched";
    public const string kEvLevelSkipped = "level_skipped";
    public const string kEvIdleDiscovered = "idle_discovered";
    public const string kEvPassiveUnlocked = "passive_unlocked";
    public const string kParamLevel = "fb_level";
    public const string kParamSuccess = "fb_success";
    public const string kParamPassiveName = "passive_name";

    private const string kAppActivated = "app_activated";

    private static string? _path;
    private static LogFile? _log;
    private static bool _writeFailing;

    public static bool IsInitialized() => _path is not null;

    /// <summary>Opens the event log in the data folder; <paramref name="onInitialized"/> runs once it is ready.</summary>
    public static void Init(Action? onInitialized = null, Action<bool>? onVisibilityChanged = null) =>
        Init(LogFile.kDefaultMaxBytes, onInitialized, onVisibilityChanged);

    /// <summary>As <see cref="Init(Action?, Action{bool}?)"/>, the log turning over past <paramref name="maxBytes"/>.</summary>
    public static void Init(long maxBytes, Action? onInitialized = null, Action<bool>? onVisibilityChanged = null)
    {
        _ = onVisibilityChanged;
        _log?.Dispose();
        var dir = AppPaths.DataDir;
        _path = Path.Combine(dir, kFileName);
        _log = new LogFile(_path, Path.Combine(dir, kPrevFileName), maxBytes);
        _writeFailing = false;
        onInitialized?.Invoke();
    }

    /// <summary>Forgets the initialisation (a new run, and tests).</summary>
    public static void Shutdown()
    {
        _log?.Dispose();
        _log = null;
        _path = null;
    }

    public static void ActivateApp() => Append(kAppActivated, null);

    /// <summary>Logs an event with string parameters; nothing happens before <see cref="Init"/>.</summary>
    public static void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null) => Append(name, parameters);

    /// <summary>An event with the current level ("fb_level", 0-based) and "fb_success" = "1", plus any extra parameters.</summary>
    public static void LogLvlEvent(string name, int curLvl, params (string Key, string Value)[] extra)
    {
        var p = new Dictionary<string, string>
        {
            [kParamLevel] = curLvl.ToString(CultureInfo.InvariantCulture),
            [kParamSuccess] = "1",
        };
        foreach (var (k, v) in extra)
        {
            p[k] = v;
        }
        Append(name, p);
    }

    private static void Append(string name, IReadOnlyDictionary<string, string>? parameters)
    {
        if (_log is null)
        {
            return;
        }
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            if (parameters is not null)
            {
                w.WriteStartObject("params");
                foreach (var (k, v) in parameters)
                {
                    w.WriteString(k, v);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        var written = _log.Append(buffer.ToArray());
        if (_log.TakeNote() is { } note)
        {
            DebugLog.Log("Analytics: " + note);
        }
        if (written || _log.HoldingBack)
        {
            // Holding back for the save's room is no fault of the log.
            _writeFailing = false;
            return;
        }
        // Analytics failures are silent to the player; say it once in the developer log.
        if (!_writeFailing)
        {
            _writeFailing = true;
            DebugLog.Log("Analytics: could not append to the event log: " + _log.Problem);
        }
    }

    /// <summary>The events logged so far, one JSON object a line (tools and tests).</summary>
    public static string[] ReadLog()
    {
        var path = _path ?? Path.Combine(AppPaths.DataDir, kFileName);
        return File.Exists(path) ? File.ReadAllLines(path, Encoding.UTF8) : [];
    }
}
