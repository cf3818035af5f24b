using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Raylib_cs;

namespace Nestwork.Tests.Gameplay;

/// <summary>The real game scene played with the window's keys alone, fed through the desktop host's key path.</summary>
public sealed class KeyboardPlayTests : GameSceneTest
{
    public KeyboardPlayTests()
    {
        Nestwork.Desktop.DesktopKeys.Reset();
        Keys = new KeyDriver(Host);
    }

    private KeyDriver Keys { get; }

    private bool Settled() => !Cubes.IsAnyCubeAnimating() && !Cubes.IsAnimating && CamMgr.I is { IsZooming: false };

    private void Settle() => Assert.True(Keys.IdleUntil(Settled));

    /// <summary>Zooms with the keys until cube <paramref name="id"/> is framed (+ and Page Up in, - and Page Down out).</summary>
    private void FrameCube(int id)
    {
        for (var i = 0; i < 10 && Cubes.ZoomLevel != id; i++)
        {
            var inward = Cubes.ZoomLevel < id;
            Keys.Press(i % 2 == 0 ? (inward ? KeyboardKey.KpAdd : KeyboardKey.Minus) : (inward ? KeyboardKey.PageUp : KeyboardKey.PageDown));
            Settle();
        }
        Assert.Equal(id, Cubes.ZoomLevel);
    }

    /// <summary>Walks the highlight with Tab (or the arrows) until it is on the face.</summary>
    private void HighlightFace(OuterCube cube, CubeFace face, bool arrows = false)
    {
        for (var i = 0; i < 12 && Game.HighlightTarget != new GameMgr.KeyTarget(cube, face, null); i++)
        {
            Keys.Press(arrows ? KeyboardKey.Right : KeyboardKey.Tab);
        }
        Assert.Equal(new GameMgr.KeyTarget(cube, face, null), Game.HighlightTarget);
    }

    /// <summary>E or Enter turns clockwise, Q or Shift+Enter counter-clockwise.</summary>
    private void KeyTurn(RotDir dir, bool enter = false)
    {
        if (enter)
        {
            Keys.Press(KeyboardKey.Enter, dir == RotDir.kCCW ? [KeyboardKey.LeftShift] : []);
        }
        else
        {
            Keys.Press(dir == RotDir.kCW ? KeyboardKey.E : KeyboardKey.Q);
        }
        Settle();
    }

    private int[] Rotations() => [.. Cubes.Cubes.SelectMany(c => c.Faces.Select(f => f.Save.Rotation))];

    [Fact]
    public void AFreshLevelIsSolvedWithTheKeysAlone()
    {
        Assert.True(WaitForPlay(0));
        Assert.False(Game.IsHighlightShown);
        var turns = 0;
        foreach (var cube in Cubes.Cubes)
        {
            FrameCube(cube.Id);
            for (var f = CubeFace.kBot; f < CubeFace.kNum && Game.CurState == GameState.kPlaying; f++)
            {
                var save = cube.GetFace(f).Save;
                if (save.Rotation == 0)
                {
                    continue;
                }
                HighlightFace(cube, f, arrows: turns % 2 == 1);
                var undo = save.Rotation == 1 ? RotDir.kCCW : RotDir.kCW;
                var n = save.Rotation == 1 ? 1 : 4 - save.Rotation;
                for (var i = 0; i < n && Game.CurState == GameState.kPlaying; i++)
                {
                    var before = save.Rotation;
                    KeyTurn(undo, enter: turns % 3 == 2);
                    turns++;
                    Assert.Equal(Mathk.ModX(before + (undo == RotDir.kCW ? 1 : -1), 4), save.Rotation);
                }
            }
        }
        Assert.True(turns > 0);
        // Counted like drags.
        Assert.Equal(turns, Data.NumRotations);
        Assert.Equal(GameState.kCompleted, Game.CurState);
        Assert.True(Keys.IdleUntil(() => Data.CurLvl == 1 && Game.CurState == GameState.kPlaying, 1800));
        Assert.True(Data.IsLvlCompleted(0));
        // The new level starts with no history.
        Assert.Empty(Data.CurLvlData!.UndoTurns ?? []);
    }

