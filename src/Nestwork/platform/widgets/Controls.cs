using System.Numerics;

namespace Nestwork.Platform;

/// <summary>
/// An on/off switch: a click flips it and raises <see cref="OnValueChanged"/>. The look is a track
/// (<see cref="Track"/>) and a knob (<see cref="Knob"/>) that slides to the right when on.
/// </summary>
public sealed class Toggle : Component, IPointerClickHandler, IFrameUpdate
{
    private bool _isOn;

    public Image? Track;
    public Image? Knob;
    public Vector4 OnColor = new(0.30f, 0.75f, 0.45f, 1f);
    public Vector4 OffColor = new(0.55f, 0.55f, 0.60f, 1f);
    public bool Interactable = true;

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shows a value without raising the change (initial states read from settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable)
        {
            IsOn = !_isOn;
        }
    }

    private float _laidOutHeight = -1f;

    protected override void Start() => RefreshLook();

    // The knob follows the track's height, which may change after the switch is built.
    void IFrameUpdate.Update()
    {
        if (Track is not null && Track.Rect.Size.Y != _laidOutHeight)
        {
            Layout();
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            RefreshLook();
            return;
        }
        _isOn = value;
        RefreshLook();
        if (notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }

    private void RefreshLook()
    {
        if (Track is not null)
        {
            Track.Color = _isOn ? OnColor : OffColor;
        }
        if (Knob is not null)
        {
            var r = Knob.Rect;
            var x = _isOn ? 0.75f : 0.25f;
            r.AnchorMin = new Vector2(x, 0.5f);
            r.AnchorMax = new Vector2(x, 0.5f);
        }
    }

    /// <summary>Builds a switch: a rounded track with a round knob, under <paramref name="parent"/>.</summary>
    public static Toggle Create(SceneObject parent, string name = "Toggle")
    {
        var o = new SceneObject(name, parent);
        var track = o.AddComponent<Image>();
        track.Sprite = SpriteKind.kRounded;
        var t = o.AddComponent<Toggle>();
        t.Track = track;
        var knobObj = new SceneObject("Knob", o);
        var knob = knobObj.AddComponent<Image>();
        knob.Sprite = SpriteKind.kCircle;
        knob.RaycastTarget = false;
        t.Knob = knob;
        knob.Rect.Pivot = new Vector2(0.5f, 0.5f);
        t.Layout();
        t.RefreshLook();
        return t;
    }

    /// <summary>Sizes the knob to the track's height; call after the track's size is set.</summary>
    public void Layout()
    {
        if (Knob is null || Track is null)
        {
            return;
        }
        var h = Track.Rect.Size.Y;
        _laidOutHeight = h;
        Track.Radius = h * 0.5f;
        Knob.Rect.OffsetMin = new Vector2(-h * 0.42f, -h * 0.42f);
        Knob.Rect.OffsetMax = new Vector2(h * 0.42f, h * 0.42f);
    }
}

/// <summary>A horizontal slider from 0 to 1: press or drag anywhere on it to set the value.</summary>
public sealed class Slider : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    private float _value;

    public Image? Fill;
    public Image? Handle;
    public bool Interactable = true;

    public event Action<float>? OnValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerDown(PointerEventData e) => SetFrom(e);

    public void OnBeginDrag(PointerEventData e) => SetFrom(e);

    public void OnDrag(PointerEventData e) => SetFrom(e);

    private void SetFrom(PointerEventData e)
    {
        if (!Interactable || Obj.GetComponent<RectXfm>() is not { } r)
        {
            return;
        }
        var world = r.WorldRect;
        if (world.Width <= 0f)
        {
            return;
        }
        var canvasPoint = Widgets.CanvasOf(Obj) is { } c ? c.ScreenToCanvas(e.Position) : e.CanvasPosition;
        Value = (canvasPoint.X - world.X) / world.Width;
    }

    protected override void Start() => RefreshLook();

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        if (value == _value)
        {
            return;
        }
        _value = value;
        RefreshLook();
        if (notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }

    private void RefreshLook()
    {
        if (Fill is not null)
        {
            Fill.Rect.AnchorMax = new Vector2(_value, 1f);
        }
        if (Handle is not null)
        {
            Handle.Rect.AnchorMin = new Vector2(_value, 0.5f);
            Handle.Rect.AnchorMax = new Vector2(_value, 0.5f);
        }
    }

    /// <summary>Builds a slider with a track, a fill and a round handle.</summary>
    public static Slider Create(SceneObject parent, Vector4 trackColor, Vector4 fillColor, string name = "Slider")
    {
        var o = new SceneObject(name, parent);
        var hitArea = o.AddComponent<Image>();
        hitArea.Color = new Vector4(0f, 0f, 0f, 0f);
        var s = o.AddComponent<Slider>();

        var track = new SceneObject("Track", o).AddComponent<Image>();
        track.Sprite = SpriteKind.kRounded;
        track.Color = trackColor;
        track.RaycastTarget = false;
        track.Rect.AnchorMin = new Vector2(0f, 0.4f);
        track.Rect.AnchorMax = new Vector2(1f, 0.6f);
        track.Radius = 4f;

        var fill = new SceneObject("Fill", track.Obj).AddComponent<Image>();
        fill.Sprite = SpriteKind.kRounded;
        fill.Color = fillColor;
        fill.RaycastTarget = false;
        fill.Radius = 4f;
        s.Fill = fill;

        var handle = new SceneObject("Handle", o).AddComponent<Image>();
        handle.Sprite = SpriteKind.kCircle;
        handle.Color = Vector4.One;
        handle.RaycastTarget = false;
        handle.Rect.OffsetMin = new Vector2(-14f, -14f);
        handle.Rect.OffsetMax = new Vector2(14f, 14f);
        s.Handle = handle;
        s.RefreshLook();
        return s;
    }
}

