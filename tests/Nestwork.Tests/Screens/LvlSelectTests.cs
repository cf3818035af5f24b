/*
 * Exercises the level list, which keeps only a window of rows, three levels to a row, and moves
 * that window as the player scrolls. Unlock sets the save data and must come before OpenList,
 * because the list picks its opening window from the number of unlocked levels. OpenList goes
 * through the pause screen by touch, and DragList or the wheel then moves the list. After a move,
 * AssertWindowIsWhole compares the live buttons with the range between StartRow and EndRow.
 */
using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Screens;

namespace Nestwork.Tests.Screens;

public sealed class LvlSelectTests : SettingsScreenTest
{
    // A locked level: a dark grey plate with a light grey number.
    private static readonly Vector4 kLockedPlate = new(0.35f, 0.35f, 0.35f, 1f);
    private static readonly Vector4 kLockedNumber = new(0.75f, 0.75f, 0.75f, 1f);

    private static LvlSelectUI List => Ui.LvlSelect;

    /// <summary>The level buttons that exist, in the order they stand in the list.</summary>
    private static List<LvlSelectBtn> Shown()
    {
        var content = List.Scroll.Content.Obj;
        var list = new List<LvlSelectBtn>();
        for (var i = 0; i < content.ChildCount; i++)
        {
            // Inactive children and children without a level button are passed over, so the result
            // holds only the levels the list is really showing.
            if (content.GetChild(i).ActiveSelf && content.GetChild(i).GetComponent<LvlSelectBtn>() is { } b)
            {
                list.Add(b);
            }
        }
        return list;
    }

    /// <summary>Every button of the window in ascending order, three to a row, from the start row's first level.</summary>
    private static void AssertWindowIsWhole()
    {
        var shown = Shown();
        // Both rows are included: rows 0 to 10 are 11 rows, giving levels 0 to 32. Comparing
        // ordered lists catches a gap, a duplicate and a button in the wrong place alike.
        var expected = Enumerable.Range(List.StartRow * 3, (List.EndRow - List.StartRow + 1) * 3).ToList();
        Assert.Equal(expected, shown.Select(b => b.Lvl).ToList());
        foreach (var b in shown)
        {
            Assert.Equal((b.Lvl + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), b.TxtLvl.Value);
        }
    }

    private void Unlock(int count)
    {
        // The number of states is the number of unlocked levels, so an index at or past the count
        // is locked.
        Data.LevelStates = [.. Enumerable.Repeat(CompletionState.kNotCompleted, count)];
        Data.CurLvl = 0;
    }

    private void OpenList()
    {
        OpenPause();
        TapOn(Pause.BtnLvlSelect);
        Settle();
        Assert.True(List.IsActive());
        Assert.False(Pause.IsActive());
    }

    /// <summary>A finger dragged along the list's middle by <paramref name="dy"/> screen pixels (positive: upward) in small steps.</summary>
    private void DragList(float dy, int steps = 10, Action? eachFrame = null)
    {
        // An upward drag starts low in the list and a downward one starts high, which leaves the
        // finger room to travel.
        var from = PointOf(List.Scroll, new Vector2(0.5f, dy > 0 ? 0.15f : 0.85f));
        Touch.Frame(from);
        for (var i = 1; i <= steps; i++)
        {
            Touch.Frame(from + new Vector2(0f, dy * i / steps));
            eachFrame?.Invoke();
        }
        // Lifting the finger is a frame of its own in which the list can still change, so the
        // callback runs for it too.
        Touch.Idle();
        eachFrame?.Invoke();
    }

