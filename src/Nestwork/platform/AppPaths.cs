namespace Nestwork.Platform;

/// <summary>Where the game keeps its data: the save file, preferences and logs.</summary>
public static class AppPaths
{
    public const string kDataDirVariable = "NESTWORK_DATA_DIR";

    private static string? _override;

    /// <summary>
    /// The data folder: <c>NESTWORK_DATA_DIR</c> when set, else the per-user application data
    /// folder of the platform (the XDG data home on Linux). Created on first use; when it cannot
    /// be made the path is still returned (every write there fails and is handled) and
    /// <see cref="Trouble"/> names it.
    /// </summary>
    public static string DataDir
    {
        get
        {
            var dir = _override ?? ResolveDefault();
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Trouble = dir;
                TroubleReason = e.Message;
            }
            return dir;
        }
    }

    /// <summary>The data folder when nothing can be kept in it (it cannot be made or written); null while it works.</summary>
    public static string? Trouble { get; private set; }

    /// <summary>What went wrong with <see cref="Trouble"/>, for the developer log.</summary>
    public static string TroubleReason { get; private set; } = "";

    /// <summary>
    /// Makes sure a file can be created in the data folder (a read-only folder or disk is found
    /// here, not at the first save); false, with <see cref="Trouble"/> set, when it cannot.
    /// </summary>
    public static bool CheckWritable()
    {
        var dir = DataDir;
        if (Trouble is not null)
        {
            return false;
        }
        var probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Trouble = dir;
            TroubleReason = e.Message;
            return false;
        }
    }

    /// <summary>Points the game at another data folder (tests and tools); null restores the default.</summary>
    public static void SetDataDir(string? dir)
    {
        _override = dir is null ? null : Path.GetFullPath(dir);
        Trouble = null;
    }

    internal static string ResolveDefault()
    {
        var env = Environment.GetEnvironmentVariable(kDataDirVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return Path.GetFullPath(env);
        }
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Nestwork");
        }
        if (OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, "Library", "Application Support", "Nestwork");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
        {
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(xdg, "nestwork");
    }
}
