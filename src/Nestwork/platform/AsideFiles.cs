using System.Globalization;

namespace Nestwork.Platform;

/// <summary>
/// Files of the data folder kept aside instead of being used or overwritten: a file that could
/// not be read, the copy of one that was repaired, a log that turned out to be a link. Each gets
/// its own dated name, so a second bad file never destroys the first.
/// </summary>
public static class AsideFiles
{
    public const string kDamagedTag = ".damaged-";

    /// <summary>"prefs.json.damaged-20250307-142501" from the file's last write time, with "-2", "-3", ... when taken.</summary>
    public static string Name(string path, string tag = kDamagedTag)
    {
        var stamp = File.GetLastWriteTime(path).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = path + tag + stamp;
        var name = baseName;
        for (var n = 2; Taken(name); n++)
        {
            name = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        return name;
    }

    /// <summary>Moves the file (or link) aside under a dated name, keeping the newest <paramref name="keep"/>; the new name, or null on failure.</summary>
    public static string? Move(string path, int keep, out string error) =>
        Put(path, keep, out error, static (from, to) => File.Move(from, to));

    /// <summary>Copies the file aside under a dated name (the original stays), keeping the newest <paramref name="keep"/>.</summary>
    public static string? Copy(string path, int keep, out string error) =>
        Put(path, keep, out error, static (from, to) => File.Copy(from, to));

    /// <summary>Writes <paramref name="bytes"/> (a file as it was read) aside under the file's dated name, keeping the newest <paramref name="keep"/>.</summary>
    public static string? Write(string path, byte[] bytes, int keep, out string error) =>
        Put(path, keep, out error, (_, to) =>
        {
            using var f = new FileStream(to, FileMode.CreateNew, FileAccess.Write);
            f.Write(bytes);
        });

    /// <summary>Puts a copy of <paramref name="path"/> at its next dated name by <paramref name="put"/>, then keeps the newest <paramref name="keep"/>.</summary>
    private static string? Put(string path, int keep, out string error, Action<string, string> put)
    {
        try
        {
            var dest = Name(path);
            put(path, dest);
            Prune(path, keep);
            error = "";
            return dest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Moves the file aside and says so in the developer log, under <paramref name="what"/>.</summary>
    public static void MoveAndLog(string path, int keep, string what)
    {
        var dest = Move(path, keep, out var error);
        DebugLog.Log(dest is null ? "Could not keep the " + what + " aside: " + error : "Kept the " + what + " aside as " + System.IO.Path.GetFileName(dest));
    }

    /// <summary>Copies the file aside and says so in the developer log, under <paramref name="what"/>.</summary>
    public static void CopyAndLog(string path, int keep, string what)
    {
        var dest = Copy(path, keep, out var error);
        DebugLog.Log(dest is null ? "Could not keep a copy of the " + what + " aside: " + error : "Kept the " + what + " as read aside as " + System.IO.Path.GetFileName(dest));
    }

    /// <summary>The copies kept aside for a file, oldest first.</summary>
    public static string[] Kept(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var files = Directory.GetFiles(dir, System.IO.Path.GetFileName(path) + kDamagedTag + "*");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static void Prune(string path, int keep)
    {
        var files = Kept(path);
        for (var i = 0; i < files.Length - keep; i++)
        {
            File.Delete(files[i]);
        }
    }

    /// <summary>A name is taken by a file, a folder or a link (even one that leads nowhere).</summary>
    private static bool Taken(string name) => File.Exists(name) || Directory.Exists(name) || new FileInfo(name).LinkTarget is not null;
}
