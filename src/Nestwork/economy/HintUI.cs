using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;

namespace Nestwork.Economy;

/// <summary>
/// The hint panel: one row per currency the player has, with use, video, automatic-hint and
/// craft buttons, the search for enlightenment behind the wisdom row, and the way on to the
/// upgrade screen. Currency subscriptions exist only while it is open; those to upgrades and
/// research for its whole life.
/// </summary>
public sealed class HintUI : OverlayUI
{
    /// <summary>Wisdom a single search must spend to reach the ending.</summary>
    public const int requiredEnl = 10;

    /// <summary>Longest a search takes, in seconds.</summary>
    public const float kMaxSearchLen = 14f;

    /// <summary>Seconds between two frames of the searching dots.</summary>
    public const float kDotsStep = 0.3f;

    public const string kSearchHeader = "search_title";

    public static readonly string[] kSearchDots = ["search_dots_0", "search_dots_1", "search_dots_2", "search_dots_3"];

    /// <summary>How a failed search of 1..9 wisdom ends: a whole sentence per amount, so each language words its own.</summary>
    public static readonly string[] kSearchResults =
    [
        "search_result_1", "search_result_2", "search_result_3", "search_result_4", "search_result_5",
        "search_result_6", "search_result_7", "search_result_8", "search_result_9",
    ];

    // ---- Rows ----
    /// <summary>One currency's row: its card, the amount owned, the use button and, for crafted currencies, the craft button and the recipe.</summary>
    public sealed class CurrencyRow
    {
        public RectXfm Wrapper = null!;
        public Text Amount = null!;
        public CoolButton Use = null!;
        public CoolButton? Create;
        public Text? Cost;
    }

    /// <summary>The rows, by currency.</summary>
    public readonly CurrencyRow[] Rows = new CurrencyRow[(int)CurrencyType.kNum];

    public CurrencyRow Row(CurrencyType ct) => Rows[(int)ct];

    /// <summary>The currencies made from others, each with a craft button and a recipe.</summary>
    private static readonly CurrencyType[] kCrafted = [CurrencyType.kExperience, CurrencyType.kInsight, CurrencyType.kJudgment, CurrencyType.kWisdom];

    public LocParams ParamsHint = null!;
    public CoolButton BtnWatchAdForHint = null!;
    public LocParams ParamsHintWatchAd = null!;
    public CoolButton BtnAutoHint = null!;
    public Text TxtAutoHintToggled = null!;
    public CoolButton BtnWatchAdForKnowledge = null!;
    public Text TxtKnowledgeWatchAd = null!;

    public CoolButton BtnUpgrades = null!;
    public CoolButton BtnClose = null!;

    // ---- Search ----
    private double _enlightenmentTime;
    private FrameTask? _searchingAnim;
    private int _curEnlSearch;
    private AudioSource? _srcSearching;
    private bool _isSearching;
    private DialogArgs? _searchArgs;

    /// <summary>Rows shown by the last layout, top first.</summary>
    public readonly List<RectXfm> ShownRows = [];

    private bool _subscribedForever;
    private bool _subscribedWhileOpen;

    // The refreshers as delegates made once, so subscribing and unsubscribing allocate nothing.
    private readonly Action[] _updateNums = new Action[(int)CurrencyType.kNum];
    private readonly Action?[] _checkCreate = new Action?[(int)CurrencyType.kNum];
    private Action<UpgradeType> _onUpgraded = null!;
    private Action<PassiveType> _onPassiveUnlocked = null!;

    /// <summary>Whether the automatic-hint switch shows its on look.</summary>
    public bool IsAutoHintShownOn { get; private set; }

    private CoolButtonViz? _vizAutoOn;
    private CoolButtonViz? _vizAutoOff;

    public bool IsSearching => _isSearching;

    public int CurEnlSearch => _curEnlSearch;

    /// <summary>The looping sound of the running search, or null.</summary>
    public AudioSource? SearchSound => _srcSearching;

    private static HintMgr Hints => HintMgr.I;

    private static SaveData Data => SaveMgr.I.Data;

