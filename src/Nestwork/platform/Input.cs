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

public enum Key
{
    Escape,
    Backspace,
    F3,
    kNum,
}

/// <summary>
/// Touch-style input for the game. The host reports, once per frame before the engine steps,
/// which pointers are down and where (the left mouse button is finger 0; touch points are
/// further fingers), plus wheel and keys; phases (began, moved, stationary, ended) come from
/// comparing with the previous frame. Fingers keep their order of arrival, so the first finger
/// stays first while it is down.
/// </summary>
public static class Input
{
    public const int kMaxTouches = 10;

    private static readonly Touch[] _touches = new Touch[kMaxTouches];
    private static readonly Touch[] _prev = new Touch[kMaxTouches];
    private static int _count;
    private static int _prevCount;
    private static readonly bool[] _keysDown = new bool[(int)Key.kNum];
    private static readonly bool[] _keysPressed = new bool[(int)Key.kNum];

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
        foreach (var p in pointers)
        {
            if (!WasDown(p.Id))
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
        for (var i = 0; i < _count; i++)
        {
            if (_touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                _touches[i].Phase = TouchPhase.Canceled;
                _touches[i].DeltaPosition = Vector2.Zero;
            }
        }
    }

    /// <summary>Sets which keys are held this frame; a key held now but not last frame counts as pressed.</summary>
    public static void SetKey(Key key, bool down)
    {
        var i = (int)key;
        _keysPressed[i] = down && !_keysDown[i];
        _keysDown[i] = down;
    }

    /// <summary>Forgets all input (tests, scene resets).</summary>
    public static void Reset()
    {
        _count = 0;
        _prevCount = 0;
        Array.Clear(_keysDown);
        Array.Clear(_keysPressed);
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

    private static void Add(Touch t)
    {
        if (_count < kMaxTouches)
        {
            _touches[_count++] = t;
        }
    }
}
