/*
 * Runs the overlay where currencies are spent: a header that counts towards the amounts owned, and
 * two lists filled from pools of rows. Build lays out the objects and then hooks them up; the
 * economy is joined one frame later, or on opening if that did not succeed. Activate creates the
 * pools and fills a list through SelectTab, which parks all rows and rebuilds the chosen tab;
 * Deactivate parks them again, so a closed screen has no rows listening. The header stays
 * subscribed while closed. The rows call back into the screen for their width, the double-tap
 * guard, the switch look and the price dialog.
 */
using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;

namespace Nestwork.Economy;

/// <summary>
/// The values index the button, label and content arrays of the screen, and kNum gives their
/// length.
/// </summary>
public enum UpgradeTab
{
    kUpgrades = 0,
    kResearch = 1,
    kNum = 2,
}

/// <summary>
/// The upgrade and research screen: a header with the six amounts owned (counting towards each
/// new amount), two tabs, and a scrolling list per tab made of pooled items. Opened from the hint
/// panel; closing it goes back there.
/// </summary>
public sealed class UpgradeUI : OverlayUI
{
    /// <summary>
    /// Used for the text and icon of a currency that is still locked.
    /// </summary>
    public static readonly Vector4 kColorInactive = new(0.6f, 0.6f, 0.6f, 1f);
    public static readonly Vector4 kColorText = ListLook.kTextColor;

    /// <summary>Seconds of count animation per unit of change.</summary>
    public const float kMinCurLen = 0.03f;

    /// <summary>Longest count animation, in seconds.</summary>
    public const float kMaxCurTotalLen = 0.5f;

    /// <summary>Real seconds after a purchase during which a further tap is taken as the second half of a double tap.</summary>
    public const float kDoubleTapGuard = 0.3f;

    public CoolButtonViz VizSelected = CoolButtonViz.Of(
        new Vector4(1f, 1f, 1f, 1f), new Vector4(0.9f, 0.91f, 0.94f, 1f), new Vector4(0.8f, 0.8f, 0.82f, 1f));

    /// <summary>
    /// Look of the tab that is not selected, and also of the close button.
    /// </summary>
    public CoolButtonViz VizUnselected = CoolButtonViz.Of(
        new Vector4(0.33f, 0.37f, 0.5f, 1f), new Vector4(0.25f, 0.28f, 0.4f, 1f), new Vector4(0.5f, 0.5f, 0.55f, 1f),
        new Vector4(0.38f, 0.43f, 0.57f, 1f));

    /// <summary>
    /// This array and the icons next to it are indexed by CurrencyType, in the same order as the
    /// header cells.
    /// </summary>
    public Text[] TxtCurrency = new Text[(int)CurrencyType.kNum];
    public Image[] ImgCurrency = new Image[(int)CurrencyType.kNum];
    public UpgradeTab CurTab = UpgradeTab.kUpgrades;
    public CoolButton[] BtnTabs = new CoolButton[(int)UpgradeTab.kNum];
    public Text[] TxtTabs = new Text[(int)UpgradeTab.kNum];
    public RectXfm[] XfmTabs = new RectXfm[(int)UpgradeTab.kNum];
    public ScrollRect ScrollUpg = null!;
    public ScrollRect ScrollResearch = null!;
    public Toggle TglResearched = null!;
    public CoolButton BtnClose = null!;

