/*
 * Plays the advert and games-service screens over a running level, with checks on pixel colours at
 * chosen spots and optional PNG files for looking at. One HouseAdService is shared: AdMgr gets it
 * from the replaced factory, while the test uses the same object to load, close and time adverts.
 * The single test is one long sequence in which each screen is closed or covered before the next
 * is checked, so its steps cannot be reordered freely. Language, the hide-ads flag and the advert
 * factory are static, and Dispose resets the latter two.
 */
using System.Numerics;
using Nestwork.Desktop.Rendering;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.Tests.Support;
using Nestwork.UI.Toolkit;
using Raylib_cs;

namespace Nestwork.Tests.Desktop;

/// <summary>
/// The advert and games-service screens drawn by the real backend over a running level. Pictures
/// are written to NESTWORK_SHOTS_DIR when it is set.
/// </summary>
public sealed class ServiceShotsTests : GameSceneTest
{
    /// <summary>
    /// The picture has the same size as the canvas, so canvas units can be used as pixel positions
    /// in At.
    /// </summary>
    private const int kW = 540;
    private const int kH = 960;

    /// <summary>
    /// Field initialisers run in the order written and before the base constructor. The old factory
    /// must therefore be saved first, and the replacement is already in place when the base class
    /// sets itself up.
    /// </summary>
    private readonly Func<IAdService> _oldFactory = AdMgr.CreateService;
    private readonly HouseAdService _svc = Install();

    /// <summary>
    /// Runs after the base constructor, which is why DataDir can be used here.
    /// </summary>
    public ServiceShotsTests()
    {
        Loc.SetLanguage("en");
        PlayerPrefsMgr.sHideAds = false;
        AchMgr.Init(new LocalGamesService(Path.Combine(DataDir, LocalGamesService.kFileName)));
    }

    /// <summary>
    /// Adverts do not complete by themselves and do not fail by chance, so the test decides when
    /// each one loads and ends. The factory hands out this one instance however often it is called.
    /// </summary>
    private static HouseAdService Install()
    {
        var svc = new HouseAdService(new HouseAdOptions
        {
            AutoComplete = false,
            FailureChance = 0.0,
            DeviceId = ServiceSettings.kTestDeviceId,
            Networks = [new HouseNetwork("house", false)],
        });
        AdMgr.CreateService = () => svc;
        return svc;
    }

    public override void Dispose()
    {
        PlayerPrefsMgr.sHideAds = true;
        AdMgr.CreateService = _oldFactory;
        base.Dispose();
    }

    private static AdMgr Ads => AdMgr.I!;

    /// <summary>The colour at a point given in canvas units from the bottom-left (the canvas is the picture here).</summary>
    private static Vector3 At(Raylib_cs.Image img, float x, float y)
    {
        var c = Raylib.GetImageColor(img, (int)x, img.Height - 1 - (int)y);
        return new Vector3(c.R, c.G, c.B) / 255f;
    }

    /// <summary>
    /// Measures the straight-line distance over the three channels together, so errors add up: 0.1
    /// off in each channel is a distance of about 0.17.
    /// </summary>
    private static void Near(Vector4 expected, Vector3 actual, float tol, string what)
    {
        var e = new Vector3(expected.X, expected.Y, expected.Z);
        Assert.True(Vector3.Distance(e, actual) < tol, $"{what}: expected about {e}, got {actual}");
    }