    // ---- Building ----

    private static readonly Vector4 kDisabled = Palette.kHintDisabled;
    private static readonly CoolButtonViz kVizUse = Viz(new Vector4(0.24f, 0.48f, 0.93f, 1f));
    private static readonly CoolButtonViz kVizVideo = Viz(new Vector4(0.56f, 0.34f, 0.86f, 1f));
    private static readonly CoolButtonViz kVizCraft = Viz(new Vector4(0.16f, 0.62f, 0.52f, 1f));
    private static readonly CoolButtonViz kVizClose = Viz(Palette.kInkSoft);
    private static readonly CoolButtonViz kVizUpgrades = Viz(new Vector4(0.93f, 0.55f, 0.16f, 1f));

    private static CoolButtonViz Viz(Vector4 c) => CoolButtonViz.Of(c, new Vector4(c.X * 0.8f, c.Y * 0.8f, c.Z * 0.8f, 1f), kDisabled);

    public static HintUI Build(SceneObject layer)
    {
        var s = Create<HintUI>(layer, "HintPanel", new Vector2(0.05f, 0.3f), new Vector2(0.95f, 0.7f), Palette.kPaper);
        s.BuildContent();
        s.ConnectButtons();
        // The panel starts closed (inactive), so its first-frame work runs as a task of its own.
        s.Obj.Engine.Tasks.Start(s._FirstFrame(), s.Obj, nameof(_FirstFrame));
        return s;
    }

    private void BuildContent()
    {
        var panel = Panel!.Obj;

        var hintsRow = Row(panel, "WrapperHints");
        var hintCount = Label(hintsRow.Obj, "TxtHints", new Vector2(0f, 0.5f), new Vector2(1f, 1f), TextAlign.kMiddleLeft, bold: true);
        Localize.On(hintCount.Obj, "hint_count");
        ParamsHint = hintCount.Obj.AddComponent<LocParams>();
        var useHint = Button(hintsRow.Obj, "BtnUseHint", new Vector2(0f, 0f), new Vector2(0.25f, 0.45f), kVizUse, "hint_use");
        BtnAutoHint = Button(hintsRow.Obj, "BtnAutoHint", new Vector2(0.13f, 0f), new Vector2(0.25f, 0.45f), kVizUse, "hint_auto");
        TxtAutoHintToggled = BtnAutoHint.Obj.GetComponentInChildren<Text>()!;
        BtnWatchAdForHint = Button(hintsRow.Obj, "BtnWatchAdForHint", new Vector2(0.3f, 0f), new Vector2(1f, 0.45f), kVizVideo, "hint_watch_ad", IconKind.kVideo);
        ParamsHintWatchAd = BtnWatchAdForHint.Obj.GetComponentInChildren<Text>()!.Obj.AddComponent<LocParams>();
        Rows[(int)CurrencyType.kHint] = new CurrencyRow { Wrapper = hintsRow, Amount = hintCount, Use = useHint };

        var knowRow = Row(panel, "WrapperKnowledge");
        var knowledge = Label(knowRow.Obj, "TxtKnowledge", new Vector2(0f, 0.5f), new Vector2(1f, 1f), TextAlign.kMiddleLeft, bold: true);
        var useKnowledge = Button(knowRow.Obj, "BtnUseKnowledge", new Vector2(0f, 0f), new Vector2(0.25f, 0.45f), kVizUse, "hint_use");
        BtnWatchAdForKnowledge = Button(knowRow.Obj, "BtnWatchAdForKnowledge", new Vector2(0.3f, 0f), new Vector2(1f, 0.45f), kVizVideo, null, IconKind.kVideo);
        TxtKnowledgeWatchAd = BtnWatchAdForKnowledge.Obj.GetComponentInChildren<Text>()!;
        Rows[(int)CurrencyType.kKnowledge] = new CurrencyRow { Wrapper = knowRow, Amount = knowledge, Use = useKnowledge };

        foreach (var ct in kCrafted)
        {
            Rows[(int)ct] = CraftRow(panel, kRowNames[(int)ct]);
        }

        BtnClose = Button(panel, "BtnClose", new Vector2(0f, 0f), new Vector2(0.75f, 0.08f), kVizClose, "hint_close");
        BtnUpgrades = Button(panel, "BtnUpgrades", new Vector2(0.75f, 0f), new Vector2(1f, 0.08f), kVizUpgrades, "hint_upgrades");
        // The bottom buttons sit in the panel's rounded foot, inset from its edges.
        RectOf(BtnClose).Fill(14f, 14f, 7f, 0f);
        RectOf(BtnUpgrades).Fill(7f, 14f, 14f, 0f);
    }

