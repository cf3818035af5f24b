using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Gameplay;

/// <summary>The game started on saves whose level numbers are absurd or at the very end.</summary>
public sealed class LastLevelTests : GameSceneTest
{
    /// <summary>Replaces the save with <paramref name="json"/> and starts the game scene on it.</summary>
    private void StartOn(string json)
    {
        // Nothing of the scene that is running may write over the file.
        SaveMgr.I.ClearData();
        File.WriteAllText(SaveMgr.kSavePath, json);
        Engine.LoadSceneNow((int)SceneIdx.kGame);
    }

    private string[] DamagedFiles() => Directory.GetFiles(DataDir, SaveMgr.kFileName + SaveMgr.kDamagedTag + "*");

    [Theory]
    [InlineData(50_000_000)]
    [InlineData(int.MaxValue)]
    public void ALevelNumberNoPlayCouldReachStartsRepairedWithTheFileKept(int curLvl)
    {
        var json = $$"""{"CurLvl": {{curLvl}}, "LevelStates": [1, 1, 0], "SeenTut": [true, true, true, true, true, true]}""";
        StartOn(json);
        Assert.True(WaitForPlay(2));
        Assert.Equal(json, File.ReadAllText(Assert.Single(DamagedFiles())));

        Game.SetState(GameState.kCompleted);
        Assert.True(WaitForPlay(3));
        Assert.Equal(4, Data.LevelStates!.Count);
        Assert.True(new FileInfo(SaveMgr.kSavePath).Length < 64 * 1024);
        Assert.Equal(3, SaveFile.Deserialize(File.ReadAllBytes(SaveMgr.kSavePath)).CurLvl);
    }

    [Fact]
    public void CompletingTheLastLevelPlaysItAgainAndTheRecordStaysBounded()
    {
        StartOn($$"""{"CurLvl": {{SaveData.kMaxLvl}}, "LevelStates": [], "SeenTut": [true, true, true, true, true, true]}""");
        Assert.True(WaitForPlay(SaveData.kMaxLvl));
        Assert.Empty(DamagedFiles());
        for (var round = 0; round < 2; round++)
        {
            Game.SetState(GameState.kCompleted);
            Assert.True(Host.StepUntil(() => Game.CurState != GameState.kCompleted, 1200), "the completion must end");
            Assert.True(WaitForPlay(SaveData.kMaxLvl));
            Assert.True(Data.IsLvlCompleted(SaveData.kMaxLvl));
            Assert.Equal(SaveData.kMaxLvl + 1, Data.LevelStates!.Count);
            Assert.True(Data.LevelStates.Capacity <= 2 * (SaveData.kMaxLvl + 1));
            Assert.Equal(1, Data.NumLvlsCompleted);
        }
        SaveMgr.I.SaveGame();
        // About seven bytes a level in the file.
        Assert.InRange(new FileInfo(SaveMgr.kSavePath).Length, 1, 10L * (SaveData.kMaxLvl + 1));
    }
}
