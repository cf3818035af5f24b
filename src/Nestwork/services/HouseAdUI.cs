/*
 * Shows the advert service's state on three canvases: banner strip, full-screen advert and
 * mediation test screen. Bind builds the canvases once, hidden, and then has Refresh poll the
 * service; nothing here listens to advert events. Refresh compares what it finds with the _shown
 * fields, so creatives and countdown texts are rewritten only when the advert or the second
 * changes. Control goes the other way through button handlers, which call the service, or for test
 * loads the advertising manager first, and the next Refresh draws the outcome. Bind has to run
 * before the visibility properties are read, because they look into the built canvases.
 */
using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Services;

/// <summary>
/// Draws the house adverts: the banner strip at the bottom, the full-screen interstitial and
/// rewarded video with their countdowns and close button, and, on the test device, the mediation
/// test screen with each unit's state and buttons to force a load, a failure or a reward.
/// </summary>
public sealed class HouseAdUI : Component
{
    /// <summary>
    /// The three canvases share one layer, so these numbers decide what covers what. The test
    /// screen must stay above the full-screen advert, because its reward button is only of use
    /// while a video is showing.
    /// </summary>
    public const int kBannerSortOrder = 50;
    public const int kFullScreenSortOrder = 100;
    public const int kTestScreenSortOrder = 110;

    /// <summary>Height of the banner strip in canvas units (the adaptive size of a portrait phone).</summary>
    public const float kBannerHeight = 96f;

    /// <summary>The house creatives: a line each, shown in turn.</summary>
    public static readonly string[] kCreativeTerms = ["ad_creative_0", "ad_creative_1", "ad_creative_2"];

    /// <summary>
    /// The position in this array is the row number for the _row arrays, _nextFailKind and
    /// TestButtons, so reordering it moves the buttons that callers find by index.
    /// </summary>
    private static readonly AdFormat[] kRows = [AdFormat.kBanner, AdFormat.kInterstitial, AdFormat.kRewarded];

    /// <summary>
    /// Paired by index with kCreativeTop and kCreativeTerms. NextCreative wraps at the length of
    /// kCreativeTerms, so a new line of text needs a colour in both arrays or the lookup runs out
    /// of range.
    /// </summary>
    private static readonly Vector4[] kCreativeBottom =
    [
        new(0.10f, 0.05f, 0.30f, 1f),
        new(0.02f, 0.18f, 0.22f, 1f),
        new(0.25f, 0.06f, 0.12f, 1f),
    ];

    private static readonly Vector4[] kCreativeTop =
    [
        new(0.35f, 0.20f, 0.65f, 1f),
        new(0.10f, 0.50f, 0.55f, 1f),
        new(0.70f, 0.30f, 0.20f, 1f),
    ];

    /// <summary>
    /// Null until Bind sets it. The button handlers read this field when pressed and not when
    /// built.
    /// </summary>
    public HouseAdService Service = null!;

    private Canvas _bannerCanvas = null!;
    private Image _bannerBack = null!;
    private Text _bannerBody = null!;
    private Text _bannerTag = null!;

    private Canvas _fullCanvas = null!;
    private Image _fullBack = null!;
    private Text _fullTag = null!;
    private Text _fullBody = null!;
    private Image _progressTrack = null!;
    private Image _progress = null!;
    private Text _rewardLine = null!;
    private Text _noRewardNote = null!;
    private CoolButton _close = null!;
    private Image _closeIcon = null!;
    private Text _closeSeconds = null!;

    private Canvas _testCanvas = null!;
    private SceneObject _testPanel = null!;
    private CoolButton _testOpener = null!;
    private readonly Text[] _rowState = new Text[kRows.Length];
    private readonly Text[] _rowDetail = new Text[kRows.Length];
    private readonly Text[] _rowUnit = new Text[kRows.Length];
    /// <summary>
    /// The error kind that the next Fail press in each row will use, as the number of an
    /// AdLoadError. ForceFail steps it on, so repeated presses go through the kinds.
    /// </summary>
    private readonly int[] _nextFailKind = new int[kRows.Length];
    private CoolButton _rewardButton = null!;

