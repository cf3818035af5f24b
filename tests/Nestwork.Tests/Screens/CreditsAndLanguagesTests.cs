/*
 * Exercises the credits and language screens that open from the pause screen. The credits tests
 * follow the scroll position through the timed auto-scroll, a drag and a reopening, and tap a link
 * with the browser launcher replaced. The language tests compare the list with Loc.Languages, then
 * pick German and check texts already on screen, a screen opened later and the preferences read
 * back from disk. Settle has to follow each tap that changes screens, because the checks rely on
 * finished animations.
 */
using System.Numerics;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Screens;

namespace Nestwork.Tests.Screens;

public sealed class CreditsAndLanguagesTests : SettingsScreenTest
{
    private static CreditsUI Creds => Ui.Creds;

    private static LanguagesUI Langs => Ui.Languages;

    /// <summary>
    /// Leaves the credits open and settled, with the pause screen behind them. It taps the real
    /// button, so it needs a scene in which OpenPause can succeed.
    /// </summary>
    private void OpenCredits()
    {
        OpenPause();
        TapOn(Pause.BtnCredits);
        Settle();
        Assert.True(Creds.IsActive());
    }

    /// <summary>
    /// Runs from 1 at the top of the credits to 0 at the end, so scrolling forward makes it
    /// smaller.
    /// </summary>
    private float Pos => Creds.Scroll.VerticalNormalizedPosition;

    [Fact]
    public void TheCreditsWaitAtTheTopThenScrollThroughInThirtySeconds()
    {
        OpenCredits();
        // Without a real scroll range the position checks below would say nothing about scrolling.
        Assert.True(Creds.Scroll.ScrollRange.Y > 100f, "the credits fit without scrolling");
        Assert.Equal(1f, Pos, 4);
        // 0.3 s lies inside the half-second wait, so the position has to be unchanged.
        Host.StepSeconds(0.3);
        Assert.Equal(1f, Pos, 4);
        // Together with the 0.3 s above this makes 3.3 s. Less the 0.5 s wait, 2.8 s of scrolling
        // puts the position near 1 - 2.8 / 30 = 0.907, inside the accepted 0.897 to 0.913.
        Host.StepSeconds(3.0);
        // About 3 of the 30 seconds have gone since the half-second wait (a frame either way).
        Assert.InRange(Pos, 1f - 3.1f / 30f, 1f - 2.6f / 30f);
        // 30 s is more than what is left of the scroll, so the position must stop at exactly 0 and
        // the auto-scroll must switch itself off.
        Host.StepSeconds(30.0);
        Assert.Equal(0f, Pos, 4);
        Assert.False(Creds.IsAutoScrolling);
    }

