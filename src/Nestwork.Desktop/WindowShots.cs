using Nestwork.Platform;

namespace Nestwork.Desktop;

/// <summary>
/// F12 saves a picture of the window into the player's pictures folder and says where. The
/// window library takes the picture itself when F12 goes down, into the folder that was current
/// when the window opened; the window is opened from a private folder of this run, and the
/// picture is moved from there to where a player looks for it, under a name with its date.
/// </summary>
public static class WindowShots
{
    private static string? _incoming;

    /// <summary>The private folder the window library writes its pictures into (made on first use).</summary>
    public static string IncomingFolder()
    {
        if (_incoming is null)
        {
            _incoming = Path.Combine(Path.GetTempPath(), "nestwork-shots-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(_incoming);
        }
        return _incoming;
    }

    /// <summary>Runs <paramref name="open"/> (the window's opening) with the private folder current, then puts the old one back.</summary>
    public static void OpenWindowFrom(Action open)
    {
        var old = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(IncomingFolder());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log("Pictures of the window will not be kept: " + e.Message);
            open();
            return;
        }
        try
        {
            open();
        }
        finally
        {
            Directory.SetCurrentDirectory(old);
        }
    }

    /// <summary>The player's pictures folder: XDG_PICTURES_DIR, else the system's pictures folder, else the data folder.</summary>
    public static string PicturesFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg) && Directory.Exists(xdg))
        {
            return xdg;
        }
        var system = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(system) && Directory.Exists(system))
        {
            return system;
        }
        return AppPaths.DataDir;
    }

    /// <summary>
    /// After a frame in which F12 went down: moves the picture the window library took into the
    /// pictures folder. Returns its path, or null (with <paramref name="why"/>) when none could be kept.
    /// </summary>
    public static string? Collect(DateTime now, out string why)
    {
        why = "";
        string[] taken;
        try
        {
            taken = Directory.GetFiles(IncomingFolder(), "*.png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
        if (taken.Length == 0)
        {
            why = "no picture was taken";
            return null;
        }
        var newest = taken.OrderBy(File.GetLastWriteTimeUtc).Last();
        var folder = PicturesFolder();
        var name = "nestwork-" + now.ToString("yyyy-MM-dd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = Path.Combine(folder, name + ".png");
        for (var i = 2; File.Exists(target); i++)
        {
            target = Path.Combine(folder, name + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
        }
        try
        {
            File.Move(newest, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
        foreach (var f in taken)
        {
            if (f != newest)
            {
                File.Delete(f);
            }
        }
        return target;
    }

    /// <summary>Removes the private folder at the end of the run.</summary>
    public static void Clean()
    {
        if (_incoming is not null && Directory.Exists(_incoming))
        {
            try
            {
                Directory.Delete(_incoming, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Log("Could not remove " + _incoming + ": " + e.Message);
            }
        }
        _incoming = null;
    }
}