    [Fact]
    public void TheHighlightGoesRoundTheFramedCubesFacesAndATouchHidesIt()
    {
        Assert.True(WaitForPlay(0));
        var cube = Cubes.Cubes[Cubes.ZoomLevel];
        var line = Game.Highlight;
        Assert.False(line.Obj.ActiveInHierarchy);
        Keys.Press(KeyboardKey.Tab);
        Assert.True(line.Obj.ActiveInHierarchy);
        var seen = new List<CubeFace>();
        for (var i = 0; i < 3; i++)
        {
            var t = Game.HighlightTarget;
            Assert.Same(cube, t.Cube);
            seen.Add(t.Face);
            // The frame lies on the face's seen surface: its middle is the middle of the panel's
            // outer side, and it is a face wide.
            var plane = line.PlaneToWorld;
            Assert.True(Matrix4x4.Invert(cube.GetFace(t.Face).Rend!.BoxToWorld, out var toPanel));
            var local = Vector3.Transform(Vector3.Transform(Vector3.Zero, plane), toPanel);
            Assert.True(MathF.Abs(local.X) < 0.05f && MathF.Abs(local.Y) < 0.05f && MathF.Abs(local.Z) is > 0.45f and < 0.7f, $"{t.Face}: {local}");
            var side = Vector3.Distance(Vector3.Transform(new Vector3(-0.5f, 0f, 0f), plane), Vector3.Transform(new Vector3(0.5f, 0f, 0f), plane));
            Assert.InRange(side, 0.8f * cube.Scale, 1.05f * cube.Scale);
            Keys.Press(KeyboardKey.Tab);
        }
        Assert.Equal([CubeFace.kBot, CubeFace.kLeft, CubeFace.kRight], seen.Order());
        // Shift+Tab goes back the way it came.
        var here = Game.HighlightTarget;
        Keys.Press(KeyboardKey.Tab);
        Keys.Press(KeyboardKey.Tab, KeyboardKey.LeftShift);
        Assert.Equal(here, Game.HighlightTarget);

        Touch.Tap(new Vector2(5f, 5f));
        Keys.Idle();
        Assert.False(Game.IsHighlightShown);
        Assert.False(line.Obj.ActiveInHierarchy);
    }

    [Fact]
    public void ARotatorIsChosenAndTappedWithTheKeys()
    {
        Assert.True(WaitForPlay(0));
        // Level 116 has nine rotators among its cubes.
        Game.GoToLevel(115);
        Assert.True(WaitForPlay(115));
        Keys.Press(KeyboardKey.Tab);
        for (var zoom = 0; zoom < Cubes.Cubes.Count && Game.HighlightTarget.Rotator is null; zoom++)
        {
            FrameCube(zoom);
            for (var i = 0; i < 40 && Game.HighlightTarget.Rotator is null; i++)
            {
                Keys.Press(KeyboardKey.Tab);
            }
        }
        var rotator = Game.HighlightTarget.Rotator;
        Assert.NotNull(rotator);
        var path = rotator.TgtPath!.Path!;
        Assert.Equal(Nestwork.Paths.PathType.kTapRotate, path.Type);
        var before = path.Rotation;
        Keys.Press(KeyboardKey.E);
        Assert.True(Keys.IdleUntil(() => !rotator.IsAnimating()));
        Assert.Equal(Mathk.ModX(before + 1, 4), path.Rotation);
        // Q taps it too: a rotator turns one way only.
        Keys.Press(KeyboardKey.Q);
        Assert.True(Keys.IdleUntil(() => !rotator.IsAnimating()));
        Assert.Equal(Mathk.ModX(before + 2, 4), path.Rotation);
        Assert.Equal(0, Data.NumRotations);
    }

    [Fact]
    public void EnterClosesATutorialCardThatHoldsThePuzzleAndTurnsNothing()
    {
        Assert.True(WaitForPlay(0));
        var tut = Nestwork.UI.Screens.TutMgr.I!;
        Data.SeenTut![(int)Nestwork.UI.Screens.TutStep.kGoal] = false;
        tut.ShowStep(Nestwork.UI.Screens.TutStep.kGoal);
        Assert.True(Keys.IdleUntil(() => tut.ShouldHideTut(Nestwork.UI.Screens.TutStep.kGoal), 120));
        Assert.NotEmpty(Game.InputBlockingObjs);
        var rotations = Rotations();
        Keys.Press(KeyboardKey.Enter);
        Assert.True(Data.SeenTut[(int)Nestwork.UI.Screens.TutStep.kGoal]);
        Assert.True(Keys.IdleUntil(() => Game.InputBlockingObjs.Count == 0, 120));
        Settle();
        Assert.Equal(rotations, Rotations());
        Assert.Equal(0, Data.NumRotations);
        // Play goes on with the keys.
        Keys.Press(KeyboardKey.Enter);
        Assert.True(Game.IsHighlightShown);

        // The card that points at the hint button is answered by H, the button's key.
        Data.SeenTut[(int)Nestwork.UI.Screens.TutStep.kHintMenu] = false;
        tut.ShowStep(Nestwork.UI.Screens.TutStep.kHintMenu);
        Assert.True(Keys.IdleUntil(() => tut.ShouldHideTut(Nestwork.UI.Screens.TutStep.kHintMenu), 120));
        Keys.Press(KeyboardKey.H);
        Assert.True(Nestwork.UI.Screens.UIMgr.I!.Hint.IsActive());
        Assert.True(Data.SeenTut[(int)Nestwork.UI.Screens.TutStep.kHintMenu]);
    }

