/*
 * Plays touches, drags, wheel notches and clicks into a built chain of three cubes and checks
 * which gesture the game recognises and what it does to faces, zoom, sounds and saved counts. The
 * constructor prepares the process-wide input, screen, audio and density, builds the cubes, frames
 * cube 0 and enters play; Dispose puts the shared settings back. A test usually finds a screen
 * point on a face, feeds finger positions one frame at a time through the touch driver, lifts with
 * idle frames and lets animations settle. Assertions before the lift see the gesture in progress,
 * and those after settling see its outcome.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Gameplay;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;

namespace Nestwork.Tests.Gameplay;

/// <summary>Gestures on a three-cube chain, driven through the same input the desktop host fills.</summary>
public sealed class GestureTests : CubeTest
{
    private readonly HeadlessAudioDevice _audio = new();
    private readonly TouchDriver _touch;
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body sets the density to 2,
    /// so Dispose can restore the value that was there before the test.
    /// </summary>
    private readonly float _oldDensity = PlayerPrefsMgr.sPixelDensity;

    public GestureTests()
    {
        Input.Reset();
        Screen.Set(Screen.kDefaultWidth, Screen.kDefaultHeight, 96f);
        SaveMgr.InitSavePath();
        // The headless device goes in before the AudioMgr component is added, and it records the
        // clips that Plays counts later.
        Audio.Use(_audio);
        new SceneObject("Audio").AddComponent<AudioMgr>();
        _touch = new TouchDriver(Host);
        PlayerPrefsMgr.sPixelDensity = 2f;
        Build(3);
        Mgr.SetZoom(0, true);
        Game.SetState(GameState.kPlaying);
        // One frame without a finger lets the new zoom and game state take effect before a test
        // touches anything.
        _touch.Idle();
    }

    public override void Dispose()
    {
        // Input, audio device and pixel density are static, so values left behind would carry over
        // into whichever test runs next.
        Input.Reset();
        Audio.Use(null);
        PlayerPrefsMgr.sPixelDensity = _oldDensity;
        base.Dispose();
    }

    private CubeFacePiece FaceOf(int cube, CubeFace f) => Mgr.Cubes[cube].Faces[(int)f];

    /// <summary>
    /// The screen point depends on where the camera is now, so a point taken before a zoom has to
    /// be taken again afterwards.
    /// </summary>
    private Vector2 On(int cube, CubeFace f) => TouchDriver.PointOnFace(Mgr.Cubes[cube], f);

    private void Frame(int zoom)
    {
        Mgr.SetZoom(zoom, true);
        _touch.Idle();
    }

    /// <summary>
    /// Counts plays from the device's recent list, so an expected 0 also proves that a sound stayed
    /// silent.
    /// </summary>
    private int Plays(string clip) => _audio.RecentPlays().Count(p => p.Clip == clip);

    /// <summary>
    /// The threshold is 10 px times the density and the comparison is strict: at density 2, 20 px
    /// leaves the input a tap and 20.5 px makes it a swipe. The sign of the movement does not
    /// matter for choosing, only its axis and length.
    /// </summary>
    [Theory]
    // density, face touched, movement, face chosen (kNum = none yet): exactly the threshold is not enough
    [InlineData(1f, CubeFace.kLeft, 0f, 10f, CubeFace.kNum)]
    [InlineData(1f, CubeFace.kLeft, 0f, 10.5f, CubeFace.kLeft)]
    [InlineData(2f, CubeFace.kLeft, 0f, -20f, CubeFace.kNum)]
    [InlineData(2f, CubeFace.kLeft, 0f, -20.5f, CubeFace.kLeft)]
    [InlineData(3f, CubeFace.kRight, 0f, 30f, CubeFace.kNum)]
    [InlineData(3f, CubeFace.kRight, 0f, 30.5f, CubeFace.kRight)]
    [InlineData(2f, CubeFace.kBot, 20f, 0f, CubeFace.kNum)]
    [InlineData(2f, CubeFace.kBot, -20.5f, 0f, CubeFace.kBot)]
    // A wall turns with vertical drags only, the floor with horizontal ones.
    [InlineData(2f, CubeFace.kLeft, 60f, 0f, CubeFace.kNum)]
    [InlineData(2f, CubeFace.kBot, 0f, 60f, CubeFace.kNum)]
    public void AFaceIsChosenOnlyPastTheThreshold(float density, CubeFace face, float dx, float dy, CubeFace expected)
    {
        PlayerPrefsMgr.sPixelDensity = density;
        var p = On(0, face);
        _touch.Frame(p);
        Assert.Equal(InputType.kTap, Game.CurInputType);
        _touch.Frame(p + new Vector2(dx, dy));
        Assert.Equal(expected, Game.ActiveFace);
        Assert.Equal(expected == CubeFace.kNum ? InputType.kTap : InputType.kSwipe, Game.CurInputType);
        Assert.Equal(expected != CubeFace.kNum, FaceOf(0, face).IsRotating);
    }

    /// <summary>
    /// Progress is measured from the point where the face was chosen, not from where the finger
    /// landed. 121 px gives 121 / 240 = 0.504 and completes, while 120 px gives exactly 0.5 and
    /// springs back. A completed counter-clockwise turn takes rotation 0 to 3, a clockwise one
    /// takes it to 1.
    /// </summary>
    [Theory]
    // Bottom face, density 2: a full turn is 240 px; right is counter-clockwise.
    [InlineData(120f, 0)]
    [InlineData(121f, 3)]
    [InlineData(-120f, 0)]
    [InlineData(-121f, 1)]
    [InlineData(400f, 3)]
    public void ReleasePastHalfATurnCompletesItAndExactlyHalfSpringsBack(float drag, int rotationAfter)
    {
        var face = FaceOf(0, CubeFace.kBot);
        var p = On(0, face.Face);
        // 21 px is just past the 20 px threshold at density 2, so the face is chosen here and the
        // drag that follows counts in full.
        var chosen = p + new Vector2(MathF.Sign(drag) * 21f, 0f);
        _touch.Frame(p);
        _touch.Frame(chosen);
        _touch.Frame(chosen + new Vector2(drag, 0f));
        // Progress stops at a whole turn: 400 px would be 1.67 but reads 1, and the release still
        // adds a single quarter turn.
        Assert.Equal(Math.Min(1f, MathF.Abs(drag) / 240f), Game.SwipePct);
        _touch.Idle();
        _touch.Settle();

        // The face starts at rotation 0, so a nonzero expected rotation is enough to mark the rows
        // that complete.
        var completed = rotationAfter != 0;
        Assert.Equal(rotationAfter, face.Save.Rotation);
        Assert.Equal(completed ? 1 : 0, Save.Data.NumRotations);
        Assert.Equal(completed ? 1 : 0, Plays("RotateEnd"));
        Assert.Equal(completed ? 0 : 1, Plays("RotateReset"));
        Assert.False(face.IsRotating);
        Assert.Equal(InputType.kNum, Game.CurInputType);
    }

    /// <summary>
    /// The full-turn distance halves for each cube inside the framed one: 240, 120, 60 px at
    /// density 2. A cube outside the framed one keeps 240, as the last row shows.
    /// </summary>
    [Theory]
    // touched cube, framed cube, full-turn drag at density 2
    [InlineData(0, 0, 240f)]
    [InlineData(1, 0, 120f)]
    [InlineData(2, 0, 60f)]
    [InlineData(2, 1, 120f)]
    [InlineData(0, 1, 240f)]
    public void DeeperCubesTurnWithShorterDrags(int cube, int zoom, float fullTurn)
    {
        Frame(zoom);
        var p = On(cube, CubeFace.kBot);
        var chosen = p + new Vector2(21f, 0f);
        _touch.Frame(p);
        _touch.Frame(chosen);
        Assert.Equal(CubeFace.kBot, Game.ActiveFace);
        Assert.Equal(fullTurn, Game.GetSwipeMax());
        // 15 px stays below a full turn even at the shortest distance, 15 / 60 = 0.25, so the cap
        // on progress does not hide a wrong distance.
        _touch.Frame(chosen + new Vector2(15f, 0f));
        Assert.Equal(15f / fullTurn, Game.SwipePct, 5);
        Assert.Equal(15f / fullTurn, Mgr.Cubes[cube].FaceRotPct, 5);
    }

    /// <summary>
    /// Two quick taps move the zoom by one cube, inwards or outwards depending on what was hit. A
    /// tap that completes a pair also starts the next one: with three taps on the centre, the
    /// second zooms from 0 to 1 and the third from 1 to 2. A completed swipe does not count as a
    /// first tap.
    /// </summary>
    public static TheoryData<string, int, string, int> DoubleTaps() => new()
    {
        // name, framed cube, taps (cube id, c = centre, e = empty space, L = locked face of cube 1,
        // w = half a second, s = a completed swipe on cube 1), framed cube afterwards
        { "outside zooms out", 1, "0 0", 0 },
        { "inside zooms in", 0, "1 1", 1 },
        { "centre zooms in", 0, "c c", 1 },
        { "framed cube does nothing", 1, "1 1", 1 },
        { "too slow", 0, "1 w 1", 0 },
        { "empty space never zooms", 1, "e e", 1 },
        { "locked face refused, zooms out", 1, "L L", 0 },
        { "after a swipe a tap is single", 0, "s 1", 0 },
        { "third quick tap counts again", 0, "c c c", 2 },
    };

    [Theory]
    [MemberData(nameof(DoubleTaps))]
    public void DoubleTapZoomsOneCube(string name, int zoom, string taps, int expectedZoom)
    {
        _ = name;
        Frame(zoom);
        // Locked in all rows, but only the L row touches this face; the other taps on cube 1 land
        // on its bottom face.
        FaceOf(1, CubeFace.kLeft).Save.CanBeRotated = false;
        foreach (var t in taps.Split(' '))
        {
            switch (t)
            {
                case "w":
                    // Thirty frames make the half second, at 60 frames a second, which is too long
                    // for the two taps to pair.
                    _touch.Idle(30);
                    break;
                case "e":
                    var empty = new Vector2(5f, 5f);
                    // Proves that the corner point hits no collider, so the row really tests empty
                    // space and not a cube that happens to reach there.
                    Assert.False(CamMgr.I!.Cam.Raycast(empty, out _));
                    _touch.Tap(empty);
                    break;
                case "s":
                    var p = On(1, CubeFace.kBot);
                    // The face is chosen at 21 px, leaving 179 px of drag. Cube 1 seen from cube 0
                    // needs only 120 px for a full turn, so the swipe completes.
                    _touch.Drag(p, p + new Vector2(21f, 0f), p + new Vector2(200f, 0f));
                    _touch.Settle();
                    Assert.Equal(3, FaceOf(1, CubeFace.kBot).Save.Rotation);
                    break;
                default:
                    _touch.Tap(t switch
                    {
                        "c" => TouchDriver.PointOnCentre(Ctr),
                        "L" => On(1, CubeFace.kLeft),
                        _ => On(int.Parse(t, System.Globalization.CultureInfo.InvariantCulture), CubeFace.kBot),
                    });
                    break;
            }
        }
        Assert.Equal(expectedZoom, Mgr.ZoomLevel);
        // One Zoom sound belongs to each level moved, so 0 to 2 expects two. Rows that stay put
        // expect none, which also shows that framing the cube at the start is silent.
        Assert.Equal(Math.Abs(expectedZoom - zoom), Plays("Zoom"));
    }

    /// <summary>
    /// Both rows queue two clicks in total: one in each of two frames, or both within a single
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ClicksShorterThanAFrameStillMakeADoubleTap(int clicksPerFrame)
    {
        Frame(0);
        var p = On(1, CubeFace.kBot);
        for (var i = 0; i < 2; i += clicksPerFrame)
        {
            for (var c = 0; c < clicksPerFrame; c++)
            {
                // Down and up are queued before the next step, so looking only at whether the
                // button is held at frame time would miss the click.
                Input.QueuePointer(0, p, down: true);
                Input.QueuePointer(0, p, down: false);
            }
            _touch.Idle();
        }
        // A few more frames pass before the check, since the zoom need not come in the same frame
        // in which the clicks were queued.
        _touch.Idle(4);
        Assert.Equal(1, Mgr.ZoomLevel);
        Assert.Equal(1, Plays("Zoom"));
    }

    [Fact]
    public void ASecondFingerCancelsTheSwipeAndTheFaceSpringsBack()
    {
        var face = FaceOf(0, CubeFace.kLeft);
        var p = On(0, face.Face);
        _touch.Frame(p);
        _touch.Frame(p + new Vector2(0f, 21f));
        // This is past half a turn, so a plain lift here would complete it. The later rotation of
        // 0 can therefore only come from the cancel.
        _touch.Frame(p + new Vector2(0f, 200f));
        Assert.Equal(InputType.kSwipe, Game.CurInputType);
        Assert.True(Game.SwipePct > 0.5f);

        _touch.Frame(p + new Vector2(0f, 200f), new Vector2(100f, 100f));
        Assert.Equal(InputType.kPinch, Game.CurInputType);
        // The first finger goes on alone and is lifted: nothing more happens.
        _touch.Frame(p + new Vector2(0f, 220f));
        _touch.Idle();
        _touch.Settle();
        Assert.Equal(0, face.Save.Rotation);
        Assert.Equal(0, Save.Data.NumRotations);
        Assert.Equal(0f, Mgr.Cubes[0].FaceRotPct, 5);
        Assert.False(face.IsRotating);
        Assert.Equal(InputType.kNum, Game.CurInputType);
    }

    [Fact]
    public void ATouchTheSystemCancelsLeavesTheSwipeToTheNextTouch()
    {
        var face = FaceOf(0, CubeFace.kBot);
        var p = On(0, CubeFace.kBot);
        _touch.Frame(p);
        _touch.Frame(p + new Vector2(21f, 0f));
        _touch.Frame(p + new Vector2(61f, 0f));
        // A cancel is not a release: the swipe stays open at 40 / 240, where the finger was 40 px
        // past the point of choice, and the face neither completes nor springs back.
        Input.CancelAll();
        Host.Step();
        _touch.Idle();
        Assert.Equal(InputType.kSwipe, Game.CurInputType);
        Assert.Equal(40f / 240f, Game.SwipePct, 5);

        // The next finger carries on from where it lands: 130 px from there is past half a turn.
        var q = new Vector2(100f, 100f);
        // The first frame of the new finger only sets a new starting point. Progress is then 130 /
        // 240 = 0.54, without the earlier 40 px added, and the lift completes the turn.
        _touch.Frame(q);
        _touch.Frame(q + new Vector2(130f, 0f));
        Assert.Equal(130f / 240f, Game.SwipePct, 5);
        _touch.Idle();
        _touch.Settle();
        Assert.Equal(3, face.Save.Rotation);
        Assert.Equal(1, Save.Data.NumRotations);
    }

    [Fact]
    public void TheZoomCardStopsFaceTurnsUntilAPinchClosesIt()
    {
        var tut = new SceneObject("Tutorial").AddComponent<TutMgr>();
        tut.ShowStep(TutStep.kSwipe);
        tut.ShowStep(TutStep.kZoom);
        // The cards fade in before they count as shown.
        _touch.Idle(15);
        var p = On(0, CubeFace.kBot);
        // Without the card this drag would turn the face: it is chosen at 60 px and the remaining
        // 140 px are more than half of 240. The swipe card must stay unseen too, because no turn
        // took place.
        _touch.Drag(p, p + new Vector2(60f, 0f), p + new Vector2(200f, 0f));
        Assert.Equal(0, FaceOf(0, CubeFace.kBot).Save.Rotation);
        Assert.False(tut.IsTutSeen(TutStep.kSwipe));

        // A wheel notch is handled as a pinch, so it answers the zoom card as two fingers would.
        _touch.Wheel(1f);
        _touch.Idle(20);
        Assert.True(tut.IsTutSeen(TutStep.kZoom));
        Assert.False(tut.IsTutActive(TutStep.kZoom));
        // The zoom brought the goal card, which holds the puzzle until it is closed.
        Assert.True(tut.IsTutActive(TutStep.kGoal));
        Assert.False(Game.IsInputAllowed());
        // Input stays blocked while the goal card is active, so it has to be completed before the
        // next drag can turn anything.
        tut.CompleteStep(TutStep.kGoal);
        _touch.Idle(15);

        // Now a drag turns, and closes the swipe card on the way.
        p = On(1, CubeFace.kBot);
        _touch.Drag(p, p + new Vector2(60f, 0f), p + new Vector2(200f, 0f));
        _touch.Settle();
        Assert.Equal(3, FaceOf(1, CubeFace.kBot).Save.Rotation);
        Assert.True(tut.IsTutSeen(TutStep.kSwipe));
        Assert.True(Save.Data.SeenTut![(int)TutStep.kSwipe]);
    }

    /// <summary>
    /// Unlike the second finger that turns a swipe into a pinch, three fingers leave the input a
    /// tap with no face chosen.
    /// </summary>
    [Fact]
    public void ThreeFingersNeverChooseAFace()
    {
        var p = On(0, CubeFace.kBot);
        _touch.Frame(p);
        _touch.Frame(p, new Vector2(100f, 100f), new Vector2(400f, 800f));
        _touch.Frame(p + new Vector2(5f, 0f), new Vector2(100f, 100f), new Vector2(400f, 800f));
        Assert.Equal(CubeFace.kNum, Game.ActiveFace);
        Assert.Equal(InputType.kTap, Game.CurInputType);
    }

    [Fact]
    public void AnOverlayOpeningMidSwipeSpringsTheFaceBack()
    {
        var face = FaceOf(0, CubeFace.kBot);
        var p = On(0, face.Face);
        _touch.Frame(p);
        _touch.Frame(p + new Vector2(21f, 0f));
        // 200 px past the point of choice is 0.83 of a turn, so a normal release would have
        // completed it.
        _touch.Frame(p + new Vector2(221f, 0f));
        var overlay = new SceneObject("Overlay");
        // Adding the blocking object cancels the swipe within the call itself; the state is
        // checked before another frame runs.
        Game.AddBlockingObj(overlay);
        Assert.Equal(InputType.kCancelled, Game.CurInputType);
        _touch.Settle();
        Game.RemoveBlockingObj(overlay);
        // The input returns to kNum only after the overlay is gone and a frame without the finger
        // has passed.
        _touch.Idle();
        _touch.Settle();
        Assert.Equal(0, face.Save.Rotation);
        Assert.Equal(InputType.kNum, Game.CurInputType);
    }

    /// <summary>
    /// A locked face complains but leaves the input a tap, whereas the centre at the deepest zoom
    /// complains and leaves none. A cube two levels outside the framed one is ignored in silence.
    /// </summary>
    public static TheoryData<string, int, int, InputType, bool> RefusedTouches() => new()
    {
        // name, framed cube, touched cube (3 = centre), input afterwards, refused with sound and shake
        { "centre cube at the deepest zoom", 2, 3, InputType.kNum, true },
        { "locked single face", 0, 0, InputType.kTap, true },
        { "two cubes outside the framed one", 2, 0, InputType.kNum, false },
    };

    [Theory]
    [MemberData(nameof(RefusedTouches))]
    public void RefusedTouchesTurnNothing(string name, int zoom, int cube, InputType after, bool complains)
    {
        _ = name;
        FaceOf(0, CubeFace.kLeft).Save.CanBeRotated = false;
        var p = cube == 3 ? TouchDriver.PointOnCentre(Ctr) : On(cube, CubeFace.kLeft);
        // The rules read the framed cube; the camera stays where every cube is in view.
        Mgr.ZoomLevel = zoom;
        var shakes = Cam.NumShakes;
        _touch.Frame(p);
        Assert.Null(Game.MousePiece);
        Assert.Equal(after, Game.CurInputType);
        Assert.Equal(complains ? 1 : 0, Plays("InvalidTouch"));
        Assert.Equal(complains ? shakes + 1 : shakes, Cam.NumShakes);
        // 100 px along the wall's own axis is far past the 20 px threshold, so only the refusal at
        // touch-down keeps a face from being chosen.
        _touch.Frame(p + new Vector2(0f, 100f));
        Assert.Equal(CubeFace.kNum, Game.ActiveFace);
        _touch.Idle();
        Assert.All(Mgr.Cubes, c => Assert.Equal(0f, c.FaceRotPct));
    }

    /// <summary>Makes a visible slot of cube 0 a tap rotator and returns it with a point on its plate.</summary>
    private (PathInst Slot, Vector2 At) VisibleRotator()
    {
        var cam = CamMgr.I!.Cam;
        // Tries the slots in turn, because which ones face the camera and are uncovered depends on
        // the cube's layout.
        foreach (var slot in Mgr.Cubes[0].GetAllPaths())
        {
            slot.SetConfig(Shape(PathInfoType.k2Corner), 0);
            slot.SetType(PathType.kTapRotate);
            var overlay = slot.Obj.GetOverlay()!;
            var s = cam.WorldToScreenPoint(overlay.BackingRend.Obj.Position);
            var at = new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
            // The ray must hit this slot's own plate: a slot can count as visible while something
            // else lies in front at that pixel. The rounded point is the one tested and returned,
            // so the tap hits what the ray hit.
            if (slot.IsVisible() && cam.Raycast(at, out var hit) && hit.Collider.Obj == overlay.BackingRend.Obj)
            {
                return (slot, at);
            }
            // A rejected slot goes back to the normal type, so the search leaves one new rotator
            // at most.
            slot.SetType(PathType.kNormal);
        }
        // Throwing makes a failed setup show as such, instead of a tap that hits nothing.
        throw new InvalidOperationException("no visible slot for a rotator");
    }

    [Fact]
    public void TappingARotatorTurnsItOnceEvenWhenTappedAgainMidTurn()
    {
        var (slot, at) = VisibleRotator();
        var overlay = slot.Obj.GetOverlay()!;
        var rot = slot.Rotation;
        _touch.Tap(at);
        // The stored rotation moves on at once and wraps from 3 to 0, while the overlay is still
        // animating.
        Assert.Equal(Nestwork.Economy.Mathk.ModX(rot + 1, 4), slot.Rotation);
        Assert.True(overlay.IsAnimating());
        Assert.Equal(1, Plays("PressPath"));
        Assert.Equal(1, Plays("ReleasePath"));
        // A second quick tap while it turns: no second turn, and no double-tap zoom either.
        _touch.Tap(at);
        Assert.Equal(Nestwork.Economy.Mathk.ModX(rot + 1, 4), slot.Rotation);
        Assert.Equal(0, Mgr.ZoomLevel);
        Assert.Equal(0, Plays("Zoom"));
        _touch.Idle(20);
        Assert.False(overlay.IsAnimating());
        Assert.Equal(InputType.kNum, Game.CurInputType);
    }

    /// <summary>
    /// The zoom level changes within a frame of the notch, but the camera needs more frames to
    /// reach the size for that cube, so the two are checked at different times.
    /// </summary>
    [Fact]
    public void WheelNotchesZoomAndSettleOnTheNearestCube()
    {
        _touch.Wheel(1f);
        Assert.Equal(InputType.kPinch, Game.CurInputType);
        _touch.Idle();
        Assert.Equal(1, Mgr.ZoomLevel);
        _touch.Idle(30);
        Assert.Equal(Cam.GetCamSizeForCube(Mgr.Cubes[1]), Cam.Cam.OrthographicSize, 5);
        _touch.Wheel(-1f);
        _touch.Idle();
        Assert.Equal(0, Mgr.ZoomLevel);
    }

    [Fact]
    public void SpreadingTwoFingersZoomsIn()
    {
        // The percentage falls as the view moves inwards. The gap grows from 140 to 340 px, so it
        // must drop by 200 / 405, about 0.49.
        var before = Cam.GetCamZoomPct();
        _touch.Frame(new Vector2(200f, 480f), new Vector2(340f, 480f));
        _touch.Frame(new Vector2(100f, 480f), new Vector2(440f, 480f));
        // 200 px more between the fingers over a range of 540 × 3 × 0.25 px.
        Assert.Equal(before - 200f / (540f * 3f * 0.25f), Cam.GetCamZoomPct(), 4);
        // The frame the fingers lift still reports both; the next settles on the nearest cube.
        _touch.Idle(2);
        Assert.Equal(1, Mgr.ZoomLevel);
    }
}