    /// <summary>
    /// Both pools stay null until the first Activate; SelectTab takes that as the sign that there
    /// is no list to fill yet.
    /// </summary>
    private ObjectPool<UpgradeListItem>? _upgItemPool;
    private ObjectPool<ResearchListItem>? _resItemPool;
    /// <summary>
    /// The amounts drawn in the header, which lag behind those owned while a count runs. Each new
    /// count starts from here.
    /// </summary>
    private int[] _displayedCurrency = null!;
    /// <summary>
    /// At most one running count per currency: the old task is killed before another is stored,
    /// otherwise two would write the same text.
    /// </summary>
    private FrameTask?[] _currencyAnim = null!;
    /// <summary>
    /// Kept so that OnDestroy can remove the very delegates that were added; a lambda written anew
    /// there would not match.
    /// </summary>
    private Action[] _currencyHandlers = null!;
    private Action<PassiveType> _onPassiveUnlocked = null!;
    private Action _onLanguageChanged = null!;
    /// <summary>
    /// Keeps the header from subscribing twice, since both the first-frame task and each Activate
    /// try to.
    /// </summary>
    private bool _subscribed;
    private CoolButtonViz? _vizAutoOn;
    private CoolButtonViz? _vizAutoOff;
    /// <summary>
    /// The economy's look object from which the two cached switch looks were made; AutoViz compares
    /// against it to know when they are out of date.
    /// </summary>
    private ButtonLook? _autoLookOn;
    /// <summary>
    /// Minus infinity makes the time since the last purchase infinite, so the first tap is accepted
    /// even right at start.
    /// </summary>
    private double _lastPurchaseAt = double.NegativeInfinity;

    /// <summary>The passive that makes each currency available (hints need none).</summary>
    private static readonly PassiveType[] kUnlockPassive =
    [
        PassiveType.kNum, PassiveType.kUnlockKnowledge, PassiveType.kUnlockExperience,
        PassiveType.kUnlockInsight, PassiveType.kUnlockJudgment, PassiveType.kUnlockWisdom,
    ];

    public ObjectPool<UpgradeListItem>? UpgItemPool => _upgItemPool;

    /// <summary>The width of a list item once laid out: the list's width less its side padding.</summary>
    public float ListItemWidth => ScrollUpg.Viewport.Size.X - kListPadding * 2f;

    /// <summary>
    /// Used both as the list's side padding and in ListItemWidth, so the width that rows fit their
    /// text to follows the layout.
    /// </summary>
    private const float kListPadding = 14f;

    public ObjectPool<ResearchListItem>? ResItemPool => _resItemPool;

    /// <summary>The amount the header shows for a currency right now.</summary>
    public int DisplayedCurrency(CurrencyType ct) => _displayedCurrency[(int)ct];

    /// <summary>
    /// True while a count task runs, whether the amount is rising or falling; false if none was
    /// ever started.
    /// </summary>
    public bool IsCountingUp(CurrencyType ct) => _currencyAnim[(int)ct] is { IsRunning: true };

    /// <summary>
    /// The order matters: Create supplies the panel, BuildContent puts the buttons and texts on it,
    /// and OnCreated hooks handlers to those objects.
    /// </summary>
    public static UpgradeUI Build(SceneObject layer)
    {
        var screen = Create<UpgradeUI>(layer, "UpgradeScreen", new Vector2(0.03f, 0.04f), new Vector2(0.97f, 0.96f), new Vector4(0.96f, 0.96f, 0.98f, 1f));
        screen.BuildContent();
        screen.OnCreated();
        return screen;
    }

    // ---- Building ----