    private static RectXfm RectOf(Component c) => c.Obj.GetComponent<RectXfm>()!;

    private static RectXfm Row(SceneObject panel, string name)
    {
        var img = UiKit.Box(new SceneObject(name, panel), Palette.kHintRow, SpriteKind.kRounded, 14f);
        img.RaycastTarget = false;
        // Inner padding: the row's content stands a little inside its card.
        var content = new SceneObject("Content", img.Obj).AddComponent<RectXfm>();
        content.Fill(10f, 8f, 10f, 6f);
        return img.Rect;
    }

    /// <summary>Where a row's widgets go (its padded inside).</summary>
    private static SceneObject Inside(SceneObject row) => row.Find("Content") ?? row;

    private static Text Label(SceneObject row, string name, Vector2 min, Vector2 max, TextAlign align, bool bold = false)
    {
        // The size a new text has; the box decides the size it is drawn at.
        var style = TextStyles.Row(24f) with { Bold = bold, Align = align, Wrap = false, MaxSize = bold ? 26f : 18f };
        return UiKit.Label(Inside(row), name, null, style, min, max);
    }

    private static CoolButton Button(SceneObject parent, string name, Vector2 min, Vector2 max, CoolButtonViz viz, string? term, IconKind icon = IconKind.kNone)
    {
        var btn = UiKit.RoundedButton<CoolButton>(parent.Find("Content") ?? parent, name, 10f, viz);
        var o = btn.Obj;
        UIUtl.SetRectXfmAnchorsAndFill(o.GetComponent<RectXfm>()!, min, max);
        // Captions keep only a thin margin inside the rounded button: the narrow ones need the width.
        var left = 3f;
        if (icon != IconKind.kNone)
        {
            var ic = UiKit.Icon(o, "Icon", icon, Palette.kWhite);
            ic.Rect.AnchorMin = new Vector2(0f, 0.5f);
            ic.Rect.AnchorMax = new Vector2(0f, 0.5f);
            ic.Rect.OffsetMin = new Vector2(8f, -11f);
            ic.Rect.OffsetMax = new Vector2(30f, 11f);
            left = 32f;
        }
        var label = UiKit.Label(o, "Label", term, TextStyles.Caption(24f, 8f) with { MaxSize = 20f });
        label.Rect.Fill(left, 2f, 3f, 2f);
        return btn;
    }

    /// <summary>The names of the rows' objects, by currency.</summary>
    private static readonly string[] kRowNames = ["Hints", "Knowledge", "Experience", "Insight", "Judgment", "Wisdom"];

    private static CurrencyRow CraftRow(SceneObject panel, string what)
    {
        var row = Row(panel, "Wrapper" + what);
        var amount = Label(row.Obj, "Txt" + what, new Vector2(0f, 0.5f), new Vector2(0.6f, 1f), TextAlign.kMiddleLeft, bold: true);
        var use = Button(row.Obj, "BtnUse" + what, new Vector2(0f, 0f), new Vector2(0.25f, 0.45f), kVizUse, "hint_use");
        var create = Button(row.Obj, "BtnCreate" + what, new Vector2(0.3f, 0f), new Vector2(0.6f, 0.45f), kVizCraft, "hint_craft");
        var cost = Label(row.Obj, "Txt" + what + "Cost", new Vector2(0.63f, 0f), new Vector2(1f, 1f), TextAlign.kMiddleRight);
        cost.Color = new Vector4(0.35f, 0.37f, 0.45f, 1f);
        return new CurrencyRow { Wrapper = row, Amount = amount, Use = use, Create = create, Cost = cost };
    }

