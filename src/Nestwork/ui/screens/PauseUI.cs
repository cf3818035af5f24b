/*
 * Builds the pause screen in code, wires its controls to the stored preferences, the game, the
 * adverts and the save data, and keeps what it shows in step with them. Build creates the controls
 * and then runs the set-up, which needs the control fields filled. Each opening reloads the level
 * number and the settings silently, while a player's change goes through a handler that stores it.
 * Opening a sub-screen hides this one, and a later close request is then passed on to the
 * sub-screens. A listener on the game's state also hides the tutorial layer during a pause.
 */
using System.Globalization;
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Screens;

/// <summary>
/// The pause screen, the settings hub: the level's name, the sound volume, the battery-saver,
/// haptics, screen-shake and advert switches, restart, the level list, languages, credits and
/// leaderboards, and a developer panel behind repeated taps on the level's name. It drops in
/// from the top and leaves upward; the sub-screens slide it out the way they come in.
/// </summary>
public sealed class PauseUI : OverlayUI
{
    /// <summary>Taps on the level's name after which every further tap shows or hides the developer panel.</summary>
    public const int kDebugTapsToOpen = 11;

    /// <summary>Toggle wrappers in their row when the device has haptics (battery, haptics, shake, ads).</summary>
    public static readonly Vector2[] kFourToggleMin = [new(0.025f, 0f), new(0.275f, 0f), new(0.525f, 0f), new(0.775f, 0f)];
    /// <summary>
    /// Paired by index with the minimums: each slot is 0.2 of the row wide with 0.05 between
    /// neighbours, so slot 1 spans 0.275 to 0.475. The height stops at 0.65 to leave the band above
    /// for the captions.
    /// </summary>
    public static readonly Vector2[] kFourToggleMax = [new(0.225f, 0.65f), new(0.475f, 0.65f), new(0.725f, 0.65f), new(0.975f, 0.65f)];

    public Slider SliderSFX = null!;
    public CoolButton BtnReset = null!;
    /// <summary>
    /// Carries the NUM parameter of the level caption. It holds the 1-based number, while the save
    /// counts levels from 0.
    /// </summary>
    public LocParams LocLvlName = null!;
    public CoolButton BtnLvlSelect = null!;
    public CoolButton BtnLanguages = null!;
    public CoolButton BtnCredits = null!;

    /// <summary>Opens the card of keys and pointer moves (top left, across from the play button).</summary>
    public CoolButton BtnControls = null!;
    public CoolButton BtnClose = null!;
    public SceneObject WrapperBatterySaver = null!;
    public Toggle TglBatterySaver = null!;
    public SceneObject WrapperHaptics = null!;
    public Toggle TglHaptics = null!;
    public SceneObject WrapperScreenShake = null!;
    public Toggle TglScreenShake = null!;
    /// <summary>
    /// Stays hidden until the leaderboard service reports ready, so its place in the bottom row can
    /// be empty.
    /// </summary>
    public CoolButton BtnLB = null!;
    public SceneObject WrapperAds = null!;
    public Toggle TglAds = null!;

    public CoolButton BtnDebug = null!;
    public SceneObject WrapperDebug = null!;
    public CoolButton BtnCloseDebug = null!;
    public CoolButton BtnMediation = null!;
    public CoolButton BtnResetTut = null!;
    public CoolButton BtnUnlock100 = null!;
    public CoolButton BtnAddHints = null!;
    public CoolButton BtnResetResearch = null!;
    public CoolButton BtnResetData = null!;
    public CoolButton BtnFrameCounter = null!;
    public CoolButton BtnJumpLvl = null!;
    /// <summary>
    /// The stepper buttons with the signed amount each one adds, in the order they stand from left
    /// to right.
    /// </summary>
    public readonly List<(CoolButton Btn, int Step)> JumpSteps = [];
    public Text TxtJumpLvl = null!;

    /// <summary>
    /// Counts taps on the level's name. Only opening with a direction sets it back to 0; hiding the
    /// developer panel does not.
    /// </summary>
    public int _numDebugClicked;

