/*
 * Builds two canvas groups over the puzzle, a loading card and a playing HUD, and moves between
 * them as the game state changes. Awake creates the objects and hooks up the buttons; Start then
 * finds the managers, subscribes to their events and hides the HUD. From there OnGameStateChanged
 * drives the display: generating leads to ActivateLoading, entering a freshly generated level to
 * the cross-fade, and completion to a HUD fade-out. The fades share one task field and the card's
 * thumping has another, and a running task is killed before its successor starts, so two
 * coroutines never write the same alpha. A separate update keeps the button row above the advert
 * banner.
 */
using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Screens;

/// <summary>
/// The layer over the puzzle during play. While a level is generated it shows the loading card
/// (the level number and its loading phrase, with a thump); once the level enters it cross-fades
/// to the playing HUD (hint button with the hint count, skip and pause). The skip button's
/// videos, and the hint panel's, are run by <see cref="RewardedVidMgr"/>.
/// </summary>
public sealed class InGameUI : Component
{
    public static InGameUI? I;

    /// <summary>
    /// Length of the cross-fade into a level and of the HUD's fade-out on completion. LoadingInk
    /// also uses it to work out how far the background has turned by the time the card is gone, so
    /// changing it can change which ink is picked.
    /// </summary>
    public const float kLvlReadyLen = 0.2f;

    private static readonly CoolButtonViz kHudViz = CoolButtonViz.Of(
        Palette.kBlue.WithAlpha(0.95f), Palette.kBluePressed, new(0.55f, 0.58f, 0.66f, 0.8f));

    public ShakableRect LoadingShaker = null!;
    public CanvasGroup GrpLoading = null!;
    public Text TxtLvl = null!;
    public LocParams ParamsLvl = null!;
    public Text TxtQuote = null!;
    public CanvasGroup GrpInGame = null!;
    public CoolButton BtnHint = null!;
    public Text TxtHints = null!;
    public CoolButton BtnSkip = null!;

    /// <summary>The pause button in the HUD.</summary>
    public PauseBtn BtnPause = null!;

    /// <summary>The level caption in the HUD's top corner, and its parameters.</summary>
    public Text TxtHudLvl = null!;
    public LocParams ParamsHudLvl = null!;

    // The bottom row rises above a banner advert when one is shown.
    /// <summary>Canvas units of the button row at the bottom (above any banner); the camera keeps the cube clear of it.</summary>
    public const float kBottomRowHeight = 120f;

    private RectXfm _xfmBottomRow = null!;
    /// <summary>
    /// The running HUD fade, either level ready or level complete; null once the fade has ended by
    /// itself.
    /// </summary>
    private FrameTask? _fadeTask;
    /// <summary>
    /// The running card animation, which IsCardAnimating reads. It stays null on a first load,
    /// where the card is shown without thumps.
    /// </summary>
    private FrameTask? _loadingTask;
    private bool _subscribed;
    /// <summary>
    /// The managers are kept from Subscribe so that OnDestroy takes the handlers off the same
    /// objects they were added to, even if the static instances have changed since.
    /// </summary>
    private GameMgr? _game;
    private CubeMgr? _cubes;
    private HintMgr? _hints;

    // The HUD's bottom row rises above the advertising manager's banner.
    private AdMgr? _ads;

    /// <summary>True while the loading card thumps and holds its phrase.</summary>
    public bool IsCardAnimating => _loadingTask is { IsRunning: true };

    protected override void Awake()
    {
        I = this;
        // Without a live UIMgr the HUD gets a canvas of its own under this object, so the screen
        // can still be built.
        var layer = UIMgr.I is { IsDestroyed: false } ui ? ui.LayerHud : Canvas.Create("CvsHud", CanvasLayer.kForeground, Obj).Obj;
        var root = new SceneObject("InGameUI", layer);
        root.AddComponent<RectXfm>();
        BuildLoadingCard(root);
        BuildHud(root);
        // The buttons exist only after BuildHud, so the handlers must be added below it. MyUpdate
        // likewise needs the bottom row that BuildHud creates.
        BtnHint.OnClicked.Add(OnHintClicked);
        BtnSkip.OnClicked.Add(OnSkipClicked);
        MECUtl.RunEmulateUpdate(MyUpdate, this);
    }

