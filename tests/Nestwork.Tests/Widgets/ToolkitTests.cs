/*
 * Drives the toolkit's widgets with simulated pointers and frames, then checks their state,
 * colours, positions and events. Press, Release, Tap, Drag and Frame come from the test base,
 * while tests that need a resting mouse or the wheel call Input.Update and then Engine.Step
 * themselves. Buttons made by Btn write their callbacks to one list, whose order is compared.
 * Pixel density, the haptics and shake settings, the screen size and the browser's launcher and
 * clock are static, so a value set here reaches beyond the widget under test.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Widgets;

public sealed class ToolkitTests : WidgetTestBase
{
    /// <summary>
    /// Shared by all buttons of a test, in the order their callbacks ran. xUnit makes a new
    /// instance for each test case, so it starts empty.
    /// </summary>
    private readonly List<string> _events = [];

    // A device with a vibration motor and the setting on, so haptic taps are counted.
    public ToolkitTests()
    {
        PlayerPrefsMgr.sDeviceSupportsHaptics = true;
        PlayerPrefsMgr.sUseHaptics = true;
    }

    /// <summary>
    /// xUnit calls this after each test case, also after a failed one, so the simulated motor does
    /// not stay on for other tests.
    /// </summary>
    public override void Dispose()
    {
        PlayerPrefsMgr.sDeviceSupportsHaptics = false;
        base.Dispose();
    }

    /// <summary>
    /// The button sits on the object of its own image, which it colours. The three colours are
    /// those of the normal, pressed and disabled states, in that order: blue, dark blue and grey.
    /// </summary>
    private T Btn<T>(float x, float y, float w, float h, SceneObject? parent = null) where T : CoolButton, new()
    {
        var img = Box("btn", x, y, w, h, parent);
        var b = img.Obj.AddComponent<T>();
        b.Viz = CoolButtonViz.Of(new Vector4(0, 0, 1, 1), new Vector4(0, 0, 0.5f, 1), new Vector4(0.5f, 0.5f, 0.5f, 1));
        b.OnPressed.Add(() => _events.Add("pressed"));
        b.OnClicked.Add(() => _events.Add("clicked"));
        b.OnNonInteractableClicked.Add(() => _events.Add("disabled-click"));
        b.OnReleased.Add(() => _events.Add("released"));
        return b;
    }

    [Fact]
    public void ATapClicksInOrderAndAPressSlidOffAndReleasedOutsideDoesNot()
    {
        var b = Btn<CoolButton>(100, 100, 100, 60);
        Frame();
        // The counter is static and may already have counted earlier taps, so the tests compare
        // against its value at the start.
        var haptics = Haptics.NumLightImpacts;
        // The middle of the button, which spans 100 to 200 across and 100 to 160 up.
        Press(new Vector2(150, 130));
        Assert.Equal(CoolButtonState.kPressed, b.GetState());
        Assert.Equal(new Vector4(0, 0, 0.5f, 1), b.ImgBackground!.Color);
        Release();
        // The click comes before the release, so a listener to OnReleased runs after the click has
        // been handled.
        Assert.Equal(["pressed", "clicked", "released"], _events);
        Assert.Equal(haptics + 1, Haptics.NumLightImpacts);
        Assert.Equal(CoolButtonState.kNormal, b.GetState());

        // Cleared so that the second gesture is judged by its own events.
        _events.Clear();
        Press(new Vector2(150, 130));
        Frame(new RawPointer(0, new Vector2(400, 600)));
        Assert.Equal(CoolButtonState.kNormal, b.GetState());
        // Sliding back in shows the press again.
        Frame(new RawPointer(0, new Vector2(160, 130)));
        Assert.Equal(CoolButtonState.kPressed, b.GetState());
        Frame(new RawPointer(0, new Vector2(400, 600)));
        Release();
        // The button looked pressed twice in this gesture, but the event is raised once, for the
        // finger going down. The release is raised even outside the button, so each press gets its
        // end.
        Assert.Equal(["pressed", "released"], _events);
    }

    [Fact]
    public void AButtonTheMouseRestsOnBeforeThePressStillClicks()
    {
        Btn<CoolButton>(100, 100, 100, 60);
        var over = new Vector2(150, 130);
        // The mouse arrives and rests over the button (no button held), as on a desktop.
        for (var i = 0; i < 3; i++)
        {
            // An empty pointer list with a position is a mouse that hovers with nothing held.
            // Input has to be updated before the step that acts on it.
            Input.Update([], over);
            Engine.Step(1f / 60f);
        }
        // The position does not change between hover, press and release, so the press has to be
        // noticed without any movement or new entry into the button.
        Input.Update([new RawPointer(0, over)], over);
        Engine.Step(1f / 60f);
        Input.Update([], over);
        Engine.Step(1f / 60f);
        Assert.Equal(["pressed", "clicked", "released"], _events);
    }

    [Fact]
    public void ADisabledButtonRaisesOnlyItsDisabledClickAndReleaseWithoutAHapticTap()
    {
        var b = Btn<CoolButton>(100, 100, 100, 60);
        b.SetInteractable(false);
        Frame();
        var haptics = Haptics.NumLightImpacts;
        Tap(new Vector2(150, 130));
        // Neither "pressed" nor "clicked" may appear, so handlers for normal use stay quiet on a
        // disabled button.
        Assert.Equal(["disabled-click", "released"], _events);
        Assert.Equal(haptics, Haptics.NumLightImpacts);
        Assert.Equal(CoolButtonState.kDisabled, b.GetState());
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1), b.ImgBackground!.Color);
    }

    [Fact]
    public void SetInteractableOnAnInteractableButtonChangesNothingUnlessForced()
    {
        var b = Btn<CoolButton>(100, 100, 100, 60);
        Frame();
        // Red belongs to none of the button's states, so it serves as a marker: if it survives,
        // nothing was repainted.
        b.ImgBackground!.Color = new Vector4(1, 0, 0, 1);
        b.SetInteractable(true);
        Assert.Equal(new Vector4(1, 0, 0, 1), b.ImgBackground.Color);
        b.SetInteractable(true, force: true);
        Assert.Equal(new Vector4(0, 0, 1, 1), b.ImgBackground.Color);
    }

    [Fact]
    public void ADepthButtonStandsItsHeightTimesTheDensityAndSinksFlushWhilePressed()
    {
        PlayerPrefsMgr.sPixelDensity = 3f;
        try
        {
            var b = Btn<CoolDepthButton>(100, 100, 100, 60);
            var plate = new SceneObject("plate", b.Obj).AddComponent<RectXfm>();
            b.XfmFG = plate;
            b.ButtonHeight = 6f;
            Frame();
            // A height of 6 at density 3 lifts the plate by 18. Both offsets get the same value,
            // so the plate moves up and keeps its size.
            Assert.Equal(new Vector2(0, 18), plate.OffsetMin);
            Assert.Equal(new Vector2(0, 18), plate.OffsetMax);
            Press(new Vector2(150, 130));
            Assert.Equal(Vector2.Zero, plate.OffsetMin);
            Release();
            Assert.Equal(new Vector2(0, 18), plate.OffsetMax);
            b.SetInteractable(false);
            // A disabled button lies as flat as a pressed one, and does so at once, without a
            // frame in between.
            Assert.Equal(Vector2.Zero, plate.OffsetMax);
        }
        finally
        {
            // The density is static, so it is put back even when an assertion above fails.
            PlayerPrefsMgr.sPixelDensity = 1f;
        }
    }

    [Fact]
    public void AScrolledButtonDraggedAHundredPixelsScrollsItsListWithoutClickOrHapticTap()
    {
        var frame = Box("frame", 50, 100, 300, 300);
        var scroll = ScrollRect.Create(frame.Obj);
        // The content is 1000 high in a frame of 300, which leaves 700 to scroll.
        scroll.Content.SizeDelta = new Vector2(0, 1000);
        // Low enough in the list that, dragged up a hundred pixels, it is still in view under
        // the finger when released: only the drag itself may keep it from clicking.
        var b = Btn<CoolScrolledButton>(10, -260, 200, 80, scroll.Content.Obj);
        // Anchored to the top left of the content, the button lies 180 to 260 below its top edge.
        // After the drag it lies 80 to 160 below the top of the frame, well inside the view.
        b.Obj.GetComponent<RectXfm>()!.AnchorMin = new Vector2(0, 1);
        b.Obj.GetComponent<RectXfm>()!.AnchorMax = new Vector2(0, 1);
        Frame();
        var start = scroll.Content.AnchoredPosition.Y;
        var haptics = Haptics.NumLightImpacts;
        var at = b.Obj.GetComponent<RectXfm>()!.WorldRect.Center;
        Press(at);
        // Ten steps of ten pixels each, with the finger held down throughout.
        for (var i = 1; i <= 10; i++)
        {
            Frame(new RawPointer(0, at + new Vector2(0, 10 * i)));
        }
        // The content follows the finger exactly, then glides on after the release.
        Assert.Equal(start + 100f, scroll.Content.AnchoredPosition.Y, 2);
        // These two rule out the simpler reasons for a missing click: a release outside the list
        // or beside the button.
        Assert.True(frame.Rect.WorldRect.Contains(at + new Vector2(0, 100)), "released inside the list");
        Assert.True(b.Obj.GetComponent<RectXfm>()!.WorldRect.Contains(at + new Vector2(0, 100)), "released on the button");
        Release();
        Assert.True(scroll.Content.AnchoredPosition.Y > start + 100f);
        Assert.DoesNotContain("clicked", _events);
        Assert.Equal(haptics, Haptics.NumLightImpacts);
        Assert.Equal(CoolButtonState.kNormal, b.GetState());
        // A plain tap on it still clicks, with the tap coming at the release.
        _events.Clear();
        // Lets the glide die down; otherwise the list could still be moving under the next tap.
        for (var i = 0; i < 60; i++)
        {
            Frame();
        }
        scroll.VerticalNormalizedPosition = 1f;
        // The centre is read again because the scrolling has moved the button since the first
        // press.
        at = b.Obj.GetComponent<RectXfm>()!.WorldRect.Center;
        Press(at);
        // No haptic tap yet: at this moment the press could still turn into a drag.
        Assert.Equal(haptics, Haptics.NumLightImpacts);
        Release();
        Assert.Contains("clicked", _events);
        Assert.Equal(haptics + 1, Haptics.NumLightImpacts);
    }

    /// <summary>
    /// These strings pick the branch of the switch below. The last one has no case of its own and
    /// is handled by the default branch.
    /// </summary>
    public static TheoryData<string> Variants => ["text", "gradient", "several backgrounds", "several backgrounds, scrolled"];

    /// <summary>Each button kind shows its own part of the look in the normal, pressed and disabled states.</summary>
    [Theory]
    [MemberData(nameof(Variants))]
    public void EachButtonKindShowsItsOwnLookInEveryState(string kind)
    {
        // Rounds to two decimals and leaves out alpha, so a look can be compared as a short text.
        static string Colour(Vector4 c) => $"({c.X:0.##} {c.Y:0.##} {c.Z:0.##})";
        CoolButton b;
        // A function and not a value, because it is read again in each state; want lists the
        // results for normal, pressed and disabled.
        Func<string> look;
        string[] want;
        switch (kind)
        {
            case "text":
                {
                    var t = Btn<CoolTextButton>(100, 100, 200, 80);
                    var label = new SceneObject("label", t.Obj).AddComponent<Text>();
                    t.Txt = label;
                    (b, look) = (t, () => label.Bold ? "bold" : "regular");
                    want = ["regular", "bold", "regular"];
                    break;
                }
            case "gradient":
                {
                    var g = Btn<CoolGradBtn>(100, 100, 200, 80);
                    g.GradViz = new CoolGradViz();
                    Vector4[] outer = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)];
                    Vector4[] centre = [new(1, 1, 0, 1), new(0, 1, 1, 1), new(1, 0, 1, 1)];
                    CoolButtonState[] states = [CoolButtonState.kNormal, CoolButtonState.kPressed, CoolButtonState.kDisabled];
                    for (var i = 0; i < 3; i++)
                    {
                        // States is indexed by the numeric value of the state, so the colours are
                        // matched through the states array and do not depend on the order of the
                        // enum.
                        g.GradViz.States[(int)states[i]].BackgroundColor = outer[i];
                        g.GradViz.States[(int)states[i]].CenterColor = centre[i];
                    }
                    // Forced because the look has changed and not the state: without it the button
                    // could keep its old colours.
                    g.SetButtonState(CoolButtonState.kNormal, force: true);
                    var img = (Image)g.ImgBackground!;
                    // The outer colour is read from Color and the centre from Color2 of one radial
                    // image.
                    Assert.Equal(SpriteKind.kRadial, img.Sprite);
                    (b, look) = (g, () => Colour(img.Color) + " to " + Colour(img.Color2));
                    want = ["(1 0 0) to (1 1 0)", "(0 1 0) to (0 1 1)", "(0 0 1) to (1 0 1)"];
                    break;
                }
            case "several backgrounds":
                {
                    var m = Btn<MultiBackgroundCoolButton>(100, 100, 200, 80);
                    var extra = Box("extra", 0, 0, 20, 20, m.Obj);
                    m.ExtraBackgrounds.Add(extra);
                    // Repaints after the extra image was added, so that it takes on the normal
                    // colours before the first look is read.
                    m.SetButtonState(CoolButtonState.kNormal, force: true);
                    // The extra backgrounds wear the button's own look.
                    (b, look) = (m, () => Colour(m.ImgBackground!.Color) + " / " + Colour(extra.Color));
                    want = ["(0 0 1) / (0 0 1)", "(0 0 0.5) / (0 0 0.5)", "(0.5 0.5 0.5) / (0.5 0.5 0.5)"];
                    break;
                }
            default:
                {
                    var frame = Box("frame", 50, 50, 400, 400);
                    var scroll = ScrollRect.Create(frame.Obj);
                    // As high as the frame, so there is nothing to scroll and the button stays
                    // where it is pressed.
                    scroll.Content.SizeDelta = new Vector2(0, 400);
                    var m = Btn<MultiBackgroundScrolledButton>(10, -200, 200, 80, scroll.Content.Obj);
                    m.Obj.GetComponent<RectXfm>()!.AnchorMin = new Vector2(0, 1);
                    m.Obj.GetComponent<RectXfm>()!.AnchorMax = new Vector2(0, 1);
                    var extra = Box("extra", 0, 0, 20, 20, m.Obj);
                    m.ExtraBackgrounds.Add(extra);
                    // Here the extra backgrounds follow a look of their own.
                    m.ExtraViz = CoolButtonViz.Of(new Vector4(1, 1, 1, 1), new Vector4(1, 0.5f, 0, 1), new Vector4(0.2f, 0.2f, 0.2f, 1));
                    m.SetButtonState(CoolButtonState.kNormal, force: true);
                    (b, look) = (m, () => Colour(m.ImgBackground!.Color) + " / " + Colour(extra.Color));
                    want = ["(0 0 1) / (1 1 1)", "(0 0 0.5) / (1 0.5 0)", "(0.5 0.5 0.5) / (0.2 0.2 0.2)"];
                    break;
                }
        }
        // A frame has to pass before the button's place on the screen is read for the press.
        Frame();
        var at = b.Obj.GetComponent<RectXfm>()!.WorldRect.Center;
        var seen = new List<string> { look() };
        Press(at);
        seen.Add(look());
        Release();
        // The disabled look is read straight after this call, so the repaint must not wait for a
        // frame.
        b.SetInteractable(false);
        seen.Add(look());
        Assert.Equal(want, seen);
        Assert.Contains("clicked", _events);
    }

    /// <summary>Sides and heights set as a share of the screen's height, on a reference screen and on a taller one.</summary>
    [Theory]
    [InlineData(540, 960, 0.05f, 48f)]
    [InlineData(540, 1200, 0.05f, 60f)]
    [InlineData(1080, 1920, 0.1f, 96f)]
    public void OffsetsAndHeightsFollowTheScreensHeight(int w, int h, float pct, float units)
    {
        // The expected values are canvas units, not pixels. 0.05 of 960 is 48 and 0.05 of 1200 is
        // 60, while 0.1 of 1920 is 192 pixels but 96 units, as that screen has twice the reference
        // size.
        Screen.Set(w, h, 96f);
        var parent = Box("parent", 0, 0, 300, 300);
        var inset = new SceneObject("inset", parent.Obj).AddComponent<RectXfm>();
        inset.AnchorMin = Vector2.Zero;
        inset.AnchorMax = Vector2.One;
        var offset = inset.Obj.AddComponent<ScreenHeightDependentOffset>();
        offset.HeightPct = pct;
        // Top and left only.
        offset.OffsetSides = [true, false, false, true];
        offset.Apply();
        // The left side moves in by a positive offset and the top by a negative one, since y grows
        // upwards; the two sides not chosen stay at zero.
        Assert.Equal((new Vector2(units, 0f), new Vector2(0f, -units)), (inset.OffsetMin, inset.OffsetMax));

        // A stretched rectangle gets exactly that height whatever its anchors span.
        var bar = new SceneObject("bar", parent.Obj).AddComponent<RectXfm>();
        // These anchors span a quarter of the parent's 300, or 75, so the component has to make up
        // the difference. In the first row it is 0.1 of 960, so the bar must be 96 high.
        bar.AnchorMin = new Vector2(0f, 0.25f);
        bar.AnchorMax = new Vector2(1f, 0.5f);
        var height = bar.Obj.AddComponent<ScreenHeightDependentRectHeight>();
        height.HeightPct = pct * 2f;
        height.Apply();
        Frame();
        Assert.Equal(2f * units, bar.WorldRect.Height, 2);
    }

    [Fact]
    public void TheWheelScrollsAListAndIsKeptFromTheCube()
    {
        var frame = Box("frame", 50, 100, 300, 300);
        var scroll = ScrollRect.Create(frame.Obj);
        scroll.Content.SizeDelta = new Vector2(0, 1000);
        Frame();
        // A list starts at its top, which is position 1.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // The pointer is inside the list, which spans 50 to 350 and 100 to 400. A negative wheel
        // value moves towards the end, so the position drops below 1.
        Input.Update([], new Vector2(200, 250), wheel: -2f);
        Engine.Step(1f / 60f);
        Assert.True(UiEvents.WheelClaimed);
        Assert.True(scroll.VerticalNormalizedPosition < 1f);
        Input.Update([], new Vector2(500, 900), wheel: -2f);
        Engine.Step(1f / 60f);
        // The claim belongs to the frame: away from the list it is gone again, although it was set
        // one step earlier.
        Assert.False(UiEvents.WheelClaimed);
    }

    [Fact]
    public void AShakeWithScreenShakeOffChangesNothingAndASecondShakeRestartsFromRest()
    {
        var img = Box("s", 100, 100, 50, 50);
        var shaker = img.Obj.AddComponent<ShakableRect>();
        Frame();
        PlayerPrefsMgr.sUseScreenShake = false;
        shaker.Shake(10f, 0.5f);
        Frame();
        // With the setting off the call has no effect at all, so not even IsShaking turns true.
        Assert.Equal(new Vector2(100, 100), img.Rect.OffsetMin);
        Assert.False(shaker.IsShaking);

        PlayerPrefsMgr.sUseScreenShake = true;
        shaker.Shake(10f, 0.5f);
        Frame();
        Frame();
        var moved = img.Rect.OffsetMin;
        Assert.NotEqual(new Vector2(100, 100), moved);
        // Both corners move together: the size stays.
        Assert.Equal(50f, img.Rect.OffsetMax.X - moved.X, 3);
        Assert.Equal(50f, img.Rect.OffsetMax.Y - moved.Y, 3);
        // Starts while the first shake of 0.5 s is still running, with the image off its place. If
        // the second took that place as its rest, the image would end there and not at 100, 100.
        shaker.Shake(10f, 0.05f);
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
        Assert.Equal(new Vector2(100, 100), img.Rect.OffsetMin);
        Assert.False(shaker.IsShaking);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void AShakeReachesItsSizeInReferencePixelsTimesThePixelDensity(float density)
    {
        // Set before the shake so that both rows ask for the same size of 10 and differ in density
        // alone: the reach is 10 pixels in the first and 20 in the second.
        PlayerPrefsMgr.sPixelDensity = density;
        PlayerPrefsMgr.sUseScreenShake = true;
        var img = Box("s", 100, 100, 50, 50);
        var shaker = img.Obj.AddComponent<ShakableRect>();
        Frame();
        // Lasts a full second, so that all fifty frames below fall within the shake.
        shaker.Shake(10f, 1f);
        var most = 0f;
        for (var i = 0; i < 50; i++)
        {
            Frame();
            most = MathF.Max(most, Vector2.Distance(img.Rect.OffsetMin, new Vector2(100, 100)));
        }
        // Fifty draws spread over the disc come close to its edge and never past it.
        Assert.InRange(most, 8.5f * density, 10f * density);
    }

    /// <summary>
    /// The distance has to be more than 50 times the density: 50 raises nothing and 51 does, and at
    /// density 2 the limit is 100. With both axes on, a drag of -60, 60 counts as left, since
    /// horizontal is looked at first. A drag along an axis that is switched off raises nothing.
    /// </summary>
    [Theory]
    [InlineData(49f, 0f, true, false, null, 1f)]
    [InlineData(-49f, 0f, true, false, null, 1f)]
    [InlineData(-51f, 0f, true, false, SwipableDir.kLeft, 1f)]
    [InlineData(51f, 0f, true, false, SwipableDir.kRight, 1f)]
    [InlineData(-60f, 60f, true, true, SwipableDir.kLeft, 1f)]
    [InlineData(0f, -51f, false, true, SwipableDir.kDown, 1f)]
    [InlineData(-80f, 0f, false, true, null, 1f)]
    [InlineData(50f, 0f, true, true, null, 1f)]
    // On a denser screen the threshold is that many more pixels.
    [InlineData(99f, 0f, true, false, null, 2f)]
    [InlineData(101f, 0f, true, false, SwipableDir.kRight, 2f)]
    [InlineData(0f, 99f, false, true, null, 2f)]
    [InlineData(0f, 101f, false, true, SwipableDir.kUp, 2f)]
    public void ASwipeIsRaisedPastTheThresholdOnceHorizontalFirst(float dx, float dy, bool horizontal, bool vertical, SwipableDir? expected, float density)
    {
        PlayerPrefsMgr.sPixelDensity = density;
        var frame = Box("frame", 0, 0, 540, 960);
        var scroll = ScrollRect.Create(frame.Obj);
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        // Sits on the same object as the list, whose Horizontal and Vertical flags decide which
        // swipes count.
        var sw = scroll.Obj.AddComponent<SwipableUI>();
        var got = new List<SwipableDir>();
        sw.OnSwipe += got.Add;
        Frame();
        Drag(new Vector2(270, 480), new Vector2(270 + dx, 480 + dy), steps: 5);
        // The whole list is compared, so a swipe raised twice in one drag fails as well.
        Assert.Equal(expected is null ? [] : [expected.Value], got);
    }

    [Fact]
    public void AnOverlayTappedToCloseWhileSlidingInStaysOpenAndSlidesItsPanel()
    {
        var screen = OverlayUI.Create<OverlayUI>(Canvas.Obj, "overlay", new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), Vector4.One);
        screen.EntryDir = CardinalDir.kLeft;
        screen.Activate();
        Frame();
        Assert.True(screen.IsAnimating);
        // Mid-entry the panel is on its way in from the right.
        Assert.True(screen.Panel!.Xfm!.AnchorMin.X > 0.1f);
        // The call comes during the entry and is dropped, not kept for later: twenty frames on,
        // the overlay is open and at rest.
        screen.Deactivate();
        for (var i = 0; i < 20; i++)
        {
            Frame();
        }
        Assert.True(screen.IsActive());
        Assert.Equal(new Vector2(0.1f, 0.1f), screen.Panel.Xfm.AnchorMin);
        Assert.Equal(0.6f, screen.ShadowUnderlay!.Alpha, 3);
        // The same call now closes the overlay, as the entry has ended.
        screen.Deactivate();
        // On the way out the underlay lightens steadily from its 0.6 to nothing.
        var alphas = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            Frame();
            // Frames after the overlay has switched itself off are left out, since its underlay is
            // no longer shown.
            if (screen.IsActive())
            {
                alphas.Add(screen.ShadowUnderlay.Alpha);
            }
        }
        // With fewer samples the comparison of neighbours below would prove next to nothing.
        Assert.True(alphas.Count >= 3, $"{alphas.Count} frames of exit");
        // The first frame must still be close to 0.6; a lower value would mean that the underlay
        // jumped when the exit began.
        Assert.InRange(alphas[0], 0.3f, 0.6f);
        for (var i = 1; i < alphas.Count; i++)
        {
            Assert.True(alphas[i] <= alphas[i - 1], $"the underlay darkened again at frame {i}: {string.Join(", ", alphas)}");
        }
        Assert.InRange(alphas[^1], 0f, 0.2f);
        Assert.False(screen.IsActive());
        // The panel came in from the right and leaves there too: its left edge ends beyond the
        // parent's right edge.
        Assert.True(screen.Panel.Xfm.AnchorMin.X > 1f);
    }

    [Fact]
    public void ASlidingPanelKeepsItsMarginsAndEndsExactlyAtRestOrOneParentAway()
    {
        var img = Box("p", 0, 0, 10, 10);
        UIUtl.SetRectXfmAnchorsAndFill(img.Rect, new Vector2(0.2f, 0.3f), new Vector2(0.8f, 0.7f));
        // Margins unlike zero, to show later that sliding moves the anchors and leaves the offsets
        // alone.
        img.Rect.OffsetMin = new Vector2(5, 6);
        var panel = img.Obj.AddComponent<SlidingPanel>();
        panel.SetEntryPct(CardinalDir.kUp, 0f);
        // An entry at 0 starts one whole parent away, against the direction of travel: moving up
        // begins below, so 0.3 becomes -0.7.
        Assert.Equal(new Vector2(0.2f, -0.7f), img.Rect.AnchorMin);
        panel.SetExitPct(CardinalDir.kRight, 1f);
        // An exit at 1 ends one parent further on, so 0.2 becomes 1.2. The y is back at 0.3, which
        // shows that each position is worked out from the rest anchors and not from the last
        // position.
        Assert.Equal(new Vector2(1.2f, 0.3f), img.Rect.AnchorMin);
        Assert.Equal(new Vector2(5, 6), img.Rect.OffsetMin);
        panel.ChangeAnchors(Vector2.Zero, Vector2.One);
        // Changing the anchors sets a new place of rest without moving the panel; ResetPanel then
        // takes it there.
        Assert.Equal(new Vector2(1.2f, 0.3f), img.Rect.AnchorMin);
        panel.ResetPanel();
        Assert.Equal(Vector2.Zero, img.Rect.AnchorMin);
    }

    /// <summary>
    /// An address opens if it is absolute and its scheme is http or https. The row with quotes and
    /// a semicolon opens as well, because such characters are escaped and stay part of the address.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://x.org/\"; rm -rf ~; echo \"", true)]
    [InlineData("--help", false)]
    [InlineData("relative/path", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesOpenAndEachReachesTheOpenerAsOneArgument(string address, bool opens)
    {
        var launched = new List<(string, string)>();
        var old = SystemBrowser.Launcher;
        // Records the call, so that no real browser is started.
        SystemBrowser.Launcher = (opener, arg) => launched.Add((opener, arg));
        try
        {
            Assert.Equal(opens, SystemBrowser.Open(address));
            // A refused address must not reach the launcher at all; a return value of false alone
            // would not show that.
            Assert.Equal(opens ? 1 : 0, launched.Count);
            if (opens)
            {
                // One argument, the address itself (escaped as a URI), never a shell command line.
                Assert.StartsWith("http", launched[0].Item2, StringComparison.Ordinal);
                Assert.DoesNotContain(' ', launched[0].Item2);
            }
        }
        finally
        {
            SystemBrowser.Launcher = old;
        }
    }

    [Fact]
    public void TappingALinkInATextOpensIt()
    {
        var launched = new List<string>();
        var old = SystemBrowser.Launcher;
        SystemBrowser.Launcher = (_, arg) => launched.Add(arg);
        try
        {
            var box = Box("box", 0, 500, 540, 60);
            var t = new SceneObject("t", box.Obj).AddComponent<Text>();
            t.FontSize = 30f;
            t.Alignment = TextAlign.kMiddleLeft;
            t.Value = "go <link=\"https://example.org\">here</link> now";
            t.Obj.AddComponent<HyperlinkTxt>();
            Frame();
            // The first linked glyph is the h of "here". The layout is filled by the frame above,
            // so it cannot be read earlier.
            var g = t.Layout.Glyphs.ToArray().First(x => x.Link >= 0);
            // Glyph positions are relative to the text's own rectangle, while a tap needs a point
            // on the canvas.
            var p = t.Rect.LocalToWorld(new Vector2(g.X + 3f, g.Y + 5f));
            Tap(p);
            // A second tap, at the same height but on the g of "go", which has no link and so adds
            // nothing to the list.
            Tap(t.Rect.LocalToWorld(new Vector2(t.Layout.Glyphs[0].X + 2f, g.Y + 5f)));
            // The slash at the end was not in the markup: it comes from passing the address
            // through a URI.
            Assert.Equal(["https://example.org/"], launched);
        }
        finally
        {
            SystemBrowser.Launcher = old;
        }
    }

    [Fact]
    public void ABurstOfClicksOnALinkOpensTheBrowserOncePerSecond()
    {
        var launched = new List<string>();
        var old = (SystemBrowser.Launcher, SystemBrowser.Clock);
        var now = 100.0;
        SystemBrowser.Launcher = (_, arg) => launched.Add(arg);
        // The lambda reads the variable itself, so raising now moves the browser's clock and the
        // test does not have to wait.
        SystemBrowser.Clock = () => now;
        try
        {
            // Twenty clicks in 0.8 s.
            for (var i = 0; i < 20; i++)
            {
                // The result is true for a click that is held back too, so it says that the
                // address is acceptable and not that a browser was started.
                Assert.True(SystemBrowser.Open("https://example.org/a"));
                now += 0.04;
            }
            Assert.Equal(["https://example.org/a"], launched);
            // Another link is its own.
            SystemBrowser.Open("https://example.org/b");
            // It is 100.8 here, still within the first link's second, so the limit is kept for
            // each address and not for all together.
            Assert.Equal(2, launched.Count);
            // A second after the first opening the same link opens again.
            now = 101.0;
            // The second counts from the opening at 100.0. Counted from the last click held back,
            // at 100.76, only 0.24 s would have passed and the link would stay shut.
            SystemBrowser.Open("https://example.org/a");
            Assert.Equal(["https://example.org/a", "https://example.org/b", "https://example.org/a"], launched);
        }
        finally
        {
            (SystemBrowser.Launcher, SystemBrowser.Clock) = old;
        }
    }
}