    /// <summary>The level (0-based) the developer panel's jump goes to.</summary>
    public int DebugJumpLvl;

    /// <summary>
    /// Guards the set-up, because a second run would add the click and change handlers again and
    /// each action would happen twice.
    /// </summary>
    private bool _isSetUp;

    public static PauseUI Build(SceneObject layer)
    {
        var s = Create<PauseUI>(layer, "PauseScreen", new Vector2(0.05f, 0.08f), new Vector2(0.95f, 0.92f), Palette.kPaper);
        s.EntryDir = CardinalDir.kDown;
        s.ExitDir = CardinalDir.kUp;
        // The content comes first: the set-up reads the control fields that this call assigns, and
        // they are null until then.
        s.BuildContent();
        s.SetUp();
        return s;
    }

    // ---- Building ----

    private void BuildContent()
    {
        // Requires the panel to exist already, so this can run only after Create has returned the
        // screen.
        var panel = Panel!.Obj;

        BtnClose = MenuKit.CloseButton(panel, IconKind.kPlay);
        BtnControls = MenuKit.Button(panel, "BtnControls", new Vector2(0f, 1f), new Vector2(0f, 1f), Palette.kSoftViz, IconKind.kKeyboard);
        var controlsRect = BtnControls.Obj.GetComponent<RectXfm>()!;
        // Both anchors are the top-left corner, so the offsets alone give the size: 74 - 18 = 56
        // units square, mirroring the close button on the right.
        controlsRect.OffsetMin = new Vector2(18f, -74f);
        controlsRect.OffsetMax = new Vector2(74f, -18f);
        if (BtnControls.ImgBackground is Image controlsImg)
        {
            controlsImg.Sprite = SpriteKind.kCircle;
        }

        // The level's name, with the developer panel's tap area under it.
        var debugObj = new SceneObject("BtnDebug", panel);
        var debugHit = debugObj.AddComponent<Image>();
        // Fully transparent, since the image only gives the button an area to tap. The caption
        // inside it takes no touches, so it doesn't get in the way of the taps.
        debugHit.Color = new Vector4(0f, 0f, 0f, 0f);
        UIUtl.SetRectXfmAnchorsAndFill(debugHit.Rect, new Vector2(0.2f, 0.87f), new Vector2(0.8f, 0.98f));
        BtnDebug = debugObj.AddComponent<CoolButton>();
        BtnDebug.HapticOnClick = false;
        var caption = MenuKit.Label(debugObj, "LvlName", "lvl_caption", 40f, Palette.kInk);
        caption.Bold = true;
        caption.AutoSize = true;
        caption.MinSize = 20f;
        caption.MaxSize = 40f;
        caption.Wrap = false;
        LocLvlName = caption.Obj.AddComponent<LocParams>();
        // A starting value only; each opening that goes ahead puts the current level's number
        // here.
        LocLvlName.SetNumber("NUM", 1);

        // Sound volume.
        var soundRow = new SceneObject("SoundRow", panel).AddComponent<RectXfm>();
        UIUtl.SetRectXfmAnchorsAndFill(soundRow, new Vector2(0.08f, 0.755f), new Vector2(0.92f, 0.845f));
        MenuKit.Icon(soundRow.Obj, IconKind.kSound, new Vector2(0f, 0.5f), 40f, Palette.kInk).Rect.AnchoredPosition = new Vector2(22f, 0f);
        SliderSFX = Slider.Create(soundRow.Obj, new Vector4(0.80f, 0.82f, 0.88f, 1f), Palette.kMenuAccent, "SliderSFX");
        // The 64 units on the left clear the icon, which is 40 wide and centred at 22, so it ends
        // at 42.
        SliderSFX.Obj.GetComponent<RectXfm>()!.Fill(64f, 0f, 14f, 0f);

        // The switches.
        var toggleRow = new SceneObject("ToggleRow", panel).AddComponent<RectXfm>();
        UIUtl.SetRectXfmAnchorsAndFill(toggleRow, new Vector2(0.05f, 0.53f), new Vector2(0.95f, 0.72f));
        (WrapperBatterySaver, TglBatterySaver) = ToggleWrapper(toggleRow.Obj, "BatterySaver", IconKind.kBattery, "pause_battery_saver", 0);
        (WrapperHaptics, TglHaptics) = ToggleWrapper(toggleRow.Obj, "Haptics", IconKind.kVibrate, "pause_haptics", 1);
        (WrapperScreenShake, TglScreenShake) = ToggleWrapper(toggleRow.Obj, "ScreenShake", IconKind.kShake, "pause_screen_shake", 2);
        (WrapperAds, TglAds) = ToggleWrapper(toggleRow.Obj, "Ads", IconKind.kVideo, "pause_ads", 3);

        BtnReset = MenuKit.Button(panel, "BtnReset", new Vector2(0.08f, 0.395f), new Vector2(0.92f, 0.485f), Palette.kMenuAccentViz, IconKind.kRestart, "pause_restart", 26f);
        BtnLvlSelect = MenuKit.Button(panel, "BtnLvlSelect", new Vector2(0.08f, 0.28f), new Vector2(0.92f, 0.37f), Palette.kMenuAccentViz, IconKind.kList, "pause_levels", 26f);

        var bottomRow = new SceneObject("BottomRow", panel).AddComponent<RectXfm>();
        UIUtl.SetRectXfmAnchorsAndFill(bottomRow, new Vector2(0.08f, 0.05f), new Vector2(0.92f, 0.235f));
        BtnLB = SquareButton(bottomRow.Obj, "BtnLB", new Vector2(0f, 0f), new Vector2(0.3f, 1f), IconKind.kTrophy, "pause_leaderboards");
        // Its background is placed by the set-up, between the other two.
        BtnLanguages = SquareButton(bottomRow.Obj, "BtnLanguages", Vector2.Zero, Vector2.One, IconKind.kGlobe, "pause_languages");
        BtnCredits = SquareButton(bottomRow.Obj, "BtnCredits", new Vector2(0.7f, 0f), new Vector2(1f, 1f), IconKind.kInfo, "pause_credits");

        BuildDebugPanel(panel);
    }