    protected override void Start()
    {
        // Subscribe must come first: UpdateHintCount reads the hint manager it stores and would
        // show 0 without it.
        Subscribe();
        GrpInGame.Alpha = 0f;
        UpdateHintCount();
        // On a first load with no intro shown, the card is raised here instead of waiting for a
        // change to the generating state.
        if (!InitMgr.ShowedIntro && CubeMgr.I is { IsDestroyed: false } cubes && cubes.IsFirstLoad())
        {
            ActivateLoading();
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _game?.OnStateChanged.Remove(OnGameStateChanged);
            _cubes?.OnHintStateChanged.Remove(OnHintStateChanged);
            _hints?.OnCurrencyChanged[(int)CurrencyType.kHint].Remove(UpdateHintCount);
        }
        // Cleared only by the instance that holds it, so destroying an older HUD does not
        // unregister a newer one.
        if (I == this)
        {
            I = null;
        }
    }

    private void Subscribe()
    {
        if (_subscribed)
        {
            return;
        }
        // Set before the lookups, whatever they find: a manager that is absent now stays null
        // here, and the null-conditional calls skip it.
        _subscribed = true;
        _game = GameMgr.I is { IsDestroyed: false } g ? g : null;
        _cubes = CubeMgr.I is { IsDestroyed: false } c ? c : null;
        _hints = HintMgr.I is { IsDestroyed: false } h ? h : null;
        _ads = AdMgr.I is { IsDestroyed: false } a ? a : null;
        _game?.OnStateChanged.Add(OnGameStateChanged);
        _cubes?.OnHintStateChanged.Add(OnHintStateChanged);
        _hints?.OnCurrencyChanged[(int)CurrencyType.kHint].Add(UpdateHintCount);
    }

    /// <summary>
    /// Needs an existing SaveMgr, unlike CurLvl, which falls back to level 0 without one.
    /// </summary>
    private static SaveData Data => SaveMgr.I.Data;

    private static int CurLvl => SaveMgr.I is { } s ? s.Data.CurLvl : 0;

    private void MyUpdate()
    {
        var inset = _ads is { IsDestroyed: false } ads ? ads.BannerInset() : 0f;
        // The offsets are written only when the inset changes. The row is anchored to the bottom
        // edge, so an inset of 50 puts it between 50 and 170 canvas units; with no advertising
        // manager it sits at 0 to 120.
        if (_xfmBottomRow.OffsetMin.Y != inset)
        {
            _xfmBottomRow.OffsetMin = new Vector2(0f, inset);
            _xfmBottomRow.OffsetMax = new Vector2(0f, inset + kBottomRowHeight);
        }
    }

    // ---- Hint count and button ----

    public void UpdateHintCount()
    {
        var n = _hints is { IsDestroyed: false } h ? h.GetCurrencyInt(CurrencyType.kHint) : 0;
        TxtHints.Value = Loc.Count("hud_hints", n);
    }

    public void OnHintStateChanged()
    {
        var available = CubeMgr.I is { IsDestroyed: false } cubes && cubes.IsHintAvailable();
        BtnHint.SetInteractable(available, force: false);
    }

    // ---- Game states ----

    public void OnGameStateChanged(int prev, int now)
    {
        var p = (GameState)prev;
        var n = (GameState)now;
        // The cross-fade needs this exact pair of states; entering a level from any other state
        // leaves the card and HUD as they are.
        if (p == GameState.kGenerating && n == GameState.kEnteringLvl)
        {
            _fadeTask = MECUtl.Kill(_fadeTask);
            _fadeTask = StartTask(_AnimateLevelReady());
            // Hint availability is read again for the new level, since the button still shows what
            // was last reported.
            OnHintStateChanged();
        }
        else if (n == GameState.kCompleted)
        {
            _fadeTask = MECUtl.Kill(_fadeTask);
            _fadeTask = StartTask(_AnimateLevelComplete());
        }
        else if (n == GameState.kGenerating)
        {
            ActivateLoading();
        }
    }

