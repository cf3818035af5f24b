/*
 * Builds a research row once and then reuses it for different passives. Create lays out the
 * objects and wires the clicks, Init binds the row to a passive, and Deactivate releases it, so
 * Create must run first. While unresearched, the row holds a cost and listens for cost events,
 * which re-run CheckAffordability to switch the button. A click on the enabled button goes to
 * OnResearchClicked, which spends and unlocks; a click on the disabled one leads to the
 * not-enough-money notice.
 */
using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;

namespace Nestwork.Economy;

/// <summary>
/// One research item in the research list: its name and description, and either its price with
/// the research button or, once researched, a mark saying so.
/// </summary>
public sealed class ResearchListItem : Component
{
    public const float kHeight = 122f;
    public const float kLabelSize = 27f;

    public PassiveType TgtType;
    /// <summary>
    /// Non-null while the row offers a purchase. It also tells Deactivate that there is a cost
    /// subscription to release, so assign it together with SubscribeToCostEvents.
    /// </summary>
    private Cost? _cost;

    public Text TxtLabel = null!;
    public Text TxtCost = null!;
    public CoolScrolledButton BtnResearch = null!;
    public SceneObject WrapperNotResearched = null!;
    public SceneObject WrapperResearched = null!;
    public Image ImgBackground = null!;
    public ItemArt Art = null!;
    public UpgradeUI Screen = null!;

    /// <summary>
    /// Set once in Create and reused, so subscribing and unsubscribing get the same delegate.
    /// </summary>
    private Action _onCostEvent = null!;

    /// <summary>The price shown, or null once researched or parked.</summary>
    public Cost? HeldCost => _cost;

    public static ResearchListItem Create(SceneObject? parent, UpgradeUI screen)
    {
        var o = new SceneObject("ResearchListItem", parent);
        var bg = o.AddComponent<Image>();
        bg.Sprite = SpriteKind.kRounded;
        bg.Radius = 16f;
        bg.Color = ListLook.kItemColor;
        o.AddComponent<LayoutElement>().PreferredHeight = kHeight;
        var item = o.AddComponent<ResearchListItem>();
        item.ImgBackground = bg;
        item.Screen = screen;
        item.Art = ItemArt.Build(o, 78f, 12f);

        item.TxtLabel = ListLook.Label(o, "TxtLabel", kLabelSize);
        UIUtl.SetRectXfmAnchorsAndFill(item.TxtLabel.Rect, new Vector2(0f, 0.04f), new Vector2(0.6f, 0.96f));
        item.TxtLabel.Rect.OffsetMin = new Vector2(102f, 0f);

        var notDone = new SceneObject("WrapperNotResearched", o);
        UIUtl.SetRectXfmAnchorsAndFill(notDone.AddComponent<RectXfm>(), new Vector2(0.61f, 0f), new Vector2(0.97f, 1f));
        item.WrapperNotResearched = notDone;
        item.BtnResearch = ListLook.Button(notDone, "BtnResearch", ListLook.VizBuy, "upg_research");
        UIUtl.SetRectXfmAnchorsAndFill(item.BtnResearch.ImgBackground!.Rect, new Vector2(0f, 0.42f), new Vector2(1f, 0.8f));
        item.TxtCost = ListLook.Label(notDone, "TxtCost", 17f);
        item.TxtCost.Alignment = TextAlign.kMiddleCenter;
        item.TxtCost.Color = ListLook.kCostColor;
        UIUtl.SetRectXfmAnchorsAndFill(item.TxtCost.Rect, new Vector2(0f, 0.04f), new Vector2(1f, 0.4f));

        var done = new SceneObject("WrapperResearched", o);
        // Takes the same anchors as WrapperNotResearched, so the two overlap and just one may be
        // active at a time.
        UIUtl.SetRectXfmAnchorsAndFill(done.AddComponent<RectXfm>(), new Vector2(0.61f, 0f), new Vector2(0.97f, 1f));
        item.WrapperResearched = done;
        var check = new SceneObject("ImgCheck", done).AddComponent<Image>();
        check.Sprite = SpriteKind.kIcon;
        check.Icon = IconKind.kCheck;
        check.Color = UpgradeUI.kColorInactive;
        check.RaycastTarget = false;
        check.Rect.PlaceAt(new Vector2(0.5f, 0.66f), new Vector2(40f, 40f));
        var doneLabel = ListLook.Label(done, "TxtResearched", 18f);
        doneLabel.Alignment = TextAlign.kMiddleCenter;
        doneLabel.Color = UpgradeUI.kColorInactive;
        UIUtl.SetRectXfmAnchorsAndFill(doneLabel.Rect, new Vector2(0f, 0.05f), new Vector2(1f, 0.42f));
        Localize.On(doneLabel.Obj, "upg_researched");
        done.SetActive(false);

        item._onCostEvent = item.CheckAffordability;
        item.BtnResearch.OnClicked.Add(item.OnResearchClicked);
        item.BtnResearch.OnNonInteractableClicked.Add(item.OnNotAffordableClicked);
        return item;
    }