    private void BuildContent()
    {
        var panel = Panel!.Obj;

        var header = new SceneObject("Header", panel).AddComponent<RectXfm>();
        header.AnchorMin = new Vector2(0f, 1f);
        header.AnchorMax = new Vector2(1f, 1f);
        // The header spans from 12 to 110 below the panel's top. The tabs and lists further down
        // are placed by fixed offsets that build on this, so a taller header means moving them as
        // well.
        header.OffsetMin = new Vector2(14f, -110f);
        header.OffsetMax = new Vector2(-14f, -12f);
        var headerBg = header.Obj.AddComponent<Image>();
        headerBg.Sprite = SpriteKind.kRounded;
        headerBg.Radius = 14f;
        headerBg.Color = new Vector4(0.89f, 0.9f, 0.94f, 1f);
        for (var i = 0; i < (int)CurrencyType.kNum; i++)
        {
            // Two columns by three rows, filled left to right and then downwards. Anchors count up
            // from the bottom, hence the reversed row: currency 3 is column 1, row 1, and spans
            // (0.5, 1/3) to (1, 2/3).
            var col = i % 2;
            var row = i / 2;
            var cell = new SceneObject("Currency" + i, header.Obj).AddComponent<RectXfm>();
            UIUtl.SetRectXfmAnchorsAndFill(cell, new Vector2(col * 0.5f, (2 - row) / 3f), new Vector2((col + 1) * 0.5f, (3 - row) / 3f));
            cell.OffsetMin = new Vector2(col == 0 ? 10f : 4f, 0f);
            var icon = new SceneObject("ImgCurrency", cell.Obj).AddComponent<Image>();
            icon.Sprite = SpriteKind.kIcon;
            icon.Icon = UpgradeArt.kCurrencyIcons[i];
            icon.RaycastTarget = false;
            icon.Rect.PlaceAt(new Vector2(0f, 0.5f), new Vector2(22f, 22f), new Vector2(0f, 0.5f));
            icon.Rect.AnchoredPosition = new Vector2(8f, 0f);
            ImgCurrency[i] = icon;
            var txt = ListLook.Label(cell.Obj, "TxtCurrency", 21f);
            // The left inset clears the icon, which starts at 8 and is 22 wide, with 8 to spare.
            txt.Rect.Fill(38f, 1f, 4f, 1f);
            txt.Wrap = false;
            txt.Value = UpgradeTexts.kLockedAmount;
            TxtCurrency[i] = txt;
        }

        for (var i = 0; i < (int)UpgradeTab.kNum; i++)
        {
            var o = new SceneObject("BtnTab" + i, panel);
            var bg = o.AddComponent<Image>();
            bg.Sprite = SpriteKind.kRounded;
            bg.Radius = 14f;
            var r = bg.Rect;
            r.AnchorMin = new Vector2(i * 0.5f, 1f);
            r.AnchorMax = new Vector2((i + 1) * 0.5f, 1f);
            // Each tab gives up 5 at the middle, which makes a gap of 10 between them, and keeps
            // the panel's margin of 14 on its outer side.
            r.OffsetMin = new Vector2(i == 0 ? 14f : 5f, -180f);
            r.OffsetMax = new Vector2(i == 0 ? -5f : -14f, -122f);
            var btn = o.AddComponent<CoolButton>();
            btn.ImgBackground = bg;
            BtnTabs[i] = btn;
            var label = new SceneObject("TxtTab", o).AddComponent<Text>();
            label.FontSize = 24f;
            label.Bold = true;
            label.RaycastTarget = false;
            Localize.On(label.Obj, i == 0 ? "upg_tab_upgrades" : "upg_tab_research");
            TxtTabs[i] = label;

            var content = new SceneObject(i == 0 ? "TabUpgrades" : "TabResearch", panel).AddComponent<RectXfm>();
            // Leaves 96 free at the bottom for the close button, whose top is at 80, and 190 at
            // the top for the header and the tabs, which end at 180.
            content.Fill(0f, 96f, 0f, 190f);
            XfmTabs[i] = content;
        }

        ScrollUpg = MakeList(XfmTabs[0].Obj, 0f);
        // The research list ends 58 above the bottom of its tab, to make room for the switch row
        // that reaches up to 52.
        ScrollResearch = MakeList(XfmTabs[1].Obj, 58f);

        var tglRow = new SceneObject("ResearchedRow", XfmTabs[1].Obj).AddComponent<RectXfm>();
        tglRow.AnchorMin = Vector2.Zero;
        tglRow.AnchorMax = new Vector2(1f, 0f);
        tglRow.OffsetMin = new Vector2(20f, 4f);
        tglRow.OffsetMax = new Vector2(-20f, 52f);
        var tglLabel = ListLook.Label(tglRow.Obj, "TxtResearched", 21f);
        // The right inset holds the switch, 80 wide, and a gap of 16.
        tglLabel.Rect.Fill(0f, 0f, 96f, 0f);
        Localize.On(tglLabel.Obj, "upg_show_researched");
        TglResearched = Toggle.Create(tglRow.Obj, "TglResearched");
        TglResearched.Track!.Rect.PlaceAt(new Vector2(1f, 0.5f), new Vector2(80f, 40f), new Vector2(1f, 0.5f));
        TglResearched.Layout();

        var close = new SceneObject("BtnClose", panel);
        var closeBg = close.AddComponent<Image>();
        closeBg.Sprite = SpriteKind.kRounded;
        closeBg.Radius = 16f;
        closeBg.Rect.AnchorMin = new Vector2(0.2f, 0f);
        closeBg.Rect.AnchorMax = new Vector2(0.8f, 0f);
        closeBg.Rect.OffsetMin = new Vector2(0f, 18f);
        closeBg.Rect.OffsetMax = new Vector2(0f, 80f);
        BtnClose = close.AddComponent<CoolButton>();
        BtnClose.ImgBackground = closeBg;
        BtnClose.SetViz(VizUnselected);
        var closeIcon = new SceneObject("ImgBack", close).AddComponent<Image>();
        closeIcon.Sprite = SpriteKind.kIcon;
        closeIcon.Icon = IconKind.kArrowLeft;
        closeIcon.RaycastTarget = false;
        closeIcon.Rect.PlaceAt(new Vector2(0f, 0.5f), new Vector2(30f, 30f), new Vector2(0f, 0.5f));
        closeIcon.Rect.AnchoredPosition = new Vector2(18f, 0f);
        var closeLabel = new SceneObject("TxtClose", close).AddComponent<Text>();
        closeLabel.FontSize = 26f;
        closeLabel.Bold = true;
        closeLabel.Color = Vector4.One;
        closeLabel.RaycastTarget = false;
        closeLabel.Rect.Fill(50f, 0f, 20f, 0f);
        Localize.On(closeLabel.Obj, "upg_back");
    }

