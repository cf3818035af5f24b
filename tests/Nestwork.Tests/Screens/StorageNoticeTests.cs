using System.Text.RegularExpressions;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;

namespace Nestwork.Tests.Screens;

/// <summary>The game told the player, once, when progress cannot reach the disk; and what it logs meanwhile.</summary>
public sealed partial class StorageNoticeTests : GameSceneTest
{
    private static StorageNotice Notice => StorageNotice.I!;

    /// <summary>The game scene built again on another data folder, played up to level 1's play.</summary>
    private void PlayOn(string folder)
    {
        AppPaths.SetDataDir(folder);
        GameBoot.CheckDataFolder();
        Engine.LoadSceneNow((int)SceneIdx.kGame);
        Array.Fill(SaveMgr.I.Data.SeenTut!, true);
        Assert.True(WaitForPlay(0));
    }

    public static TheoryData<string> UnusableFolders => new()
    {
        "file",
        "under-a-file",
        "read-only",
    };

    [SkippableTheory]
    [MemberData(nameof(UnusableFolders))]
    public void AFolderWhereNothingCanBeKeptIsNamedOnScreenOnceAndPlayGoesOn(string kind)
    {
        var file = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(file, "x");
        IDisposable? disk = null;
        var folder = kind switch
        {
            "file" => file,
            "under-a-file" => Path.Combine(file, "nestwork"),
            _ => SmallDisk.ReadOnlyFolderOrSkip(DataDir, out disk),
        };
        try
        {
            PlayOn(folder);
            Assert.Equal(1, Notice.Shown);
            Assert.Equal(StorageNotice.kTermNoStorage, Notice.LastTerm);
            Assert.Equal("Progress cannot be kept: " + folder, Notice.TxtNotice.Value);
            Assert.True(Notice.IsShowing);

            // Saving fails there every time; the player was told already.
            SaveMgr.I.MarkDirty(true);
            Assert.True(SaveMgr.I.IsWriteFailing);
            Host.StepSeconds(StorageNotice.kShowSeconds + 1);
            Assert.False(Notice.IsShowing);
            Assert.Equal(1, Notice.Shown);

            // The scene built again (a reset, the ending) does not tell it again.
            Engine.LoadSceneNow((int)SceneIdx.kGame);
            Host.Step(5);
            Assert.Equal(0, Notice.Shown);
            Assert.Equal("x", File.ReadAllText(file));
        }
        finally
        {
            // Nothing may write to the small disk's folder once it is gone: the scene (whose save
            // manager writes on leaving), the games service and the settings are let go first.
            Engine.Reset();
            AppPaths.SetDataDir(DataDir);
            AchMgr.Init(new LocalGamesService(Path.Combine(DataDir, LocalGamesService.kFileName)));
            PlayerPrefsMgr.ResetToProcessStart();
            disk?.Dispose();
        }
    }

    [Fact]
    public void AFailingSaveIsToldOnceAndTriedAgainUntilItGoes()
    {
        Assert.True(WaitForPlay(0));
        var open = SaveMgr.I.OpenTempFile;
        SaveMgr.I.OpenTempFile = _ => throw new IOException("No space left on device");
        Data.CurLvl = 0;
        SaveMgr.I.MarkDirty(true);
        SaveMgr.I.MarkDirty(true);
        Host.StepSeconds(10);
        Assert.Equal(1, Notice.Shown);
        Assert.Equal(StorageNotice.kTermSaveFailed, Notice.LastTerm);
        Assert.Equal("Saving failed", Notice.TxtNotice.Value);
        Assert.True(SaveMgr.I.IsDirty);

        // Room again: the next try writes the record, untold.
        SaveMgr.I.OpenTempFile = open;
        Host.StepSeconds(SaveMgr.kSaveInterval + 1);
        Assert.False(SaveMgr.I.IsDirty);
        Assert.True(File.Exists(SaveMgr.kSavePath));
        Assert.Equal(1, Notice.Shown);

        // Failing anew after a good write is news again.
        SaveMgr.I.OpenTempFile = _ => throw new IOException("No space left on device");
        SaveMgr.I.MarkDirty(true);
        Assert.Equal(2, Notice.Shown);
    }

    [Theory]
    [InlineData("de")]
    [InlineData("fr")]
    [InlineData("ru")]
    public void TheDeveloperLogWritesNumbersTheSameInEveryLanguage(string language)
    {
        PlayerPrefsMgr.SetLanguage(language);
        DebugLog.ClearHistory();
        Game.NextLevel();
        Assert.True(WaitForPlay(1));
        var line = Assert.Single(DebugLog.Recent(), l => l.StartsWith("Generated in ", StringComparison.Ordinal));
        Assert.Matches(GeneratedLine(), line);
    }

    [GeneratedRegex(@"^Generated in [0-9]+(\.[0-9]+)?(E-[0-9]+)? seconds$")]
    private static partial Regex GeneratedLine();
}
