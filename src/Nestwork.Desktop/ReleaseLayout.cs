using System.Reflection;
using System.Runtime.InteropServices;

namespace Nestwork.Desktop;

/// <summary>Which version this build is, and where the builds of the source tree are put.</summary>
internal static class ReleaseLayout
{
    /// <summary>
    /// "1.2.3 (commit abcdef123456)": the version set once for the whole source tree and the
    /// commit the build system recorded from git when it compiled this binary.
    /// </summary>
    public static string VersionLine()
    {
        var info = typeof(ReleaseLayout).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return $"{info} (commit unknown: built outside a git checkout)";
        }
        var commit = info[(plus + 1)..];
        return $"{info[..plus]} (commit {commit[..Math.Min(12, commit.Length)]})";
    }

    /// <summary>The folder holding the solution, at or above <paramref name="from"/>; null outside a source tree.</summary>
    public static string? FindSourceTree(string from)
    {
        for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Nestwork.sln")))
            {
                return d.FullName;
            }
        }
        return null;
    }

    private static string ExeName => OperatingSystem.IsWindows() ? "nestwork.exe" : "nestwork";

    /// <summary>Where tools/release.sh leaves this machine's published binary.</summary>
    public static string PublishedBinary(string root) =>
        Path.Combine(root, "artifacts", "publish", RuntimeInformation.RuntimeIdentifier, ExeName);

    /// <summary>Where <c>dotnet build -c Release</c> (and the README's <c>dotnet run</c>) leaves the JIT build.</summary>
    public static string JitBinary(string root) =>
        Path.Combine(root, "src", "Nestwork.Desktop", "bin", "Release", "net10.0", ExeName);
}