    // ---- Life ----

    protected override void Awake()
    {
        for (var i = 0; i < (int)CurrencyType.kNum; i++)
        {
            var ct = (CurrencyType)i;
            _updateNums[i] = () => UpdateNums(ct);
        }
        foreach (var ct in kCrafted)
        {
            _checkCreate[(int)ct] = () => CheckCreate(ct);
        }
        _onUpgraded = OnUpgraded;
        _onPassiveUnlocked = OnPassiveUnlocked;
    }

    /// <summary>Hooks every button to its action (the buttons exist once the screen is built).</summary>
    private void ConnectButtons()
    {
        Row(CurrencyType.kHint).Use.OnClicked.Add(OnUseHint);
        BtnWatchAdForHint.OnClicked.Add(OnWatchAdForHint);
        BtnAutoHint.OnClicked.Add(OnAutoHintToggled);
        Row(CurrencyType.kKnowledge).Use.OnClicked.Add(() => UseCurrency(CurrencyType.kKnowledge));
        BtnWatchAdForKnowledge.OnClicked.Add(OnWatchAdForKnowledge);
        foreach (var ct in kCrafted)
        {
            var row = Row(ct);
            if (ct == CurrencyType.kWisdom)
            {
                row.Use.OnClicked.Add(SearchForEnlightenment);
            }
            else
            {
                row.Use.OnClicked.Add(() => UseCurrency(ct));
            }
            row.Create!.OnClicked.Add(() => Create(ct));
            row.Create.OnNonInteractableClicked.Add(OnCreateNotInteractable);
        }
        BtnClose.OnClicked.Add(Deactivate);
        BtnUpgrades.OnClicked.Add(OnUpgradesClicked);
    }

    private IEnumerator<Wait> _FirstFrame()
    {
        yield return Wait.NextFrame;
        if (HintMgr.I is { IsDestroyed: false } hints)
        {
            hints.OnUpgraded.Add(_onUpgraded);
            UpdateLayout();
            hints.OnPassiveUnlocked.Add(_onPassiveUnlocked);
            _subscribedForever = true;
        }
    }

    protected override void OnDestroy()
    {
        if (HintMgr.I is { IsDestroyed: false } hints)
        {
            if (_subscribedForever)
            {
                hints.OnUpgraded.Remove(_onUpgraded);
                hints.OnPassiveUnlocked.Remove(_onPassiveUnlocked);
            }
            if (_subscribedWhileOpen)
            {
                UnsubscribeWhileOpen(hints);
            }
        }
        _subscribedForever = false;
        _subscribedWhileOpen = false;
    }

    // ---- Layout ----

    private static readonly Vector2[] kPanelMin = [new(0.05f, 0.3f), new(0.05f, 0.3f), new(0.05f, 0.2f), new(0.05f, 0.2f), new(0.05f, 0.1f), new(0.05f, 0.1f)];
    private static readonly Vector2[] kPanelMax = [new(0.95f, 0.7f), new(0.95f, 0.7f), new(0.95f, 0.8f), new(0.95f, 0.8f), new(0.95f, 0.9f), new(0.95f, 0.9f)];
    private static readonly float[] kButtonHeight = [0.15f, 0.15f, 0.1f, 0.1f, 0.08f, 0.08f];

    /// <summary>Row i's anchor box (bottom, top) for n rows, row 0 at the top.</summary>
    public static (float bottom, float top) RowSpan(int n, int i) => n switch
    {
        1 => (0.45f, 0.75f),
        2 => i == 0 ? (0.65f, 0.9f) : (0.3f, 0.55f),
        3 => i switch { 0 => (0.7f, 0.9f), 1 => (0.45f, 0.65f), _ => (0.2f, 0.4f) },
        4 => (0.78f - 0.2f * i, 0.95f - 0.2f * i),
        5 => (0.825f - 0.16f * i, 0.95f - 0.16f * i),
        _ => (0.83f - 0.135f * i, 0.95f - 0.135f * i),
    };

