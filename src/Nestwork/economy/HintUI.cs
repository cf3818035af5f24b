using System.Globalization;
using System.Numerics;
using System.Text;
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

    public const string kSearchHeader = "\nsearching...";
    public const string kSearchResult = "your search for enlightenment ";

    public static readonly string[] kSearchDots = ["\nsearching", "\n.searching.", "\n..searching..", "\n...searching..."];

    /// <summary>How a failed search of 1..9 wisdom ends.</summary>
    public static readonly string[] kSearchEndings =
    [
        "bore no fruit", "yielded no results", "was a failure", "only ended in grief", "was a waste of time",
        "was hollow", "was pleasant, but useless", "yielded nothing", "made no progress",
    ];

    // ---- Rows ----
    public RectXfm WrapperHints = null!;
    public LocParams ParamsHint = null!;
    public CoolButton BtnUseHint = null!;
    public CoolButton BtnWatchAdForHint = null!;
    public LocParams ParamsHintWatchAd = null!;
    public CoolButton BtnAutoHint = null!;
    public Text TxtAutoHintToggled = null!;

    public RectXfm WrapperKnowledge = null!;
    public Text TxtKnowledge = null!;
    public CoolButton BtnUseKnowledge = null!;
    public CoolButton BtnWatchAdForKnowledge = null!;
    public Text TxtKnowledgeWatchAd = null!;

    public RectXfm WrapperExperience = null!;
    public Text TxtExp = null!;
    public CoolButton BtnUseExp = null!;
    public CoolButton BtnCreateExp = null!;
    public Text TxtExpCost = null!;

    public RectXfm WrapperInsight = null!;
    public Text TxtInsight = null!;
    public CoolButton BtnUseInsight = null!;
    public CoolButton BtnCreateInsight = null!;
    public Text TxtInsightCost = null!;

    public RectXfm WrapperJudgment = null!;
    public Text TxtJudgment = null!;
    public CoolButton BtnUseJudgment = null!;
    public CoolButton BtnCreateJudgment = null!;
    public Text TxtJudgmentCost = null!;

    public RectXfm WrapperWisdom = null!;
    public Text TxtWisdom = null!;
    public CoolButton BtnUseWisdom = null!;
    public CoolButton BtnCreateWisdom = null!;
    public Text TxtWisdomCost = null!;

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
    private Action _updateHintNums = null!;
    private Action _updateKnowledgeNums = null!;
    private Action _updateExpNums = null!;
    private Action _updateInsightNums = null!;
    private Action _updateJudgmentNums = null!;
    private Action _updateWisdomNums = null!;
    private Action _checkCreateExp = null!;
    private Action _checkCreateInsight = null!;
    private Action _checkCreateJudgment = null!;
    private Action _checkCreateWisdom = null!;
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

    private static readonly Vector4 kRowColor = new(0.9f, 0.91f, 0.94f, 1f);
    private static readonly Vector4 kTextColor = new(0.12f, 0.13f, 0.18f, 1f);
    private static readonly Vector4 kDisabled = new(0.74f, 0.75f, 0.79f, 1f);
    private static readonly CoolButtonViz kVizUse = Viz(new Vector4(0.24f, 0.48f, 0.93f, 1f));
    private static readonly CoolButtonViz kVizVideo = Viz(new Vector4(0.56f, 0.34f, 0.86f, 1f));
    private static readonly CoolButtonViz kVizCraft = Viz(new Vector4(0.16f, 0.62f, 0.52f, 1f));
    private static readonly CoolButtonViz kVizClose = Viz(new Vector4(0.3f, 0.32f, 0.4f, 1f));
    private static readonly CoolButtonViz kVizUpgrades = Viz(new Vector4(0.93f, 0.55f, 0.16f, 1f));

    private static CoolButtonViz Viz(Vector4 c) => CoolButtonViz.Of(c, new Vector4(c.X * 0.8f, c.Y * 0.8f, c.Z * 0.8f, 1f), kDisabled);

    public static HintUI Build(SceneObject layer)
    {
        var s = Create<HintUI>(layer, "HintPanel", new Vector2(0.05f, 0.3f), new Vector2(0.95f, 0.7f), new Vector4(0.96f, 0.96f, 0.98f, 1f));
        s.BuildContent();
        s.ConnectButtons();
        // The panel starts closed (inactive), so its first-frame work runs as a task of its own.
        s.Obj.Engine.Tasks.Start(s._FirstFrame(), s.Obj, nameof(_FirstFrame));
        return s;
    }

    private void BuildContent()
    {
        var panel = Panel!.Obj;

        WrapperHints = Row(panel, "WrapperHints");
        var hintCount = Label(WrapperHints.Obj, "TxtHints", new Vector2(0f, 0.5f), new Vector2(0.62f, 1f), TextAlign.kMiddleLeft, bold: true);
        Localize.On(hintCount.Obj, "hint_count");
        ParamsHint = hintCount.Obj.AddComponent<LocParams>();
        BtnUseHint = Button(WrapperHints.Obj, "BtnUseHint", new Vector2(0f, 0f), new Vector2(0.25f, 0.45f), kVizUse, "hint_use");
        BtnAutoHint = Button(WrapperHints.Obj, "BtnAutoHint", new Vector2(0.13f, 0f), new Vector2(0.25f, 0.45f), kVizUse, "hint_auto");
        TxtAutoHintToggled = BtnAutoHint.Obj.GetComponentInChildren<Text>()!;
        BtnWatchAdForHint = Button(WrapperHints.Obj, "BtnWatchAdForHint", new Vector2(0.3f, 0f), new Vector2(1f, 0.45f), kVizVideo, "hint_watch_ad", IconKind.kVideo);
        ParamsHintWatchAd = BtnWatchAdForHint.Obj.GetComponentInChildren<Text>()!.Obj.AddComponent<LocParams>();

        WrapperKnowledge = Row(panel, "WrapperKnowledge");
        TxtKnowledge = Label(WrapperKnowledge.Obj, "TxtKnowledge", new Vector2(0f, 0.5f), new Vector2(0.62f, 1f), TextAlign.kMiddleLeft, bold: true);
        BtnUseKnowledge = Button(WrapperKnowledge.Obj, "BtnUseKnowledge", new Vector2(0f, 0f), new Vector2(0.25f, 0.45f), kVizUse, "hint_use");
        BtnWatchAdForKnowledge = Button(WrapperKnowledge.Obj, "BtnWatchAdForKnowledge", new Vector2(0.3f, 0f), new Vector2(1f, 0.45f), kVizVideo, null, IconKind.kVideo);
        TxtKnowledgeWatchAd = BtnWatchAdForKnowledge.Obj.GetComponentInChildren<Text>()!;

        (WrapperExperience, TxtExp, BtnUseExp, BtnCreateExp, TxtExpCost) = CraftRow(panel, "Experience");
        (WrapperInsight, TxtInsight, BtnUseInsight, BtnCreateInsight, TxtInsightCost) = CraftRow(panel, "Insight");
        (WrapperJudgment, TxtJudgment, BtnUseJudgment, BtnCreateJudgment, TxtJudgmentCost) = CraftRow(panel, "Judgment");
        (WrapperWisdom, TxtWisdom, BtnUseWisdom, BtnCreateWisdom, TxtWisdomCost) = CraftRow(panel, "Wisdom");

        BtnClose = Button(panel, "BtnClose", new Vector2(0f, 0f), new Vector2(0.75f, 0.08f), kVizClose, "hint_close");
        BtnUpgrades = Button(panel, "BtnUpgrades", new Vector2(0.75f, 0f), new Vector2(1f, 0.08f), kVizUpgrades, "hint_upgrades");
        // The bottom buttons sit in the panel's rounded foot, inset from its edges.
        RectOf(BtnClose).Fill(14f, 14f, 7f, 0f);
        RectOf(BtnUpgrades).Fill(7f, 14f, 14f, 0f);
    }

    private static RectXfm RectOf(Component c) => c.Obj.GetComponent<RectXfm>()!;

    private static RectXfm Row(SceneObject panel, string name)
    {
        var img = new SceneObject(name, panel).AddComponent<Image>();
        img.Sprite = SpriteKind.kRounded;
        img.Radius = 14f;
        img.Color = kRowColor;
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
        var t = new SceneObject(name, Inside(row)).AddComponent<Text>();
        UIUtl.SetRectXfmAnchorsAndFill(t.Rect, min, max);
        t.Color = kTextColor;
        t.Alignment = align;
        t.Bold = bold;
        t.AutoSize = true;
        t.MinSize = 9f;
        t.MaxSize = bold ? 26f : 18f;
        t.Wrap = false;
        t.RaycastTarget = false;
        return t;
    }

    private static CoolButton Button(SceneObject parent, string name, Vector2 min, Vector2 max, CoolButtonViz viz, string? term, IconKind icon = IconKind.kNone)
    {
        var o = new SceneObject(name, parent.Find("Content") ?? parent);
        var bg = o.AddComponent<Image>();
        bg.Sprite = SpriteKind.kRounded;
        bg.Radius = 10f;
        UIUtl.SetRectXfmAnchorsAndFill(bg.Rect, min, max);
        var btn = o.AddComponent<CoolButton>();
        btn.SetViz(viz);
        var left = 6f;
        if (icon != IconKind.kNone)
        {
            var ic = new SceneObject("Icon", o).AddComponent<Image>();
            ic.Sprite = SpriteKind.kIcon;
            ic.Icon = icon;
            ic.Color = Vector4.One;
            ic.RaycastTarget = false;
            ic.Rect.AnchorMin = new Vector2(0f, 0.5f);
            ic.Rect.AnchorMax = new Vector2(0f, 0.5f);
            ic.Rect.OffsetMin = new Vector2(8f, -11f);
            ic.Rect.OffsetMax = new Vector2(30f, 11f);
            left = 32f;
        }
        var label = new SceneObject("Label", o).AddComponent<Text>();
        label.Rect.Fill(left, 2f, 6f, 2f);
        label.Color = Vector4.One;
        label.Bold = true;
        label.AutoSize = true;
        label.MinSize = 8f;
        label.MaxSize = 20f;
        label.Wrap = false;
        label.RaycastTarget = false;
        if (term is not null)
        {
            Localize.On(label.Obj, term);
        }
        return btn;
    }

    private static (RectXfm row, Text amount, CoolButton use, CoolButton create, Text cost) CraftRow(SceneObject panel, string what)
    {
        var row = Row(panel, "Wrapper" + what);
        var amount = Label(row.Obj, "Txt" + what, new Vector2(0f, 0.5f), new Vector2(0.6f, 1f), TextAlign.kMiddleLeft, bold: true);
        var use = Button(row.Obj, "BtnUse" + what, new Vector2(0f, 0f), new Vector2(0.25f, 0.45f), kVizUse, "hint_use");
        var create = Button(row.Obj, "BtnCreate" + what, new Vector2(0.3f, 0f), new Vector2(0.6f, 0.45f), kVizCraft, "hint_craft");
        var cost = Label(row.Obj, "Txt" + what + "Cost", new Vector2(0.63f, 0f), new Vector2(1f, 1f), TextAlign.kMiddleRight);
        cost.Color = new Vector4(0.35f, 0.37f, 0.45f, 1f);
        return (row, amount, use, create, cost);
    }

    // ---- Life ----

    protected override void Awake()
    {
        _updateHintNums = UpdateHintNums;
        _updateKnowledgeNums = UpdateKnowledgeNums;
        _updateExpNums = UpdateExpNums;
        _updateInsightNums = UpdateInsightNums;
        _updateJudgmentNums = UpdateJudgmentNums;
        _updateWisdomNums = UpdateWisdomNums;
        _checkCreateExp = CheckCreateExp;
        _checkCreateInsight = CheckCreateInsight;
        _checkCreateJudgment = CheckCreateJudgment;
        _checkCreateWisdom = CheckCreateWisdom;
        _onUpgraded = OnUpgraded;
        _onPassiveUnlocked = OnPassiveUnlocked;
    }

    /// <summary>Hooks every button to its action (the buttons exist once the screen is built).</summary>
    private void ConnectButtons()
    {
        BtnUseHint.OnClicked.Add(OnUseHint);
        BtnWatchAdForHint.OnClicked.Add(OnWatchAdForHint);
        BtnAutoHint.OnClicked.Add(OnAutoHintToggled);
        BtnUseKnowledge.OnClicked.Add(() => UseCurrency(CurrencyType.kKnowledge));
        BtnWatchAdForKnowledge.OnClicked.Add(OnWatchAdForKnowledge);
        BtnUseExp.OnClicked.Add(() => UseCurrency(CurrencyType.kExperience));
        BtnUseInsight.OnClicked.Add(() => UseCurrency(CurrencyType.kInsight));
        BtnUseJudgment.OnClicked.Add(() => UseCurrency(CurrencyType.kJudgment));
        BtnUseWisdom.OnClicked.Add(SearchForEnlightenment);
        BtnCreateExp.OnClicked.Add(() => Create(CurrencyType.kExperience));
        BtnCreateInsight.OnClicked.Add(() => Create(CurrencyType.kInsight));
        BtnCreateJudgment.OnClicked.Add(() => Create(CurrencyType.kJudgment));
        BtnCreateWisdom.OnClicked.Add(() => Create(CurrencyType.kWisdom));
        foreach (var b in (CoolButton[])[BtnCreateExp, BtnCreateInsight, BtnCreateJudgment, BtnCreateWisdom])
        {
            b.OnNonInteractableClicked.Add(OnCreateNotInteractable);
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

    public void UpdateLayout()
    {
        var hints = Hints;
        var auto = hints.IsPassiveUnlocked(PassiveType.kHintAutomator);
        BtnAutoHint.Obj.SetActive(auto);
        UIUtl.SetAnchors(BtnUseHint, Vector2.Zero, new Vector2(auto ? 0.125f : 0.25f, 0.45f));

        ShownRows.Clear();
        ShownRows.Add(WrapperHints);
        (PassiveType pt, RectXfm row)[] optional =
        [
            (PassiveType.kUnlockKnowledge, WrapperKnowledge),
            (PassiveType.kUnlockExperience, WrapperExperience),
            (PassiveType.kUnlockInsight, WrapperInsight),
            (PassiveType.kUnlockJudgment, WrapperJudgment),
            (PassiveType.kUnlockWisdom, WrapperWisdom),
        ];
        foreach (var (pt, row) in optional)
        {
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
            ev[(int)CurrencyType.kHint].Add(_updateHintNums);
            ev[(int)CurrencyType.kKnowledge].Add(_updateKnowledgeNums);
            ev[(int)CurrencyType.kExperience].Add(_updateExpNums);
            ev[(int)CurrencyType.kInsight].Add(_updateInsightNums);
            ev[(int)CurrencyType.kJudgment].Add(_updateJudgmentNums);
            ev[(int)CurrencyType.kWisdom].Add(_updateWisdomNums);
            hints.SubscribeToCostEvents(HintMgr.kExpCost, _checkCreateExp);
            hints.SubscribeToCostEvents(HintMgr.kInsightCost, _checkCreateInsight);
            hints.SubscribeToCostEvents(HintMgr.kJudgmentCost, _checkCreateJudgment);
            hints.SubscribeToCostEvents(HintMgr.kWisdomCost, _checkCreateWisdom);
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
        ev[(int)CurrencyType.kHint].Remove(_updateHintNums);
        ev[(int)CurrencyType.kKnowledge].Remove(_updateKnowledgeNums);
        ev[(int)CurrencyType.kExperience].Remove(_updateExpNums);
        ev[(int)CurrencyType.kInsight].Remove(_updateInsightNums);
        ev[(int)CurrencyType.kJudgment].Remove(_updateJudgmentNums);
        ev[(int)CurrencyType.kWisdom].Remove(_updateWisdomNums);
        hints.UnsubscribeFromCostEvents(HintMgr.kExpCost, _checkCreateExp);
        hints.UnsubscribeFromCostEvents(HintMgr.kInsightCost, _checkCreateInsight);
        hints.UnsubscribeFromCostEvents(HintMgr.kJudgmentCost, _checkCreateJudgment);
        hints.UnsubscribeFromCostEvents(HintMgr.kWisdomCost, _checkCreateWisdom);
    }

    /// <summary>Every row refresher and craft check once, and the automatic-hint switch.</summary>
    public void RefreshAll()
    {
        UpdateHintNums();
        UpdateKnowledgeNums();
        UpdateExpNums();
        UpdateInsightNums();
        UpdateJudgmentNums();
        UpdateWisdomNums();
        CheckCreateExp();
        CheckCreateInsight();
        CheckCreateJudgment();
        CheckCreateWisdom();
        UpdateAutoHintOn();
    }

    // ---- Refreshers ----

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static bool KnowledgeUsable() => CubeMgr.I is { IsDestroyed: false } cubes && cubes.IsKnowledgeUsable();

    public void UpdateHintNums()
    {
        var hints = Hints;
        var owned = hints.GetCurrencyInt(CurrencyType.kHint);
        ParamsHint.SetParameterValue("NUM", Num(owned), localize: false);
        ParamsHintWatchAd.SetParameterValue("NUM", Num(hints.GetUpgradeIntAmt(UpgradeType.kHintsPerVid)), localize: false);
        BtnUseHint.SetInteractable(owned > 0);
    }

    public void UpdateKnowledgeNums()
    {
        var hints = Hints;
        var owned = hints.GetCurrencyInt(CurrencyType.kKnowledge);
        TxtKnowledge.Value = Num(owned) + " " + Loc.Get("knowledge");
        SetKnowledgeVideoLabel();
        BtnUseKnowledge.SetInteractable(owned >= 1 && KnowledgeUsable());
    }

    private void SetKnowledgeVideoLabel() =>
        TxtKnowledgeWatchAd.Value = "+" + Num(Hints.GetUpgradeIntAmt(UpgradeType.kKnowledgePerVid)) + " " + Loc.Get("knowledge");

    public void UpdateExpNums()
    {
        TxtExp.Value = Hints.GetOwnedCurrencyStr(CurrencyType.kExperience);
        TxtExpCost.Value = HintMgr.kExpCost.GetString("\n");
        BtnUseExp.SetInteractable(Hints.GetCurrencyInt(CurrencyType.kExperience) > 0);
    }

    public void UpdateInsightNums()
    {
        TxtInsight.Value = Hints.GetOwnedCurrencyStr(CurrencyType.kInsight);
        TxtInsightCost.Value = HintMgr.kInsightCost.GetString("\n");
        BtnUseInsight.SetInteractable(Hints.GetCurrencyInt(CurrencyType.kInsight) >= 1 && KnowledgeUsable());
    }

    public void UpdateJudgmentNums()
    {
        TxtJudgment.Value = Hints.GetOwnedCurrencyStr(CurrencyType.kJudgment);
        TxtJudgmentCost.Value = HintMgr.kJudgmentCost.GetString("\n");
        BtnUseJudgment.SetInteractable(Hints.GetCurrencyInt(CurrencyType.kJudgment) >= 1 && KnowledgeUsable());
    }

    public void UpdateWisdomNums()
    {
        TxtWisdom.Value = Hints.GetOwnedCurrencyStr(CurrencyType.kWisdom);
        TxtWisdomCost.Value = WisdomRecipeText();
        BtnUseWisdom.SetInteractable(Hints.GetCurrencyInt(CurrencyType.kWisdom) > 0);
    }

    /// <summary>"10 experience    10 insight\n    10 judgment": the parts joined by four spaces, a break after insight.</summary>
    public static string WisdomRecipeText()
    {
        var sb = new StringBuilder();
        var c = HintMgr.kWisdomCost;
        for (var i = 0; i < (int)CurrencyType.kNum; i++)
        {
            if (c.Values[i] <= 0)
            {
                continue;
            }
            if (sb.Length > 0)
            {
                sb.Append("    ");
            }
            sb.Append(Num(c.Values[i])).Append(' ').Append(Loc.Get(HintMgr.kCurrencyNames[i]));
            if ((CurrencyType)i == CurrencyType.kInsight)
            {
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    private void CheckCreateExp() => BtnCreateExp.SetInteractable(Hints.CanAfford(HintMgr.kExpCost));

    private void CheckCreateInsight() => BtnCreateInsight.SetInteractable(Hints.CanAfford(HintMgr.kInsightCost));

    private void CheckCreateJudgment() => BtnCreateJudgment.SetInteractable(Hints.CanAfford(HintMgr.kJudgmentCost));

    private void CheckCreateWisdom() => BtnCreateWisdom.SetInteractable(Hints.CanAfford(HintMgr.kWisdomCost));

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

    private static void OnWatchAdForHint() => InGameUI.I?.ShowRewardedHintAd();

    private static void OnWatchAdForKnowledge() => InGameUI.I?.ShowRewardedKnowledgeAd();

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
                ParamsHintWatchAd.SetParameterValue("NUM", Num(Hints.GetUpgradeIntAmt(UpgradeType.kHintsPerVid)), localize: false);
                break;
        }
    }

    // ---- Search for enlightenment ----

    /// <summary>How long a search with <paramref name="w"/> wisdom takes: 1.3 s a wisdom and one more, at most 14.</summary>
    public static float SearchLen(int w) => MathF.Min(kMaxSearchLen, w * 1.3f + 1f);

    /// <summary>The sentence a failed search of <paramref name="w"/> wisdom ends with.</summary>
    public static string SearchResultText(int w) => kSearchResult + kSearchEndings[Math.Clamp(w, 1, kSearchEndings.Length) - 1];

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

