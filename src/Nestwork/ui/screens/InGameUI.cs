using System.Globalization;
using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;

namespace Nestwork.UI;

public enum RewardedVidType
{
    kHint = 0,
    kKnowledge = 1,
    kSkip = 2,
}

/// <summary>
/// The layer over the puzzle during play. While a level is generated it shows the loading card
/// (the level number and its loading phrase, with a thump); once the level enters it cross-fades
/// to the playing HUD (hint button with the hint count, skip and pause). It also runs the
/// rewarded-video flows of the hint panel and the skip button: the daily limit, the loading popup,
/// and the payout with its confirmation when the video closes.
/// </summary>
public sealed class InGameUI : Component
{
    public static InGameUI? I;

    public const float kLvlReadyLen = 0.2f;

    private static readonly Vector4 kInk = new(0.12f, 0.13f, 0.18f, 1f);
    private static readonly CoolButtonViz kHudViz = CoolButtonViz.Of(
        new(0.22f, 0.47f, 0.93f, 0.95f), new(0.16f, 0.36f, 0.75f, 1f), new(0.55f, 0.58f, 0.66f, 0.8f));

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

    private RewardedVidType _curVidType;
    private bool _isCurVidRewarded;
    private bool _isShowingRewardedVidThing;

    // A video asked for here and not yet handled; closes of videos nobody here asked for are not ours.
    private bool _hasVidRequest;

    // The bottom row rises above a banner advert when one is shown.
    private RectXfm _xfmBottomRow = null!;
    private FrameTask? _fadeTask;
    private FrameTask? _loadingTask;
    private bool _subscribed;
    private GameMgr? _game;
    private CubeMgr? _cubes;
    private HintMgr? _hints;
    private AdMgr? _ads;

    public RewardedVidType CurVidType => _curVidType;

    /// <summary>True while the loading card thumps and holds its phrase.</summary>
    public bool IsCardAnimating => _loadingTask is { IsRunning: true };

    protected override void Awake()
    {
        I = this;
        var layer = UIMgr.I is { IsDestroyed: false } ui ? ui.LayerHud : Canvas.Create("CvsHud", CanvasLayer.kForeground, Obj).Obj;
        var root = new SceneObject("InGameUI", layer);
        root.AddComponent<RectXfm>();
        BuildLoadingCard(root);
        BuildHud(root);
        BtnHint.OnClicked.Add(OnHintClicked);
        BtnSkip.OnClicked.Add(OnSkipClicked);
        MECUtl.RunEmulateUpdate(MyUpdate, this);
    }