    /// <summary>
    /// Builds one switch in the given slot of the row, an index from 0 to 3 into the anchor arrays.
    /// Icon, caption and toggle are children of the wrapper, so hiding or moving the wrapper takes
    /// all three along.
    /// </summary>
    private static (SceneObject Wrapper, Toggle Tgl) ToggleWrapper(SceneObject row, string name, IconKind icon, string term, int slot)
    {
        var w = new SceneObject("Wrapper" + name, row).AddComponent<RectXfm>();
        UIUtl.SetRectXfmAnchorsAndFill(w, kFourToggleMin[slot], kFourToggleMax[slot]);
        // The caption sits in the row's upper band, above the wrapper, and goes with it.
        var label = MenuKit.Label(w.Obj, "Label", term, 17f, Palette.kInkDim);
        label.Rect.AnchorMin = new Vector2(-0.2f, 1f);
        // Anchors above 1 reach outside the wrapper. The wrapper is 0.65 of the row high, so 1 to
        // 1.5 of it covers 0.65 to 0.975 of the row.
        label.Rect.AnchorMax = new Vector2(1.2f, 1.5f);
        label.Rect.OffsetMin = Vector2.Zero;
        label.Rect.OffsetMax = Vector2.Zero;
        label.AutoSize = true;
        label.MinSize = 10f;
        label.MaxSize = 17f;
        MenuKit.Icon(w.Obj, icon, new Vector2(0.5f, 0.78f), 32f, Palette.kInk);
        var tgl = Toggle.Create(w.Obj, "Tgl" + name);
        tgl.OnColor = Palette.kMenuAccent;
        tgl.Track!.Rect.PlaceAt(new Vector2(0.5f, 0.28f), new Vector2(78f, 38f), new Vector2(0.5f, 0.5f));
        tgl.Knob!.Color = Palette.kWhite;
        // Runs after the track has been placed and sized, so the toggle is laid out from its final
        // 78 by 38 track.
        tgl.Layout();
        return (w.Obj, tgl);
    }

