/*
 * Plays the first-play tutorial in a running game scene and checks when its cards appear, what
 * they block and what completes them. A test waits for a level, sends touches or wheel turns, and
 * then reads two shared records: the card objects held by the tutorial manager and the seen flags
 * held in the save data. Visible counts a card from its first fading frames, while WaitActive
 * waits until it has come in, so the gap between the two is the fade. Flags that stand for earlier
 * progress are set before WaitForPlay, and levels are counted from zero.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Gameplay;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;

namespace Nestwork.Tests.Screens;

/// <summary>The first-play tutorial in the game scene, played as a new player with real touches.</summary>
public sealed class TutorialTests : GameSceneTest
{
    protected override bool ShowsTutorial => true;

    private static TutMgr Tut => TutMgr.I!;

    /// <summary>
    /// Fetched from Data at each use, so it follows the save data after a restart. Tests also write
    /// into this array to pretend that earlier steps are learnt.
    /// </summary>
    private static bool[] Seen => Data.SeenTut!;

    /// <summary>
    /// Goes by the object being active, so a card that is still fading in or out counts too. kNum
    /// is left out because it is the number of steps and has no wrapper. A null wrapper would throw
    /// here.
    /// </summary>
    private static IEnumerable<TutStep> Visible() =>
        Enum.GetValues<TutStep>().Where(s => s != TutStep.kNum && Tut.Wrappers[(int)s]!.Obj.ActiveInHierarchy);

    private void WaitActive(TutStep step) => Assert.True(Host.StepUntil(() => Tut.IsTutActive(step), 60), step + " never came in");

    private static Vector2 CloseButtonOf(TutStep step) =>
        UiPoints.CentreOf(Tut.Wrappers[(int)step]!.Obj.GetComponentInChildren<BtnCloseTut>()!.Btn);

    /// <summary>
    /// Swipes across one face of the cube at the current zoom level. The bottom face is dragged
    /// sideways and other faces upwards, first by 30 and then by 240, so the gesture begins small
    /// and ends as a clear swipe.
    /// </summary>
    private void Turn(CubeFace face)
    {
        var cube = Cubes.Cubes[Cubes.ZoomLevel];
        var p = TouchDriver.PointOnFace(cube, face);
        var d = face == CubeFace.kBot ? new Vector2(1f, 0f) : new Vector2(0f, 1f);
        Touch.Drag(p, p + (d * 30f), p + (d * 240f));
        Touch.Settle();
    }

    [Fact]
    public void ALearntStepReachesTheSaveFileWithTheNextRegularSaveNotAtOnce()
    {
        Assert.True(WaitForPlay(0));
        WaitActive(TutStep.kSwipe);
        // Reads the real file afresh on each call. A file without tutorial flags counts as not
        // learnt.
        static bool OnDisk() => Nestwork.Persistence.SaveFile.Deserialize(File.ReadAllBytes(Nestwork.Persistence.SaveMgr.kSavePath)).SeenTut is { } seen
            && seen[(int)TutStep.kSwipe];
        // Saving first gives OnDisk a file to read and starts the three-second gap, so the swipe
        // learnt next has to wait for the following save.
        Nestwork.Persistence.SaveMgr.I.SaveGame();
        Turn(CubeFace.kBot);
        Assert.True(Seen[(int)TutStep.kSwipe]);
        Assert.False(OnDisk(), "written at once");
        // Saves come at most every three seconds.
        Host.StepSeconds(3.2);
        Assert.True(OnDisk(), "never written");
    }

    [Fact]
    public void TheFirstLevelTeachesSwipeThenZoomThenTheGoalEachOnceAndNeverAgainAfterARestart()
    {
        Assert.True(WaitForPlay(0));
        // The swipe card fades in over 0.2 s: neither due nor closable while it does.
        Touch.Idle(2);
        Assert.Equal([TutStep.kSwipe], Visible());
        Assert.False(Tut.ShouldShowTut(TutStep.kSwipe));
        Assert.False(Tut.ShouldHideTut(TutStep.kSwipe));
        Assert.InRange(Tut.Wrappers[(int)TutStep.kSwipe]!.Alpha, 0.01f, 0.99f);
        WaitActive(TutStep.kSwipe);
        Assert.True(Game.IsInputAllowed(), "the swipe card leaves the puzzle playable; blocked by " + string.Join(", ", Game.InputBlockingObjs.Select(o => o.Name)) + " animating " + Cubes.IsAnyCubeAnimating() + Cubes.IsAnimating);

        Turn(CubeFace.kBot);
        Assert.True(Seen[(int)TutStep.kSwipe]);
        WaitActive(TutStep.kZoom);
        // Fifteen frames are about 0.25 s, longer than the 0.2 s fade, so the swipe card is gone
        // before the list is checked.
        Touch.Idle(15);
        Assert.Equal([TutStep.kZoom], Visible());
        Assert.True(Game.IsInputAllowed());

        // The wheel zooms without a snap: the zoom card goes, the goal card comes and holds the puzzle.
        Touch.Wheel(1f);
        Assert.True(Seen[(int)TutStep.kZoom]);
        Assert.True(Game.IsInputAllowed());
        // The zoom settles on the nearest cube on the next frame.
        Touch.Idle();
        Assert.False(Game.IsInputAllowed());
        // Taken while the card is still fading in and used for both taps, so the ignored tap and
        // the accepted one hit the same point.
        var close = CloseButtonOf(TutStep.kGoal);
        Touch.Tap(close);
        Assert.False(Seen[(int)TutStep.kGoal], "a tap during the fade-in does nothing");
        WaitActive(TutStep.kGoal);
        Assert.Equal(Cubes.Params.PathColor, Tut.ImgCenterpiece!.Color);
        Assert.Equal(Cubes.Params.PathColor, Tut.ImgTargetCenter!.Color);
        Assert.Equal(Cubes.Params.PathColor, Tut.ImgGoalLink!.Color);
        // The backing is the centre colour taken 60% of the way to opaque black: a channel of 0.5
        // becomes 0.5 - 0.5 * 0.6 = 0.2.
        Assert.Equal(Vector4.Lerp(Cubes.Params.CenterColor, new Vector4(0f, 0f, 0f, 1f), 0.6f), Tut.ImgTargetBacking!.Color);
        Touch.Tap(close);
        Assert.True(Seen[(int)TutStep.kGoal]);
        Assert.True(Game.IsInputAllowed());
        Touch.Idle(15);
        Assert.Empty(Visible());
        // The flags stand in step order: swipe, zoom and goal are learnt, while target,
        // hint-or-skip and hint menu remain.
        Assert.Equal([true, true, true, false, false, false], Seen);

        // Further turns and zooms bring nothing back; neither does a restart once the save is written.
        Turn(CubeFace.kBot);
        Touch.Wheel(-1f);
        Touch.Idle(20);
        Assert.Empty(Visible());
        // Six seconds exceed the three-second gap between saves, so the flags are on disk before
        // the scene is loaded again.
        Host.StepSeconds(6);
        Engine.LoadSceneNow((int)SceneIdx.kGame);
        Assert.True(WaitForPlay(0));
        Assert.Equal([true, true, true, false, false, false], Data.SeenTut!);
        Touch.Idle(30);
        Assert.Empty(Visible());
    }

    [Fact]
    public void ASwipeWhileTheZoomCardAsksForAZoomTurnsNothingAndShakesTheCardOnce()
    {
        // A new player's setting.
        Nestwork.Persistence.PlayerPrefsMgr.sUseScreenShake = true;
        Assert.True(WaitForPlay(0));
        WaitActive(TutStep.kSwipe);
        Turn(CubeFace.kBot);
        WaitActive(TutStep.kZoom);
        Touch.Idle(15);
        // Counted after the teaching swipe, which is itself a turn, so that a later difference
        // could come only from the blocked swipe.
        var turns = Data.NumRotations;
        var card = Tut.Shakers[(int)TutStep.kZoom]!.Obj.GetComponent<RectXfm>()!;
        // The resting offset must be read while the card stands still; the loops below compare
        // against it to see the shake begin and end.
        var rest = card.OffsetMin;
        var cube = Cubes.Cubes[Cubes.ZoomLevel];
        var p = TouchDriver.PointOnFace(cube, CubeFace.kBot);
        var shook = false;
        Touch.Frame(p);
        // Twelve frames of dragging, far past the swipe threshold: 0.2 s.
        for (var i = 1; i <= 12; i++)
        {
            Touch.Frame(p + new Vector2(20f * i, 0f));
            shook |= Vector2.Distance(rest, card.OffsetMin) > 0.01f;
        }
        Assert.True(shook, "the card did not shake");
        // One shake of a quarter second from the swipe's start, not one restarted every frame.
        var after = 0;
        // A shake of 0.25 s lasts about 15 frames and the drag has used 12, so some 3 remain and
        // up to 6 are accepted. Restarting on every frame would leave about 15. The limit of 60
        // ends the loop if the card does not return exactly to its place.
        while (card.OffsetMin != rest && after < 60)
        {
            Touch.Idle();
            after++;
        }
        Assert.InRange(after, 0, 6);
        Touch.Idle(30);
        Assert.Equal(turns, Data.NumRotations);
        Assert.False(Cubes.IsAnyCubeAnimating());
        Assert.True(Tut.IsTutActive(TutStep.kZoom));
    }

    [Fact]
    public void TheHintMenuCardsOwnButtonLetsThePlayerPlayOnWithoutTheHintPanel()
    {
        // Marks the first five steps as learnt, which leaves the hint menu card as the one step
        // open.
        Array.Fill(Seen, true, 0, 5);
        Assert.True(WaitForPlay(0));
        Tut.ShowStep(TutStep.kHintMenu);
        WaitActive(TutStep.kHintMenu);
        Assert.False(Game.IsInputAllowed());
        Touch.Tap(CloseButtonOf(TutStep.kHintMenu));
        Assert.True(Seen[(int)TutStep.kHintMenu]);
        // The step is learnt but the panel stays shut, unlike the HUD's hint button, which
        // completes the same step and opens it.
        Assert.False(UIMgr.I!.Hint.IsActive());
        Touch.Idle(15);
        Assert.Empty(Visible());
        Assert.True(Game.IsInputAllowed());
    }

    [Fact]
    public void LevelTwoShowsTheTargetCardThenTheHintOrSkipAndHintMenuCardsWithoutFurtherTriggers()
    {
        Array.Fill(Seen, true, 0, 3);
        Assert.True(WaitForPlay(0));
        // Index 1 is level two, as levels count from zero.
        Game.GoToLevel(1);
        Assert.True(WaitForPlay(1));
        WaitActive(TutStep.kTargetInd);
        Assert.Equal([TutStep.kTargetInd], Visible());
        Assert.False(Game.IsInputAllowed());

        Touch.Tap(CloseButtonOf(TutStep.kTargetInd));
        WaitActive(TutStep.kHintOrSkip);
        Assert.False(Game.IsInputAllowed());
        Touch.Tap(CloseButtonOf(TutStep.kHintOrSkip));
        WaitActive(TutStep.kHintMenu);
        Assert.Equal([TutStep.kHintMenu], Visible());
        Assert.False(Game.IsInputAllowed());
        Assert.Equal([true, true, true, true, true, false], Seen);
        // Five of six steps are done, so the completion event must not be logged yet.
        Assert.DoesNotContain(Analytics.ReadLog(), l => l.Contains("\"event\":\"fb_mobile_tutorial_completion\"", StringComparison.Ordinal));

        // The HUD's hint button completes the last card and opens the hint panel.
        Assert.True(InGameUI.I!.BtnHint.IsInteractable());
        Touch.Tap(UiPoints.CentreOf(InGameUI.I.BtnHint));
        Assert.True(Seen[(int)TutStep.kHintMenu]);
        // The exact list matters: the panel blocks the puzzle now, and the finished card has let
        // go of it.
        Assert.Equal([UIMgr.I!.Hint.Obj], Game.InputBlockingObjs);
        var done = Assert.Single(Analytics.ReadLog(), l => l.Contains("\"event\":\"fb_mobile_tutorial_completion\"", StringComparison.Ordinal));
        Assert.Contains("\"fb_success\":\"1\"", done, StringComparison.Ordinal);
        Touch.Idle(15);
        Assert.Empty(Visible());

        // Back on level 1 nothing shows again.
        Game.GoToLevel(1);
        Assert.True(WaitForPlay(1));
        Touch.Idle(30);
        Assert.Empty(Visible());
    }

    [Fact]
    public void TheTargetCardIsForLevelTwoOnlyAndWaitsWhileTheSwipeCardIsDue()
    {
        // A player who skipped ahead to level 2 still gets the swipe card first.
        Data.CurLvl = 1;
        Data.CurLvlData = null;
        Assert.True(WaitForPlay(1));
        WaitActive(TutStep.kSwipe);
        Assert.Equal([TutStep.kSwipe], Visible());
        // Completes the step directly, without a turn, so the target card is no longer held back
        // and its absence at index 2 must come from the level.
        Tut.CompleteStep(TutStep.kSwipe);
        Game.GoToLevel(2);
        Assert.True(WaitForPlay(2));
        Touch.Idle(30);
        Assert.Empty(Visible());
        Game.GoToLevel(1);
        Assert.True(WaitForPlay(1));
        WaitActive(TutStep.kTargetInd);
    }

    [Fact]
    public void AStepWithoutItsCardNeverBecomesActiveAndCannotBeClosed()
    {
        Assert.True(WaitForPlay(0));
        // The card is kept aside before its slot is emptied, so its object can still be checked at
        // the end. Visible cannot be used here, as it would read the empty slot.
        var goal = Tut.Wrappers[(int)TutStep.kGoal]!;
        Tut.Wrappers[(int)TutStep.kGoal] = null;
        Tut.ShowStep(TutStep.kGoal);
        Touch.Idle(30);
        Assert.False(Tut.IsTutActive(TutStep.kGoal));
        Assert.False(Tut.ShouldHideTut(TutStep.kGoal));
        Assert.False(goal.Obj.ActiveInHierarchy);
    }
}