    [Fact]
    public void WithTenUnlockedLevelsTheListOpensOnRowsZeroToTenScrolledToSevenTenths()
    {
        Unlock(10);
        OpenPause();
        TapOn(Pause.BtnLvlSelect);
        Assert.Equal((0, 10), (List.StartRow, List.EndRow));
        AssertWindowIsWhole();
        Assert.Equal(33, List.NumLiveButtons);
        // The scroll to the newest level waits two frames.
        Touch.Idle(2);
        Assert.Equal(0.7f, List.Scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// The scroll position runs from 1 at the top to 0 at the bottom. For 100 unlocked levels the
    /// row is 100 / 3 = 33, in a window from 28 to 40, so the position is 1 - 5 / 12, about 0.583.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 7)]
    [InlineData(18, 0, 12)]
    [InlineData(30, 4, 16)]
    [InlineData(100, 28, 40)]
    public void TheListOpensAroundTheNewestUnlockedLevel(int unlocked, int start, int end)
    {
        Unlock(unlocked);
        OpenList();
        Assert.Equal((start, end), (List.StartRow, List.EndRow));
        AssertWindowIsWhole();
        var u = unlocked / 3;
        Assert.Equal(1f - (u - start) / (float)(end - start), List.Scroll.VerticalNormalizedPosition, 3);
        // The newest unlocked level is in view.
        var newest = Shown().Single(b => b.Lvl == unlocked - 1);
        // The row used above is that of the first locked level, which can be one below the newest
        // unlocked one: with 30 unlocked, row 10 against row 9. Visibility is therefore checked
        // separately, with one unit of tolerance.
        var vp = List.Scroll.Viewport.WorldRect;
        var r = newest.Obj.GetComponent<RectXfm>()!.WorldRect;
        Assert.True(r.Y >= vp.Y - 1f && r.YMax <= vp.YMax + 1f, $"level {unlocked} at {r} outside {vp}");
    }

    [Fact]
    public void PullingPastTheTopOfTheFirstRowBuildsNothing()
    {
        Unlock(4);
        OpenList();
        List.Scroll.VerticalNormalizedPosition = 1f;
        var highest = 0f;
        // The highest position is recorded during the drag because the list springs back after
        // release. A value above 1 proves that the pull really went past the top.
        DragList(-500f, eachFrame: () => highest = MathF.Max(highest, List.Scroll.VerticalNormalizedPosition));
        Assert.True(highest > 1.05f, $"never pulled past the top ({highest})");
        Assert.Equal((0, 8), (List.StartRow, List.EndRow));
        AssertWindowIsWhole();
        Touch.Idle(60);
        Assert.Equal(1f, List.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void PullingPastTheTopBuildsTheRowsAboveAndKeepsTheTopRowsInView()
    {
        Unlock(100);
        OpenList();
        List.Scroll.VerticalNormalizedPosition = 1f;
        var topBefore = Shown()[0];
        Assert.Equal(28 * 3, topBefore.Lvl);
        DragList(-300f);
        // The window moves up by six rows at both ends, so rows 22 to 27 are built, rows 35 to 40
        // go, and the total stays at 13.
        Assert.Equal((22, 34), (List.StartRow, List.EndRow));
        AssertWindowIsWhole();
        // The rows that were at the top are still on screen.
        var vp = List.Scroll.Viewport.WorldRect;
        var r = topBefore.Obj.GetComponent<RectXfm>()!.WorldRect;
        Assert.Equal(28 * 3, topBefore.Lvl);
        Assert.True(r.YMax > vp.Y && r.Y < vp.YMax, $"row 28 at {r} left the view {vp}");
    }

    [Fact]
    public void ScrollingFarKeepsAtMostThirteenRowsAndShowsLaterLevelsLocked()
    {
        Unlock(10);
        OpenList();
        var maxRows = 0;
        // Runs on each frame of the drags, so a moment with too many rows is caught even if the
        // list trims itself later. A difference of 12 between the end rows means 13 rows, as both
        // are counted.
        void Check()
        {
            maxRows = Math.Max(maxRows, List.NumLiveRows);
            Assert.True(List.NumLiveRows <= 13, $"{List.NumLiveRows} rows alive");
            Assert.True(List.EndRow - List.StartRow <= 12);
        }
        for (var i = 0; i < 25; i++)
        {
            DragList(700f, eachFrame: Check);
        }
        Touch.Idle(30);
        Check();
        Assert.True(List.StartRow > 30, $"only reached row {List.StartRow}");
        // The limit must also be reached, or a list that kept too few rows would pass.
        Assert.Equal(13, maxRows);
        AssertWindowIsWhole();
        // A start row above 30 puts the first level at 93 or later, far past the ten unlocked, so
        // each button here has to look and behave locked.
        foreach (var b in Shown())
        {
            Assert.True(b.Lvl >= 10);
            Assert.False(b.Btn.IsInteractable());
            Assert.Equal(kLockedPlate, b.ImgBacking.Color);
            Assert.Equal(kLockedNumber, b.TxtLvl.Color);
            Assert.False(b.WrapperCompleted.ActiveSelf);
        }

        // And back up to the start, by pulls past the top.
        for (var i = 0; i < 40 && List.StartRow > 0; i++)
        {
            DragList(-700f, eachFrame: Check);
        }
        Touch.Idle(30);
        Assert.Equal(0, List.StartRow);
        AssertWindowIsWhole();
    }

    [Fact]
    public void TheWheelAtTheBottomBuildsTheNextRows()
    {
        Unlock(10);
        OpenList();
        var wheelAt = PointOf(List.Scroll);
        for (var i = 0; i < 80; i++)
        {
            // The wheel is fed in with no touches, so these rows are built by scrolling alone,
            // without a finger pulling past the edge.
            Input.Update([], wheelAt, -1f);
            Host.Step();
        }
        Assert.True(List.EndRow > 16, $"end row {List.EndRow}");
        Assert.True(List.NumLiveRows <= 13);
        AssertWindowIsWhole();
    }

    [Fact]
    public void EachLevelIsColouredByItsState()
    {
        Unlock(9);
        Data.LevelStates![1] = CompletionState.kCompleted;
        Data.LevelStates[2] = CompletionState.kCompletedWithHint;
        OpenList();
        var byLvl = Shown().ToDictionary(b => b.Lvl);
        foreach (var lvl in new[] { 1, 2 })
        {
            var b = byLvl[lvl];
            Assert.True(b.WrapperCompleted.ActiveSelf);
            // The caption and the completed mark share a colour derived from the plate, so the
            // check holds whatever plate colour each of the two completed states uses.
            var caption = Mathk.AddHSV(b.ImgBacking.Color, 0.5f, -0.1f, -0.1f);
            Assert.Equal(caption, b.TxtLvl.Color);
            Assert.Equal(caption, b.ImgCompleted.Color);
            Assert.True(b.Btn.IsInteractable());
        }
        foreach (var lvl in new[] { 0, 3, 8 })
        {
            Assert.Equal(Vector4.One, byLvl[lvl].ImgBacking.Color);
            Assert.Equal(new Vector4(0f, 0f, 0f, 1f), byLvl[lvl].TxtLvl.Color);
            Assert.False(byLvl[lvl].WrapperCompleted.ActiveSelf);
            Assert.True(byLvl[lvl].Btn.IsInteractable());
        }
        // With nine levels unlocked, index 9 is the first locked one and index 8, checked above,
        // the last that can be chosen.
        Assert.False(byLvl[9].Btn.IsInteractable());
        Assert.Equal(kLockedPlate, byLvl[9].ImgBacking.Color);
    }

    [Fact]
    public void ALockedLevelShowsALockThatShakesWhenTappedAndCannotBeChosen()
    {
        Unlock(4);
        OpenList();
        var byLvl = Shown().ToDictionary(b => b.Lvl);
        Assert.All(byLvl.Values, b => Assert.Equal(b.Lvl >= 4, b.ShkLocked.Obj.ActiveInHierarchy));
        var locked = byLvl[6];
        var lockRect = locked.ShkLocked.Obj.GetComponent<RectXfm>()!;
        var rest = lockRect.AnchoredPosition;
        Touch.Tap(PointOf(locked));
        var moved = 0f;
        for (var i = 0; i < 10; i++)
        {
            // The largest distance over ten frames is kept, since a shaking lock can pass through
            // its resting place on any single frame.
            moved = MathF.Max(moved, Vector2.Distance(rest, lockRect.AnchoredPosition));
            Host.Step();
        }
        Assert.True(moved > 0.5f, "the lock did not shake");
        Touch.Idle(30);
        Assert.Equal(rest, lockRect.AnchoredPosition);
        Assert.False(DialogMgr.I!.IsShowing());
        Assert.True(List.IsActive());
        Assert.Equal(0, Data.CurLvl);
    }

    [Fact]
    public void OneWheelNotchMovesTheListByOneRow()
    {
        Unlock(30);
        OpenList();
        var first = Shown()[0];
        // Index 3 is the first button of the second row, so its distance from the first button is
        // the height of one row.
        var below = Shown()[3];
        var pitch = PointOf(first).Y - PointOf(below).Y;
        var before = PointOf(first).Y;
        Input.Update([], PointOf(List.Scroll), 1f);
        Host.Step();
        // The wheel is set back to zero after one frame; otherwise the frames that follow would
        // count as further notches.
        Input.Update([], PointOf(List.Scroll), 0f);
        Touch.Idle(5);
        Assert.Equal(pitch, MathF.Abs(PointOf(first).Y - before), 1f);
    }

    [Fact]
    public void ChoosingALevelAsksFirstAndGoesThereOnYes()
    {
        Unlock(12);
        OpenList();
        var target = Shown().First(b => b.Lvl == 7);
        TapOn(target);
        Assert.True(Host.StepUntil(() => DialogMgr.I!.IsShowing() && !DialogMgr.I.IsAnimating, 60));
        var args = DialogMgr.I!.CurrentDialogArgs!;
        Assert.Equal(("select_lvl_confirm", "yes", "no"), (args.HeaderText, args.OkText, args.CancelText));
        Assert.Equal(DialogType.kConfirmCancel, args.Type);

        // No keeps everything as it was.
        TapOn(DialogMgr.I.BtnCancel);
        Assert.True(Host.StepUntil(() => !DialogMgr.I.IsShowing(), 60));
        Assert.Equal(0, Data.CurLvl);
        Assert.True(List.IsActive());

        TapOn(target);
        Assert.True(Host.StepUntil(() => DialogMgr.I.IsShowing() && !DialogMgr.I.IsAnimating, 60));
        TapOn(DialogMgr.I.BtnOk);
        // Levels count from zero here, so index 7 is the button labelled 8. Both screens must be
        // gone once play begins.
        Assert.True(WaitForPlay(7), "level 8 did not start");
        Assert.False(List.IsActive());
        Assert.False(Pause.IsActive());
    }

    [Fact]
    public void TheCloseButtonBringsThePauseScreenBackTheWayTheListLeaves()
    {
        OpenList();
        // The two screens move as one: the list enters in the direction in which the pause screen
        // leaves, and closing the list pairs them the other way round.
        Assert.Equal(List.EntryDir, Pause.ExitDir);
        TapOn(List.BtnClose);
        Settle();
        Assert.False(List.IsActive());
        Assert.True(Pause.IsActive());
        Assert.Equal(List.ExitDir, Pause.EntryDir);
        Assert.Equal(GameState.kPaused, Game.CurState);
    }
}
