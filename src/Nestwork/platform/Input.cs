using System.Numerics;
namespace Nestwork.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger this frame. Positions are screen pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>A pointer as the host sees it this frame: which finger, where, and whether it is down.</summary>
public readonly record struct RawPointer(int Id, Vector2 Position);

/// <summary>The keys the game reads. Shift, Ctrl and Alt are held states (either side of the keyboard).</summary>
public enum Key
{
    Escape,
    Backspace,
    F3,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Enter,
    Q,
    E,
    H,
    P,
    Z,
    Y,
    Plus,
    Minus,
    PageUp,
    PageDown,
    Shift,
    Ctrl,
    Alt,
    kNum,
}

/// <summary>
/// Touch-style input for the game. The host reports, once per frame before the engine steps,
/// which pointers are down and where (the left mouse button is finger 0; touch points are
/// further fingers), plus wheel and keys; phases (began, moved, stationary, ended) come from
/// comparing with the previous frame. Fingers keep their order of arrival, so the first finger
/// stays first while it is down.
/// </summary>
/// <remarks>
/// A host that sees the window system's button and key events as they happen also queues them
/// (<see cref="QueuePointer"/>, <see cref="QueueKeyPress"/>). A press and release shorter than a
/// frame then still reach the game, in order, one change a frame: began on one frame, ended on
/// the next.
/// </remarks>
public static class Input
{
    public const int kMaxTouches = 10;

    private static readonly Touch[] _touches = new Touch[kMaxTouches];
    private static readonly Touch[] _prev = new Touch[kMaxTouches];
    private static int _count;
    private static int _prevCount;
    private static readonly bool[] _keysDown = new bool[(int)Key.kNum];
    private static readonly bool[] _keysPressed = new bool[(int)Key.kNum];
    private static readonly int[] _keyPressesQueued = new int[(int)Key.kNum];

    /// <summary>Most button events kept for later frames; beyond this the oldest are dropped.</summary>
    public const int kMaxQueuedEvents = 64;

    private readonly record struct PointerEvent(int Id, Vector2 Position, bool Down);

    private static readonly List<PointerEvent> _events = new(kMaxQueuedEvents);

    public static int TouchCount => _count;

    public static Touch GetTouch(int index) =>
        (uint)index < (uint)_count ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Wheel notches this frame; positive when rolled away from the player (zoom in).</summary>
    public static float MouseWheel { get; private set; }

    /// <summary>Trackpad or touch-screen pinch this frame as a scale factor change (0 when none).</summary>
    public static float PinchZoom { get; private set; }

    /// <summary>Where the mouse is, even when no button is down.</summary>
    public static Vector2 MousePosition { get; private set; }

    public static bool GetKeyDown(Key key) => _keysPressed[(int)key];

    public static bool GetKey(Key key) => _keysDown[(int)key];

    /// <summary>Feeds one frame of raw pointers. Pointers that disappeared are reported once as ended.</summary>
    public static void Update(ReadOnlySpan<RawPointer> pointers, Vector2 mouse = default, float wheel = 0f, float pinch = 0f)
    {
        Array.Copy(_touches, _prev, _count);
        _prevCount = _count;
        _count = 0;

        // Fingers still down keep their earlier order.
        for (var i = 0; i < _prevCount; i++)
        {
            ref readonly var old = ref _prev[i];
            if (old.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }
            var ev = FirstEvent(old.FingerId);
            if (ev >= 0)
            {
                var e = _events[ev];
                _events.RemoveAt(ev);
                if (!e.Down)
                {
                    // Released, even if it is down again by now: that press comes next frame.
                    Add(new Touch { FingerId = old.FingerId, Position = e.Position, DeltaPosition = e.Position - old.Position, Phase = TouchPhase.Ended });
                    continue;
                }
            }
            var found = false;
            foreach (var p in pointers)
            {
                if (p.Id == old.FingerId)
                {
                    var delta = p.Position - old.Position;
                    Add(new Touch
                    {
                        FingerId = p.Id,
                        Position = p.Position,
                        DeltaPosition = delta,
                        Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                    });
                    found = true;
                    break;
                }
            }
            if (!found)
            {
                Add(new Touch { FingerId = old.FingerId, Position = old.Position, Phase = TouchPhase.Ended });
            }
        }
        // Presses queued for fingers that are up, the oldest first, one change per finger.
        for (var ev = 0; ev < _events.Count;)
        {
            var e = _events[ev];
            if (WasDown(e.Id) || IsListed(e.Id))
            {
                ev++;
                continue;
            }
            _events.RemoveAt(ev);
            if (e.Down)
            {
                Add(new Touch { FingerId = e.Id, Position = e.Position, Phase = TouchPhase.Began });
            }
        }
        foreach (var p in pointers)
        {
            if (!WasDown(p.Id) && !IsListed(p.Id))
            {
                Add(new Touch { FingerId = p.Id, Position = p.Position, Phase = TouchPhase.Began });
            }
        }
        MousePosition = mouse;
        MouseWheel = float.IsFinite(wheel) ? wheel : 0f;
        PinchZoom = float.IsFinite(pinch) ? pinch : 0f;
    }

