using System.Globalization;

namespace Nestwork.Platform;

/// <summary>
/// The developer log: plain lines for diagnostics. Lines go to a file in the data folder once
/// <see cref="OpenFile"/> has been called, to any listeners, and are kept in a short in-memory
/// history so tools and tests can read what was said.
/// </summary>
public static class DebugLog
{
    private const int kHistory = 512;
    private static readonly Queue<string> _recent = new();
    private static readonly object _gate = new();
    private static LogFile? _file;

    /// <summary>Raised for every line, after it is recorded.</summary>
    public static event Action<string>? OnLine;

    /// <summary>When set, lines are also written to standard error.</summary>
    public static bool EchoToStdErr { get; set; }

    public static void Log(string line)
    {
        lock (_gate)
        {
            _recent.Enqueue(line);
            while (_recent.Count > kHistory)
            {
                _recent.Dequeue();
            }
            // A full disk must not stop the game (the log holds back first); the in-memory history still has the line.
            if (_file is not null)
            {
                _file.AppendLine(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture) + " " + line);
                if (_file.TakeNote() is { } note)
                {
                    _recent.Enqueue(note);
                    _file.AppendLine(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture) + " " + note);
                }
            }
        }
        if (EchoToStdErr)
        {
            Console.Error.WriteLine(line);
        }
        OnLine?.Invoke(line);
    }

    public static void Error(string line) => Log("Error: " + line);

    /// <summary>The most recent lines, oldest first.</summary>
    public static string[] Recent()
    {
        lock (_gate)
        {
            return [.. _recent];
        }
    }

    public static void ClearHistory()
    {
        lock (_gate)
        {
            _recent.Clear();
        }
    }

    public const string kFileName = "log.txt";
    public const string kPrevFileName = "log.prev.txt";

    /// <summary>
    /// Appends the log to "log.txt" in the given folder; past its size limit it becomes
    /// "log.prev.txt" (one previous file, so a crash report can still be read after restarting).
    /// A failure leaves the file log off.
    /// </summary>
    public static void OpenFile(string folder, long maxBytes = LogFile.kDefaultMaxBytes)
    {
        lock (_gate)
        {
            CloseFileLocked();
            var file = new LogFile(Path.Combine(folder, kFileName), Path.Combine(folder, kPrevFileName), maxBytes);
            // Opened now, so a folder where nothing can be written is known at start-up.
            if (!file.EnsureOpen())
            {
                _recent.Enqueue("Error: log file unavailable: " + file.Problem);
                file.Dispose();
                return;
            }
            _file = file;
            if (file.TakeNote() is { } note)
            {
                _recent.Enqueue(note);
                file.AppendLine(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture) + " " + note);
            }
        }
    }

    public static void CloseFile()
    {
        lock (_gate)
        {
            CloseFileLocked();
        }
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
    }
}