    private static CoolButton SquareButton(SceneObject row, string name, Vector2 min, Vector2 max, IconKind icon, string term)
    {
        // No icon or term is passed, because the kit would put them side by side. They are added
        // below instead, with the icon above the label.
        var btn = MenuKit.Button(row, name, min, max, Palette.kSoftViz);
        MenuKit.Icon(btn.Obj, icon, new Vector2(0.5f, 0.64f), 44f, Palette.kInk);
        var label = MenuKit.Label(btn.Obj, "Label", term, 18f, Palette.kInk);
        label.Rect.AnchorMin = new Vector2(0f, 0f);
        label.Rect.AnchorMax = new Vector2(1f, 0.36f);
        label.Rect.OffsetMin = new Vector2(4f, 4f);
        label.Rect.OffsetMax = new Vector2(-4f, 0f);
        label.AutoSize = true;
        label.MinSize = 10f;
        label.MaxSize = 18f;
        label.Wrap = false;
        return btn;
    }

    /// <summary>
    /// Fills the developer panel and leaves its buttons without actions, except the steppers, which
    /// are hooked up here. It is built last, after the other controls, and the set-up hides it.
    /// </summary>
    private void BuildDebugPanel(SceneObject panel)
    {
        var bg = new SceneObject("WrapperDebug", panel).AddComponent<Image>();
        bg.Sprite = SpriteKind.kRounded;
        bg.Radius = 22f;
        bg.Color = new Vector4(0.15f, 0.16f, 0.21f, 1f);
        // Below the level's name, which stays in view: its taps show and hide the panel.
        UIUtl.SetRectXfmAnchorsAndFill(bg.Rect, new Vector2(0.02f, 0.015f), new Vector2(0.98f, 0.86f));
        WrapperDebug = bg.Obj;
        var title = MenuKit.Label(WrapperDebug, "Title", "pause_dev_title", 30f, Palette.kWhite);
        title.Bold = true;
        title.Rect.AnchorMin = new Vector2(0f, 1f);
        title.Rect.AnchorMax = new Vector2(1f, 1f);
        title.Rect.OffsetMin = new Vector2(76f, -72f);
        title.Rect.OffsetMax = new Vector2(-76f, -12f);
        BtnCloseDebug = MenuKit.CloseButton(WrapperDebug);

        // Jump to a level: a stepper and its button.
        var jumpRow = new SceneObject("JumpRow", WrapperDebug).AddComponent<RectXfm>();
        UIUtl.SetRectXfmAnchorsAndFill(jumpRow, new Vector2(0.05f, 0.72f), new Vector2(0.95f, 0.84f));
        int[] steps = [-100, -10, -1, 1, 10, 100];
        // Left edges of the six buttons, each 0.1 wide: three end at 0.314 and three begin at
        // 0.686, which leaves the middle for the level number.
        float[] xs = [0f, 0.107f, 0.214f, 0.686f, 0.793f, 0.9f];
        for (var i = 0; i < steps.Length; i++)
        {
            // A copy made inside the loop, so each click handler captures its own amount and not a
            // variable shared by all six.
            var step = steps[i];
            var b = MenuKit.Button(jumpRow.Obj, "Step" + step.ToString(CultureInfo.InvariantCulture), new Vector2(xs[i], 0f), new Vector2(xs[i] + 0.1f, 1f), Palette.kSoftViz);
            var label = MenuKit.Label(b.Obj, "Label", null, 18f, Palette.kInk);
            // The sign is written by hand and the digits come from the absolute value, so 10 reads
            // +10 and -10 reads -10. The text is set directly because the label was given no term.
            label.Value = (step > 0 ? "+" : "-") + Math.Abs(step).ToString(CultureInfo.InvariantCulture);
            label.Bold = true;
            label.Wrap = false;
            label.AutoSize = true;
            label.MinSize = 10f;
            label.MaxSize = 18f;
            label.Rect.Fill(2f, 2f, 2f, 2f);
            b.OnClicked.Add(() => StepDebugJump(step));
            JumpSteps.Add((b, step));
        }
        TxtJumpLvl = MenuKit.Label(jumpRow.Obj, "JumpLvl", null, 28f, Palette.kWhite);
        TxtJumpLvl.Bold = true;
        UIUtl.SetRectXfmAnchorsAndFill(TxtJumpLvl.Rect, new Vector2(0.32f, 0f), new Vector2(0.68f, 1f));
        BtnJumpLvl = MenuKit.Button(WrapperDebug, "BtnJumpLvl", new Vector2(0.05f, 0.60f), new Vector2(0.95f, 0.695f), Palette.kMenuAccentViz, IconKind.kArrowRight, "pause_dev_jump");

        var grid = new SceneObject("Buttons", WrapperDebug).AddComponent<RectXfm>();
        UIUtl.SetRectXfmAnchorsAndFill(grid, new Vector2(0.05f, 0.03f), new Vector2(0.95f, 0.57f));
        // Places button i in a grid of two columns and four rows, counted from the top left. For i
        // = 5, col is 1 and row is 2, so y1 is 0.5 and the box spans 0.51 to 1 across and 0.28 to
        // 0.5 up.
        CoolButton Cell(int i, string name, IconKind icon, string term)
        {
            var col = i % 2;
            var row = i / 2;
            var y1 = 1f - row * 0.25f;
            return MenuKit.Button(grid.Obj, name, new Vector2(col * 0.51f, y1 - 0.22f), new Vector2(col * 0.51f + 0.49f, y1), Palette.kSoftViz, icon, term, 19f);
        }
        BtnAddHints = Cell(0, "BtnAddHints", IconKind.kPlus, "pause_dev_add_currencies");
        BtnUnlock100 = Cell(1, "BtnUnlock100", IconKind.kLock, "pause_dev_unlock_100");
        BtnFrameCounter = Cell(2, "BtnFrameCounter", IconKind.kBolt, "pause_dev_frame_counter");
        BtnResetTut = Cell(3, "BtnResetTut", IconKind.kBook, "pause_dev_reset_tutorial");
        BtnResetResearch = Cell(4, "BtnResetResearch", IconKind.kFlask, "pause_dev_reset_research");
        BtnMediation = Cell(5, "BtnMediation", IconKind.kVideo, "pause_dev_mediation");
        BtnResetData = Cell(6, "BtnResetData", IconKind.kRestart, "pause_dev_reset_data");
    }

