/*
 * Renders the upgrade screen through UpgradeShots.Render and checks it inside the callback, where
 * both the live screen objects and the captured image are at hand. Expected colours and positions
 * are read from the widgets themselves, so a change of palette or layout does not break the
 * checks. After the callback the test looks at the exit code and the written PNG.
 */
using System.Numerics;
using Nestwork.Desktop.Shots;
using Nestwork.Economy;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
using Raylib_cs;

namespace Nestwork.Tests.Desktop;

/// <summary>The upgrade screen drawn by the real backend, from a new game and a late one, in two languages.</summary>
public class UpgradeScreenShotTests
{
    private static Vector3 Pixel(Raylib_cs.Image img, Vector2 canvasPoint)
    {
        var c = Raylib.GetImageColor(img, (int)canvasPoint.X, img.Height - 1 - (int)canvasPoint.Y);
        return new Vector3(c.R, c.G, c.B) / 255f;
    }

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    /// <summary>
    /// Throws if the component's object has no RectXfm, so it is meant for widgets only.
    /// </summary>
    private static Vector2 Centre(Component c) => c.Obj.GetComponent<RectXfm>()!.WorldRect.Center;

    /// <summary>
    /// Covers both tabs with a new and a late game. German is used for one of the late cases only.
    /// </summary>
    public static TheoryData<UpgradeTab, bool, string> Shots() => new()
    {
        { UpgradeTab.kUpgrades, false, "en" },
        { UpgradeTab.kResearch, false, "en" },
        { UpgradeTab.kUpgrades, true, "en" },
        { UpgradeTab.kResearch, true, "de" },
    };

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public void EachTabDrawsItsItemsItsTabsAndItsHeader(UpgradeTab tab, bool late, string lang)
    {
        using var off = RenderBackendTests.OpenOrSkip(540, 960);
        // The case and the process id are part of the name, so cases and test runs side by side do
        // not share a file.
        var path = Path.Combine(Path.GetTempPath(), $"nestwork-upg-{tab}-{late}-{lang}-{Environment.ProcessId}.png");
        // Set as the last step of the callback. Without it, a Render that never called back would
        // pass with nothing checked.
        var checkedPicture = false;
        using var _ = new LanguageReset();
        var code = UpgradeShots.Render(off, tab, late, lang, path, (screen, img) =>
        {
            var sel = (int)tab;
            // The sample lies 90 units left of the tab's centre to miss its label. There are two
            // tabs, so 1 - sel is the other one.
            Assert.True(Vector3.Distance(Rgb(screen.VizSelected.States[0].BackgroundColor), Pixel(img, Centre(screen.BtnTabs[sel]) + new Vector2(-90f, 0f))) < 0.05f);
            Assert.True(Vector3.Distance(Rgb(screen.VizUnselected.States[0].BackgroundColor), Pixel(img, Centre(screen.BtnTabs[1 - sel]) + new Vector2(-90f, 0f))) < 0.05f);
            // Pools are filtered to what can be pressed: the research list leaves out rows that
            // are already researched, as their button is not on show.
            var items = tab == UpgradeTab.kUpgrades
                ? screen.UpgItemPool!.ActiveObjs.Select(i => (Component)i.BtnUpgrade).ToList()
                : screen.ResItemPool!.ActiveObjs.Where(i => i.WrapperNotResearched.ActiveSelf).Select(i => (Component)i.BtnResearch).ToList();
            Assert.True(late ? items.Count > 3 : items.Count == 1, $"{items.Count} items");
            // The first item's button shows in its colour, affordable or not.
            var btn = (CoolButton)items[0];
            var want = Rgb(btn.ImgBackground!.Color);
            // Going 42% of the width left from the centre lands 8% in from the left edge, beside
            // the label and still on the background.
            Assert.True(Vector3.Distance(want, Pixel(img, Centre(btn.ImgBackground!) + new Vector2(-btn.ImgBackground!.Rect.Size.X * 0.42f, 0f))) < 0.05f);
            // Locked currencies are grey question marks; a late game shows amounts.
            Assert.Equal(late ? "2 " + Loc.Get("wisdom") : "???", screen.TxtCurrency[(int)CurrencyType.kWisdom].Value);
            var inked = 0;
            var r = screen.TxtCurrency[0].Rect.WorldRect;
            // Walks along the middle line of the first currency text in steps of 2 and counts
            // points whose red is below half. More than five such points show that the text was
            // really drawn and not just set.
            for (var x = r.X; x < r.XMax; x += 2)
            {
                if (Pixel(img, new Vector2(x, r.Center.Y)).X < 0.5f)
                {
                    inked++;
                }
            }
            Assert.True(inked > 5, "the hints amount is not drawn");
            checkedPicture = true;
        });
        Assert.Equal(0, code);
        Assert.True(checkedPicture);
        Assert.True(new FileInfo(path).Length > 20_000);
        // Reached only when the checks above pass, so a failed case leaves its picture, if
        // written, in the temp folder.
        File.Delete(path);
    }

    /// <summary>
    /// The language is static and would carry over into later tests. As a using variable this
    /// resets it even when a check throws.
    /// </summary>
    private sealed class LanguageReset : IDisposable
    {
        public void Dispose() => Loc.SetLanguage(Loc.kDefaultCode);
    }
}
