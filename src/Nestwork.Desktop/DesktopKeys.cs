using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop;

/// <summary>
/// The window's keyboard as the game's keys: each frame's presses (in the order the window
/// reported them, however briefly held) are queued, and every key's held state is set. F11 and
/// Alt+Enter belong to the window (fullscreen) and never reach the game.
/// </summary>
public static class DesktopKeys
{
    /// <summary>The window keys that stand for each game key; modifiers count either side.</summary>
    private static readonly (KeyboardKey Window, Key Game)[] kMap =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.F3, Key.F3),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Q, Key.Q),
        (KeyboardKey.E, Key.E),
        (KeyboardKey.H, Key.H),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Y, Key.Y),
        // "+" shares its key with "=" on most layouts.
        (KeyboardKey.Equal, Key.Plus),
        (KeyboardKey.KpAdd, Key.Plus),
        (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, Key.Ctrl),
        (KeyboardKey.RightControl, Key.Ctrl),
        (KeyboardKey.LeftAlt, Key.Alt),
        (KeyboardKey.RightAlt, Key.Alt),
    ];

    private static readonly Key[] kModifiers = [Key.Shift, Key.Ctrl, Key.Alt];

    private static readonly bool[] _held = new bool[(int)Key.kNum];
    private static readonly bool[] _modsLastFrame = new bool[(int)Key.kNum];
    private static bool _enterForWindow;

    /// <summary>Forgets the modifiers held in the last frame (tests, a new window).</summary>
    public static void Reset()
    {
        Array.Clear(_modsLastFrame);
        _enterForWindow = false;
    }

    /// <summary>The game key a window key stands for, or <see cref="Key.kNum"/>.</summary>
    public static Key ToGame(KeyboardKey key)
    {
        foreach (var (window, game) in kMap)
        {
            if (window == key)
            {
                return game;
            }
        }
        return Key.kNum;
    }

    /// <summary>
    /// Passes one frame of keys to <see cref="Input"/>: <paramref name="pressed"/> are the presses
    /// since the last frame, oldest first, <paramref name="isDown"/> tells which keys are held now.
    /// Returns how many times fullscreen was asked for (F11, or Enter while Alt is held).
    /// </summary>
    public static int Feed(ReadOnlySpan<KeyboardKey> pressed, Func<KeyboardKey, bool> isDown)
    {
        var altHeld = isDown(KeyboardKey.LeftAlt) || isDown(KeyboardKey.RightAlt) || _modsLastFrame[(int)Key.Alt];
        var toggles = 0;
        foreach (var k in pressed)
        {
            // Alt pressed earlier in the same frame counts as held for what follows, even if it
            // was let go before the frame read the keys (a quick Alt+Enter).
            altHeld |= k is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            if (k == KeyboardKey.F11)
            {
                toggles++;
                continue;
            }
            var game = ToGame(k);
            if (game == Key.Enter && altHeld)
            {
                toggles++;
                _enterForWindow = true;
                continue;
            }
            if (game != Key.kNum)
            {
                Input.QueueKeyPress(game);
            }
        }
        Array.Clear(_held);
        foreach (var (window, game) in kMap)
        {
            _held[(int)game] |= isDown(window);
        }
        // A modifier let go in the same frame as the key it goes with still holds for that key:
        // each counts as held one frame longer than it was.
        foreach (var m in kModifiers)
        {
            var now = _held[(int)m];
            _held[(int)m] |= _modsLastFrame[(int)m];
            _modsLastFrame[(int)m] = now;
        }
        // Enter held for the fullscreen switch stays the window's until it is lifted, so letting
        // go of Alt first does not turn it into a press for the game.
        _enterForWindow &= _held[(int)Key.Enter];
        if (_enterForWindow)
        {
            _held[(int)Key.Enter] = false;
        }
        for (var i = 0; i < _held.Length; i++)
        {
            Input.SetKey((Key)i, _held[i]);
        }
        return toggles;
    }
}