    public void ActivateLoading()
    {
        // A fade left running would keep lowering the card's alpha and then switch the card off,
        // so both tasks end before the card is reset.
        _fadeTask = MECUtl.Kill(_fadeTask);
        _loadingTask = MECUtl.Kill(_loadingTask);
        GrpLoading.Obj.SetActive(true);
        GrpLoading.Alpha = 1f;
        var lvl = CurLvl;
        // Levels count from 0 and captions from 1. The sum is made in 64 bits, so the highest int
        // level does not wrap to a negative number.
        ParamsLvl.SetNumber("NUM", lvl + 1L);
        ParamsHudLvl.SetNumber("NUM", lvl + 1L);
        // The card stands on the level's own background from its first frame, in ink made for it.
        var p = CubeMgr.PreviewParams(lvl, SaveMgr.I?.Data.CurLvlData);
        CamMgr.I?.AnimateBGColorFromSolid(p.BgColor, p.BgColor, p.BgColorAlt);
        var ink = LoadingInk(p.PathColor, p.BgColor, p.BgColorAlt);
        TxtLvl.Color = ink;
        TxtQuote.Color = ink;
        TxtQuote.Value = "\"" + QuarnMgr.Phrase(lvl) + "\"";
        TxtQuote.Obj.SetActive(true);
        // On a first load the card stays still and silent with its phrase already visible;
        // otherwise the coroutine hides the phrase again and brings it back after the thumps.
        if (CubeMgr.I is not { IsDestroyed: false } c || !c.IsFirstLoad())
        {
            _loadingTask = StartTask(_AnimateLoading());
        }
        // _AnimateLevelReady switches the HUD back on.
        GrpInGame.Obj.SetActive(false);
    }

    /// <summary>The least contrast of the card's large text against its background.</summary>
    public const float kMinCardContrast = 3f;

    /// <summary>
    /// The card's ink: the path colour turned to the opposite hue, greyer and much darker; where
    /// that reads poorly on the background (dark blues and purples), a pale tint of the same hue,
    /// and failing both, whichever of black and white reads better.
    /// </summary>
    public static Vector4 LoadingInk(Vector4 pathColor, Vector4 bgColor, Vector4 bgColorAlt)
    {
        // The card fades while the background starts turning to its gradient: both ends must read.
        var outer = Vector4.Lerp(bgColor, bgColorAlt, kLvlReadyLen / CamMgr.kFadeLen);
        // An ink is judged by its worse background: a contrast of 5 on one and 2.5 on the other
        // counts as 2.5 and fails the minimum of 3.
        float Reads(Vector4 ink) => MathF.Min(Mathk.ContrastRatio(ink, bgColor), Mathk.ContrastRatio(ink, outer));
        var dark = Mathk.AddHSV(pathColor, 0.5f, -0.4f, -0.7f);
        if (Reads(dark) >= kMinCardContrast)
        {
            return dark;
        }
        var pale = Mathk.AddHSV(pathColor, 0.5f, -0.75f, 0f);
        if (Reads(pale) >= kMinCardContrast)
        {
            return pale;
        }
        var black = new Vector4(0f, 0f, 0f, 1f);
        // A tie goes to black. This last choice is returned even if it misses the minimum.
        return Reads(black) >= Reads(Vector4.One) ? black : Vector4.One;
    }

    /// <summary>The card thumps once or twice, then the phrase appears and stays a moment per character.</summary>
    private IEnumerator<Wait> _AnimateLoading()
    {
        TxtQuote.Obj.SetActive(false);
        var sfx = GetRandomSFX();
        Thump(sfx);
        // Three times in four a second thump follows after 0.25 to 0.45 seconds. One in ten of
        // those draws its sound again, which may give the same one.
        if (EngineRandom.Value < 0.75f)
        {
            yield return Wait.ForSeconds(EngineRandom.Range(0.25f, 0.45f));
            if (EngineRandom.Value >= 0.9f)
            {
                sfx = GetRandomSFX();
            }
            Thump(sfx);
        }
        TxtQuote.Obj.SetActive(true);
        // The length includes the two quotation marks, so a phrase of 40 characters holds for 0.42
        // seconds.
        yield return Wait.ForSeconds(0.01 * TxtQuote.Value.Length);
        _loadingTask = null;
    }

