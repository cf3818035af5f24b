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
    private static StreamWriter? _file;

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
            try
            {
                _file?.WriteLine($"{DateTime.UtcNow:O} {line}");
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the in-memory history still has the line.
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

    /// <summary>Appends the log to "log.txt" in the given folder; a failure leaves the file log off.</summary>
    public static void OpenFile(string folder)
    {
        lock (_gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "log.txt");
                // Keep one previous run's log so a crash report can be read after restarting.
                if (File.Exists(path) && new FileInfo(path).Length > 1_000_000)
                {
                    File.Move(path, Path.Combine(folder, "log.prev.txt"), true);
                }
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                _recent.Enqueue("Error: log file unavailable: " + e.Message);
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