    /// <summary>
    /// Makes an empty vertical list whose content grows with its rows and stretches them to its
    /// width. The bottom inset leaves space for controls under the list.
    /// </summary>
    private static ScrollRect MakeList(SceneObject parent, float bottom)
    {
        var s = ScrollRect.Create(parent, "Scroll");
        s.Obj.GetComponent<RectXfm>()!.Fill(0f, bottom, 0f, 0f);
        var lay = s.Content.Obj.AddComponent<LinearLayoutGroup>();
        lay.Vertical = true;
        lay.Spacing = new Vector2(0f, 10f);
        lay.Padding = new Padding(kListPadding, kListPadding, 4f, 10f);
        lay.FitContent = true;
        lay.StretchAcross = true;
        return s;
    }

    /// <summary>What the screen does once it exists: hook the buttons and the switch, make the header's arrays.</summary>
    private void OnCreated()
    {
        BtnClose.OnClicked.Add(Deactivate);
        BtnTabs[0].OnClicked.Add(() => SelectTab(UpgradeTab.kUpgrades));
        BtnTabs[1].OnClicked.Add(() => SelectTab(UpgradeTab.kResearch));
        // Set silently and before the handler is added, so restoring the saved choice neither
        // plays a sound nor rebuilds a list.
        TglResearched.SetIsOnWithoutNotify(PlayerPrefsMgr.sShowResearchedPassives);
        TglResearched.OnValueChanged += OnResearchedToggled;
        _displayedCurrency = new int[(int)CurrencyType.kNum];
        _currencyAnim = new FrameTask?[(int)CurrencyType.kNum];
        _currencyHandlers = new Action[(int)CurrencyType.kNum];
        for (var i = 0; i < _currencyHandlers.Length; i++)
        {
            // A copy for each turn of the loop. Capturing i itself would leave all handlers with
            // its final value, which is past the end of the arrays.
            var ct = (CurrencyType)i;
            _currencyHandlers[i] = () => UpdateCurrency(ct);
        }
        _onPassiveUnlocked = OnPassiveUnlocked;
        _onLanguageChanged = OnLanguageChanged;
        Loc.OnLanguageChanged += _onLanguageChanged;
        // Only paints the tabs. SelectTab is left for opening, when the pools exist.
        ShowTabs();
        // The economy builds its prices on the first frame; the header follows it from the frame after.
        StartTask(_SubscribeOnFirstFrame());
    }