    public static Vector2 PanelAnchorMin(int n) => kPanelMin[Math.Clamp(n, 1, 6) - 1];

    public static Vector2 PanelAnchorMax(int n) => kPanelMax[Math.Clamp(n, 1, 6) - 1];

    public static float BottomButtonHeight(int n) => kButtonHeight[Math.Clamp(n, 1, 6) - 1];

    /// <summary>The rows below the hints' row, each shown once its passive is unlocked.</summary>
    private static readonly (PassiveType Unlock, CurrencyType Row)[] kOptionalRows =
    [
        (PassiveType.kUnlockKnowledge, CurrencyType.kKnowledge),
        (PassiveType.kUnlockExperience, CurrencyType.kExperience),
        (PassiveType.kUnlockInsight, CurrencyType.kInsight),
        (PassiveType.kUnlockJudgment, CurrencyType.kJudgment),
        (PassiveType.kUnlockWisdom, CurrencyType.kWisdom),
    ];

    public void UpdateLayout()
    {
        var hints = Hints;
        var auto = hints.IsPassiveUnlocked(PassiveType.kHintAutomator);
        BtnAutoHint.Obj.SetActive(auto);
        var use = Row(CurrencyType.kHint).Use;
        UIUtl.SetAnchors(use, Vector2.Zero, new Vector2(auto ? 0.125f : 0.25f, 0.45f));
        // Beside the switch the button is half as wide: a word that fits it there.
        use.Obj.GetComponentInChildren<Localize>()?.SetTerm(auto ? "hint_use_narrow" : "hint_use");

        ShownRows.Clear();
        ShownRows.Add(Row(CurrencyType.kHint).Wrapper);
        foreach (var (pt, ct) in kOptionalRows)
        {
            var row = Row(ct).Wrapper;
            var shown = hints.IsPassiveUnlocked(pt);
            row.Obj.SetActive(shown);
            if (shown)
            {
                ShownRows.Add(row);
            }
        }

        var n = ShownRows.Count;
        Panel!.ChangeAnchors(PanelAnchorMin(n), PanelAnchorMax(n));
        if (!_isAnimating && Obj.ActiveSelf)
        {
            Panel.ResetPanel();
        }
        var h = BottomButtonHeight(n);
        UIUtl.SetAnchors(BtnClose, Vector2.Zero, new Vector2(0.75f, h));
        UIUtl.SetAnchors(BtnUpgrades, new Vector2(0.75f, 0f), new Vector2(1f, h));
        for (var i = 0; i < n; i++)
        {
            var (bottom, top) = RowSpan(n, i);
            UIUtl.SetRectXfmAnchorsAndFill(ShownRows[i], new Vector2(0.1f, bottom), new Vector2(0.9f, top));
        }
    }

    private void OnPassiveUnlocked(PassiveType pt)
    {
        if (pt is >= PassiveType.kUnlockKnowledge and <= PassiveType.kUnlockWisdom or PassiveType.kHintAutomator)
        {
            UpdateLayout();
        }
    }

    // ---- Open and close ----

    public override void Activate()
    {
        if (_isAnimating)
        {
            return;
        }
        GameMgr.I?.AddBlockingObj(Obj);
        if (!_subscribedWhileOpen && HintMgr.I is { IsDestroyed: false } hints)
        {
            var ev = hints.OnCurrencyChanged;
            for (var i = 0; i < (int)CurrencyType.kNum; i++)
            {
                ev[i].Add(_updateNums[i]);
            }
            foreach (var ct in kCrafted)
            {
                hints.SubscribeToCostEvents(HintMgr.GetRecipe(ct)!, _checkCreate[(int)ct]!);
            }
            _subscribedWhileOpen = true;
        }
        RefreshAll();
        base.Activate();
    }

