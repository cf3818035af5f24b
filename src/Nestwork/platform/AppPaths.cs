namespace Nestwork.Platform;

/// <summary>Where the game keeps its data: the save file, preferences and logs.</summary>
public static class AppPaths
{
    public const string kDataDirVariable = "NESTWORK_DATA_DIR";

    private static string? _override;

    /// <summary>
    /// The data folder: <c>NESTWORK_DATA_DIR</c> when set, else the per-user application data
    /// folder of the platform (the XDG data home on Linux). Created on first use.
    /// </summary>
    public static string DataDir
    {
        get
        {
            var dir = _override ?? ResolveDefault();
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Points the game at another data folder (tests and tools); null restores the default.</summary>
    public static void SetDataDir(string? dir) => _override = dir is null ? null : Path.GetFullPath(dir);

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
