/*
 * Checks that an ad banner never covers a control the player can press, and that the room kept for
 * it does not flicker between levels. The first test shows the banner, opens one screen, waits
 * until it has stopped sliding and walks its widgets for any that reach below the banner's top.
 * The second wins a level and follows the hint button's height in each frame. Positions come from
 * the layout in canvas units and must be scaled to pixels before they are compared with the
 * banner.
 */
using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Screens;

/// <summary>While a banner is up, nothing a player can press lies under it.</summary>
public sealed class BannerLayoutTests : SettingsScreenTest
{
    private static float BannerTopOnScreen() =>
        HouseAdUI.kBannerHeight * Nestwork.Platform.Widgets.CanvasOf(Pause.Obj)!.ScaleFactor;

    /// <summary>Every shown, pressable widget under <paramref name="root"/> whose visible part reaches below the banner's top.</summary>
    private static List<string> UnderTheBanner(SceneObject root)
    {
        // Measured in pixels from the bottom of the screen, so a smaller value lies lower.
        var top = BannerTopOnScreen();
        var found = new List<string>();
        // Scrolled lists clip their rows: only what shows can be pressed.
        void Walk(SceneObject o, float clipBottom)
        {
            // Skips the whole subtree, which is why checking each object's own flag is enough
            // below the root.
            if (!o.ActiveSelf)
            {
                return;
            }
            var canvas = Nestwork.Platform.Widgets.CanvasOf(o);
            if (canvas is not null && o.GetComponent<RectXfm>() is { } r)
            {
                var bottom = canvas.CanvasToScreen(new Vector2(0f, r.WorldRect.Y)).Y;
                var topY = canvas.CanvasToScreen(new Vector2(0f, r.WorldRect.YMax)).Y;
                if (o.GetComponent<RectMask>() is not null)
                {
                    // Nested masks can only raise the limit. The value is passed down by copy, so
                    // it does not reach the mask's siblings.
                    clipBottom = MathF.Max(clipBottom, bottom);
                }
                var pressable = o.GetComponent<CoolButton>() is not null || o.GetComponent<Toggle>() is not null || o.GetComponent<Slider>() is not null;
                // Say the banner's top is 100 and the clip is at 90. A button from 80 to 140 shows
                // from 90 up and is reported, while one from 60 to 85 is scrolled out of sight and
                // is not. The half pixel allows for rounding.
                if (pressable && topY > clipBottom && MathF.Max(bottom, clipBottom) < top - 0.5f)
                {
                    found.Add(o.Name);
                }
            }
            for (var i = 0; i < o.ChildCount; i++)
            {
                Walk(o.GetChild(i), clipBottom);
            }
        }
        Walk(root, float.MinValue);
        return found;
    }

    /// <summary>
    /// A screen still sliding has passing positions that say nothing about its final layout, so
    /// measuring has to wait. The wait fails after 120 frames.
    /// </summary>
    private void Rest()
    {
        var screens = new OverlayUI[] { Pause, Ui.LvlSelect, Ui.Languages, Ui.Creds, Ui.Hint, Ui.Upg };
        Assert.True(Host.StepUntil(() => screens.All(s => !s.IsAnimating) && !DialogMgr.I!.IsAnimating, 120), "a screen kept sliding");
        Touch.Idle(2);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("levels")]
    [InlineData("credits")]
    [InlineData("languages")]
    [InlineData("hint")]
    [InlineData("upgrades")]
    [InlineData("dialog")]
    public void WithABannerUpEveryScreenLaysItselfOutAboveIt(string name)
    {
        // The banner has to be up before the screen opens, or the screen would be measured without
        // the strip.
        PlayerPrefsMgr.SetHideAds(false);
        AdMgr.I!.RefreshBanner();
        Touch.Idle(2);
        SceneObject root;
        switch (name)
        {
            case "hint":
                Ui.Hint.Activate();
                root = Ui.Hint.Obj;
                break;
            case "upgrades":
                Ui.Hint.Activate();
                // Lets the hint screen come to rest before the upgrades screen is opened on top of
                // it.
                Rest();
                Ui.Upg.Activate();
                root = Ui.Upg.Obj;
                break;
            case "dialog":
                DialogMgr.I!.Show(new DialogArgs { HeaderText = "select_lvl_confirm", OkText = "yes", CancelText = "no", Type = DialogType.kConfirmCancel });
                root = DialogMgr.I.Obj;
                break;
            default:
                OpenPause();
                root = Pause.Obj;
                if (name != "pause")
                {
                    // In both switches the fallback arm stands for "languages", the one name left
                    // at this point.
                    TapOn(name switch { "levels" => Pause.BtnLvlSelect, "credits" => Pause.BtnCredits, _ => Pause.BtnLanguages });
                    root = name switch { "levels" => Ui.LvlSelect.Obj, "credits" => Ui.Creds.Obj, _ => Ui.Languages.Obj };
                }
                break;
        }
        Rest();
        Assert.Empty(UnderTheBanner(root));
    }

    [Fact]
    public void TheBannersStripStaysKeptFromOneLevelToTheNextSoTheButtonsDoNotJump()
    {
        PlayerPrefsMgr.SetHideAds(false);
        AdMgr.I!.RefreshBanner();
        Touch.Idle(2);
        var hud = InGameUI.I!;
        var row = hud.BtnHint.Obj.GetComponent<RectXfm>()!;
        var rest = row.WorldRect.Y;
        Assert.True(rest * Nestwork.Platform.Widgets.CanvasOf(row.Obj)!.ScaleFactor >= BannerTopOnScreen());
        // The level is won: the completion takes the banner down and the next level brings a new one.
        Game.SetState(GameState.kCompleted);
        Game.AnimateCompletion();
        // Keeps the lowest position seen, because a button that dips for a few frames and returns
        // would pass a check made only at the end.
        var lowest = rest;
        Host.Step();
        Assert.False(AdMgr.I.IsShowingBanner());
        // Runs for at least 30 frames and then until the next level is being played. The cap of
        // 2000 keeps a stuck transition from looping forever.
        for (var i = 0; i < 2000 && (Game.CurState != GameState.kPlaying || Data.CurLvl == 0 || i < 30); i++)
        {
            Host.Step();
            lowest = MathF.Min(lowest, row.WorldRect.Y);
        }
        Assert.Equal(1, Data.CurLvl);
        Assert.True(AdMgr.I.IsShowingBanner());
        Assert.Equal(rest, lowest, 1);

        // With ads off the strip is given back.
        PlayerPrefsMgr.SetHideAds(true);
        AdMgr.I.DestroyBanner();
        Touch.Idle(2);
        // The button drops by more than 10 canvas units once no strip is kept.
        Assert.True(row.WorldRect.Y < rest - 10f);
    }
}
