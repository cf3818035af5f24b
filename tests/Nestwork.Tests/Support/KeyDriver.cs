using Nestwork.Desktop;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Tests.Support;

/// <summary>
/// Feeds the engine one frame of window keys at a time through the desktop host's own key path
/// (<see cref="DesktopKeys"/>): the presses the window reported this frame and what is held.
/// </summary>
public sealed class KeyDriver(HeadlessHost host)
{
    /// <summary>One frame in which <paramref name="key"/> goes down with <paramref name="held"/> (modifiers) held, then one with nothing held.</summary>
    public int Press(KeyboardKey key, params KeyboardKey[] held)
    {
        var toggles = DesktopKeys.Feed([key], k => k == key || held.Contains(k));
        Input.Update([]);
        host.Step();
        Idle();
        return toggles;
    }

    /// <summary>
    /// One frame in which all of <paramref name="keys"/> were pressed and let go again before the
    /// frame read them, in this order (what a quick chord such as Ctrl+Z can look like).
    /// </summary>
    public void Tap(params KeyboardKey[] keys)
    {
        DesktopKeys.Feed(keys, static _ => false);
        Input.Update([]);
        host.Step();
        Idle();
    }

    /// <summary>Frames with no key and no finger down.</summary>
    public void Idle(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            DesktopKeys.Feed([], static _ => false);
            Input.Update([]);
            host.Step();
        }
    }

    /// <summary>Idles until <paramref name="done"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool IdleUntil(Func<bool> done, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }
            Idle();
        }
        return done();
    }
}
