/*
 * Plays one-finger touches over boxes on a canvas and checks which box hears of them, and in what
 * order. Each test attaches a Recorder to the boxes it watches, drives a tap, press or drag with
 * inherited helpers, then reads the log or asks UiEvents whether finger 0 is claimed. All
 * recorders of a test append to one list, so the log keeps the order across widgets too.
 */
using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.Tests.Widgets;

public sealed class EventRoutingTests : WidgetTestBase
{
    /// <summary>Writes every event it receives into a shared log.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Null until Rec assigns it, so a Recorder must be added through Rec before any event can
        /// reach it.
        /// </summary>
        public List<string> Log = null!;

        public void OnPointerDown(PointerEventData e) => Log.Add(Obj.Name + ":down");

        public void OnPointerUp(PointerEventData e) => Log.Add(Obj.Name + ":up");

        public void OnPointerClick(PointerEventData e) => Log.Add(Obj.Name + ":click");

        public void OnPointerEnter(PointerEventData e) => Log.Add(Obj.Name + ":enter");

        public void OnPointerExit(PointerEventData e) => Log.Add(Obj.Name + ":exit");

        public void OnBeginDrag(PointerEventData e) => Log.Add(Obj.Name + ":begindrag");

        public void OnDrag(PointerEventData e) => Log.Add(Obj.Name + ":drag");

        public void OnEndDrag(PointerEventData e) => Log.Add(Obj.Name + ":enddrag");
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with an
    /// empty log.
    /// </summary>
    private readonly List<string> _log = [];

    private Recorder Rec(Image img)
    {
        var r = img.Obj.AddComponent<Recorder>();
        r.Log = _log;
        return r;
    }

    [Fact]
    public void ATapClicksTheTopmostWidgetAndAPressReleasedOutsideClicksNothing()
    {
        var below = Rec(Box("below", 100, 100, 200, 200));
        // Covers 150 to 250 both ways, inside the 100 to 300 of the box below, so (200, 200) lies
        // in both.
        var above = Rec(Box("above", 150, 150, 100, 100));
        Tap(new Vector2(200, 200));
        // Comparing the whole list also proves that the lower box heard nothing.
        Assert.Equal(["above:enter", "above:down", "above:up", "above:click", "above:exit"], _log);

        // The tap above logged a click, which would fail the check for no click below.
        _log.Clear();
        Press(new Vector2(200, 200));
        // (400, 600) is outside both boxes, yet the release still goes to the box that took the
        // press.
        Frame(new RawPointer(0, new Vector2(400, 600)));
        Release();
        Assert.DoesNotContain("above:click", _log);
        Assert.Contains("above:up", _log);
        Assert.DoesNotContain(_log, l => l.StartsWith("below:down", StringComparison.Ordinal));
        _ = below;
        _ = above;
    }

    [Fact]
    public void ATouchThatBeginsOffTheWidgetsIsNeverGivenToThemAndStaysUnclaimed()
    {
        Rec(Box("button", 100, 100, 100, 100));
        Press(new Vector2(400, 800));
        Assert.False(UiEvents.IsClaimed(0));
        // The finger slides onto the button, but where it went down decides, so not even an enter
        // is logged.
        Frame(new RawPointer(0, new Vector2(150, 150)));
        Release();
        Assert.Empty(_log);

        Press(new Vector2(150, 150));
        Assert.True(UiEvents.IsClaimed(0));
        Release();
    }

    [Fact]
    public void AMovePastTheThresholdBecomesADragAndClicksNothing()
    {
        Rec(Box("list", 0, 0, 540, 960));
        Drag(new Vector2(200, 200), new Vector2(200, 400));
        Assert.Contains("list:begindrag", _log);
        Assert.Contains("list:enddrag", _log);
        Assert.DoesNotContain("list:click", _log);
        // IndexOf gives -1 for a missing entry, so this also fails if no drag was logged.
        Assert.True(_log.IndexOf("list:begindrag") < _log.IndexOf("list:drag"));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void GroupsThatStopInputDo(bool interactable, bool blocksRaycasts, bool expectClick)
    {
        // The group sits on the button's parent, so its switches must act on what is below it.
        var panel = new SceneObject("panel", Canvas.Obj);
        panel.AddComponent<RectXfm>();
        var g = panel.AddComponent<CanvasGroup>();
        g.Interactable = interactable;
        g.BlocksRaycasts = blocksRaycasts;
        Rec(Box("button", 100, 100, 100, 100, panel));
        Tap(new Vector2(150, 150));
        Assert.Equal(expectClick, _log.Contains("button:click"));
        // A group that lets pointers through does not claim them either.
        Press(new Vector2(150, 150));
        // A group that is not interactable still claims the touch, though its button gets no
        // click.
        Assert.Equal(blocksRaycasts, UiEvents.IsClaimed(0));
        Release();
    }

    [Fact]
    public void AMaskedChildOutsideItsViewportIsNotHit()
    {
        var vp = Box("viewport", 0, 0, 200, 200);
        vp.Obj.AddComponent<RectMask>();
        Rec(Box("child", 0, 300, 100, 100, vp.Obj));
        // Inside the child, which spans 300 to 400 in height, but above the viewport's top edge at
        // 200.
        Tap(new Vector2(50, 350));
        Assert.Empty(_log);
    }
}