    /// <summary>Shows passive <paramref name="pt"/>: with its price while not researched, greyed out once it is.</summary>
    public void Init(PassiveType pt)
    {
        var hm = HintMgr.I;
        // Releases the previous passive's subscription while _cost still names it; once _cost is
        // overwritten below, that subscription could no longer be removed.
        Deactivate();
        TgtType = pt;
        Art.Show(UpgradeArt.kPassiveLooks[(int)pt]);
        var done = hm.IsPassiveUnlocked(pt);
        Art.SetMuted(done);
        if (!done)
        {
            TxtLabel.Color = ListLook.kTextColor;
            WrapperNotResearched.SetActive(true);
            WrapperResearched.SetActive(false);
            _cost = hm.GetPassiveUnlockCost(pt);
            hm.SubscribeToCostEvents(_cost, _onCostEvent);
            // Cost events report later changes, so the button's first state has to be set here.
            CheckAffordability();
        }
        else
        {
            TxtLabel.Color = UpgradeUI.kColorInactive;
            WrapperResearched.SetActive(true);
            WrapperNotResearched.SetActive(false);
        }
        // Comes last because the price text is written from _cost, which is set above.
        RefreshTexts();
    }

    /// <summary>
    /// Parks the row. A null _cost means nothing is subscribed, so a repeated call, or one on a
    /// researched row, does nothing.
    /// </summary>
    public void Deactivate()
    {
        if (_cost is null)
        {
            return;
        }
        HintMgr.I?.UnsubscribeFromCostEvents(_cost, _onCostEvent);
        _cost = null;
    }

    /// <summary>Rewrites the texts (a new language).</summary>
    public void RefreshTexts()
    {
        var w = Screen.ListItemWidth;
        ListLook.FitLongestWord(TxtLabel, Loc.Get(HintMgr.kPassiveNames[(int)TgtType]), kLabelSize, ListLook.WidthIn(TxtLabel.Rect, w));
        // The button sits inside the wrapper, so its width is worked out in two steps: list width
        // to wrapper, then wrapper to button.
        ListLook.FitCaption(BtnResearch, ListLook.WidthIn(BtnResearch.ImgBackground!.Rect, ListLook.WidthIn(WrapperNotResearched.GetComponent<RectXfm>()!, w)));
        TxtLabel.Value = UpgradeTexts.ResearchLabel(TgtType);
        if (_cost is not null)
        {
            TxtCost.Value = UpgradeTexts.CostText(_cost, ", ");
        }
    }

    public void CheckAffordability()
    {
        if (_cost is not null)
        {
            BtnResearch.SetInteractable(HintMgr.I.CanAfford(_cost));
        }
    }

    private void OnResearchClicked()
    {
        // Copied to locals because UnlockPassive can re-run Init on this row and replace these
        // fields before the method ends.
        var cost = _cost;
        var pt = TgtType;
        var screen = Screen;
        if (cost is null || !screen.AcceptPurchaseTap())
        {
            return;
        }
        var hm = HintMgr.I;
        // Checked again at the click, since the button shows the result of the last
        // CheckAffordability.
        if (!hm.CanAfford(cost))
        {
            return;
        }
        screen.NotePurchase();
        // Unsubscribed before Spend, so cost events from this purchase don't reach the row.
        hm.UnsubscribeFromCostEvents(cost, _onCostEvent);
        Obj.SetActive(false);
        hm.Spend(cost);
        // Must be cleared before UnlockPassive: if that call binds this row to a new price,
        // clearing afterwards would erase it and leave its subscription with no cost to remove it
        // by.
        _cost = null;
        // Rebuilds the research list, which may hand this very item out again for another passive.
        hm.UnlockPassive(pt);
        UpgradeUI.PlaySound(SFXType.kResearch);
        screen.Shake(3.5f, 0.08f);
    }

    private void OnNotAffordableClicked()
    {
        // Tests the price first, so a row without one doesn't call AcceptPurchaseTap.
        if (_cost is null || !Screen.AcceptPurchaseTap())
        {
            return;
        }
        Screen.ShowNotEnoughMoney(_cost);
    }
}