    private IEnumerator<Wait> _SubscribeOnFirstFrame()
    {
        yield return Wait.NextFrame;
        SubscribeToEconomy();
    }

    /// <summary>Takes the amounts owned as shown, fills the header and follows every currency and every research.</summary>
    private void SubscribeToEconomy()
    {
        // Does nothing if already subscribed or if the economy is missing or destroyed; in the
        // latter case the next Activate tries again.
        if (_subscribed || HintMgr.I is not { IsDestroyed: false } hm)
        {
            return;
        }
        _subscribed = true;
        for (var i = 0; i < _displayedCurrency.Length; i++)
        {
            // Taken over before the first UpdateCurrency, so that start and target are equal and
            // the header does not count up from zero when the game starts.
            _displayedCurrency[i] = hm.GetCurrencyInt((CurrencyType)i);
        }
        for (var i = 0; i < _currencyHandlers.Length; i++)
        {
            UpdateCurrency((CurrencyType)i);
            hm.OnCurrencyChanged[i].Add(_currencyHandlers[i]);
        }
        hm.OnPassiveUnlocked.Add(_onPassiveUnlocked);
    }

    protected override void OnDestroy()
    {
        // The language event is hooked in OnCreated whatever the economy does, so it is removed
        // outside the check for the economy subscription.
        Loc.OnLanguageChanged -= _onLanguageChanged;
        if (_subscribed && HintMgr.I is { } hm)
        {
            for (var i = 0; i < _currencyHandlers.Length; i++)
            {
                hm.OnCurrencyChanged[i].Remove(_currencyHandlers[i]);
            }
            hm.OnPassiveUnlocked.Remove(_onPassiveUnlocked);
        }
        _subscribed = false;
    }

    // ---- Opening and closing ----

    public override void Activate()
    {
        // Opening and closing are both ignored during a transition, which keeps the calls below,
        // such as adding and removing the blocking object, in pairs.
        if (_isAnimating)
        {
            return;
        }
        SubscribeToEconomy();
        // Created on first opening and kept from then on; later openings reuse the parked rows.
        // This must come before SelectTab, which fills nothing without the pools.
        _upgItemPool ??= new ObjectPool<UpgradeListItem>(p => UpgradeListItem.Create(p, this));
        _resItemPool ??= new ObjectPool<ResearchListItem>(p => ResearchListItem.Create(p, this));
        // Counts that ran on while closed are over by now; show where they ended.
        for (var i = 1; i < _displayedCurrency.Length; i++)
        {
            // Runs before base.Activate, while the screen still counts as closed, so the amount is
            // written at once instead of counted. The loop starts at 1 because hints always count,
            // even on a closed screen, and need no catching up.
            UpdateCurrency((CurrencyType)i);
        }
        // Stops any leftover scrolling first, so it cannot carry the lists away from the position
        // set next.
        ScrollUpg.StopMovement();
        ScrollResearch.StopMovement();
        ScrollUpg.VerticalNormalizedPosition = 1f;
        ScrollResearch.VerticalNormalizedPosition = 1f;
        SelectTab(UpgradeTab.kUpgrades);
        GameMgr.I?.AddBlockingObj(Obj);
        base.Activate();
    }