    /// <summary>
    /// The adverts the screens were last set up for. They are compared by reference, and a
    /// difference is what triggers a new creative and tag.
    /// </summary>
    private HouseFullScreenAd? _shownFull;
    private HouseBanner? _shownBanner;
    /// <summary>
    /// One counter for banner and full screen together, so an advert of either kind moves the turn
    /// on for both.
    /// </summary>
    private int _creative;
    /// <summary>
    /// SecondsLeft does not go below 0, so -1 means that no countdown text has been written yet for
    /// this advert.
    /// </summary>
    private int _shownSecondsLeft = -1;

    /// <summary>The close button of the full-screen advert (tests and tools press it).</summary>
    public CoolButton CloseButton => _close;

    /// <summary>The test screen's buttons by row (banner, interstitial, rewarded) and action (load, fail).</summary>
    public CoolButton[,] TestButtons { get; } = new CoolButton[kRows.Length, 2];

    public CoolButton RewardButton => _rewardButton;

    public CoolButton TestOpener => _testOpener;

    public bool IsBannerVisible => _bannerCanvas.Obj.ActiveSelf;

    public bool IsFullScreenVisible => _fullCanvas.Obj.ActiveSelf;

    /// <summary>
    /// Looks at the panel and not at the canvas, since the canvas is also active when only the
    /// opener button is showing.
    /// </summary>
    public bool IsTestScreenVisible => _testPanel.ActiveSelf;

    /// <summary>Builds the screens for <paramref name="service"/> and follows it every frame.</summary>
    public void Bind(HouseAdService service)
    {
        // Set before anything else because Refresh returns early without a service. Call Bind once
        // per component: a second call would overwrite the canvas fields, and OnDestroy destroys
        // only the canvases those fields hold.
        Service = service;
        BuildBanner();
        BuildFullScreen();
        BuildTestScreen();
        // Draws the present state at once, so the first picture does not wait for the repeating
        // update.
        Refresh();
        MECUtl.RunEmulateUpdate(Refresh, this);
    }

    protected override void OnDestroy()
    {
        foreach (var c in new[] { _bannerCanvas, _fullCanvas, _testCanvas })
        {
            // The fields are still null if Bind never ran, whatever their declaration promises,
            // and a canvas may already have been destroyed by the time this runs.
            if (c is not null && !c.Obj.IsDestroyed)
            {
                c.Obj.Destroy();
            }
        }
    }

    // ---- Building ----

    private void BuildBanner()
    {
        _bannerCanvas = Canvas.Create("Banner advert", CanvasLayer.kOverlay, Obj, kBannerSortOrder);
        _bannerBack = ServiceUi.Box(_bannerCanvas.Obj, "Strip", kCreativeBottom[0], SpriteKind.kGradient);
        // Both anchors lie on the bottom edge, so the strip spans the full width and the last
        // offset alone gives its height, 96 units.
        _bannerBack.Obj.Anchor(Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, kBannerHeight));
        // The handler looks up _shownBanner at the moment of the click, so it follows banner
        // changes without being rebuilt and does nothing when there is none.
        ServiceUi.ClickArea(_bannerBack, () => _shownBanner?.Click());