    public override void Deactivate()
    {
        if (_isAnimating)
        {
            return;
        }
        GameMgr.I?.RemoveBlockingObj(Obj);
        if (_subscribedWhileOpen && HintMgr.I is { IsDestroyed: false } hints)
        {
            UnsubscribeWhileOpen(hints);
        }
        _subscribedWhileOpen = false;
        base.Deactivate();
    }

    private void UnsubscribeWhileOpen(HintMgr hints)
    {
        var ev = hints.OnCurrencyChanged;
        for (var i = 0; i < (int)CurrencyType.kNum; i++)
        {
            ev[i].Remove(_updateNums[i]);
        }
        foreach (var ct in kCrafted)
        {
            hints.UnsubscribeFromCostEvents(HintMgr.GetRecipe(ct)!, _checkCreate[(int)ct]!);
        }
    }

    /// <summary>Every row refresher and craft check once, and the automatic-hint switch.</summary>
    public void RefreshAll()
    {
        for (var i = 0; i < (int)CurrencyType.kNum; i++)
        {
            UpdateNums((CurrencyType)i);
        }
        foreach (var ct in kCrafted)
        {
            CheckCreate(ct);
        }
        UpdateAutoHintOn();
    }

    // ---- Refreshers ----

    private static bool KnowledgeUsable() => CubeMgr.I is { IsDestroyed: false } cubes && cubes.IsKnowledgeUsable();

    /// <summary>Shows a row's amount, its recipe and whether its use button can be pressed.</summary>
    public void UpdateNums(CurrencyType ct)
    {
        var hints = Hints;
        var row = Row(ct);
        var owned = hints.GetCurrencyInt(ct);
        switch (ct)
        {
            case CurrencyType.kHint:
                ParamsHint.SetNumber("NUM", owned);
                ParamsHintWatchAd.SetNumber("NUM", hints.GetUpgradeIntAmt(UpgradeType.kHintsPerVid));
                row.Use.SetInteractable(owned > 0);
                return;
            case CurrencyType.kKnowledge:
                row.Amount.Value = hints.GetOwnedCurrencyStr(CurrencyType.kKnowledge, owned);
                SetKnowledgeVideoLabel();
                row.Use.SetInteractable(owned >= 1 && KnowledgeUsable());
                return;
        }
        row.Amount.Value = hints.GetOwnedCurrencyStr(ct);
        row.Cost!.Value = ct == CurrencyType.kWisdom ? WisdomRecipeText() : HintMgr.GetRecipe(ct)!.GetString("\n");
        if (ct == CurrencyType.kWisdom)
        {
            MakeRoomForRecipe(row);
        }
        // Insight and judgment act on the cube the way knowledge does, so they need a cube it can act on.
        row.Use.SetInteractable(ct is CurrencyType.kInsight or CurrencyType.kJudgment ? owned >= 1 && KnowledgeUsable() : owned > 0);
    }

    /// <summary>The least size a recipe is drawn at: where its widest line needs more than the row's right part, the amount gives way.</summary>
    public const float kRecipeLeast = 12f;

    private const float kRecipeLeft = 0.63f;

    // The English wisdom recipe keeps two parts on its first line: its box reaches left as far as
    // the amount beside it leaves free (at most what the line needs at full size, at least what it
    // needs at the least size), and the amount ends before it.
    private static void MakeRoomForRecipe(CurrencyRow row)
    {
        var cost = row.Cost!;
        var width = Inside(row.Wrapper.Obj).GetComponent<RectXfm>()!.Size.X;
        if (width <= 0f)
        {
            return;
        }
        var line = cost.PreferredSize().X / cost.FontSize;
        var amount = row.Amount;
        var amountRight = (amount.PreferredSize().X * amount.MaxSize / amount.FontSize + 8f) / width;
        var full = 1f - (line * cost.MaxSize + 2f) / width;
        var least = 1f - (line * kRecipeLeast + 2f) / width;
        var left = Math.Clamp(MathF.Max(full, MathF.Min(amountRight, least)), 0.38f, kRecipeLeft);
        cost.Rect.AnchorMin = new Vector2(left, cost.Rect.AnchorMin.Y);
        amount.Rect.AnchorMax = new Vector2(MathF.Min(0.6f, left - 0.01f), amount.Rect.AnchorMax.Y);
    }