    /// <summary>
    /// Does nothing without the variable, but once a folder is asked for, a picture that cannot be
    /// written fails the test.
    /// </summary>
    private static void Save(Offscreen off, string name)
    {
        var dir = Environment.GetEnvironmentVariable("NESTWORK_SHOTS_DIR");
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
            Assert.True(off.TrySavePng(Path.Combine(dir, name + ".png"), out var why), why);
        }
    }

    [SkippableTheory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("ru")]
    public void AdvertsTheTestScreenAndTheGamesOverlayDrawOverTheLevel(string lang)
    {
        Loc.SetLanguage(lang);
        // English pictures carry no suffix, so the names are ads-banner.png, ads-banner-de.png and
        // so on, and languages do not overwrite each other.
        var suffix = lang == "en" ? "" : "-" + lang;
        using var off = RenderBackendTests.OpenOrSkip(kW, kH);
        Assert.True(WaitForPlay(0));
        _svc.ForceLoad(AdFormat.kBanner);
        Host.StepSeconds(1.0);

        // The banner strip along the bottom, the level above it.
        var img = off.Capture();
        try
        {
            // One point lies 20 units up, inside the strip, and the other 40 units above its top
            // edge. They need only differ, because the level's own colour is not fixed here.
            var strip = At(img, kW * 0.5f, 20f);
            var above = At(img, 10f, HouseAdUI.kBannerHeight + 40f);
            Assert.True(Vector3.Distance(strip, above) > 0.05f, $"no banner strip: {strip} vs {above}");
            Near(Palette.kNightAccent, At(img, 50f, HouseAdUI.kBannerHeight * 0.5f), 0.25f, "the banner's cube badge");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        Save(off, "ads-banner" + suffix);

        // The video two seconds in: a third of the progress bar is filled.
        _svc.ForceLoad(AdFormat.kRewarded);
        Ads.ShowRewardedVid();
        Host.StepSeconds(2.0);
        img = off.Capture();
        try
        {
            var barY = kH * 0.1f;
            // At two seconds the point at x = 74 must already be filled and the one at x = 459
            // must not be, which brackets the progress without depending on the exact edge.
            Near(Palette.kNightAccent, At(img, kW * 0.1f + 20f, barY), 0.2f, "the filled part of the bar");
            Assert.True(Vector3.Distance(At(img, kW * 0.85f, barY), new Vector3(Palette.kNightAccent.X, Palette.kNightAccent.Y, Palette.kNightAccent.Z)) > 0.3f, "the bar is full too early");
            // The advert covers the level and the banner.
            Assert.True(Vector3.Distance(At(img, kW * 0.5f, 20f), At(img, kW * 0.5f, 200f)) < 0.25f, "the banner shows through");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        Save(off, "ads-rewarded" + suffix);

        // The test screen over the playing video, then the video closed early.
        Assert.True(Ads.OpenMediationTestScreen());
        Host.Step(2);
        img = off.Capture();
        try
        {
            Near(Palette.kNightPanel, At(img, 16f, kH * 0.73f), 0.1f, "the test screen's panel");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        Save(off, "ads-mediation-test" + suffix);
        // The test screen lies over the video, so it is closed first. CloseCurrent then has to
        // report that the video was closed, which leaves room for the interstitial.
        _svc.CloseTestScreen();
        Assert.True(_svc.CloseCurrent());

        // An interstitial with its countdown.
        _svc.ForceLoad(AdFormat.kInterstitial);
        Ads.ShowInterstitial(false);
        Host.StepSeconds(1.0);
        Assert.True(Ads.IsInterstitialShowing);
        Save(off, "ads-interstitial" + suffix);
        // Together with the second above, six seconds have been played when the interstitial is
        // asked to close, and the close must succeed.
        Host.StepSeconds(5.0);
        Assert.True(_svc.CloseCurrent());

        // The leaderboards over the level.
        AchMgr.ReportScore(LBType.kLevelsCompleted, 26);
        AchMgr.ShowLeaderboards();
        Host.Step(2);
        img = off.Capture();
        try
        {
            Near(Palette.kNightPanel, At(img, 28f, kH * 0.5f), 0.12f, "the overlay's panel");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        Save(off, "games-leaderboards" + suffix);
        AchMgr.Earn(AchType.kLvl10);
        AchMgr.ShowAchievements();
        Host.Step(2);
        Save(off, "games-achievements" + suffix);
    }
}
