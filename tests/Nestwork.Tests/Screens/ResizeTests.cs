/*
 * Checks that an open screen laid out again after a window resize matches the same screen opened
 * at the new size. Each case opens a screen at the first size, changes the size, steps one frame
 * and records the layout, then closes everything, reopens the screen and records it again as the
 * reference. Open and ScreenOf turn the case's name into actions and a screen, and Layout gives
 * rectangles keyed by path so the two recordings can be matched.
 */
using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Screens;

/// <summary>Open screens follow the window on the frame its size changes, in both directions.</summary>
public sealed class ResizeTests : SettingsScreenTest
{
    /// <summary>
    /// Two cases for each of the six names: a small upright window growing into a wide one, and the
    /// reverse.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Cases()
    {
        var d = new TheoryData<string, int, int, int, int>();
        foreach (var s in new[] { "pause", "levels", "credits", "languages", "hint", "upgrades" })
        {
            d.Add(s, 200, 300, 1200, 700);
            d.Add(s, 1200, 700, 200, 300);
        }
        return d;
    }

    private void Open(string name)
    {
        switch (name)
        {
            case "hint":
                Ui.Hint.Activate();
                break;
            case "upgrades":
                Ui.Hint.Activate();
                // The upgrades screen is opened on top of the hint screen, which must have
                // finished sliding in first.
                Assert.True(Host.StepUntil(() => !Ui.Hint.IsAnimating, 120));
                Ui.Upg.Activate();
                break;
            default:
                OpenPause();
                if (name != "pause")
                {
                    TapOn(name switch { "levels" => Pause.BtnLvlSelect, "credits" => Pause.BtnCredits, _ => Pause.BtnLanguages });
                }
                break;
        }
        var screens = new OverlayUI[] { Pause, Ui.LvlSelect, Ui.Languages, Ui.Creds, Ui.Hint, Ui.Upg };
        // All the screens are waited for, not just the one asked for, because the pause screen is
        // still sliding out when a sub-screen comes in.
        Assert.True(Host.StepUntil(() => screens.All(s => !s.IsAnimating), 120), "a screen kept sliding");
        Touch.Idle(3);
    }

    private static OverlayUI ScreenOf(string name) => name switch
    {
        "pause" => Pause,
        "levels" => Ui.LvlSelect,
        "credits" => Ui.Creds,
        "languages" => Ui.Languages,
        "hint" => Ui.Hint,
        _ => Ui.Upg,
    };

    /// <summary>Every shown rectangle of the screen, in screen pixels, by its path.</summary>
    private static Dictionary<string, Vector4> Layout(OverlayUI screen)
    {
        var canvas = Nestwork.Platform.Widgets.CanvasOf(screen.Obj)!;
        var rects = new Dictionary<string, Vector4>();
        void Walk(SceneObject o, string path)
        {
            // An inactive object hides its whole subtree, so the walk stops here and its children
            // are not recorded.
            if (!o.ActiveSelf)
            {
                return;
            }
            if (o.GetComponent<RectXfm>() is { } r)
            {
                var w = r.WorldRect;
                // Canvas units are converted to pixels so that the tolerance below means the same
                // at any canvas scale.
                var min = canvas.CanvasToScreen(new Vector2(w.X, w.Y));
                var max = canvas.CanvasToScreen(new Vector2(w.X + w.Width, w.Y + w.Height));
                rects.TryAdd(path, new Vector4(min, max.X, max.Y));
            }
            for (var i = 0; i < o.ChildCount; i++)
            {
                var c = o.GetChild(i);
                // The sibling index keeps children with equal names apart, and lets the same
                // element be found in both recordings.
                Walk(c, path + "/" + c.Name + "#" + i);
            }
        }
        Walk(screen.Obj, screen.Obj.Name);
        return rects;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnOpenScreenLaysItselfOutForTheNewWindowOnTheFrameItsSizeChanges(string name, int w0, int h0, int w1, int h1)
    {
        Nestwork.Platform.Screen.Set(w0, h0, 96f);
        Touch.Idle(2);
        Open(name);
        var screen = ScreenOf(name);
        var scrollBefore = Ui.LvlSelect.Scroll.VerticalNormalizedPosition;

        Nestwork.Platform.Screen.Set(w1, h1, 96f);
        // Exactly one step: a layout that needed a second frame to catch up would be recorded in
        // its old shape and fail.
        Host.Step();
        var followed = Layout(screen);
        if (name == "levels")
        {
            Assert.Equal(scrollBefore, Ui.LvlSelect.Scroll.VerticalNormalizedPosition, 3);
        }

        // The same screen opened afresh at the new size is the reference.
        var all = new OverlayUI[] { Pause, Ui.LvlSelect, Ui.Languages, Ui.Creds, Ui.Hint, Ui.Upg };
        // Screens can lie on top of each other, so back is pressed until none is active, at most
        // six times so that a stuck screen ends in a failure and not an endless loop.
        for (var i = 0; i < 6 && all.Any(s => s.IsActive()); i++)
        {
            PressBack();
            Assert.True(Host.StepUntil(() => all.All(s => !s.IsAnimating), 120));
        }
        Assert.True(all.All(s => !s.IsActive()), "the screens did not close");
        Touch.Idle(3);
        Open(name);
        if (name == "levels")
        {
            // Reopening may choose another scroll position, so the earlier one is set again and
            // given a frame to take effect before the two layouts are compared.
            Ui.LvlSelect.Scroll.VerticalNormalizedPosition = scrollBefore;
            Host.Step();
        }
        var fresh = Layout(screen);

        // Scrolled content (the credits scroll by themselves) is compared by its size alone.
        static Vector4 Seen(string path, Vector4 r) => path.Contains("/Content#", StringComparison.Ordinal) ? new Vector4(0f, 0f, r.Z - r.X, r.W - r.Y) : r;
        // The distance spans all four edges together: two edges off by 1 pixel give about 1.41 and
        // pass, four give 2 and fail.
        var wrong = fresh.Where(kv => followed.TryGetValue(kv.Key, out var f) && Vector4.Distance(Seen(kv.Key, f), Seen(kv.Key, kv.Value)) > 1.5f)
            .Select(kv => $"{kv.Key}: {followed[kv.Key]} instead of {kv.Value}").Take(5).ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Each path of the reference must also exist in the resized layout; extra paths there are
        // ignored.
        Assert.Equal(fresh.Keys.Order(), followed.Keys.Intersect(fresh.Keys).Order());
    }
}
