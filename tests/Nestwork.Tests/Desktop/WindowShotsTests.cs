/*
 * Checks how a picture file left in the incoming folder is collected, named and moved to the
 * pictures folder, and what happens when there is none. The constructor points XDG_PICTURES_DIR at
 * a fresh temporary folder and Dispose restores the old value, because the variable belongs to the
 * whole process and would outlive the test.
 */
using Nestwork.Desktop;

namespace Nestwork.Tests.Desktop;

/// <summary>F12's picture is taken out of the folder the window library writes to and kept where a player looks.</summary>
public sealed class WindowShotsTests : IDisposable
{
    private readonly string _pictures = Directory.CreateTempSubdirectory("nestwork-pictures-").FullName;
    private readonly string? _oldXdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");

    public WindowShotsTests() => Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", _pictures);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", _oldXdg);
        WindowShots.Clean();
        Directory.Delete(_pictures, recursive: true);
    }

    [Fact]
    public void APictureTakenByTheWindowMovesToThePicturesFolderUnderItsDateAndNeverOverwritesOne()
    {
        var when = new DateTime(2026, 12, 26, 1, 2, 3);
        var names = new List<string?>();
        for (var i = 0; i < 2; i++)
        {
            // The fifth byte holds the loop index, so the reads below can tell which picture went
            // under which name. Both are collected with the same time, which makes the second take
            // the suffix -2.
            File.WriteAllBytes(Path.Combine(WindowShots.IncomingFolder(), $"screenshot00{i}.png"), [137, 80, 78, 71, (byte)i]);
            names.Add(WindowShots.Collect(when, out _));
        }
        Assert.Equal([Path.Combine(_pictures, "nestwork-2026-12-26-010203.png"), Path.Combine(_pictures, "nestwork-2026-12-26-010203-2.png")], names);
        Assert.Equal(0, File.ReadAllBytes(names[0]!)[4]);
        Assert.Equal(1, File.ReadAllBytes(names[1]!)[4]);
        Assert.Empty(Directory.GetFiles(WindowShots.IncomingFolder()));
    }

    [Fact]
    public void WithoutAPictureThereIsNothingToKeepAndItSaysWhy()
    {
        Assert.Null(WindowShots.Collect(DateTime.Now, out var why));
        Assert.NotEmpty(why);
        Assert.Empty(Directory.GetFiles(_pictures));
    }

    [Fact]
    public void APicturesFolderThatIsNotThereFallsBackToAFolderThatIs()
    {
        // First an absolute path with no folder behind it, then a relative one, which must not be
        // handed back as it stands.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", Path.Combine(_pictures, "missing"));
        Assert.True(Directory.Exists(WindowShots.PicturesFolder()));
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", "relative/pictures");
        Assert.True(Path.IsPathFullyQualified(WindowShots.PicturesFolder()));
    }
}