    public override void Deactivate()
    {
        if (_isAnimating)
        {
            return;
        }
        GameMgr.I?.RemoveBlockingObj(Obj);
        UIMgr.I?.Hint.Activate();
        // Releases the rows before the screen goes away, so they do not keep reacting to the
        // economy while it is closed.
        ParkItems();
        base.Deactivate();
    }

    // ---- Tabs and lists ----

    public void SelectTab(UpgradeTab tab)
    {
        // Sound and shake belong to a real change of tab. Calls with the current tab are used to
        // rebuild its list and stay quiet.
        if (tab != CurTab)
        {
            CurTab = tab;
            PlaySound(SFXType.kChangeUpgradeTab);
            Shake(3f, 0.04f);
        }
        ShowTabs();
        // Rows of both tabs are parked before new ones are taken; otherwise a rebuild would add a
        // second set below the first.
        ParkItems();
        if (_upgItemPool is null || _resItemPool is null)
        {
            return;
        }
        var hm = HintMgr.I;
        if (CurTab == UpgradeTab.kUpgrades)
        {
            foreach (var ut in HintMgr.kUpgOrder)
            {
                if (hm.IsUpgradeVisible(ut))
                {
                    var item = _upgItemPool.Get(ScrollUpg.Content.Obj);
                    item.Init(ut);
                    // A reused row keeps its old place among its siblings, so each is moved to the
                    // end as it is filled. The list then follows kUpgOrder.
                    item.Obj.SetAsLastSibling();
                }
            }
            return;
        }
        foreach (var pt in HintMgr.kPasOrder)
        {
            // Open items come first. Those already researched are added by a second pass over the
            // same order, so they end up below, and only if the player wants to see them.
            if (!hm.IsPassiveUnlocked(pt) && hm.IsPassiveVisible(pt))
            {
                AddResearchItem(pt);
            }
        }
        if (PlayerPrefsMgr.sShowResearchedPassives)
        {
            foreach (var pt in HintMgr.kPasOrder)
            {
                if (hm.IsPassiveUnlocked(pt))
                {
                    AddResearchItem(pt);
                }
            }
        }
    }

    /// <summary>
    /// Needs the pools, so it is called only after SelectTab has checked them.
    /// </summary>
    private void AddResearchItem(PassiveType pt)
    {
        var item = _resItemPool!.Get(ScrollResearch.Content.Obj);
        item.Init(pt);
        item.Obj.SetAsLastSibling();
    }

    private void ShowTabs()
    {
        // Touches only looks and visibility, never the rows, so it also works before the economy
        // and the pools exist.
        for (var i = 0; i < (int)UpgradeTab.kNum; i++)
        {
            var selected = (int)CurTab == i;
            BtnTabs[i].SetViz(selected ? VizSelected : VizUnselected);
            TxtTabs[i].Color = selected ? kColorText : Vector4.One;
            XfmTabs[i].Obj.SetActive(selected);
        }
    }

    /// <summary>Detaches every list item from the economy and parks it.</summary>
    private void ParkItems()
    {
        if (_upgItemPool is not null)
        {
            foreach (var item in _upgItemPool.ActiveObjs)
            {
                // Each row lets go of its subscriptions while it is still listed as active; only
                // then does the pool disable them all.
                item.Deactivate();
            }
            _upgItemPool.DisableAll();
        }
        if (_resItemPool is not null)
        {
            foreach (var item in _resItemPool.ActiveObjs)
            {
                item.Deactivate();
            }
            _resItemPool.DisableAll();
        }
    }

    private void OnPassiveUnlocked(PassiveType pt)
    {
        // Only an open screen has lists; a closed one builds them when it opens.
        if (IsActive())
        {
            // Rebuilds the research list, as one unlock can move an item to the researched ones
            // and reveal others.
            SelectTab(UpgradeTab.kResearch);
        }
        if (pt is >= PassiveType.kUnlockKnowledge and <= PassiveType.kUnlockWisdom)
        {
            // The unlocking passives run in the same order as the currencies but start one later,
            // since hints need none: kUnlockKnowledge is 0 and knowledge is currency 1. This
            // replaces the \"???\" with the amount.
            UpdateCurrency((CurrencyType)((int)pt + 1));
        }
    }

