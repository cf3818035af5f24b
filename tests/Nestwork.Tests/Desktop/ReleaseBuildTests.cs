/*
 * Runs the built executable's version, level and icon commands, and checks what they print or
 * write against the source tree, the in-process level tool and the PNG format. The icon's colours
 * are instead sampled from an image made in process. Each test gets its own temporary folder,
 * which is passed to the executable runner and deleted afterwards.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Nestwork.Desktop.Rendering;
using Raylib_cs;

namespace Nestwork.Tests.Desktop;

/// <summary>What a downloaded build shows of itself: its version line, its icon, and a level printed without sound.</summary>
public sealed partial class ReleaseBuildTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees files left by another.
    /// </summary>
    private readonly string _tmp = Directory.CreateTempSubdirectory("nestwork-release-").FullName;

    public void Dispose() => Directory.Delete(_tmp, recursive: true);

    /// <summary>
    /// The line must end in a bare newline straight after the bracket, and the commit must be
    /// twelve lowercase hex digits.
    /// </summary>
    [GeneratedRegex(@"^nestwork (\S+) \(commit ([0-9a-f]{12})\)\n$")]
    private static partial Regex VersionLine();

    [SkippableFact]
    public void VersionNamesTheSourceTreesVersionAndThisCommit()
    {
        var (code, output, err) = CommandLineTests.RunExe(_tmp, "--version");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        var m = VersionLine().Match(output);
        Assert.True(m.Success, $"version line: '{output}'");
        var root = FindRoot();
        var props = XDocument.Load(Path.Combine(root, "Directory.Build.props"));
        // Single throws unless the props file holds exactly one Version element.
        Assert.Equal(props.Descendants("Version").Single().Value, m.Groups[1].Value);
        var head = Git(root, "rev-parse", "HEAD");
        // Skipped only here, so the version number is still checked where git gives no answer.
        Skip.If(head is null, "not a git checkout");
        // The printed twelve digits must be the start of the full hash.
        Assert.StartsWith(m.Groups[2].Value, head, StringComparison.Ordinal);
    }

    [Fact]
    public void TheLevelCommandPrintsTheSameLevelAsTheGameSceneWithItsSounds()
    {
        // The executable skips synthesising sounds for this command; the level must not notice.
        var (code, output, _) = CommandLineTests.RunExe(_tmp, "level", "7");
        Assert.Equal(0, code);
        using var inProcess = new StringWriter();
        Assert.Equal(0, Nestwork.LevelGen.LevelTool.PrintLevel(7, json: false, inProcess));
        Assert.Equal(inProcess.ToString(), output);
        // Guards against both outputs being equal only because both are empty.
        Assert.Contains("cubes", output, StringComparison.OrdinalIgnoreCase);
    }

    public static TheoryData<string, float, float, Color> IconSpots => new()
    {
        // (where, x, y as parts of the side, the colour a player sees there)
        { "rounded corner, see-through", 0.01f, 0.01f, new Color(0, 0, 0, 0) },
        { "teal margin above the cube", 0.5f, 0.05f, new Color(44, 176, 188, 255) },
        { "the outer cube's lit top", 0.5f, 0.2f, new Color(226, 16, 66, 255) },
        { "the outer cube's shaded right side", 0.82f, 0.62f, new Color(158, 4, 58, 255) },
        { "the green centre", 0.5f, 0.52f, new Color(14, 240, 124, 255) },
    };

    [Theory]
    [MemberData(nameof(IconSpots))]
    public void TheIconShowsTheGamesCubesOnTeal(string where, float x, float y, Color want)
    {
        var img = AppIcon.Make(256);
        try
        {
            Assert.Equal((256, 256), (img.Width, img.Height));
            // Scaling by 255 keeps the spot inside the 256-pixel image: 0.5 gives pixel 127 and
            // 0.82 gives 209.
            var px = Raylib.GetImageColor(img, (int)(x * 255), (int)(y * 255));
            // The worst channel decides, alpha included, so the see-through corner must also be
            // near black in its colour channels.
            var far = Math.Max(Math.Max(Math.Abs(px.R - want.R), Math.Abs(px.G - want.G)), Math.Max(Math.Abs(px.B - want.B), Math.Abs(px.A - want.A)));
            Assert.True(far <= 6, $"{where}: {px} instead of {want}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [Fact]
    public void TheIconCommandWritesASquarePng()
    {
        // The icons folder does not exist yet in the fresh temporary folder, so the command has to
        // create it.
        var target = Path.Combine(_tmp, "icons", "nestwork.png");
        var (code, _, err) = CommandLineTests.RunExe(_tmp, "icon", "--out", target, "--size", "128");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        var bytes = File.ReadAllBytes(target);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // Width and height of the header chunk, big-endian.
        Assert.Equal(128, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
        // For 128 the four bytes are 0, 0, 0, 128; bytes 16 to 19 hold the width and 20 to 23 the
        // height.
        Assert.Equal(128, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file, and throws if it
    /// passes the drive's root.
    /// </summary>
    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Nestwork.sln")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("no source tree above the test binaries");
    }

    /// <summary>
    /// Returns the trimmed output, or null when git cannot be started, exits with an error or
    /// prints nothing; the caller turns null into a skip.
    /// </summary>
    private static string? Git(string dir, params string[] args)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Output is read to its end before waiting, because git would block on a full pipe if
            // nobody were reading it.
            var text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 && text.Length > 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