    // ---- Set-up ----

    private void SetUp()
    {
        if (_isSetUp)
        {
            return;
        }
        _isSetUp = true;

        // The stored volume goes in silently and before the handler is added, so showing it
        // doesn't write it back to the preferences.
        SliderSFX.SetValueWithoutNotify(PlayerPrefsMgr.sVolSound);
        SliderSFX.OnValueChanged += PlayerPrefsMgr.SetVolSound;

        BtnReset.OnClicked.Add(OnResetClicked);
        // The screen is looked up at the moment of the click, not now, so it need not exist yet
        // while this one is being built.
        BtnLvlSelect.OnClicked.Add(() => OpenSubScreen(UIMgr.I?.LvlSelect));
        BtnLanguages.OnClicked.Add(() => OpenSubScreen(UIMgr.I?.Languages));
        BtnCredits.OnClicked.Add(() => OpenSubScreen(UIMgr.I?.Creds));
        BtnControls.OnClicked.Add(() => OpenSubScreen(UIMgr.I?.Controls));
        BtnClose.OnClicked.Add(OnResumeClicked);
        WrapperDebug.SetActive(false);

        TglBatterySaver.SetIsOnWithoutNotify(PlayerPrefsMgr.sBatterySaver);
        if (PlayerPrefsMgr.sDeviceSupportsHaptics)
        {
            TglHaptics.SetIsOnWithoutNotify(PlayerPrefsMgr.sUseHaptics);
        }
        else
        {
            WrapperHaptics.SetActive(false);
            // Without haptics three switches remain, so they are spread again: each 0.2 wide with
            // 0.1 between them and at both ends.
            UIUtl.SetAnchors(WrapperBatterySaver.GetComponent<RectXfm>()!, new Vector2(0.1f, 0f), new Vector2(0.3f, 0.65f));
            UIUtl.SetAnchors(WrapperScreenShake.GetComponent<RectXfm>()!, new Vector2(0.4f, 0f), new Vector2(0.6f, 0.65f));
            UIUtl.SetAnchors(WrapperAds.GetComponent<RectXfm>()!, new Vector2(0.7f, 0f), new Vector2(0.9f, 0.65f));
        }
        TglScreenShake.SetIsOnWithoutNotify(PlayerPrefsMgr.sUseScreenShake);
        // Inverted, because the preference stores hiding adverts while the switch shows them as
        // on.
        TglAds.SetIsOnWithoutNotify(!PlayerPrefsMgr.sHideAds);
        TglBatterySaver.OnValueChanged += OnBatterySaverToggled;
        TglHaptics.OnValueChanged += OnHapticsToggled;
        TglScreenShake.OnValueChanged += OnScreenShakeToggled;
        TglAds.OnValueChanged += OnAdsToggled;

        // Fits between the leaderboard button, which ends at 0.3, and the credits button, which
        // starts at 0.7, leaving 0.05 on either side.
        UIUtl.SetAnchors(BtnLanguages.Obj.GetComponent<RectXfm>()!, new Vector2(0.35f, 0f), new Vector2(0.65f, 1f));

        BtnLB.OnClicked.Add(AchMgr.ShowLeaderboards);
        BtnLB.Obj.SetActive(false);
        // The button is hidden first and this task shows it again, so a service that is ready from
        // the start still ends with it visible.
        StartTask(_ShowLeaderboardsWhenReady());

        BtnDebug.OnClicked.Add(OnDebugClicked);
        BtnCloseDebug.OnClicked.Add(() => WrapperDebug.SetActive(false));
        BtnMediation.OnClicked.Add(static () => AdMgr.I?.OpenMediationTestScreen());
        BtnResetTut.OnClicked.Add(DebugResetTutorial);
        BtnUnlock100.OnClicked.Add(DebugUnlock100);
        BtnAddHints.OnClicked.Add(DebugAddCurrencies);
        BtnResetResearch.OnClicked.Add(DebugResetResearch);
        BtnResetData.OnClicked.Add(DebugResetData);
        BtnFrameCounter.OnClicked.Add(static () => DevOverlay.ShowFrameStats = !DevOverlay.ShowFrameStats);
        BtnJumpLvl.OnClicked.Add(DebugJump);

        if (GameMgr.I is { IsDestroyed: false } game)
        {
            // Keeps the very manager subscribed to, so that the handler is later removed from the
            // same object even if the static instance has changed. With no live game here, nothing
            // is subscribed.
            _game = game;
            game.OnStateChanged.Add(OnGameStateChanged);
        }
    }