    private void OnResearchedToggled(bool isOn)
    {
        PlaySound(SFXType.kChangeUpgradeTab);
        Shake(3f, 0.04f);
        // Stored before SelectTab, which reads this setting to decide whether to add the
        // researched items.
        PlayerPrefsMgr.SetResearchedToggled(isOn);
        SelectTab(UpgradeTab.kResearch);
        Haptics.LightImpact();
    }

    private void OnLanguageChanged()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Before the subscription the displayed amounts have not been read yet, so the header is
        // left as it is.
        if (_subscribed)
        {
            for (var i = 0; i < _displayedCurrency.Length; i++)
            {
                if (!IsLocked((CurrencyType)i))
                {
                    // Rewrites the amount drawn, not the amount owned, so a running count goes on
                    // without a jump. Locked currencies keep their \"???\", which is the same in
                    // all languages.
                    TxtCurrency[i].Value = UpgradeTexts.Owned((CurrencyType)i, _displayedCurrency[i]);
                }
            }
        }
        if (_upgItemPool is not null)
        {
            foreach (var item in _upgItemPool.ActiveObjs)
            {
                item.RefreshTexts();
            }
        }
        if (_resItemPool is not null)
        {
            foreach (var item in _resItemPool.ActiveObjs)
            {
                item.RefreshTexts();
            }
        }
    }

    // ---- Header ----

    private bool IsLocked(CurrencyType ct) =>
        kUnlockPassive[(int)ct] != PassiveType.kNum && !HintMgr.I.IsPassiveUnlocked(kUnlockPassive[(int)ct]);

    /// <summary>Follows a change of one currency: counts towards it, or shows "???" while the currency is locked.</summary>
    private void UpdateCurrency(CurrencyType ct)
    {
        var i = (int)ct;
        var txt = TxtCurrency[i];
        // Hints have no unlocking passive, so they skip the lock check. They also count when the
        // screen is closed, unlike the others.
        if (ct == CurrencyType.kHint)
        {
            txt.Color = kColorText;
            ImgCurrency[i].Color = kColorText;
            RunCurrencyAnim(ct);
            return;
        }
        if (IsLocked(ct))
        {
            // The count has to stop before the placeholder is written, or its next frame would put
            // a number over it.
            _currencyAnim[i] = MECUtl.Kill(_currencyAnim[i]);
            txt.Value = UpgradeTexts.kLockedAmount;
            txt.Color = kColorInactive;
            ImgCurrency[i].Color = kColorInactive;
            return;
        }
        txt.Color = kColorText;
        ImgCurrency[i].Color = kColorText;
        // An open screen counts towards the new amount; a closed one takes it over directly, with
        // no task running unseen.
        if (IsActive())
        {
            RunCurrencyAnim(ct);
            return;
        }
        _currencyAnim[i] = MECUtl.Kill(_currencyAnim[i]);
        _displayedCurrency[i] = HintMgr.I.GetCurrencyInt(ct);
        txt.Value = UpgradeTexts.Owned(ct, _displayedCurrency[i]);
    }

    private void RunCurrencyAnim(CurrencyType ct)
    {
        var i = (int)ct;
        // A change during a count starts a new one from the number on show: if 10 to 20 is
        // interrupted at 14, the next count goes on from 14.
        _currencyAnim[i] = MECUtl.Kill(_currencyAnim[i]);
        _currencyAnim[i] = StartTask(_AnimateCurrency(ct));
    }

    /// <summary>The length of a count from <paramref name="from"/> to <paramref name="to"/>, in seconds.</summary>
    public static float CountLength(int from, int to) => MathF.Min(MathF.Abs((float)to - from) * kMinCurLen, kMaxCurTotalLen);

    private IEnumerator<Wait> _AnimateCurrency(CurrencyType ct)
    {
        var i = (int)ct;
        var start = _displayedCurrency[i];
        var target = HintMgr.I.GetCurrencyInt(ct);
        // A change of 10 takes 0.3 seconds; from 17 upwards the limit of 0.5 applies. Equal
        // amounts give 0, which skips the loop.
        var len = CountLength(start, target);
        var clock = Obj.Engine.Clock;
        var t0 = clock.Time;
        while (clock.Time - t0 < len)
        {
            var pct = (float)((clock.Time - t0) / len);
            // The cast drops the fraction: from 100 to 110 at a quarter of the time gives 102.5,
            // shown as 102.
            var shown = (int)(start + ((float)target - start) * pct);
            // The text is rebuilt only when the whole number changes. The second test covers a
            // currency just unlocked, whose \"???\" must go even if the number is the same as
            // before, such as 0.
            if (shown != _displayedCurrency[i] || TxtCurrency[i].Value == UpgradeTexts.kLockedAmount)
            {
                _displayedCurrency[i] = shown;
                TxtCurrency[i].Value = UpgradeTexts.Owned(ct, shown);
            }
            yield return Wait.NextFrame;
        }
        // Lands on the exact target, which the rounded steps need not reach, and is the only write
        // when the length is 0.
        _displayedCurrency[i] = target;
        TxtCurrency[i].Value = UpgradeTexts.Owned(ct, target);
    }

    // ---- Purchases ----

    /// <summary>
    /// Whether a tap on a list item may buy (or explain its price) now: not within a double tap's
    /// time of a purchase, so a double tap never buys twice, whether the same item or whatever the
    /// rebuilt list moved under the finger.
    /// </summary>
    public bool AcceptPurchaseTap() => Obj.Engine.Clock.UnscaledTime - _lastPurchaseAt >= kDoubleTapGuard;

    /// <summary>Remembers a purchase for <see cref="AcceptPurchaseTap"/>.</summary>
    public void NotePurchase() => _lastPurchaseAt = Obj.Engine.Clock.UnscaledTime;

    /// <summary>The look of the automatic-buying switch, from the economy's two looks.</summary>
    public CoolButtonViz AutoViz(bool on)
    {
        var hm = HintMgr.I;
        // The looks are made on first use and again when the economy holds a different active look
        // object. The comparison is by reference, and the active look stands for both.
        if (_vizAutoOn is null || _vizAutoOff is null || !ReferenceEquals(_autoLookOn, hm.VizBtnActive))
        {
            _autoLookOn = hm.VizBtnActive;
            _vizAutoOn = VizOf(hm.VizBtnActive.Color);
            _vizAutoOff = VizOf(hm.VizBtnInactive.Color);
        }
        return on ? _vizAutoOn : _vizAutoOff;
    }

    /// <summary>
    /// The second colour is the given one at 80% brightness with its opacity kept, so 0.5 becomes
    /// 0.4; the third is the given colour unchanged.
    /// </summary>
    private static CoolButtonViz VizOf(Vector4 c) =>
        CoolButtonViz.Of(c, new Vector4(c.X * 0.8f, c.Y * 0.8f, c.Z * 0.8f, c.W), c);

    /// <summary>Explains a price the player cannot pay.</summary>
    public void ShowNotEnoughMoney(Cost cost) => DialogMgr.I?.ShowNotEnoughMoney(cost);

    /// <summary>
    /// Shared with the list rows. Without a living audio manager the sound is simply left out.
    /// </summary>
    internal static void PlaySound(SFXType sfx)
    {
        if (AudioMgr.I is { IsDestroyed: false } audio)
        {
            audio.PlaySound(sfx);
        }
    }
}
