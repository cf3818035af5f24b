/*
 * Runs one row of the upgrade list, from showing a price to buying a level. Create builds the row
 * once for the screen's pool; Init binds it to an upgrade and Deactivate releases it, and the two
 * must alternate so that no parked row keeps hearing the economy. While bound, currency changes
 * only re-check whether the price can be paid, whereas a new level also rewrites the texts and may
 * change which currencies are followed. Taps go through the screen's shared double-tap guard
 * before they spend anything.
 */
using System.Numerics;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;

namespace Nestwork.Economy;

/// <summary>
/// One upgrade in the upgrade list: its name and what it gives now, the price of the next level,
/// the buy button and, once the automatic buyer is researched, its switch. While it shows an
/// upgrade it listens to the economy; parked, it listens to nothing.
/// </summary>
public sealed class UpgradeListItem : Component
{
    public const float kHeight = 118f;
    public const float kLabelSize = 22f;

    public static readonly Vector2 kBtnMin = new(0.55f, 0.4f);
    public static readonly Vector2 kBtnMax = new(0.97f, 0.8f);
    /// <summary>
    /// Same left edge as the wide button, but the right edge stops at 0.79 of the row instead of
    /// 0.97, which leaves a gap of 0.02 before the switch that starts at 0.81.
    /// </summary>
    public static readonly Vector2 kBtnMinWithAuto = new(0.55f, 0.4f);
    public static readonly Vector2 kBtnMaxWithAuto = new(0.79f, 0.8f);

    public UpgradeType TgtType;
    /// <summary>
    /// Also tells whether the row is in use: null means parked, and the handlers return early on
    /// it. The object is fetched only in Init and read again after each level, so the row counts on
    /// the economy updating it in place.
    /// </summary>
    private Cost? _cost;
    /// <summary>
    /// The currencies actually subscribed to, bit i standing for currency i (5 means currencies 0
    /// and 2). It is kept apart from the price because the price may name other currencies by the
    /// time the handlers are removed.
    /// </summary>
    private int _subscribedMask;

    public Text TxtLabel = null!;
    public Text TxtCost = null!;
    public CoolScrolledButton BtnUpgrade = null!;
    public CoolScrolledButton BtnAuto = null!;
    public Image ImgBackground = null!;
    public ItemArt Art = null!;
    public UpgradeUI Screen = null!;

    // Cached once so subscribing and unsubscribing never allocates.
    private Action _onCostEvent = null!;
    /// <summary>
    /// Called for whichever upgrade gained a level; OnUpgraded drops those that are not this row's.
    /// </summary>
    private Action<UpgradeType> _onUpgraded = null!;

    /// <summary>The live price shown, or null while parked.</summary>
    public Cost? HeldCost => _cost;

    /// <summary>
    /// Builds the row and hooks its own buttons, but shows no upgrade yet: texts, picture and
    /// economy subscriptions come with Init.
    /// </summary>
    public static UpgradeListItem Create(SceneObject? parent, UpgradeUI screen)
    {
        var o = new SceneObject("UpgradeListItem", parent);
        var bg = o.AddComponent<Image>();
        bg.Sprite = SpriteKind.kRounded;
        bg.Radius = 16f;
        bg.Color = ListLook.kItemColor;
        o.AddComponent<LayoutElement>().PreferredHeight = kHeight;
        var item = o.AddComponent<UpgradeListItem>();
        item.ImgBackground = bg;
        item.Screen = screen;
        item.Art = ItemArt.Build(o, 78f, 12f);

        item.TxtLabel = ListLook.Label(o, "TxtLabel", kLabelSize);
        UIUtl.SetRectXfmAnchorsAndFill(item.TxtLabel.Rect, new Vector2(0f, 0.04f), new Vector2(0.54f, 0.96f));
        // Clears the picture, which starts at 12 and is 78 wide, and leaves another 12 before the
        // text.
        item.TxtLabel.Rect.OffsetMin = new Vector2(102f, 0f);

        item.BtnUpgrade = ListLook.Button(o, "BtnUpgrade", ListLook.VizBuy, "upg_buy");
        UIUtl.SetRectXfmAnchorsAndFill(item.BtnUpgrade.ImgBackground!.Rect, kBtnMin, kBtnMax);

        item.BtnAuto = ListLook.Button(o, "BtnAuto", null, "upg_auto");
        UIUtl.SetRectXfmAnchorsAndFill(item.BtnAuto.ImgBackground!.Rect, new Vector2(0.81f, 0.4f), new Vector2(0.97f, 0.8f));

        item.TxtCost = ListLook.Label(o, "TxtCost", 17f);
        item.TxtCost.Alignment = TextAlign.kMiddleCenter;
        item.TxtCost.Color = ListLook.kCostColor;
        UIUtl.SetRectXfmAnchorsAndFill(item.TxtCost.Rect, new Vector2(0.55f, 0.05f), new Vector2(0.97f, 0.38f));

        item._onCostEvent = item.CheckAffordability;
        item._onUpgraded = item.OnUpgraded;
        item.BtnUpgrade.OnClicked.Add(item.OnBuyClicked);
        item.BtnUpgrade.OnNonInteractableClicked.Add(item.OnNotAffordableClicked);
        item.BtnAuto.OnClicked.Add(item.OnAutoClicked);
        return item;
    }

