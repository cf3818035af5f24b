/*
 * Plays the opening of the game through simulated drags, from an empty data folder to the start of
 * level 1. The test reads each face's saved rotation and hands the needed quarter turns to Turn,
 * which converts a face and a direction into a drag on screen. The last turn solves the level, and
 * from there the test steps the host and checks the order of events: celebration first, then the
 * recorded completion, then the next level and the save file.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Gameplay;

/// <summary>The real game scene from a fresh data folder, played through its input.</summary>
public sealed class PlayThroughTests : GameSceneTest
{
    /// <summary>A drag that turns <paramref name="face"/> of <paramref name="cube"/> a quarter turn in <paramref name="dir"/>.</summary>
    private void Turn(OuterCube cube, CubeFace face, RotDir dir)
    {
        var p = TouchDriver.PointOnFace(cube, face);
        var full = GameMgr.kSwipeMax * PlayerPrefsMgr.sPixelDensity;
        // Left: clockwise along (0.5, 1); right: counter-clockwise along (−0.5, 1); floor: counter-clockwise to the right.
        var along = face switch
        {
            CubeFace.kLeft => GameMgr.kLeftSwipeVector * (dir == RotDir.kCW ? 1f : -1f),
            CubeFace.kRight => GameMgr.kRightSwipeVector * (dir == RotDir.kCCW ? 1f : -1f),
            _ => new Vector2(dir == RotDir.kCCW ? 1f : -1f, 0f),
        };
        // The first leg is three swipe thresholds long and runs along the face's own axis, so the
        // turn is chosen before the longer legs carry it to 0.4 and then 0.8 of a full swipe. The
        // drag stops short of a full one, so Settle has to let the face come to rest on the
        // quarter turn.
        var chosen = p + along * (3f * GameMgr.kSwipeThresh * PlayerPrefsMgr.sPixelDensity);
        Touch.Drag(p, chosen, chosen + along * (0.4f * full), chosen + along * (0.8f * full));
        Touch.Settle();
    }

    [Fact]
    public void AFreshGameIsSolvedByDragsAndGoesOnToLevelOne()
    {
        var states = new List<GameState>();
        // Subscribed before play starts, so the list may also hold states from loading; the later
        // check skips all that precede kCompleted.
        Game.OnStateChanged.Add((_, now) => states.Add((GameState)now));
        Assert.True(WaitForPlay(0));
        Assert.Equal(2, Cubes.Cubes.Count);
        Assert.NotNull(Data.CurLvlData);

        // The level is stored scrambled: undo each face's saved quarter turns.
        var turns = 0;
        foreach (var cube in Cubes.Cubes)
        {
            for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
            {
                var save = cube.GetFace(f).Save;
                Assert.True(save.CanBeRotated);
                Assert.False(save.IsLinked());
                // Takes the shorter way back to 0: rotation 1 needs one counter-clockwise turn, 3
                // needs (4 - 3) = 1 clockwise, 2 needs two clockwise, and 0 gives ModX(4, 4) = 0
                // turns. The count is fixed before the loop because each turn changes
                // save.Rotation.
                var undo = save.Rotation == 1 ? RotDir.kCCW : RotDir.kCW;
                var n = save.Rotation == 1 ? 1 : Mathk.ModX(4 - save.Rotation, 4);
                for (var i = 0; i < n && Game.CurState == GameState.kPlaying; i++)
                {
                    var before = save.Rotation;
                    Turn(cube, f, undo);
                    turns++;
                    // ModX wraps the expected value, so a clockwise turn from 3 gives 0, not 4.
                    Assert.Equal(Mathk.ModX(before + (undo == RotDir.kCW ? 1 : -1), 4), save.Rotation);
                }
            }
        }
        Assert.True(turns > 0);
        Assert.Equal(turns, Data.NumRotations);

        // Solved by the last turn: the celebration runs before anything is recorded.
        Assert.Equal(GameState.kCompleted, Game.CurState);
        Assert.Equal(Cubes.TargetPaths.Count, Cubes.NumSolvedTargets);
        Assert.True(Game.IsAnimatingCompletion);
        Assert.False(Data.IsLvlCompleted(0));
        Assert.True(Host.StepUntil(() => AudioDevice.RecentPlays().Any(p => p.Clip == "WinZoom"), 600));
        Assert.Equal(GameState.kCompleted, Game.CurState);
        Assert.True(Host.StepUntil(() => GlobalShader.GetFloat(GameMgr.kPathNoiseStrength, 1f) == 0f, 600));
        var centreSize = CamMgr.I!.GetCamSizeForCube(Cubes.Centerpiece) / 256f;
        Assert.Equal(centreSize, CamMgr.I.Cam.OrthographicSize, 5);
        Assert.Contains(AudioDevice.RecentPlays(), p => p.Clip is "CompleteLevel" or "CompleteLevelDeep" or "CompleteLevel2" or "CompleteLevel3");

        Assert.True(WaitForPlay(1));
        Assert.Equal(
            [GameState.kCompleted, GameState.kGenerating, GameState.kEnteringLvl, GameState.kPlaying],
            states.SkipWhile(s => s != GameState.kCompleted));
        Assert.Equal(1, Cubes.Params!.LvlNum);
        Assert.True(Cubes.Cubes.Count >= 2);
        Assert.Equal(CompletionState.kCompleted, Data.LevelStates![0]);
        Assert.Equal(CompletionState.kNotCompleted, Data.LevelStates[1]);
        Assert.Equal(1, Data.NumLvlsCompleted);
        Assert.Contains(Analytics.ReadLog(), l => l.Contains("fb_mobile_level_achieved") && l.Contains("\"fb_level\":\"0\""));

        // What the file holds, as the new level's forced save wrote it: level 1 in progress and level 0 done.
        var onDisk = SaveFile.Deserialize(File.ReadAllBytes(SaveMgr.kSavePath));
        Assert.Equal(1, onDisk.CurLvl);
        Assert.True(onDisk.IsLvlCompleted(0));
        Assert.False(onDisk.IsLvlCompleted(1));
        Assert.NotNull(onDisk.CurLvlData);
        // The rotation count carries over into the new level and still equals the turns made in
        // level 0.
        Assert.Equal(turns, onDisk.NumRotations);
    }
}