        var icon = ServiceUi.Box(_bannerBack.Obj, "Badge", new Vector4(1f, 1f, 1f, 0.14f), SpriteKind.kRounded, 14f);
        // The badge lies on the strip and must not take the clicks meant for it.
        icon.RaycastTarget = false;
        icon.Obj.Anchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, -34f), new Vector2(84f, 34f));
        ServiceUi.Icon(icon.Obj, "Cube", IconKind.kCube, ServiceUi.kAccent).Obj.Rect().Fill(8f, 8f, 8f, 8f);

        var title = ServiceUi.Label(_bannerBack.Obj, "Title", "ad_title", 26f, ServiceUi.kInk, TextAlign.kLowerLeft, bold: true);
        // The left offset of 100 clears the badge, which ends at 84, and leaves a gap of 16.
        title.Obj.Anchor(new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(100f, 2f), new Vector2(-70f, -8f));
        _bannerBody = ServiceUi.Label(_bannerBack.Obj, "Line", kCreativeTerms[0], 18f, ServiceUi.kDim, TextAlign.kUpperLeft);
        _bannerBody.Obj.Anchor(Vector2.Zero, new Vector2(1f, 0.5f), new Vector2(100f, 6f), new Vector2(-16f, -2f));
        _bannerBody.Overflow = TextOverflow.kTruncate;
        _bannerTag = ServiceUi.Label(_bannerBack.Obj, "Tag", "ad_label_short", 14f, ServiceUi.kAccent, TextAlign.kUpperRight, bold: true);
        _bannerTag.Obj.Anchor(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-120f, -26f), new Vector2(-10f, -6f));
        // Stays hidden until RefreshBanner finds a loaded banner.
        _bannerCanvas.Obj.SetActive(false);
    }

    private void BuildFullScreen()
    {
        _fullCanvas = Canvas.Create("Full-screen advert", CanvasLayer.kOverlay, Obj, kFullScreenSortOrder);
        _fullBack = ServiceUi.Box(_fullCanvas.Obj, "Backdrop", kCreativeBottom[0], SpriteKind.kGradient);
        _fullBack.Obj.Rect().Fill();
        // Clicking the advert itself is a click on the advertiser's offer.
        ServiceUi.ClickArea(_fullBack, () => Service.ClickCurrent());

        _fullTag = ServiceUi.Label(_fullBack.Obj, "Tag", "ad_label", 20f, ServiceUi.kDim, TextAlign.kMiddleLeft, bold: true);
        _fullTag.Obj.Anchor(new Vector2(0f, 1f), new Vector2(0.6f, 1f), new Vector2(24f, -76f), new Vector2(0f, -24f));

        var hero = ServiceUi.Box(_fullBack.Obj, "Hero", new Vector4(1f, 1f, 1f, 0.10f), SpriteKind.kCircle);
        hero.RaycastTarget = false;
        hero.Obj.Rect().PlaceAt(new Vector2(0.5f, 0.63f), new Vector2(320f, 320f), new Vector2(0.5f, 0.5f));
        ServiceUi.Icon(hero.Obj, "Cube", IconKind.kCube, ServiceUi.kAccent).Obj.Rect().Fill(70f, 70f, 70f, 70f);

        var title = ServiceUi.Label(_fullBack.Obj, "Title", "ad_title", 64f, ServiceUi.kInk, bold: true);
        title.Obj.Anchor(new Vector2(0f, 0.38f), new Vector2(1f, 0.46f));
        _fullBody = ServiceUi.Label(_fullBack.Obj, "Line", kCreativeTerms[0], 28f, ServiceUi.kInk, TextAlign.kUpperCenter);
        _fullBody.Obj.Anchor(new Vector2(0.08f, 0.22f), new Vector2(0.92f, 0.37f));

        _progressTrack = ServiceUi.Box(_fullBack.Obj, "Progress", new Vector4(1f, 1f, 1f, 0.18f), SpriteKind.kRounded, 8f);
        _progressTrack.RaycastTarget = false;
        _progressTrack.Obj.Anchor(new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.1f), new Vector2(0f, -8f), new Vector2(0f, 8f));
        // A child of the track that fills it completely; progress is shown through FillAmount in
        // RefreshFullScreen, not by resizing.
        _progress = ServiceUi.Box(_progressTrack.Obj, "Fill", ServiceUi.kAccent, SpriteKind.kRounded, 8f);
        _progress.RaycastTarget = false;
        _progress.Obj.Rect().Fill();
        _rewardLine = ServiceUi.Label(_fullBack.Obj, "Reward", "ad_reward_in", 26f, ServiceUi.kInk, bold: true);
        _rewardLine.Obj.Anchor(new Vector2(0f, 0.12f), new Vector2(1f, 0.17f));

        // The button holds both a cross and a number, and RefreshFullScreen shows one of them. An
        // interstitial counts down first and then shows the cross; the rewarded video can be
        // closed at any time, so it shows the cross from the start.
        _close = ServiceUi.Button(_fullBack.Obj, "Close", null, IconKind.kNone, () => Service.CloseCurrent(), new Vector4(0f, 0f, 0f, 0.55f));
        _close.Back().Sprite = SpriteKind.kCircle;
        _close.Obj.Rect().PlaceAt(new Vector2(1f, 1f), new Vector2(72f, 72f), new Vector2(1f, 1f));
        _close.Obj.Rect().AnchoredPosition = new Vector2(-20f, -20f);
        _closeIcon = ServiceUi.Icon(_close.Obj, "Icon", IconKind.kClose, ServiceUi.kInk);
        _closeIcon.Obj.Rect().Fill(20f, 20f, 20f, 20f);
        _closeSeconds = ServiceUi.Plain(_close.Obj, "Seconds", "", 30f, ServiceUi.kInk);
        _closeSeconds.Bold = true;

        // Sits below the close button and is shown while the video has not yet paid, since closing
        // it then forfeits the reward.
        _noRewardNote = ServiceUi.Label(_fullBack.Obj, "No reward", "ad_no_reward", 18f, ServiceUi.kDim, TextAlign.kUpperRight);
        _noRewardNote.Obj.Anchor(new Vector2(0.3f, 1f), new Vector2(1f, 1f), new Vector2(0f, -140f), new Vector2(-20f, -100f));
        _fullCanvas.Obj.SetActive(false);
    }

    private void BuildTestScreen()
    {
        _testCanvas = Canvas.Create("Mediation test screen", CanvasLayer.kOverlay, Obj, kTestScreenSortOrder);
        // Passing the test id is not enough to open the screen: the service also compares it with
        // its own device id and refuses on any other device.
        _testOpener = ServiceUi.Button(_testCanvas.Obj, "Open", "med_open", IconKind.kNone, () => Service.OpenTestScreen(ServiceSettings.kTestDeviceId));
        // At the left edge, clear of the top bars of the game and of the adverts.
        _testOpener.Obj.Anchor(new Vector2(0f, 0.72f), new Vector2(0f, 0.72f), new Vector2(-14f, -22f), new Vector2(120f, 22f));

        // The panel takes the top of the screen so an advert under it can still be watched.
        const float header = 100f;
        const float rowH = 118f;
        const float gap = 8f;
        var panel = ServiceUi.Box(_testCanvas.Obj, "Panel", ServiceUi.kPanel, SpriteKind.kRounded, 18f);
        _testPanel = panel.Obj;
        // The height follows from the rows: 100 + 3 * (118 + 8) + 14 = 492 below the screen's top,
        // less the 10 margin, makes a panel 482 high. The last row ends at 470, so a further entry
        // in kRows needs no change here.
        panel.Obj.Anchor(new Vector2(0f, 1f), Vector2.One, new Vector2(10f, -(header + (kRows.Length * (rowH + gap)) + 14f)), new Vector2(-10f, -10f));
        var title = ServiceUi.Label(panel.Obj, "Title", "med_title", 30f, ServiceUi.kInk, TextAlign.kMiddleLeft, bold: true);
        title.Obj.Anchor(new Vector2(0f, 1f), Vector2.One, new Vector2(20f, -62f), new Vector2(-90f, -12f));
        var close = ServiceUi.Button(panel.Obj, "Close", null, IconKind.kClose, () => Service.CloseTestScreen());
        close.Obj.Anchor(Vector2.One, Vector2.One, new Vector2(-66f, -62f), new Vector2(-14f, -10f));
        var app = ServiceUi.Plain(panel.Obj, "App", $"{ServiceSettings.kAdAppId}  ·  {ServiceSettings.kTestDeviceId}", 15f, ServiceUi.kDim, TextAlign.kMiddleLeft);
        app.Obj.Anchor(new Vector2(0f, 1f), Vector2.One, new Vector2(20f, -header + 6f), new Vector2(-20f, -64f));

        for (var i = 0; i < kRows.Length; i++)
        {
            var f = kRows[i];
            // Distance from the panel's top down to the row: 100, 226 and 352 for the three rows.
            // It is negated below because offsets from a top anchor run downwards.
            var top = header + (i * (rowH + gap));
            var row = ServiceUi.Box(panel.Obj, "Row " + f, new Vector4(1f, 1f, 1f, 0.06f), SpriteKind.kRounded, 12f);
            row.Obj.Anchor(new Vector2(0f, 1f), Vector2.One, new Vector2(14f, -(top + rowH)), new Vector2(-14f, -top));
            var name = ServiceUi.Label(row.Obj, "Name", RowTerm(f), 22f, ServiceUi.kInk, TextAlign.kMiddleLeft, bold: true);
            // The row's texts end 250 from the right edge, which keeps them clear of the buttons
            // that start at 236.
            name.Obj.Anchor(new Vector2(0f, 0.70f), Vector2.One, new Vector2(14f, 0f), new Vector2(-250f, -4f));
            _rowUnit[i] = ServiceUi.Plain(row.Obj, "Unit", "", 14f, ServiceUi.kDim, TextAlign.kMiddleLeft);
            _rowUnit[i].Obj.Anchor(new Vector2(0f, 0.36f), new Vector2(1f, 0.70f), new Vector2(14f, 0f), new Vector2(-250f, 0f));
            _rowState[i] = ServiceUi.Label(row.Obj, "State", "med_state_none", 20f, ServiceUi.kAccent, TextAlign.kMiddleLeft);
            _rowState[i].Obj.Anchor(Vector2.Zero, new Vector2(1f, 0.36f), new Vector2(14f, 4f), new Vector2(-250f, 0f));
            // Shares its rectangle with the state text; the state is aligned left and the detail
            // right, so long texts in both would meet in the middle.
            _rowDetail[i] = ServiceUi.Label(row.Obj, "Detail", "med_detail", 16f, ServiceUi.kDim, TextAlign.kMiddleRight);
            _rowDetail[i].Obj.Anchor(Vector2.Zero, new Vector2(1f, 0.36f), new Vector2(14f, 4f), new Vector2(-250f, 0f));

            // A for loop has a single variable for all its rounds, so handlers capturing i would
            // all see 3 when pressed and index past the end of kRows. The copy gives each row its
            // own number.
            var row1 = i;
            var load = ServiceUi.Button(row.Obj, "Load", "med_load", IconKind.kNone, () => ForceLoad(kRows[row1]));
            load.Obj.Anchor(new Vector2(1f, 0.52f), new Vector2(1f, 0.92f), new Vector2(-236f, 0f), new Vector2(-124f, 0f));
            var fail = ServiceUi.Button(row.Obj, "Fail", "med_fail", IconKind.kNone, () => ForceFail(row1), new Vector4(0.45f, 0.18f, 0.20f, 1f));
            fail.Obj.Anchor(new Vector2(1f, 0.52f), new Vector2(1f, 0.92f), new Vector2(-116f, 0f), new Vector2(-10f, 0f));
            TestButtons[i, 0] = load;
            TestButtons[i, 1] = fail;
            // Only this row makes the reward button, yet RefreshTestScreen uses it
            // unconditionally, so kRows must keep a rewarded entry.
            if (f == AdFormat.kRewarded)
            {
                _rewardButton = ServiceUi.Button(row.Obj, "Reward", "med_reward", IconKind.kNone, () => Service.ForceReward(), new Vector4(0.18f, 0.42f, 0.26f, 1f));
                _rewardButton.Obj.Anchor(new Vector2(1f, 0.08f), new Vector2(1f, 0.48f), new Vector2(-236f, 0f), new Vector2(-10f, 0f));
            }
        }
        _testPanel.SetActive(false);
        _testOpener.Obj.SetActive(false);
    }

    private static string RowTerm(AdFormat f) => f switch
    {
        AdFormat.kBanner => "med_unit_banner",
        AdFormat.kInterstitial => "med_unit_interstitial",
        _ => "med_unit_rewarded",
    };

    /// <summary>
    /// No advert (null) and a destroyed one both read as "none".
    /// </summary>
    public static string StateTerm(HouseAdState? s) => s switch
    {
        HouseAdState.kIdle => "med_state_idle",
        HouseAdState.kLoading => "med_state_loading",
        HouseAdState.kLoaded => "med_state_loaded",
        HouseAdState.kFailed => "med_state_failed",
        HouseAdState.kShowing => "med_state_showing",
        _ => "med_state_none",
    };

    public static string ErrorTerm(AdLoadError e) => e switch
    {
        AdLoadError.kNoFill => "med_error_no_fill",
        AdLoadError.kNetwork => "med_error_network",
        AdLoadError.kTimeout => "med_error_timeout",
        _ => "med_error_internal",
    };

    // ---- Test actions ----

    /// <summary>Starts a load of the format through the advertising manager, so its bookkeeping follows.</summary>
    private void StartLoad(AdFormat f)
    {
        // Does nothing without a live manager. A load already under way is left alone too, so the
        // forced outcome that follows settles that load and not a second one.
        if (AdMgr.I is not { IsDestroyed: false } ads || Service.Units.Any(u => u.Format == f && u.State == HouseAdState.kLoading))
        {
            return;
        }
        switch (f)
        {
            case AdFormat.kBanner:
                ads.RefreshBanner();
                break;
            case AdFormat.kInterstitial:
                // Hands the manager's current queued flag back to it, so a test load does not
                // impose a value of its own.
                ads.RequestInterstitial(ads.IsInterstitialShowQueued);
                break;
            default:
                ads.RequestRewardBasedVideo(ads.IsRewardedShowQueued);
                break;
        }
    }

    /// <summary>
    /// Two steps: have a load running, then end it at once without waiting for its drawn time. If
    /// no load of the format is in progress after the first step, for instance because the advert
    /// is already loaded, the second does nothing.
    /// </summary>
    private void ForceLoad(AdFormat f)
    {
        StartLoad(f);
        Service.ForceLoad(f);
    }

    private void ForceFail(int row)
    {
        var f = kRows[row];
        StartLoad(f);
        var kind = (AdLoadError)_nextFailKind[row];
        // The kind moves on only when a load was really failed, so a press without effect skips
        // none. After the last kind, kNum - 1, it returns to 0.
        if (Service.ForceFail(f, kind))
        {
            _nextFailKind[row] = (_nextFailKind[row] + 1) % (int)AdLoadError.kNum;
        }
    }

    // ---- Every frame ----

    private void Refresh()
    {
        if (Service is null)
        {
            return;
        }
        RefreshBanner();
        RefreshFullScreen();
        RefreshTestScreen();
    }

    private void NextCreative(Image back, Text line)
    {
        // Steps before use, so the first advert gets creative 1, the next 2, then 0 again.
        // Creative 0 is what the build methods put in as a start.
        _creative = (_creative + 1) % kCreativeTerms.Length;
        back.Color = kCreativeBottom[_creative];
        back.Color2 = kCreativeTop[_creative];
        line.SetTerm(kCreativeTerms[_creative]);
    }

    private void RefreshBanner()
    {
        // A plain loop: this runs every frame and must not allocate.
        HouseBanner? banner = null;
        var units = Service.Units;
        for (var i = 0; i < units.Count; i++)
        {
            // Takes the first loaded banner in the order they were created; a banner that is still
            // loading does not count, so the strip stays hidden until it is ready.
            if (units[i] is HouseBanner { State: HouseAdState.kLoaded } b)
            {
                banner = b;
                break;
            }
        }
        if (banner != _shownBanner)
        {
            _shownBanner = banner;
            // When the banner goes away its texts are left as they are, since the canvas is hidden
            // just below.
            if (banner is not null)
            {
                NextCreative(_bannerBack, _bannerBody);
                _bannerTag.SetTerm(banner.IsTestAd ? "ad_test_label" : "ad_label_short");
            }
        }
        SetActive(_bannerCanvas.Obj, banner is not null);
    }

    private void RefreshFullScreen()
    {
        var ad = Service.Current;
        if (ad != _shownFull)
        {
            _shownFull = ad;
            // Forces the countdown to be written on this advert's first refresh, even if it starts
            // at the number the last one stopped on.
            _shownSecondsLeft = -1;
            if (ad is not null)
            {
                NextCreative(_fullBack, _fullBody);
                _fullTag.SetTerm(ad.IsTestAd ? "ad_test_label" : "ad_label");
            }
        }
        SetActive(_fullCanvas.Obj, ad is not null);
        if (ad is null)
        {
            return;
        }
        var video = ad as HouseRewardedVideo;
        SetActive(_progressTrack.Obj, video is not null);
        SetActive(_rewardLine.Obj, video is not null);
        // For an interstitial video is null and the pattern fails, so the note is shown only for a
        // video that has not paid.
        SetActive(_noRewardNote.Obj, video is { IsRewardEarned: false });
        if (video is not null)
        {
            // A zero length counts as finished, which also avoids dividing 0 by 0. The clamp is
            // needed because Elapsed keeps growing after the end: 1.5 of 6 seconds gives 0.25, and
            // 7 of 6 gives 1, not 1.17.
            _progress.FillAmount = video.Duration <= 0.0 ? 1f : (float)Math.Clamp(video.Elapsed / video.Duration, 0.0, 1.0);
            _rewardLine.SetTerm(video.IsRewardEarned ? "ad_reward_earned" : "ad_reward_in");
        }
        _close.SetInteractable(ad.CanClose);
        SetActive(_closeIcon.Obj, ad.CanClose);
        SetActive(_closeSeconds.Obj, !ad.CanClose);
        // The countdown's texts change once a second, not every frame.
        var left = ad.SecondsLeft;
        if (left != _shownSecondsLeft)
        {
            // SecondsLeft rounds up: with a duration of 5, an elapsed 3.2 leaves 1.8 and shows 2,
            // and 0 appears only when the time is over, just as an interstitial becomes closable.
            _shownSecondsLeft = left;
            var text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Both texts get the number whichever advert is showing; the reward line is seen with
            // a video, the button's number with an interstitial.
            _rewardLine.SetParam("S", text);
            _closeSeconds.Value = text;
        }
    }

    private void RefreshTestScreen()
    {
        var open = Service.IsTestScreenOpen;
        // The opener stays out of the games service's screen, which lies under this canvas.
        var opener = Service.IsTestDevice && !open && GamesOverlayUI.I is not { IsOpen: true };
        // A live canvas costs the widget layer work every frame, so an empty one is switched off.
        SetActive(_testCanvas.Obj, open || opener);
        SetActive(_testPanel, open);
        SetActive(_testOpener.Obj, opener);
        if (!open)
        {
            // The rows are left stale while the screen is closed. They are worked out afresh on
            // each refresh, so they are right again as soon as it opens.
            return;
        }
        for (var i = 0; i < kRows.Length; i++)
        {
            var f = kRows[i];
            HouseAd? unit = null;
            var units = Service.Units;
            for (var k = 0; k < units.Count; k++)
            {
                if (units[k].Format == f)
                {
                    // There is no break, so the last match wins: the most recently created advert
                    // of the format, where RefreshBanner takes the first.
                    unit = units[k];
                }
            }
            // The rewarded video has an empty unit id until its first Load, so the configured id
            // stands in for it, as it does when no advert exists.
            _rowUnit[i].Value = unit is { UnitId.Length: > 0 } ? unit.UnitId : DefaultUnitId(f);
            // A failed advert is usually forgotten at once; its row keeps telling the failure.
            var lastError = Service.LastLoadError[(int)f];
            // A live advert's own state comes first. Without one, the row reads failed if the
            // format's last settled load failed, and otherwise stays null, which StateTerm turns
            // into "none".
            var state = unit?.State ?? (lastError is null ? null : HouseAdState.kFailed);
            _rowState[i].SetTerm(StateTerm(state));
            var detail = "";
            if (unit?.State == HouseAdState.kLoading)
            {
                // The s is not a format character for numbers and is printed as it stands, so 2.34
                // becomes "2.3 s".
                detail = unit.LoadRemaining.ToString("0.0 s", System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (state == HouseAdState.kFailed && (unit?.LastError ?? lastError) is { } e)
            {
                // The advert's own error goes before the one remembered for the format. It is
                // looked up as text here because it is passed on as a parameter, not as a term.
                detail = Loc.Get(ErrorTerm(e));
            }
            _rowDetail[i].SetParam("NETWORK", unit?.Network?.Name ?? "-");
            _rowDetail[i].SetParam("INFO", detail);
        }
        // Matches the condition under which ForceReward succeeds: a video on screen that has not
        // paid yet.
        _rewardButton.SetInteractable(Service.Current is HouseRewardedVideo { IsRewardEarned: false });
    }

    private static string DefaultUnitId(AdFormat f) => f switch
    {
        AdFormat.kBanner => ServiceSettings.kBannerAdId,
        AdFormat.kInterstitial => ServiceSettings.kInterstitialUnitId,
        _ => ServiceSettings.kRewardedAdId,
    };

    private static void SetActive(SceneObject o, bool on)
    {
        // Refresh calls this for many objects each time, so the switch is made only when the state
        // really changes.
        if (o.ActiveSelf != on)
        {
            o.SetActive(on);
        }
    }
}