    private void Thump(SFXType sfx)
    {
        if (AudioMgr.I is { IsDestroyed: false } audio)
        {
            audio.PlaySound(sfx, 1f, 0f);
        }
        // The shake does not depend on audio, so the card still moves when there is no audio
        // manager.
        LoadingShaker.Shake(3f, 0.09f);
    }

    public static SFXType GetRandomSFX()
    {
        // One draw is compared with rising limits, giving each of the three rarer sounds 5% and
        // kLevelName the other 85%. A draw of 0.12, for example, passes the first two limits and
        // gives kLevelName4.
        var v = EngineRandom.Value;
        return v < 0.05f ? SFXType.kLevelName2
            : v < 0.1f ? SFXType.kLevelName3
            : v < 0.15f ? SFXType.kLevelName4
            : SFXType.kLevelName;
    }

    private IEnumerator<Wait> _AnimateLevelReady()
    {
        GrpInGame.Obj.SetActive(true);
        // The HUD takes no clicks until it is fully shown. The two alphas add up to 1 throughout:
        // at t = 0.25 the HUD is at 0.25 and the card at 0.75.
        GrpInGame.Interactable = false;
        var clock = Obj.Engine.Clock;
        for (var tw = Tween.Over(clock, kLvlReadyLen); tw.Next(out var t);)
        {
            GrpInGame.Alpha = t;
            GrpLoading.Alpha = 1f - t;
            yield return Wait.NextFrame;
        }
        // The end values are set outright, so the result does not depend on the last step the
        // tween gave.
        GrpInGame.Alpha = 1f;
        GrpInGame.Interactable = true;
        GrpLoading.Obj.SetActive(false);
        _fadeTask = null;
    }

    private IEnumerator<Wait> _AnimateLevelComplete()
    {
        GrpInGame.Interactable = false;
        var clock = Obj.Engine.Clock;
        for (var tw = Tween.Over(clock, kLvlReadyLen); tw.Next(out var pct);)
        {
            GrpInGame.Alpha = 1f - pct;
            yield return Wait.NextFrame;
        }
        // The HUD object stays active but invisible and not interactable; ActivateLoading switches
        // it off when the next level is generated.
        GrpInGame.Alpha = 0f;
        _fadeTask = null;
    }

    // ---- Buttons ----

    public void OnHintClicked()
    {
        UIMgr.I?.Hint.Activate();
        if (TutMgr.I is { IsDestroyed: false } tut && tut.ShouldHideTut(TutStep.kHintMenu))
        {
            tut.CompleteStep(TutStep.kHintMenu);
        }
    }

    public void OnSkipClicked()
    {
        // A skip is offered only during play, with auto hint off and no cube animating. The checks
        // run left to right, so the save data is read only once a live game is known to be
        // playing.
        if (GameMgr.I is not { IsDestroyed: false } game || game.CurState != GameState.kPlaying || Data.AutoHintOn
            || CubeMgr.I is not { IsDestroyed: false } cubes || cubes.IsAnyCubeAnimating())
        {
            return;
        }
        RewardedVidMgr.I?.OfferSkip(game);
    }

    // ---- Building ----

    private void BuildLoadingCard(SceneObject root)
    {
        var grp = new SceneObject("GrpLoading", root);
        grp.AddComponent<RectXfm>();
        GrpLoading = grp.AddComponent<CanvasGroup>();
        // The card covers the middle of the screen, so it must let touches through to what lies
        // below.
        GrpLoading.BlocksRaycasts = false;
        var card = new SceneObject("Card", grp);
        var cardXfm = card.AddComponent<RectXfm>();
        UIUtl.SetRectXfmAnchorsAndFill(cardXfm, new Vector2(0.05f, 0.35f), new Vector2(0.95f, 0.65f));
        // The shaker sits on the card, the parent of both texts, so the level number and phrase
        // move together.
        LoadingShaker = card.AddComponent<ShakableRect>();

        var lvl = new SceneObject("TxtLvl", card);
        TxtLvl = UiKit.Label(lvl, "lvl_caption", TextStyles.Dialog(64f, bold: true), withParams: true);
        ParamsLvl = lvl.GetComponent<LocParams>()!;
        UIUtl.SetRectXfmAnchorsAndFill(TxtLvl.Rect, new Vector2(0f, 0.52f), new Vector2(1f, 1f));

        var quote = new SceneObject("TxtQuote", card);
        TxtQuote = UiKit.Label(quote, null, TextStyles.Dialog(30f, bold: false).Aligned(TextAlign.kUpperCenter));
        UIUtl.SetRectXfmAnchorsAndFill(TxtQuote.Rect, new Vector2(0f, 0f), new Vector2(1f, 0.5f));
    }