    private GameMgr? _game;
    /// <summary>
    /// Found or added on the tutorial layer at the first state change, then reused.
    /// </summary>
    private CanvasGroup? _tutorialGroup;

    /// <summary>
    /// Unsubscribes so the game's event doesn't go on calling a destroyed screen. It does nothing
    /// when the set-up found no game.
    /// </summary>
    protected override void OnDestroy() => _game?.OnStateChanged.Remove(OnGameStateChanged);

    /// <summary>
    /// Tutorial cards sit on a layer above the screens (they point at the HUD and the cube):
    /// while the game is paused they would cover the settings, so they wait, unseen and
    /// untouchable, until play resumes.
    /// </summary>
    private void OnGameStateChanged(int prev, int now)
    {
        if (UIMgr.I is not { IsDestroyed: false } ui)
        {
            return;
        }
        var layer = ui.LayerTutorial;
        _tutorialGroup ??= layer.GetComponent<CanvasGroup>() ?? layer.AddComponent<CanvasGroup>();
        // The state arrives as a plain number, hence the cast. Only the new state counts, so
        // leaving the pause for any other state brings the cards back.
        var paused = now == (int)GameState.kPaused;
        _tutorialGroup.Alpha = paused ? 0f : 1f;
        _tutorialGroup.BlocksRaycasts = !paused;
        _tutorialGroup.Interactable = !paused;
    }