    /// <summary>Shows upgrade <paramref name="ut"/> and starts listening to its price and level.</summary>
    public void Init(UpgradeType ut)
    {
        var hm = HintMgr.I;
        // Has to come before the fields are overwritten: a row still bound to another upgrade
        // needs its old price and mask to unsubscribe. On a parked row it does nothing.
        Deactivate();
        TgtType = ut;
        _cost = hm.GetUpgradeCost(ut);
        _subscribedMask = HintMgr.GetRelevantCurrencies(_cost);
        hm.SubscribeToCostEvents(_cost, _onCostEvent);
        Art.Show(UpgradeArt.kUpgradeLooks[(int)ut]);
        var auto = hm.IsPassiveUnlocked(PassiveType.kAutoUpgrader);
        var btn = BtnUpgrade.ImgBackground!.Rect;
        if (auto)
        {
            UIUtl.SetAnchors(btn, kBtnMinWithAuto, kBtnMaxWithAuto);
            BtnAuto.Obj.SetActive(true);
            RefreshAutoLook();
        }
        else
        {
            UIUtl.SetAnchors(btn, kBtnMin, kBtnMax);
            BtnAuto.Obj.SetActive(false);
        }
        hm.OnUpgraded.Add(_onUpgraded);
        // Called directly to fill the texts and set the button for the first time. The mask was
        // taken from the same price just above, so this call does not subscribe again.
        OnUpgraded(ut);
    }

    /// <summary>Stops listening and lets go of the price; the item may then be parked.</summary>
    public void Deactivate()
    {
        // A second call ends here, so releasing a row twice does no harm to its state.
        if (_cost is null)
        {
            return;
        }
        // Without an economy there is nothing to unsubscribe from, but the row's own state is
        // still cleared below.
        if (HintMgr.I is { } hm)
        {
            UnsubscribeMask(hm, _subscribedMask);
            hm.OnUpgraded.Remove(_onUpgraded);
        }
        _subscribedMask = 0;
        _cost = null;
    }

    /// <summary>Rewrites the texts (a new level, or a new language).</summary>
    public void RefreshTexts()
    {
        if (_cost is null)
        {
            return;
        }
        var hm = HintMgr.I;
        var automated = hm.IsPassiveUnlocked(PassiveType.kRotationAutomationRewards);
        var w = Screen.ListItemWidth;
        // The font is fitted to the name alone, before the full label with its number is set.
        // Widths are worked out from the screen's list width, not from this row's own laid-out
        // size.
        ListLook.FitLongestWord(TxtLabel, Loc.Get(UpgradeTexts.UpgradeNameTerm(TgtType, automated)), kLabelSize, ListLook.WidthIn(TxtLabel.Rect, w));
        ListLook.FitCaption(BtnUpgrade, ListLook.WidthIn(BtnUpgrade.ImgBackground!.Rect, w));
        ListLook.FitCaption(BtnAuto, ListLook.WidthIn(BtnAuto.ImgBackground!.Rect, w));
        TxtLabel.Value = UpgradeTexts.UpgradeLabel(TgtType, hm.GetUpgradeIntAmt(TgtType), automated);
        TxtCost.Value = UpgradeTexts.CostText(_cost, ", ");
    }

    private void OnUpgraded(UpgradeType ut)
    {
        if (ut != TgtType || _cost is null)
        {
            return;
        }
        // A new level can ask for other currencies (automation speed turns to judgment): follow them.
        var hm = HintMgr.I;
        var mask = HintMgr.GetRelevantCurrencies(_cost);
        if (mask != _subscribedMask)
        {
            // The old currencies are dropped by the stored mask before the new ones are added, so
            // a currency found in both prices is not left with two handlers. Going from hints to
            // judgment, for example, the mask moves from 1 to 16.
            UnsubscribeMask(hm, _subscribedMask);
            hm.SubscribeToCostEvents(_cost, _onCostEvent);
            _subscribedMask = mask;
        }
        RefreshTexts();
        CheckAffordability();
    }

    private void UnsubscribeMask(HintMgr hm, int mask)
    {
        for (var i = 0; i < hm.OnCurrencyChanged.Length; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                hm.OnCurrencyChanged[i].Remove(_onCostEvent);
            }
        }
    }

    /// <summary>
    /// Handler for each currency in the price. It leaves the texts alone, as a changed balance does
    /// not change the price.
    /// </summary>
    public void CheckAffordability()
    {
        if (_cost is not null)
        {
            BtnUpgrade.SetInteractable(HintMgr.I.CanAfford(_cost));
        }
    }

    private void OnBuyClicked()
    {
        if (_cost is null || !Screen.AcceptPurchaseTap())
        {
            return;
        }
        var hm = HintMgr.I;
        // Checked again at the tap, since the button's state only reflects the last currency
        // event.
        if (!hm.CanAfford(_cost))
        {
            return;
        }
        // Noted before anything is spent, so whatever the spending sets off already sees the guard
        // running. Nothing is redrawn here; the row relies on its subscriptions for that.
        Screen.NotePurchase();
        hm.Spend(_cost);
        hm.AddUpgrade(TgtType, 1);
        UpgradeUI.PlaySound(SFXType.kUpgrade);
        Screen.Shake(3.5f, 0.08f);
    }

    /// <summary>
    /// Uses the same guard as buying: a purchase can leave the button disabled, and the second half
    /// of a double tap would otherwise open the price dialog.
    /// </summary>
    private void OnNotAffordableClicked()
    {
        if (_cost is null || !Screen.AcceptPurchaseTap())
        {
            return;
        }
        Screen.ShowNotEnoughMoney(_cost);
    }

    private void OnAutoClicked()
    {
        if (_cost is null)
        {
            return;
        }
        var data = SaveMgr.I.Data;
        var i = (int)TgtType;
        // Flips the flag in the loaded save data itself, then redraws the switch from that data so
        // the two cannot differ.
        data.UpgradeAuto![i] = !data.UpgradeAuto[i];
        RefreshAutoLook();
    }

    private void RefreshAutoLook()
    {
        var on = SaveMgr.I.Data.IsUpgradeAuto(TgtType);
        BtnAuto.SetViz(Screen.AutoViz(on));
    }
}