    [Fact]
    public void PPausesAndResumesAndHOpensTheHintPanel()
    {
        Assert.True(WaitForPlay(0));
        Keys.Press(KeyboardKey.P);
        Assert.Equal(GameState.kPaused, Game.CurState);
        Keys.IdleUntil(() => !Nestwork.UI.Screens.UIMgr.I!.PauseScreen.IsAnimating, 120);
        Keys.Press(KeyboardKey.P);
        Assert.Equal(GameState.kPlaying, Game.CurState);
        Keys.Idle(60);
        Assert.False(Nestwork.UI.Screens.UIMgr.I!.Hint.IsActive());
        Keys.Press(KeyboardKey.H);
        Assert.True(Nestwork.UI.Screens.UIMgr.I.Hint.IsActive());
    }

    /// <summary>
    /// Three turns by keys, one undone, the game quit and started again in the same data folder;
    /// then redone, all undone and all redone, each an ordinary counted and paid turn.
    /// </summary>
    [Fact]
    public void TurnsAreUndoneAndRedoneAcrossAQuitAndARelaunch()
    {
        Assert.True(WaitForPlay(0));
        // A turn pays a hint, so a reward shows in the balance.
        Data.Upgrades![(int)UpgradeType.kHintsPerRotation] = 1;
        var cube = Cubes.Cubes[Cubes.ZoomLevel];
        var r0 = Rotations();
        foreach (var f in new[] { CubeFace.kBot, CubeFace.kLeft, CubeFace.kRight })
        {
            HighlightFace(cube, f);
            // Away from where the face was generated, so three turns never solve the level.
            KeyTurn(cube.GetFace(f).Save.Rotation == 3 ? RotDir.kCCW : RotDir.kCW);
        }
        Assert.Equal(GameState.kPlaying, Game.CurState);
        var r3 = Rotations();
        Assert.Equal(3, r0.Zip(r3).Count(p => p.First != p.Second));
        var hintsPerTurn = HintMgr.I.GetCurrency(CurrencyType.kHint);
        KeyTurn(RotDir.kCW);
        KeyTurn(RotDir.kCCW);
        hintsPerTurn = (HintMgr.I.GetCurrency(CurrencyType.kHint) - hintsPerTurn) / 2f;
        Assert.True(hintsPerTurn > 0f);
        Assert.Equal(r3, Rotations());
        var hints = HintMgr.I.GetCurrency(CurrencyType.kHint);
        var counted = Data.NumRotations;

        // Undone newest first: the pair on the right face, then the right face's and the left face's turns.
        for (var i = 0; i < 4; i++)
        {
            Keys.Press(KeyboardKey.Z, i % 2 == 0 ? KeyboardKey.LeftControl : KeyboardKey.RightControl);
            Settle();
        }
        var r1 = Rotations();
        var botIdx = (cube.Id * 3) + (int)CubeFace.kBot;
        Assert.Equal([botIdx], Enumerable.Range(0, r0.Length).Where(i => r0[i] != r1[i]));
        // Each an ordinary turn: counted and paid.
        Assert.Equal(counted + 4, Data.NumRotations);
        Assert.Equal(hints + (4 * hintsPerTurn), HintMgr.I.GetCurrency(CurrencyType.kHint), 3);

        // Back quits from play; the scene goes and a new one reads the file.
        Keys.Press(KeyboardKey.Escape);
        Assert.True(Engine.QuitRequested);
        Engine.LoadSceneNow((int)SceneIdx.kGame);
        var onDisk = SaveFile.Deserialize(File.ReadAllBytes(SaveMgr.kSavePath));
        Assert.Single(onDisk.CurLvlData!.UndoTurns!);
        Assert.Equal(4, onDisk.CurLvlData.RedoTurns!.Count);
        Assert.True(WaitForPlay(0));
        Assert.Equal(r1, Rotations());
        counted = Data.NumRotations;

        Keys.Press(KeyboardKey.Z, KeyboardKey.LeftControl, KeyboardKey.LeftShift);
        Settle();
        var leftIdx = (cube.Id * 3) + (int)CubeFace.kLeft;
        Assert.Equal([botIdx, leftIdx], Enumerable.Range(0, r0.Length).Where(i => r0[i] != Rotations()[i]));
        for (var i = 0; i < 3; i++)
        {
            // Ctrl let go within the frame still counts.
            Keys.Tap(KeyboardKey.RightControl, KeyboardKey.Y);
            Settle();
        }
        Assert.Equal(r3, Rotations());
        for (var i = 0; i < 5; i++)
        {
            Keys.Press(KeyboardKey.Z, KeyboardKey.LeftControl);
            Settle();
        }
        Assert.Equal(r0, Rotations());
        for (var i = 0; i < 5; i++)
        {
            Keys.Press(KeyboardKey.Y, KeyboardKey.LeftControl);
            Settle();
        }
        Assert.Equal(r3, Rotations());
        Assert.Equal(counted + 14, Data.NumRotations);
        // Nothing left to redo: nothing turns.
        Keys.Press(KeyboardKey.Y, KeyboardKey.LeftControl);
        Settle();
        Assert.Equal(r3, Rotations());
        Assert.Equal(counted + 14, Data.NumRotations);

        // Undo again, then a new turn of the player ends what could be redone.
        Keys.Press(KeyboardKey.Z, KeyboardKey.LeftControl);
        Settle();
        Assert.Single(Data.CurLvlData!.RedoTurns!);
        HighlightFace(Cubes.Cubes[Cubes.ZoomLevel], CubeFace.kBot);
        var bot = Cubes.Cubes[Cubes.ZoomLevel].GetFace(CubeFace.kBot).Save;
        KeyTurn(bot.Rotation == 3 ? RotDir.kCCW : RotDir.kCW);
        var afterNew = Rotations();
        Keys.Press(KeyboardKey.Y, KeyboardKey.LeftControl);
        Settle();
        Assert.Equal(afterNew, Rotations());
    }