    private IEnumerator<Wait> _ShowLeaderboardsWhenReady()
    {
        // Checks once per frame with no time limit; if the service never becomes ready, the button
        // stays hidden.
        while (!AchMgr.IsReady())
        {
            yield return Wait.NextFrame;
        }
        BtnLB.Obj.SetActive(true);
    }

    // ---- Opening and closing ----

    public override void Activate()
    {
        // A call during a slide is dropped whole, not queued, so the caption and settings are left
        // as they are too.
        if (_isAnimating)
        {
            return;
        }
        var save = SaveMgr.I;
        // Without a save the level counts as 0 and the caption shows 1. A saved level of 6 shows
        // 7.
        var lvl = save is null ? 0 : save.Data.CurLvl;
        LocLvlName.SetNumber("NUM", lvl + 1L);
        WrapperAds.SetActive(true);
        // Done before the base opens the screen, so it already shows the stored values when it
        // appears.
        RefreshSettings();
        base.Activate();
    }

    public void Activate(CardinalDir dir)
    {
        // The direction and the tap count are set even if the call below returns early because of
        // a running animation.
        EntryDir = dir;
        _numDebugClicked = 0;
        Activate();
    }

    /// <summary>
    /// Closes the screen. When it is already closed because a sub-screen took its place, that
    /// sub-screen goes instead (the game left the pause while it was open).
    /// </summary>
    public override void Deactivate()
    {
        // Looks at this object's own flag, which is off once a sub-screen has replaced it.
        if (!Obj.ActiveSelf)
        {
            UIMgr.I?.CloseSubScreens();
            return;
        }
        base.Deactivate();
    }

    public void Deactivate(CardinalDir dir)
    {
        // Must be set before closing starts. If the screen is already hidden, the value is only
        // kept and the sub-screens are closed.
        ExitDir = dir;
        Deactivate();
    }

    /// <summary>The switches and the slider show the stored settings (another screen may have changed one).</summary>
    private void RefreshSettings()
    {
        // All set without notifying: the handlers would store the values again, ask for a haptic
        // tap and, for adverts, refresh or destroy the banner.
        SliderSFX.SetValueWithoutNotify(PlayerPrefsMgr.sVolSound);
        TglBatterySaver.SetIsOnWithoutNotify(PlayerPrefsMgr.sBatterySaver);
        TglHaptics.SetIsOnWithoutNotify(PlayerPrefsMgr.sUseHaptics);
        TglScreenShake.SetIsOnWithoutNotify(PlayerPrefsMgr.sUseScreenShake);
        TglAds.SetIsOnWithoutNotify(!PlayerPrefsMgr.sHideAds);
    }

    /// <summary>
    /// Swaps this screen for another. A null screen, which a missing UI manager also gives, or a
    /// slide running on either side makes the click do nothing, so two swaps can't overlap.
    /// </summary>
    private void OpenSubScreen(OverlayUI? screen)
    {
        if (screen is null || _isAnimating || screen.IsAnimating)
        {
            return;
        }
        screen.Activate();
        // Copies the sub-screen's direction so that both move the same way, and does so before
        // closing, which uses it.
        ExitDir = screen.EntryDir;
        Deactivate();
    }

    private static void OnResumeClicked()
    {
        // Acts only from the paused state, so a late click can't force play from another one. It
        // changes the state and doesn't close the screen itself.
        if (GameMgr.I is { IsDestroyed: false } game && game.CurState == GameState.kPaused)
        {
            game.SetState(GameState.kPlaying);
        }
    }

    private static void OnResetClicked() =>
        MenuKit.Confirm("restart_confirm", static () => GameMgr.I?.RestartLevel());

    // ---- Controls ----

    private static void OnBatterySaverToggled(bool isOn)
    {
        PlayerPrefsMgr.SetBatterySaverOn(isOn);
        Haptics.LightImpact();
    }

    private static void OnHapticsToggled(bool isOn)
    {
        PlayerPrefsMgr.SetUseHaptics(isOn);
        Haptics.LightImpact();
    }

    private static void OnScreenShakeToggled(bool isOn)
    {
        PlayerPrefsMgr.SetUseScreenShake(isOn);
        Haptics.LightImpact();
    }