    private void SetKnowledgeVideoLabel() =>
        TxtKnowledgeWatchAd.Value = Loc.Count("hint_watch_ad_know", Hints.GetUpgradeIntAmt(UpgradeType.kKnowledgePerVid));

    /// <summary>
    /// The wisdom recipe: in English "10 experience    10 insight\n    10 judgment", the parts
    /// joined by four spaces with a break after insight; other languages lay the parts out as their
    /// longer words fit (a line each).
    /// </summary>
    public static string WisdomRecipeText()
    {
        var c = HintMgr.kWisdomCost;
        return Loc.Format(Loc.Get("hint_wisdom_recipe"),
        [
            new LocArg("EXP", UpgradeTexts.Owned(CurrencyType.kExperience, c.GetCost(CurrencyType.kExperience))),
            new LocArg("INS", UpgradeTexts.Owned(CurrencyType.kInsight, c.GetCost(CurrencyType.kInsight))),
            new LocArg("JUD", UpgradeTexts.Owned(CurrencyType.kJudgment, c.GetCost(CurrencyType.kJudgment))),
        ]);
    }

    private void CheckCreate(CurrencyType ct) => Row(ct).Create!.SetInteractable(Hints.CanAfford(HintMgr.GetRecipe(ct)!));

    public void UpdateAutoHintOn()
    {
        var on = SaveMgr.I is { } save && save.Data.AutoHintOn;
        _vizAutoOn ??= Viz(Hints.VizBtnActive.Color);
        _vizAutoOff ??= Viz(Hints.VizBtnInactive.Color);
        BtnAutoHint.SetViz(on ? _vizAutoOn : _vizAutoOff);
        IsAutoHintShownOn = on;
        SaveMgr.KeepScreenAwake = on;
    }


    // ---- Actions ----

    private static void MarkHintUsed()
    {
        if (Data.CurLvlData is { } lvl)
        {
            lvl.DidUseHint = true;
        }
    }

    private void OnUseHint()
    {
        Hints.AddCurrency(CurrencyType.kHint, -1f);
        if (Analytics.IsInitialized())
        {
            Analytics.LogLvlEvent(Analytics.kEvHintUsed, Data.CurLvl);
        }
        else
        {
            DebugLog.Log("Analytics not initialised, not sending hint_used");
        }
        MarkHintUsed();
        CubeMgr.I.ApplyHint();
        Deactivate();
    }

    private void UseCurrency(CurrencyType ct)
    {
        Hints.AddCurrency(ct, -1f);
        MarkHintUsed();
        var cubes = CubeMgr.I;
        switch (ct)
        {
            case CurrencyType.kKnowledge:
                cubes.ApplyKnowledge();
                break;
            case CurrencyType.kExperience:
                cubes.ApplyExperience();
                break;
            case CurrencyType.kInsight:
                cubes.ApplyInsight();
                break;
            case CurrencyType.kJudgment:
                cubes.ApplyJudgment();
                break;
        }
        Deactivate();
    }

    private static void OnWatchAdForHint() => RewardedVidMgr.I?.ShowRewardedHintAd();

    private static void OnWatchAdForKnowledge() => RewardedVidMgr.I?.ShowRewardedKnowledgeAd();

    private void OnAutoHintToggled()
    {
        Data.AutoHintOn = !Data.AutoHintOn;
        SaveMgr.I.MarkDirty(false);
        UpdateAutoHintOn();
    }

    private void Create(CurrencyType ct)
    {
        var recipe = HintMgr.GetRecipe(ct)!;
        Hints.Spend(recipe);
        Hints.AddCurrency(ct, 1f);
        Shake(3f, 0.05f);
        AudioMgr.I?.PlaySound(ct == CurrencyType.kWisdom ? SFXType.kWisdom : SFXType.kCraft, 1f);
    }

    private static void OnCreateNotInteractable()
    {
        // The upgrade and research screens explain prices; a disabled craft button just does nothing.
    }