    protected override void Start()
    {
        Subscribe();
        GrpInGame.Alpha = 0f;
        UpdateHintCount();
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
            _ads?.OnRewardedVidSuccess.Remove(OnRewardedVidWatched);
            _ads?.OnRewardedVidClosed.Remove(OnRewardedVidClosed);
        }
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
        _subscribed = true;
        _game = GameMgr.I is { IsDestroyed: false } g ? g : null;
        _cubes = CubeMgr.I is { IsDestroyed: false } c ? c : null;
        _hints = HintMgr.I is { IsDestroyed: false } h ? h : null;
        _ads = AdMgr.I is { IsDestroyed: false } a ? a : null;
        _game?.OnStateChanged.Add(OnGameStateChanged);
        _cubes?.OnHintStateChanged.Add(OnHintStateChanged);
        _hints?.OnCurrencyChanged[(int)CurrencyType.kHint].Add(UpdateHintCount);
        _ads?.OnRewardedVidSuccess.Add(OnRewardedVidWatched);
        _ads?.OnRewardedVidClosed.Add(OnRewardedVidClosed);
    }

    private static SaveData Data => SaveMgr.I.Data;

    private static int CurLvl => SaveMgr.I is { } s ? s.Data.CurLvl : 0;

    private void MyUpdate()
    {
        var inset = _ads is { IsDestroyed: false } ads && ads.IsShowingBanner() ? HouseAdUI.kBannerHeight : 0f;
        if (_xfmBottomRow.OffsetMin.Y != inset)
        {
            _xfmBottomRow.OffsetMin = new Vector2(0f, inset);
            _xfmBottomRow.OffsetMax = new Vector2(0f, inset + 120f);
        }
    }

    // ---- Hint count and button ----

    public void UpdateHintCount()
    {
        var n = _hints is { IsDestroyed: false } h ? h.GetCurrencyInt(CurrencyType.kHint) : 0;
        TxtHints.Value = "?<size=40%> (" + n.ToString(CultureInfo.InvariantCulture) + ")</size>";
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
        if (p == GameState.kGenerating && n == GameState.kEnteringLvl)
        {
            _fadeTask = MECUtl.Kill(_fadeTask);
            _fadeTask = StartTask(_AnimateLevelReady());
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
        _fadeTask = MECUtl.Kill(_fadeTask);
        _loadingTask = MECUtl.Kill(_loadingTask);
        GrpLoading.Obj.SetActive(true);
        GrpLoading.Alpha = 1f;
        var lvl = CurLvl;
        var num = (lvl + 1).ToString(CultureInfo.InvariantCulture);
        ParamsLvl.SetParameterValue("NUM", num, localize: true);
        ParamsHudLvl.SetParameterValue("NUM", num, localize: true);
        var color = CubeMgr.I is { IsDestroyed: false } cubes ? cubes.PathColor : new Vector4(0f, 0f, 1f, 1f);
        var ink = Mathk.AddHSV(color, 0.5f, -0.4f, -0.7f);
        TxtLvl.Color = ink;
        TxtQuote.Color = ink;
        TxtQuote.Value = "\"" + QuarnMgr.kIdioms[Mathk.ModX(lvl, QuarnMgr.kIdioms.Length)] + "\"";
        TxtQuote.Obj.SetActive(true);
        if (CubeMgr.I is not { IsDestroyed: false } c || !c.IsFirstLoad())
        {
            _loadingTask = StartTask(_AnimateLoading());
        }
        GrpInGame.Obj.SetActive(false);
    }

    /// <summary>The card thumps once or twice, then the phrase appears and stays a moment per character.</summary>
    private IEnumerator<Wait> _AnimateLoading()
    {
        TxtQuote.Obj.SetActive(false);
        var sfx = GetRandomSFX();
        Thump(sfx);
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
        yield return Wait.ForSeconds(0.01 * TxtQuote.Value.Length);
        _loadingTask = null;
    }

    private void Thump(SFXType sfx)
    {
        if (AudioMgr.I is { IsDestroyed: false } audio)
        {
            audio.PlaySound(sfx, 1f, 0f);
        }
        LoadingShaker.Shake(3f, 0.09f);
    }

    public static SFXType GetRandomSFX()
    {
        var v = EngineRandom.Value;
        return v < 0.05f ? SFXType.kLevelName2
            : v < 0.1f ? SFXType.kLevelName3
            : v < 0.15f ? SFXType.kLevelName4
            : SFXType.kLevelName;
    }

    private IEnumerator<Wait> _AnimateLevelReady()
    {
        GrpInGame.Obj.SetActive(true);
        GrpInGame.Interactable = false;
        var clock = Obj.Engine.Clock;
        var start = clock.Time;
        while (clock.Time - start < kLvlReadyLen)
        {
            var t = (float)((clock.Time - start) / kLvlReadyLen);
            GrpInGame.Alpha = t;
            GrpLoading.Alpha = 1f - t;
            yield return Wait.NextFrame;
        }
        GrpInGame.Alpha = 1f;
        GrpInGame.Interactable = true;
        GrpLoading.Obj.SetActive(false);
        _fadeTask = null;
    }

    private IEnumerator<Wait> _AnimateLevelComplete()
    {
        GrpInGame.Interactable = false;
        var clock = Obj.Engine.Clock;
        var start = clock.Time;
        while (clock.Time - start < kLvlReadyLen)
        {
            GrpInGame.Alpha = 1f - (float)((clock.Time - start) / kLvlReadyLen);
            yield return Wait.NextFrame;
        }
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
        if (GameMgr.I is not { IsDestroyed: false } game || game.CurState != GameState.kPlaying || Data.AutoHintOn
            || CubeMgr.I is not { IsDestroyed: false } cubes || cubes.IsAnyCubeAnimating())
        {
            return;
        }
        var hints = _hints;
        if (hints is not null && hints.IsPassiveUnlocked(PassiveType.kSkipNoAd))
        {
            if (hints.IsPassiveUnlocked(PassiveType.kSkipRewards))
            {
                EarnSkipRewards(hints);
            }
            game.NextLevel();
            return;
        }
        if (_ads is { IsDestroyed: false } ads && ads.CanWatchRewardedAd())
        {
            DialogMgr.I?.Show(new DialogArgs
            {
                Type = DialogType.kConfirmCancel,
                DisplayMode = DialogDisplayMode.kTitleOnly,
                HeaderText = "skip_confirm",
                OkText = "yes",
                CancelText = "no",
                OnOk = OnSkipAccepted,
            });
        }
        else
        {
            DialogMgr.I?.ShowSimpleOkDialog("hit_ad_limit");
        }
    }

    private static void EarnSkipRewards(HintMgr hints)
    {
        hints.EarnLevelCompleteRewards(true);
        hints.GetLevelCompleteRewards(true, out var nHints, out var nKnowledge);
        CurrencyGainUI.I?.RunCurrencyGain(new Vector2(0.5f, 0.75f), nHints, nKnowledge, 1f);
    }

    public void OnSkipAccepted()
    {
        _isCurVidRewarded = false;
        _curVidType = RewardedVidType.kSkip;
        _hasVidRequest = true;
        _ads?.ShowRewardedVid();
        ShowLoadingPopup();
    }

    // ---- Rewarded videos ----

    public void ShowRewardedHintAd() => ShowRewardedAd(RewardedVidType.kHint);

    public void ShowRewardedKnowledgeAd() => ShowRewardedAd(RewardedVidType.kKnowledge);

    private void ShowRewardedAd(RewardedVidType type)
    {
        if (_ads is not { IsDestroyed: false } ads || !ads.CanWatchRewardedAd())
        {
            DialogMgr.I?.ShowSimpleOkDialog("hit_ad_limit");
            return;
        }
        _curVidType = type;
        _isCurVidRewarded = false;
        _hasVidRequest = true;
        ads.ShowRewardedVid();
        ShowLoadingPopup();
    }

    public void ShowLoadingPopup()
    {
        if (_ads is not { IsDestroyed: false } ads || ads.RewardedLoadState == LoadState.kLoaded)
        {
            return;
        }
        DialogMgr.I?.ShowLoadingDialog(new DialogArgs
        {
            Type = DialogType.kOk,
            DisplayMode = DialogDisplayMode.kTitleOnly,
            HeaderText = "loading...",
            OkText = "cancel",
            OnOk = OnLoadCancelled,
            OnUpdate = CloseDialogIfRewardedAdDoneLoading,
        });
    }

    public void CloseDialogIfRewardedAdDoneLoading()
    {
        if (_ads is not { IsDestroyed: false } ads || ads.RewardedLoadState == LoadState.kLoading)
        {
            return;
        }
        var dialogs = DialogMgr.I!;
        dialogs.HideDialog();
        if (ads.RewardedLoadState == LoadState.kLoadFailed)
        {
            dialogs.Show(new DialogArgs
            {
                Type = DialogType.kOk,
                DisplayMode = DialogDisplayMode.kTitleOnly,
                HeaderText = "an error occurred.",
                OkText = "cool",
            });
        }
    }

    public void OnLoadCancelled()
    {
        if (_ads is { IsDestroyed: false } ads)
        {
            ads.IsRewardedShowQueued = false;
        }
    }

    public void OnRewardedVidWatched() => _isCurVidRewarded = true;

    public void OnRewardedVidClosed()
    {
        if (_isShowingRewardedVidThing || !_hasVidRequest)
        {
            return;
        }
        StartTask(_OnRewardedVidClosed());
    }

    private IEnumerator<Wait> _OnRewardedVidClosed()
    {
        _isShowingRewardedVidThing = true;
        yield return Wait.NextFrame;
        var rewarded = _isCurVidRewarded;
        // The reward belongs to this video alone: a stray second close pays nothing.
        _isCurVidRewarded = false;
        _hasVidRequest = false;
        var hints = _hints;
        if (_curVidType is RewardedVidType.kHint or RewardedVidType.kKnowledge)
        {
            string header;
            if (rewarded && hints is not null)
            {
                if (_curVidType == RewardedVidType.kHint)
                {
                    hints.AddCurrency(CurrencyType.kHint, hints.GetUpgradeIntAmt(UpgradeType.kHintsPerVid));
                }
                else
                {
                    hints.AddCurrency(CurrencyType.kKnowledge, hints.GetUpgradeIntAmt(UpgradeType.kKnowledgePerVid));
                }
                Analytics.LogLvlEvent(Analytics.kEvHintAdWatched, CurLvl);
                header = "video_rewarded";
                UIMgr.I?.Hint.Shake(3f, 0.04f);
                SaveMgr.I.MarkDirty(true);
            }
            else
            {
                header = "an error occurred.";
            }
            DialogMgr.I?.Show(new DialogArgs
            {
                Type = DialogType.kOk,
                DisplayMode = DialogDisplayMode.kTitleOnly,
                HeaderText = header,
                OkText = "cool",
            });
        }
        else if (rewarded)
        {
            if (hints is not null && hints.IsPassiveUnlocked(PassiveType.kSkipRewards))
            {
                EarnSkipRewards(hints);
            }
            Analytics.LogLvlEvent(Analytics.kEvLevelSkipped, CurLvl);
            GameMgr.I.NextLevel();
        }
        else
        {
            DialogMgr.I?.ShowErrorDialog("an error occurred.");
        }
        _isShowingRewardedVidThing = false;
    }

    // ---- Building ----

    private void BuildLoadingCard(SceneObject root)
    {
        var grp = new SceneObject("GrpLoading", root);
        grp.AddComponent<RectXfm>();
        GrpLoading = grp.AddComponent<CanvasGroup>();
        GrpLoading.BlocksRaycasts = false;
        var card = new SceneObject("Card", grp);
        var cardXfm = card.AddComponent<RectXfm>();
        UIUtl.SetRectXfmAnchorsAndFill(cardXfm, new Vector2(0.05f, 0.35f), new Vector2(0.95f, 0.65f));
        LoadingShaker = card.AddComponent<ShakableRect>();

        var lvl = new SceneObject("TxtLvl", card);
        Localize.On(lvl, "lvl_caption");
        ParamsLvl = lvl.AddComponent<LocParams>();
        TxtLvl = lvl.GetComponent<Text>()!;
        Style(TxtLvl, 64f, bold: true);
        UIUtl.SetRectXfmAnchorsAndFill(TxtLvl.Rect, new Vector2(0f, 0.52f), new Vector2(1f, 1f));

        var quote = new SceneObject("TxtQuote", card);
        TxtQuote = quote.AddComponent<Text>();
        Style(TxtQuote, 30f, bold: false);
        TxtQuote.Alignment = TextAlign.kUpperCenter;
        UIUtl.SetRectXfmAnchorsAndFill(TxtQuote.Rect, new Vector2(0f, 0f), new Vector2(1f, 0.5f));
    }

    private void BuildHud(SceneObject root)
    {
        var grp = new SceneObject("GrpInGame", root);
        grp.AddComponent<RectXfm>();
        GrpInGame = grp.AddComponent<CanvasGroup>();

        var caption = new SceneObject("TxtHudLvl", grp);
        Localize.On(caption, "lvl_caption");
        ParamsHudLvl = caption.AddComponent<LocParams>();
        TxtHudLvl = caption.GetComponent<Text>()!;
        Style(TxtHudLvl, 26f, bold: true);
        TxtHudLvl.Alignment = TextAlign.kMiddleLeft;
        TxtHudLvl.Color = new Vector4(kInk.X, kInk.Y, kInk.Z, 0.75f);
        var capXfm = TxtHudLvl.Rect;
        capXfm.AnchorMin = new Vector2(0f, 1f);
        capXfm.AnchorMax = new Vector2(1f, 1f);
        capXfm.OffsetMin = new Vector2(18f, -112f);
        capXfm.OffsetMax = new Vector2(-18f, -72f);

        var row = new SceneObject("BottomRow", grp);
        _xfmBottomRow = row.AddComponent<RectXfm>();
        _xfmBottomRow.AnchorMin = Vector2.Zero;
        _xfmBottomRow.AnchorMax = new Vector2(1f, 0f);
        _xfmBottomRow.OffsetMin = Vector2.Zero;
        _xfmBottomRow.OffsetMax = new Vector2(0f, 120f);

        var pause = HudButton(row, "BtnPause", new Vector2(0f, 0.5f), new Vector2(20f, -42f), new Vector2(104f, 42f));
        Icon(pause.Obj, IconKind.kPause);
        BtnPause = pause.Obj.AddComponent<PauseBtn>();
        BtnPause.Btn = pause;

        BtnHint = HudButton(row, "BtnHint", new Vector2(0.5f, 0.5f), new Vector2(-84f, -42f), new Vector2(84f, 42f));
        var hintLabel = new SceneObject("TxtHints", BtnHint.Obj);
        TxtHints = hintLabel.AddComponent<Text>();
        Style(TxtHints, 56f, bold: true);
        TxtHints.Color = Vector4.One;
        TxtHints.RichText = true;
        TxtHints.Wrap = false;
        TxtHints.Rect.Fill(4f, 2f, 4f, 2f);

        BtnSkip = HudButton(row, "BtnSkip", new Vector2(1f, 0.5f), new Vector2(-104f, -42f), new Vector2(-20f, 42f));
        Icon(BtnSkip.Obj, IconKind.kSkip);
    }

    private static CoolButton HudButton(SceneObject parent, string name, Vector2 anchor, Vector2 offMin, Vector2 offMax)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Sprite = SpriteKind.kRounded;
        img.Radius = 20f;
        img.Rect.AnchorMin = anchor;
        img.Rect.AnchorMax = anchor;
        img.Rect.OffsetMin = offMin;
        img.Rect.OffsetMax = offMax;
        var btn = o.AddComponent<CoolButton>();
        btn.SetViz(kHudViz);
        return btn;
    }

    private static void Icon(SceneObject parent, IconKind icon)
    {
        var img = new SceneObject("Icon", parent).AddComponent<Image>();
        img.Sprite = SpriteKind.kIcon;
        img.Icon = icon;
        img.Color = Vector4.One;
        img.RaycastTarget = false;
        img.Rect.Fill(18f, 18f, 18f, 18f);
    }

    private static void Style(Text t, float size, bool bold)
    {
        t.FontSize = size;
        t.Bold = bold;
        t.Color = kInk;
        t.Alignment = TextAlign.kMiddleCenter;
        t.Wrap = true;
        t.AutoSize = true;
        t.MinSize = 12f;
        t.MaxSize = size;
        t.RaycastTarget = false;
    }
}