    /// <summary>Ends every touch as cancelled (the window lost focus).</summary>
    public static void CancelAll()
    {
        _events.Clear();
        for (var i = 0; i < _count; i++)
        {
            if (_touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                _touches[i].Phase = TouchPhase.Canceled;
                _touches[i].DeltaPosition = Vector2.Zero;
            }
        }
    }

    /// <summary>
    /// Sets which keys are held this frame; a key held now but not last frame counts as pressed,
    /// and so does each queued press, one a frame, whether or not the key is still held.
    /// </summary>
    public static void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if (_keyPressesQueued[i] > 0)
        {
            _keyPressesQueued[i]--;
            _keysPressed[i] = true;
        }
        else
        {
            _keysPressed[i] = down && !_keysDown[i];
        }
        _keysDown[i] = down;
    }

    /// <summary>
    /// Queues a key press the window system reported, however soon it was released; call it for
    /// every press before this frame's <see cref="SetKey"/>. A queued press that is still held
    /// is not counted again by <see cref="SetKey"/>.
    /// </summary>
    public static void QueueKeyPress(Key key)
    {
        var i = (int)key;
        _keyPressesQueued[i] = Math.Min(_keyPressesQueued[i] + 1, kMaxQueuedEvents);
    }

    /// <summary>
    /// Queues a button press (<paramref name="down"/>) or release of finger <paramref name="id"/>
    /// as the window system reported it, before this frame's <see cref="Update"/>. Each finger's
    /// events are applied in order, one change a frame.
    /// </summary>
    public static void QueuePointer(int id, Vector2 position, bool down)
    {
        if (_events.Count >= kMaxQueuedEvents)
        {
            _events.RemoveAt(0);
        }
        _events.Add(new PointerEvent(id, position, down));
    }

    /// <summary>Forgets all input (tests, scene resets).</summary>
    public static void Reset()
    {
        _count = 0;
        _prevCount = 0;
        Array.Clear(_keysDown);
        Array.Clear(_keysPressed);
        Array.Clear(_keyPressesQueued);
        _events.Clear();
        MouseWheel = 0f;
        PinchZoom = 0f;
    }

    private static bool WasDown(int id)
    {
        for (var i = 0; i < _prevCount; i++)
        {
            if (_prev[i].FingerId == id && _prev[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                return true;
            }
        }
        return false;
    }

    private static int FirstEvent(int id)
    {
        for (var i = 0; i < _events.Count; i++)
        {
            if (_events[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Whether this frame already lists the finger (it changed once already).</summary>
    private static bool IsListed(int id)
    {
        for (var i = 0; i < _count; i++)
        {
            if (_touches[i].FingerId == id)
            {
                return true;
            }
        }
        return false;
    }

    private static void Add(Touch t)
    {
        if (_count < kMaxTouches)
        {
            _touches[_count++] = t;
        }
    }
}
