using System.Numerics;

namespace Nestwork.Platform;

/// <summary>One pointer as the widgets see it. One instance per finger, reused every frame.</summary>
public sealed class PointerEventData
{
    public int PointerId;

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position;

    /// <summary>Movement since the last event, screen pixels.</summary>
    public Vector2 Delta;

    public Vector2 PressPosition;

    /// <summary>Canvas units (every canvas shares the reference size, so one scale serves all).</summary>
    public Vector2 CanvasPosition;

    public Vector2 CanvasDelta;

    /// <summary>Wheel notches this frame (scroll events only); positive rolls away from the player.</summary>
    public float ScrollDelta;

    /// <summary>The object that took the press, if any.</summary>
    public SceneObject? PointerPress;

    /// <summary>The object that takes the drag, if any.</summary>
    public SceneObject? PointerDrag;

    public bool Dragging;

    /// <summary>False once the press became a drag; a release then clicks nothing.</summary>
    public bool EligibleForClick;

    /// <summary>The graphic under the pointer when the event was raised.</summary>
    public Graphic? Hit;

    /// <summary>Set by a handler that took the event, so it goes no further up.</summary>
    public bool Used;
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}

/// <summary>
/// Routes <see cref="Input"/> to widgets once a frame, before anything else reads it: each new
/// touch goes to the topmost raycast target under it (the last one drawn) and from there up to
/// the first handler of each kind. A touch that begins on a widget is claimed: the puzzle's
/// gestures never see it. A touch that begins elsewhere is never given to widgets, so it cannot
/// click a button it ends on. A press that moves past the drag threshold becomes a drag and clicks
/// nothing. The wheel goes to the scroll handler under the mouse and is claimed when a widget is there.
/// </summary>
public static class UiEvents
{
    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Live;
        public bool Claimed;
        public SceneObject? Hovered;
        public SceneObject? ClickTarget;
    }

    private static readonly PointerState[] _pointers = CreatePointers();
    private static readonly PointerState _mouse = new();
    private static readonly List<Canvas> _canvases = [];
    private static readonly int[] _claimedIds = new int[Input.kMaxTouches];
    private static int _claimedCount;

    // Hit-test scratch.
    private static Graphic? _hit;
    private static Vector2 _hitPoint;

    /// <summary>Pixels a press may move before it becomes a drag (set from the pixel density by the game).</summary>
    public static float DragThreshold = 10f;

    /// <summary>True this frame when the wheel went to a widget.</summary>
    public static bool WheelClaimed { get; private set; }

    /// <summary>Whether the finger's touch began on a widget (the puzzle must ignore it).</summary>
    public static bool IsClaimed(int fingerId)
    {
        for (var i = 0; i < _claimedCount; i++)
        {
            if (_claimedIds[i] == fingerId)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether any touch this frame belongs to the widgets.</summary>
    public static bool AnyClaimed => _claimedCount > 0;

    /// <summary>The pointer state of the first finger, for handing a drag over (a fresh event at the current position).</summary>
    public static PointerEventData CreateFakePointerEvent(Vector2 screenPosition)
    {
        var s = ScaleFactor();
        return new PointerEventData
        {
            PointerId = 0,
            Position = screenPosition,
            PressPosition = screenPosition,
            CanvasPosition = screenPosition / s,
            EligibleForClick = false,
        };
    }

    /// <summary>Screen pixels per canvas unit of the default reference screen every canvas of the game uses.</summary>
    public static float ScaleFactor() => Canvas.ScaleFor(Canvas.kDefaultReference);

    /// <summary>The topmost raycast target at a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        Canvas.GetDrawOrder(_canvases);
        _hit = null;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            _hitPoint = c.ScreenToCanvas(screen);
            var root = c.Rect.WorldRect;
            HitWalk(c.Obj, root, true);
        }
        return _hit;
    }

    private static void HitWalk(SceneObject o, UiRect clip, bool blocks)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var rect = o.GetComponent<RectXfm>();
        if (o.GetComponent<CanvasGroup>() is { Enabled: true } g && !g.BlocksRaycasts)
        {
            blocks = false;
        }
        if (blocks && rect is not null && o.GetComponent<Graphic>() is { Enabled: true, RaycastTarget: true } gr
            && clip.Contains(_hitPoint) && rect.WorldRect.Contains(_hitPoint))
        {
            _hit = gr;
        }
        if (rect is not null && o.GetComponent<RectMask>() is { Enabled: true })
        {
            clip = clip.Intersect(rect.WorldRect);
        }
        var n = o.ChildCount;
        for (var i = 0; i < n; i++)
        {
            HitWalk(o.GetChild(i), clip, blocks);
        }
    }

    /// <summary>The first enabled handler of kind T on the object or above it.</summary>
    public static T? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T t && comps[i].IsActiveAndEnabled)
                {
                    return t;
                }
            }
        }
        return null;
    }

    private static SceneObject? HandlerObject<T>(SceneObject? from) where T : class =>
        FindHandler<T>(from) is Component c ? c.Obj : null;

    /// <summary>
    /// Gives the event to every handler of kind T on the first object (from <paramref name="from"/>
    /// upwards) that has one: a scroll view and a swipe detector on one object both see the drag.
    /// </summary>
    private static void Execute<T>(SceneObject? from, PointerEventData d, Action<T, PointerEventData> send) where T : class
    {
        if (HandlerObject<T>(from) is not { } target)
        {
            return;
        }
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                send(h, d);
            }
        }
    }

    /// <summary>One frame of routing; the engine calls it before components and frame tasks run.</summary>
    public static void Process()
    {
        _claimedCount = 0;
        WheelClaimed = false;
        var scale = ScaleFactor();

        // Fingers that are gone end their state.
        foreach (var p in _pointers)
        {
            if (p.Live && !HasTouch(p.Data.PointerId))
            {
                Cancel(p);
            }
        }

        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            var p = Slot(t.FingerId);
            if (p is null)
            {
                continue;
            }
            var d = p.Data;
            d.Delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - d.Position;
            d.Position = t.Position;
            d.CanvasPosition = t.Position / scale;
            d.CanvasDelta = d.Delta / scale;
            d.PointerId = t.FingerId;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Begin(p, t.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (p.Live)
                    {
                        Move(p);
                    }
                    break;
                case TouchPhase.Ended:
                    if (p.Live)
                    {
                        Release(p, click: true);
                    }
                    break;
                case TouchPhase.Canceled:
                    if (p.Live)
                    {
                        Release(p, click: false);
                    }
                    break;
            }
            if (p.Claimed && _claimedCount < _claimedIds.Length)
            {
                _claimedIds[_claimedCount++] = t.FingerId;
            }
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                p.Claimed = false;
            }
        }

        // The mouse hovers when no finger is down, so buttons can light up under it. While a
        // finger is down the hover waits: the press is the same pointer, and an exit sent for the
        // hover would tell the pressed button the pointer had left it.
        if (Input.TouchCount == 0)
        {
            var d = _mouse.Data;
            d.Position = Input.MousePosition;
            d.CanvasPosition = Input.MousePosition / scale;
            UpdateHover(_mouse, Raycast(Input.MousePosition)?.Obj);
        }

        var wheel = Input.MouseWheel;
        if (wheel != 0f)
        {
            var hit = Raycast(Input.MousePosition);
            if (hit is not null)
            {
                WheelClaimed = true;
                var d = _mouse.Data;
                d.Position = Input.MousePosition;
                d.CanvasPosition = Input.MousePosition / scale;
                d.ScrollDelta = wheel;
                d.Hit = hit;
                d.Used = false;
                Execute<IScrollHandler>(hit.Obj, d, static (h, e) => h.OnScroll(e));
            }
        }
    }

    private static void Begin(PointerState p, Vector2 pos)
    {
        var d = p.Data;
        var hit = Raycast(pos);
        d.Hit = hit;
        d.PressPosition = pos;
        d.Dragging = false;
        d.EligibleForClick = true;
        d.Used = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        p.ClickTarget = null;
        p.Live = hit is not null;
        p.Claimed = hit is not null;
        if (hit is null)
        {
            return;
        }
        var obj = hit.Obj;
        UpdateHover(p, obj);
        if (!Widgets.GroupsAllowInteraction(obj))
        {
            return;
        }
        d.PointerPress = HandlerObject<IPointerDownHandler>(obj) ?? HandlerObject<IPointerClickHandler>(obj);
        p.ClickTarget = HandlerObject<IPointerClickHandler>(obj);
        d.PointerDrag = HandlerObject<IDragHandler>(obj) ?? HandlerObject<IBeginDragHandler>(obj);
        Execute<IPointerDownHandler>(obj, d, static (h, e) => h.OnPointerDown(e));
    }

    private static void Move(PointerState p)
    {
        var d = p.Data;
        var hit = Raycast(d.Position);
        d.Hit = hit;
        UpdateHover(p, hit?.Obj);
        if (d.PointerDrag is null)
        {
            return;
        }
        if (!d.Dragging)
        {
            if (Vector2.Distance(d.Position, d.PressPosition) < DragThreshold)
            {
                return;
            }
            d.Dragging = true;
            d.EligibleForClick = false;
            // The drag starts from where the press was, so the first drag event carries the whole movement.
            d.Delta = d.Position - d.PressPosition;
            d.CanvasDelta = d.Delta / ScaleFactor();
            Execute<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
        }
        if (d.Delta != Vector2.Zero && d.PointerDrag is not null)
        {
            Execute<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
        }
    }

    private static void Release(PointerState p, bool click)
    {
        var d = p.Data;
        var hit = Raycast(d.Position);
        d.Hit = hit;
        if (d.PointerPress is not null)
        {
            Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
        }
        if (click && d.EligibleForClick && p.ClickTarget is not null && HandlerObject<IPointerClickHandler>(hit?.Obj) == p.ClickTarget)
        {
            Execute<IPointerClickHandler>(p.ClickTarget, d, static (h, e) => h.OnPointerClick(e));
        }
        if (d.Dragging && d.PointerDrag is not null)
        {
            Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        }
        // A finger that lifts leaves whatever it was over.
        UpdateHover(p, null);
        d.Dragging = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        p.ClickTarget = null;
        p.Live = false;
    }

    private static void Cancel(PointerState p)
    {
        if (p.Live)
        {
            Release(p, click: false);
        }
        p.Claimed = false;
    }

    /// <summary>Sends exit to the handlers the pointer left and enter to those it reached.</summary>
    private static void UpdateHover(PointerState p, SceneObject? now)
    {
        var old = p.Hovered;
        if (old == now)
        {
            return;
        }
        var d = p.Data;
        for (var o = old; o is not null; o = o.Parent)
        {
            if (!IsSelfOrAncestor(o, now))
            {
                SendExit(o, d);
            }
        }
        p.Hovered = now;
        for (var o = now; o is not null; o = o.Parent)
        {
            if (!IsSelfOrAncestor(o, old))
            {
                SendEnter(o, d);
            }
        }
    }

    private static void SendExit(SceneObject o, PointerEventData d)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPointerExitHandler h && !comps[i].IsDestroyed)
            {
                h.OnPointerExit(d);
            }
        }
    }

    private static void SendEnter(SceneObject o, PointerEventData d)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPointerEnterHandler h && comps[i].IsActiveAndEnabled)
            {
                h.OnPointerEnter(d);
            }
        }
    }

    /// <summary>Whether <paramref name="a"/> is <paramref name="b"/> or one of its ancestors.</summary>
    private static bool IsSelfOrAncestor(SceneObject a, SceneObject? b)
    {
        for (var o = b; o is not null; o = o.Parent)
        {
            if (o == a)
            {
                return true;
            }
        }
        return false;
    }

    private static bool HasTouch(int id)
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            if (Input.GetTouch(i).FingerId == id)
            {
                return true;
            }
        }
        return false;
    }

    private static PointerState? Slot(int id)
    {
        PointerState? free = null;
        foreach (var p in _pointers)
        {
            if ((p.Live || p.Claimed) && p.Data.PointerId == id)
            {
                return p;
            }
            free ??= p.Live || p.Claimed ? null : p;
        }
        return free;
    }

    private static PointerState[] CreatePointers()
    {
        var a = new PointerState[Input.kMaxTouches];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = new PointerState();
        }
        return a;
    }

    /// <summary>Forgets every pointer (scene loads, tests).</summary>
    public static void Reset()
    {
        foreach (var p in _pointers)
        {
            p.Live = false;
            p.Claimed = false;
            p.Hovered = null;
            p.ClickTarget = null;
            p.Data.PointerPress = null;
            p.Data.PointerDrag = null;
            p.Data.Dragging = false;
        }
        _mouse.Hovered = null;
        _claimedCount = 0;
        WheelClaimed = false;
    }
}