    private void BuildHud(SceneObject root)
    {
        var grp = new SceneObject("GrpInGame", root);
        grp.AddComponent<RectXfm>();
        GrpInGame = grp.AddComponent<CanvasGroup>();

        var caption = new SceneObject("TxtHudLvl", grp);
        var captionStyle = TextStyles.Dialog(26f, bold: true).Aligned(TextAlign.kMiddleLeft).Tinted(Palette.kInk.WithAlpha(0.75f));
        TxtHudLvl = UiKit.Label(caption, "lvl_caption", captionStyle, withParams: true);
        ParamsHudLvl = caption.GetComponent<LocParams>()!;
        var capXfm = TxtHudLvl.Rect;
        capXfm.AnchorMin = new Vector2(0f, 1f);
        capXfm.AnchorMax = new Vector2(1f, 1f);
        // Both anchors lie on the top edge, so these offsets make a strip 40 units high that
        // starts 72 below the top, with margins of 18 at the sides.
        capXfm.OffsetMin = new Vector2(18f, -112f);
        capXfm.OffsetMax = new Vector2(-18f, -72f);

        var row = new SceneObject("BottomRow", grp);
        _xfmBottomRow = row.AddComponent<RectXfm>();
        _xfmBottomRow.AnchorMin = Vector2.Zero;
        _xfmBottomRow.AnchorMax = new Vector2(1f, 0f);
        _xfmBottomRow.OffsetMin = Vector2.Zero;
        _xfmBottomRow.OffsetMax = new Vector2(0f, kBottomRowHeight);

        // Pause and skip mirror each other: 84 units square, 20 in from their side of the row. The
        // hint button is twice as wide and centred. Each leaves 18 units of the 120-unit row free
        // above and below.
        var pause = HudButton(row, "BtnPause", new Vector2(0f, 0.5f), new Vector2(20f, -42f), new Vector2(104f, 42f));
        Icon(pause.Obj, IconKind.kPause);
        BtnPause = pause.Obj.AddComponent<PauseBtn>();
        BtnPause.Btn = pause;

        BtnHint = HudButton(row, "BtnHint", new Vector2(0.5f, 0.5f), new Vector2(-84f, -42f), new Vector2(84f, 42f));
        var hintLabel = new SceneObject("TxtHints", BtnHint.Obj);
        TxtHints = UiKit.Label(hintLabel, null, TextStyles.Dialog(56f, bold: true).Tinted(Palette.kWhite).OneLine());
        TxtHints.Rect.Fill(4f, 2f, 4f, 2f);

        BtnSkip = HudButton(row, "BtnSkip", new Vector2(1f, 0.5f), new Vector2(-104f, -42f), new Vector2(-20f, 42f));
        Icon(BtnSkip.Obj, IconKind.kSkip);
    }

    private static CoolButton HudButton(SceneObject parent, string name, Vector2 anchor, Vector2 offMin, Vector2 offMax)
    {
        var btn = UiKit.RoundedButton<CoolButton>(parent, name, 20f, kHudViz);
        var r = btn.Obj.GetComponent<RectXfm>()!;
        // With both anchors on one point the offsets are the button's corners measured from it, so
        // its size stays fixed however wide the row is.
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.OffsetMin = offMin;
        r.OffsetMax = offMax;
        return btn;
    }

    private static void Icon(SceneObject parent, IconKind icon)
    {
        UiKit.Icon(parent, "Icon", icon, Palette.kWhite).Rect.Fill(18f, 18f, 18f, 18f);
    }
}