    [Fact]
    public void ADragStopsTheAutoScrollUntilTheCreditsOpenAgain()
    {
        OpenCredits();
        // Two seconds are past the half-second wait, so the drag interrupts a scroll that is
        // really moving.
        Host.StepSeconds(2.0);
        Assert.True(Creds.IsAutoScrolling);
        var from = PointOf(Creds.Scroll, new Vector2(0.5f, 0.3f));
        var before = Pos;
        // A slow drag upward that holds still before letting go, so nothing glides on.
        Touch.Frame(from);
        // Six steps of 8 carry the finger 48 up, which pulls the text toward its end and lowers
        // the position.
        for (var i = 1; i <= 6; i++)
        {
            Touch.Frame(from + new Vector2(0f, 8f * i));
        }
        for (var i = 0; i < 40; i++)
        {
            Touch.Frame(from + new Vector2(0f, 48f));
        }
        Touch.Idle();
        Host.StepSeconds(1.0);
        Assert.False(Creds.IsAutoScrolling);
        var rest = Pos;
        // The lower bound keeps the drag from having reached the end. There the position could not
        // move any further, and the check for stillness below would pass whether or not the
        // auto-scroll had stopped.
        Assert.True(rest > 0.05f && rest < before, $"{before} -> {rest}");
        Host.StepSeconds(3.0);
        Assert.Equal(rest, Pos, 5);

        // Closing must leave the auto-scroll off, and reopening must both restart it and return
        // the text to the top.
        TapOn(Creds.BtnClose);
        Settle();
        Assert.True(Pause.IsActive());
        Assert.False(Creds.IsAutoScrolling);
        TapOn(Pause.BtnCredits);
        Settle();
        Assert.True(Creds.IsAutoScrolling);
        Assert.Equal(1f, Pos, 4);
        Host.StepSeconds(2.0);
        // Two seconds less the half-second wait give 1.5 / 30 = 0.05 of the way, so about 0.95 is
        // expected.
        Assert.True(Pos < 0.97f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATapOnALinkOpensItInTheBrowserOrCopiesItAndSaysWhich(bool browserStarts)
    {
        var opened = new List<string>();
        // The launcher is static and shared with other tests, so it is kept here and put back in
        // the finally block even when an assertion fails.
        var launcher = SystemBrowser.Launcher;
        SystemBrowser.Launcher = (_, uri) =>
        {
            // Recorded before the throw, so the list holds the address in both cases and the check
            // for a single launch attempt serves both.
            opened.Add(uri);
            if (!browserStarts)
            {
                throw new System.ComponentModel.Win32Exception("no browser");
            }
        };
        try
        {
            OpenCredits();
            var text = Creds.TxtCredits;
            var canvas = Nestwork.Platform.Widgets.CanvasOf(text.Obj)!;
            var view = Creds.Scroll.Viewport.WorldRect;
            // The first point of the visible text that lies on a link.
            Vector2? hit = null;
            // Walks a grid of 4 units from the top of the viewport down, left to right. Both loop
            // conditions test hit, so the search ends at the first link point.
            for (var y = view.YMax - 4f; y > view.Y && hit is null; y -= 4f)
            {
                for (var x = view.X + 4f; x < view.XMax && hit is null; x += 4f)
                {
                    if (text.LinkAt(new Vector2(x, y)) is not null)
                    {
                        hit = new Vector2(x, y);
                    }
                }
            }
            Assert.NotNull(hit);
            var link = text.LinkAt(hit!.Value)!;
            // LinkAt takes canvas coordinates while a touch is given in screen coordinates, so the
            // point has to be converted.
            Touch.Tap(canvas.CanvasToScreen(hit.Value));
            Touch.Idle(2);
            // AbsoluteUri is the normalised form, which for instance adds a slash after a bare
            // host. The launcher, the notice and the clipboard are all compared with this form,
            // not with the raw link text.
            var uri = new Uri(link).AbsoluteUri;
            Assert.Equal([uri], opened);
            Assert.StartsWith("https://", link, StringComparison.Ordinal);
            var notice = Ui.Notice;
            Assert.True(notice.IsShowing);
            Assert.Equal(browserStarts ? "notice_link_opened" : "notice_link_copied", notice.LastTerm);
            Assert.Contains(uri, notice.TxtNotice.Value, StringComparison.Ordinal);
            if (!browserStarts)
            {
                Assert.Equal(uri, Clipboard.LastCopied);
            }
            // It goes by itself and never takes a touch.
            Assert.False(notice.Grp.BlocksRaycasts);
            // The notice fades in, holds and fades out, so its life is the hold plus two fades.
            // The extra 0.2 s is slack for frame steps.
            Host.StepSeconds(NoticeUI.kHoldLen + (2f * NoticeUI.kFadeLen) + 0.2f);
            Assert.False(notice.IsShowing);
        }
        finally
        {
            SystemBrowser.Launcher = launcher;
        }
    }

    [Fact]
    public void LinksReadAtLeastFourAndAHalfToOneOnTheCreditsPanelInEveryLanguage()
    {
        foreach (var lang in Loc.Languages)
        {
            Loc.SetLanguage(lang.Code);
            var body = Loc.Get("credits_body");
            // Captures the six hex digits of a colour tag that directly follows a link tag. The
            // check for at least one match keeps the loop from passing on a text in which nothing
            // matched.
            var colours = System.Text.RegularExpressions.Regex.Matches(body, "<link=[^>]*><color=#([0-9a-fA-F]{6})>");
            Assert.NotEmpty(colours);
            foreach (System.Text.RegularExpressions.Match m in colours)
            {
                var hex = m.Groups[1].Value;
                // Each pair of digits becomes a channel from 0 to 1: "1A" is 26, and 26 / 255 is
                // about 0.102.
                var c = new Vector4(
                    Convert.ToInt32(hex[..2], 16) / 255f,
                    Convert.ToInt32(hex[2..4], 16) / 255f,
                    Convert.ToInt32(hex[4..], 16) / 255f,
                    1f);
                Assert.True(Nestwork.Economy.Mathk.ContrastRatio(c, Nestwork.UI.Toolkit.Palette.kPaper) >= 4.5f, $"#{hex} on the panel in {lang.Code}");
            }
        }
    }

    [Fact]
    public void TheLanguageListOffersEveryLanguageByItsOwnName()
    {
        OpenPause();
        TapOn(Pause.BtnLanguages);
        Settle();
        // Compares whole sequences, so the buttons must also stand in the order of Loc.Languages.
        Assert.Equal(Loc.Languages.Select(l => l.Code), Langs.Buttons.Select(b => b.Language.Code));
        Assert.Equal(["English", "Deutsch", "Español", "Français", "Português", "Русский"],
            Langs.Buttons.Select(b => b.Btn.Obj.Find("Label")!.GetComponent<Text>()!.Value));
        Assert.Equal(["en"], Langs.Buttons.Where(b => b.Mark.Obj.ActiveSelf).Select(b => b.Language.Code));
    }

    [Fact]
    public void ChoosingALanguageChangesEveryTextAtOnceAndIsKeptForTheNextStart()
    {
        OpenPause();
        // The text components are fetched before the switch and read again after it, which shows
        // that existing texts change in place.
        var restart = Pause.BtnReset.Obj.Find("Label")!.GetComponent<Text>()!;
        var caption = Pause.LocLvlName.Obj.GetComponent<Text>()!;
        Assert.Equal("Restart level", restart.Value);
        TapOn(Pause.BtnLanguages);
        Settle();
        // Picking a language also closes the list and brings back the pause screen, with no
        // separate close tap.
        TapOn(Langs.Buttons.Single(b => b.Language.Code == "de").Btn);
        Settle();
        Assert.Equal("de", Loc.CurrentCode);
        Assert.False(Langs.IsActive());
        Assert.True(Pause.IsActive());
        Assert.Equal("Level neu starten", restart.Value);
        Assert.Equal("Level 1", caption.Value);
        // A screen that was closed shows the new language when it opens.
        TapOn(Pause.BtnLvlSelect);
        Settle();
        Assert.Equal("Level", Ui.LvlSelect.Panel!.Obj.Find("Title")!.GetComponent<Text>()!.Value);
        Assert.Equal(["de"], Langs.Buttons.Where(b => b.Mark.Obj.ActiveSelf).Select(b => b.Language.Code));

        // The next start reads it back.
        PlayerPrefsMgr.FlushNow();
        Loc.SetLanguage("en");
        PlayerPrefsMgr.Store = new PrefStore(PrefStore.DefaultPath());
        PlayerPrefsMgr.LoadPrefs(kFacts);
        Assert.Equal("de", Loc.CurrentCode);
    }
}