/// <summary>
/// A scroll view: a viewport that clips a content rectangle larger than itself. Dragging moves the
/// content and lets it glide on with inertia after the release; the wheel scrolls it; a content
/// pulled past an end springs back. <see cref="VerticalNormalizedPosition"/> is 1 at the top and 0
/// at the bottom. <see cref="OnValueChanged"/> is raised whenever the position changes.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IFrameUpdate
{
    public RectXfm Viewport = null!;
    public RectXfm Content = null!;
    public bool Horizontal;
    public bool Vertical = true;
    public bool Inertia = true;

    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units a wheel notch moves.</summary>
    public float ScrollSensitivity = 60f;

    /// <summary>Pulling past an end is allowed and springs back (elastic) when true; clamped otherwise.</summary>
    public bool Elastic = true;

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    private Vector2 _prevContentPos;

    public event Action<Vector2>? OnValueChanged;

    public bool IsDragging => _dragging;

    public Vector2 Velocity => _velocity;

    /// <summary>How far the content may move, per axis (0 when it fits).</summary>
    public Vector2 ScrollRange
    {
        get
        {
            var c = Content.Size;
            var v = Viewport.Size;
            return new Vector2(MathF.Max(0f, c.X - v.X), MathF.Max(0f, c.Y - v.Y));
        }
    }

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom; beyond when pulled past.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = ScrollRange.Y;
            var offset = Content.AnchoredPosition.Y - TopAlignedY();
            return range <= 0f ? 1f - offset / MathF.Max(1f, Viewport.Size.Y) : 1f - offset / range;
        }
        set
        {
            var range = ScrollRange.Y;
            var pos = Content.AnchoredPosition;
            pos.Y = TopAlignedY() + (1f - value) * range;
            SetContentPosition(pos);
        }
    }

    /// <summary>0 with the content's left at the viewport's left, 1 with its right at the viewport's right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var range = ScrollRange.X;
            return range <= 0f ? 0f : (LeftAlignedX() - Content.AnchoredPosition.X) / range;
        }
        set
        {
            var pos = Content.AnchoredPosition;
            pos.X = LeftAlignedX() - value * ScrollRange.X;
            SetContentPosition(pos);
        }
    }

    /// <summary>Stops gliding (a list rebuilt under the finger).</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartContent = Content.AnchoredPosition;
        // From where the finger went down, so the content follows it exactly, threshold included.
        _dragStartPointer = ToCanvas(e.PressPosition);
        _prevContentPos = _dragStartContent;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging)
        {
            OnBeginDrag(e);
        }
        var delta = ToCanvas(e.Position) - _dragStartPointer;
        var pos = _dragStartContent + Mask(delta);
        if (Elastic)
        {
            pos = RubberBand(pos);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        var d = e.ScrollDelta * ScrollSensitivity;
        // Rolling away scrolls up (towards the top), as in every list.
        var pos = Content.AnchoredPosition + (Vertical ? new Vector2(0f, -d) : new Vector2(d, 0f));
        _velocity = Vector2.Zero;
        SetContentPosition(Clamp(pos));
    }

    void IFrameUpdate.Update()
    {
        if (Content is null || Viewport is null)
        {
            return;
        }
        var dt = Obj.Engine.Clock.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        var pos = Content.AnchoredPosition;
        if (_dragging)
        {
            var v = (pos - _prevContentPos) / dt;
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1f, dt * 10f));
            _prevContentPos = pos;
            return;
        }
        var clamped = Clamp(pos);
        if (clamped != pos)
        {
            // Spring back over about a tenth of a second.
            _velocity = Vector2.Zero;
            var k = 1f - MathF.Exp(-dt * 18f);
            var next = Vector2.Lerp(pos, clamped, k);
            if (Vector2.Distance(next, clamped) < 0.5f)
            {
                next = clamped;
            }
            SetContentPosition(next);
            return;
        }
        if (Inertia && _velocity.LengthSquared() > 1f)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            SetContentPosition(Clamp(pos + Mask(_velocity) * dt));
        }
        else
        {
            _velocity = Vector2.Zero;
        }
    }

    private void SetContentPosition(Vector2 pos)
    {
        if (pos == Content.AnchoredPosition)
        {
            return;
        }
        Content.AnchoredPosition = pos;
        var n = new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        if (n != _lastNormalized)
        {
            _lastNormalized = n;
            OnValueChanged?.Invoke(n);
        }
    }

    private Vector2 Mask(Vector2 d) => new(Horizontal ? d.X : 0f, Vertical ? d.Y : 0f);

    // The content's anchored y with its top edge at the viewport's top (content pivot anywhere).
    private float TopAlignedY()
    {
        var v = Viewport.Size;
        var c = Content.LocalRect;
        var cur = Content.AnchoredPosition.Y;
        // Moving by d moves the top edge by d: solve for the top at v.Y.
        return cur + (v.Y - c.YMax);
    }

    private float LeftAlignedX()
    {
        var c = Content.LocalRect;
        return Content.AnchoredPosition.X - c.X;
    }

    private Vector2 Clamp(Vector2 pos)
    {
        var range = ScrollRange;
        var top = TopAlignedY();
        var left = LeftAlignedX();
        if (Vertical)
        {
            pos.Y = Math.Clamp(pos.Y, top, top + range.Y);
        }
        if (Horizontal)
        {
            pos.X = Math.Clamp(pos.X, left - range.X, left);
        }
        return pos;
    }

    private Vector2 RubberBand(Vector2 pos)
    {
        var clamped = Clamp(pos);
        var over = pos - clamped;
        var size = Viewport.Size;
        // Past an end the content follows the finger less and less.
        over.X = size.X > 0f ? (1f - 1f / (MathF.Abs(over.X) * 0.55f / size.X + 1f)) * size.X * MathF.Sign(over.X) : 0f;
        over.Y = size.Y > 0f ? (1f - 1f / (MathF.Abs(over.Y) * 0.55f / size.Y + 1f)) * size.Y * MathF.Sign(over.Y) : 0f;
        return clamped + over;
    }

    private Vector2 ToCanvas(Vector2 screen) =>
        Widgets.CanvasOf(Obj) is { } c ? c.ScreenToCanvas(screen) / Viewport.WorldScale : screen;

    /// <summary>
    /// Builds a scroll view filling its parent: a clipping viewport and a content rectangle anchored
    /// to the viewport's top, as wide as the viewport, whose height the caller (or a layout) sets.
    /// </summary>
    public static ScrollRect Create(SceneObject parent, string name = "Scroll")
    {
        var o = new SceneObject(name, parent);
        var bg = o.AddComponent<Image>();
        bg.Color = new Vector4(0f, 0f, 0f, 0f);
        var s = o.AddComponent<ScrollRect>();
        var vp = new SceneObject("Viewport", o);
        s.Viewport = vp.AddComponent<RectXfm>();
        vp.AddComponent<RectMask>();
        var content = new SceneObject("Content", vp);
        s.Content = content.AddComponent<RectXfm>();
        s.Content.AnchorMin = new Vector2(0f, 1f);
        s.Content.AnchorMax = new Vector2(1f, 1f);
        s.Content.Pivot = new Vector2(0.5f, 1f);
        s.Content.OffsetMin = Vector2.Zero;
        s.Content.OffsetMax = Vector2.Zero;
        return s;
    }
}