    [Fact]
    public void HintTurnsAndLockedFacesAreNotUndone()
    {
        Assert.True(WaitForPlay(0));
        var cube = Cubes.Cubes[Cubes.ZoomLevel];
        HighlightFace(cube, CubeFace.kBot);
        var bot = cube.GetFace(CubeFace.kBot);
        var botBefore = bot.Save.Rotation;
        KeyTurn(bot.Save.Rotation == 3 ? RotDir.kCCW : RotDir.kCW);
        HighlightFace(cube, CubeFace.kLeft);
        var left = cube.GetFace(CubeFace.kLeft);
        KeyTurn(left.Save.Rotation == 3 ? RotDir.kCCW : RotDir.kCW);
        HighlightFace(cube, CubeFace.kRight);
        var right = cube.GetFace(CubeFace.kRight);
        var rightBefore = right.Save.Rotation;
        KeyTurn(right.Save.Rotation == 3 ? RotDir.kCCW : RotDir.kCW);
        Assert.Equal(GameState.kPlaying, Game.CurState);

        // A hint turns a face of its own; Ctrl+Z passes it by and takes back the player's last turn.
        Cubes.ApplyHint();
        Settle();
        Assert.Equal(GameState.kPlaying, Game.CurState);
        var afterHint = Rotations();
        Keys.Press(KeyboardKey.Z, KeyboardKey.LeftControl);
        Settle();
        var undone = Rotations();
        var faceIdx = (cube.Id * 3) + (int)CubeFace.kRight;
        Assert.Equal(Mathk.ModX(afterHint[faceIdx] - (rightBefore == 3 ? -1 : 1), 4), undone[faceIdx]);
        Assert.Single(afterHint.Zip(undone), p => p.First != p.Second);

        // The left face is locked now: its turn is passed over, and the bottom's turn is undone.
        left.LockSide(false);
        Keys.Press(KeyboardKey.Z, KeyboardKey.LeftControl);
        Settle();
        var botIdx = (cube.Id * 3) + (int)CubeFace.kBot;
        var last = Rotations();
        Assert.Equal(botBefore, last[botIdx]);
        Assert.Single(undone.Zip(last), p => p.First != p.Second);
        Assert.Empty(Data.CurLvlData!.UndoTurns!);
    }
}