    private void OnUpgradesClicked()
    {
        if (!PlayerPrefsMgr.sDidDiscoverIdle)
        {
            if (Analytics.IsInitialized())
            {
                Analytics.LogLvlEvent(Analytics.kEvIdleDiscovered, Data.CurLvl);
            }
            PlayerPrefsMgr.MarkIdleDiscovered();
        }
        Deactivate();
        UIMgr.I?.Upg.Activate();
    }

    private void OnUpgraded(UpgradeType ut)
    {
        switch (ut)
        {
            case UpgradeType.kKnowledgePerVid:
                SetKnowledgeVideoLabel();
                break;
            case UpgradeType.kHintsPerVid:
                ParamsHintWatchAd.SetNumber("NUM", Hints.GetUpgradeIntAmt(UpgradeType.kHintsPerVid));
                break;
        }
    }

    // ---- Search for enlightenment ----

    /// <summary>How long a search with <paramref name="w"/> wisdom takes: 1.3 s a wisdom and one more, at most 14.</summary>
    public static float SearchLen(int w) => MathF.Min(kMaxSearchLen, w * 1.3f + 1f);

    /// <summary>The term of the sentence a failed search of <paramref name="w"/> wisdom ends with.</summary>
    public static string SearchResultText(int w) => kSearchResults[Math.Clamp(w, 1, kSearchResults.Length) - 1];

    private void SearchForEnlightenment()
    {
        var w = Hints.GetCurrencyInt(CurrencyType.kWisdom);
        _curEnlSearch = w;
        Hints.AddCurrency(CurrencyType.kWisdom, -w);
        _searchArgs = new DialogArgs
        {
            Type = DialogType.kOk,
            DisplayMode = DialogDisplayMode.kTitleOnly,
            HeaderText = kSearchHeader,
            OkText = "cancel",
            OnOk = CancelSearch,
            OnUpdate = SearchStep,
        };
        _isSearching = true;
        DialogMgr.I?.Show(_searchArgs);
        _enlightenmentTime = Obj.Engine.Clock.Time;
        _srcSearching = AudioMgr.I?.PlaySoundCustomStop(SFXType.kSearching);
        _searchingAnim = MECUtl.Kill(_searchingAnim);
        _searchingAnim = StartTask(_CycleSearching());
    }

    public IEnumerator<Wait> _CycleSearching()
    {
        while (true)
        {
            foreach (var term in kSearchDots)
            {
                if (DialogMgr.I?.CurrentDialogWindow?.LocTitle is { } title)
                {
                    title.SetTerm(term);
                }
                yield return Wait.ForSeconds(kDotsStep);
            }
        }
    }

    private void SearchStep()
    {
        // The search sound loops: a clip played faster than recorded can end before a long search does.
        if (_srcSearching is { IsDestroyed: false } src && !src.IsPlaying)
        {
            src.Play();
        }
        if (!_isSearching || Obj.Engine.Clock.Time - _enlightenmentTime <= SearchLen(_curEnlSearch))
        {
            return;
        }
        _isSearching = false;
        var w = _curEnlSearch;
        Data.EnlightenmentProgress += w;
        SaveMgr.I.MarkDirty(false);
        if (w < requiredEnl)
        {
            _searchingAnim = MECUtl.Kill(_searchingAnim);
            DialogMgr.I?.HideDialog();
            StopSearchSound();
            DialogMgr.I?.ShowSimpleOkDialog(SearchResultText(w));
            return;
        }
        if (UIMgr.I is { } ui && !ui.CvsOverlay.Obj.ActiveSelf)
        {
            ui.CvsOverlay.Obj.SetActive(true);
            ui.AnimateEnlightenment();
        }
    }

    private void CancelSearch()
    {
        _isSearching = false;
        DialogMgr.I?.HideDialog();
        _searchingAnim = MECUtl.Kill(_searchingAnim);
        StopSearchSound();
    }

    private void StopSearchSound()
    {
        AudioMgr.I?.StopSource(_srcSearching);
        _srcSearching = null;
    }
}

