using System.Text;

namespace Nestwork.Platform;

/// <summary>
/// An append-only log in the data folder that stays small and out of the save's way: past its
/// size limit it becomes the one previous file and starts afresh; it writes nothing while the
/// disk has less free room than the save and the settings may need; a log that is a link is
/// set aside, never written through.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>Size at which a log turns over, while running as well as at start-up.</summary>
    public const long kDefaultMaxBytes = 1_000_000;

    /// <summary>Room the logs always leave on the data folder's disk (the save manager raises it for a large save).</summary>
    public const long kMinReserveBytes = 256 * 1024;

    /// <summary>Free bytes the logs leave for the save and the settings.</summary>
    public static long ReserveBytes = kMinReserveBytes;

    /// <summary>Free bytes on the disk holding a folder; tests replace it with a small disk.</summary>
    public static Func<string, long> FreeSpace = DefaultFreeSpace;

    private readonly string _dir;
    private FileStream? _stream;
    private bool _broken;
    private bool _reportedFull;

    public LogFile(string path, string prevPath, long maxBytes = kDefaultMaxBytes)
    {
        Path = path;
        PrevPath = prevPath;
        MaxBytes = maxBytes;
        _dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
    }

    public string Path { get; }

    public string PrevPath { get; }

    public long MaxBytes { get; }

    /// <summary>Lines dropped for lack of room since the log was opened.</summary>
    public int Dropped { get; private set; }

    /// <summary>Something the owner should put in the developer log (a link set aside); taken by <see cref="TakeNote"/>.</summary>
    private string? _note;

    /// <summary>The pending note, once.</summary>
    public string? TakeNote()
    {
        var n = _note;
        _note = null;
        return n;
    }

    /// <summary>What went wrong last (opening, writing); empty while all is well.</summary>
    public string Problem { get; private set; } = "";

    /// <summary>Appends one line (a newline is added); false when it was not written.</summary>
    public bool AppendLine(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        return Append(bytes);
    }

    public bool Append(byte[] bytes)
    {
        if (!EnsureOpen())
        {
            return false;
        }
        try
        {
            if (_stream!.Length + bytes.Length > MaxBytes)
            {
                TurnOver();
            }
            if (FreeSpace(_dir) - bytes.Length < ReserveBytes)
            {
                Dropped++;
                _reportedFull = true;
                return false;
            }
            _stream!.Write(bytes);
            _stream.Flush();
            _reportedFull = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Problem = e.Message;
            Dropped++;
            // A write cut short by a full disk may have left part of a line; the next one starts clean.
            Close();
            return false;
        }
    }

    /// <summary>Whether the last line was held back to leave room for the save.</summary>
    public bool HoldingBack => _reportedFull;

    public void Dispose()
    {
        Close();
        _broken = true;
    }

    /// <summary>Opens the file if it is not open yet; false when it cannot be (the log then stays off).</summary>
    public bool EnsureOpen() => !_broken && (_stream is not null || Open());

    private bool Open()
    {
        try
        {
            Directory.CreateDirectory(_dir);
            if (new FileInfo(Path).LinkTarget is { } target)
            {
                // Whatever the link leads to is not ours to write: the link goes aside, the log starts afresh.
                var aside = AsideFiles.Move(Path, keep: 3, out var error);
                if (aside is null)
                {
                    Problem = "it is a link to " + target + " and could not be set aside: " + error;
                    _broken = true;
                    return false;
                }
                _note = System.IO.Path.GetFileName(Path) + " was a link to " + target + "; set aside as " + System.IO.Path.GetFileName(aside);
            }
            if (File.Exists(Path) && new FileInfo(Path).Length > MaxBytes)
            {
                MoveToPrev();
            }
            _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            Problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Problem = e.Message;
            _stream = null;
            _broken = true;
            return false;
        }
    }

    private void TurnOver()
    {
        Close();
        MoveToPrev();
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    /// <summary>The current file becomes the previous one (a rename, so a planted link there is replaced, not followed).</summary>
    private void MoveToPrev() => File.Move(Path, PrevPath, overwrite: true);

    private void Close()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // Flushing the last bytes onto a full disk; they are lost either way.
        }
        _stream = null;
    }

    private static long DefaultFreeSpace(string dir)
    {
        try
        {
            return new DriveInfo(dir).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }
}
