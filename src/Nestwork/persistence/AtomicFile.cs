namespace Nestwork.Persistence;

/// <summary>Small files replaced whole: written beside the target, flushed to disk, then renamed over it.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>; on failure the old file is
    /// untouched and no temporary file is left behind.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string error)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var fs = CreateFresh(tmp))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            TryDelete(tmp);
            return false;
        }
    }

    /// <summary>
    /// Creates a new, empty file of our own at <paramref name="path"/>: whatever is there (a stale
    /// temporary file, a planted link) is removed first and the file is created exclusively, so a
    /// write never follows a link out of the folder.
    /// </summary>
    public static FileStream CreateFresh(string path)
    {
        // Deleting a link deletes the link, never what it leads to.
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);
    }

    /// <summary>Removes a file if it is there; a failure is left for the next write to meet.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _ = e;
        }
    }
}