    private static void OnAdsToggled(bool isOn)
    {
        // The switch means adverts are shown, so its value is negated for storage. This happens
        // even without a live advert manager; only the banner step is skipped then.
        PlayerPrefsMgr.SetHideAds(!isOn);
        Haptics.LightImpact();
        if (AdMgr.I is not { IsDestroyed: false } ads)
        {
            return;
        }
        if (isOn)
        {
            ads.RefreshBanner();
        }
        else
        {
            ads.DestroyBanner();
        }
    }

    // ---- Developer panel ----

    private void OnDebugClicked()
    {
        _numDebugClicked++;
        // Taps 1 to 10 do nothing, the 11th opens the panel, the 12th hides it and the 13th opens
        // it again. After the panel's own close button, one tap is enough to reopen it.
        if (_numDebugClicked >= kDebugTapsToOpen)
        {
            WrapperDebug.SetActive(!WrapperDebug.ActiveSelf);
            if (WrapperDebug.ActiveSelf)
            {
                // Each opening starts the jump from the current level, so an earlier choice that
                // wasn't used is forgotten.
                DebugJumpLvl = SaveMgr.I is { } save ? save.Data.CurLvl : 0;
                ShowDebugJump();
            }
        }
    }

    private void StepDebugJump(int step)
    {
        // Adds as long so the sum can't overflow before it is clamped. From level 4, a step of -10
        // gives 0. The top is one below the largest int because the display adds 1.
        DebugJumpLvl = (int)Math.Clamp((long)DebugJumpLvl + step, 0L, int.MaxValue - 1);
        ShowDebugJump();
    }

    private void ShowDebugJump() => TxtJumpLvl.Value = (DebugJumpLvl + 1).ToString(CultureInfo.CurrentCulture);

    private void DebugJump()
    {
        // Hides the panel first, so it isn't still open the next time the screen is shown. The
        // level goes on 0-based: a displayed 8 jumps to 7.
        WrapperDebug.SetActive(false);
        GameMgr.I?.GoToLevel(DebugJumpLvl);
    }

    private static void DebugResetTutorial()
    {
        var data = SaveMgr.I.Data;
        // A missing array means there is nothing to clear; the save is marked as changed in either
        // case.
        if (data.SeenTut is { } seen)
        {
            Array.Fill(seen, false);
        }
        SaveMgr.I.MarkDirty();
    }

    private static void DebugUnlock100()
    {
        var data = SaveMgr.I.Data;
        data.LevelStates ??= [];
        for (var i = 0; i < 100; i++)
        {
            // Appends to the list and leaves earlier entries alone, so 5 existing entries become
            // 105, and each further click adds another 100.
            data.LevelStates.Add(CompletionState.kNotCompleted);
        }
        SaveMgr.I.MarkDirty();
    }

    private static void DebugAddCurrencies()
    {
        if (HintMgr.I is not { IsDestroyed: false } hints)
        {
            return;
        }
        // Relies on kNum being the count that closes the enum, with the currencies numbered from
        // 0. Each one gets 100.
        for (var c = 0; c < (int)CurrencyType.kNum; c++)
        {
            hints.AddCurrency((CurrencyType)c, 100f);
        }
    }

    private static void DebugResetResearch()
    {
        var data = SaveMgr.I.Data;
        // Missing arrays are created at full size first, so the fills below always have something
        // to work on. Existing arrays are cleared in place and keep their length.
        data.Passives ??= new bool[SaveData.kNumPassives];
        data.Upgrades ??= new int[SaveData.kNumUpgrades];
        Array.Fill(data.Passives, false);
        Array.Fill(data.Upgrades, 0);
        SaveMgr.I.MarkDirty();
    }

    private void DebugResetData()
    {
        // Save data and preferences are separate stores, so both are cleared, and before the game
        // scene is loaded again, so that it starts after the wipe.
        SaveMgr.I.ClearData();
        PlayerPrefsMgr.ClearPrefs();
        Obj.Engine.LoadScene((int)SceneIdx.kGame);
    }
}
