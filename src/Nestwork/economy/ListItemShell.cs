using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.Economy;

/// <summary>
/// What an upgrade item and a research item share: a white card of a fixed height with the item's
/// picture, its label, the price under its buy button and the screen it belongs to. The item holds
/// the price it shows while it listens to it; a tap on the button it cannot afford tells the player
/// what is missing.
/// </summary>
public abstract class ListItemShell : Component
{
    public Text TxtLabel = null!;
    public Text TxtCost = null!;
    public Image ImgBackground = null!;
    public ItemArt Art = null!;
    public UpgradeUI Screen = null!;

    /// <summary>The price shown while it is listened to, or null.</summary>
    protected Cost? _cost;

    // Made once so subscribing and unsubscribing never allocates.
    protected Action _onCostEvent = null!;

    /// <summary>The live price shown, or null while parked (or, for research, once researched).</summary>
    public Cost? HeldCost => _cost;

    /// <summary>The button that spends the price.</summary>
    protected abstract CoolScrolledButton BuyButton { get; }

    /// <summary>The card, its picture and its label reaching to <paramref name="labelRight"/> of the width.</summary>
    protected static T Build<T>(SceneObject? parent, string name, UpgradeUI screen, float height, float labelSize, float labelRight)
        where T : ListItemShell, new()
    {
        var o = new SceneObject(name, parent);
        var bg = UiKit.Box(o, Palette.kWhite, SpriteKind.kRounded, 16f);
        o.AddComponent<LayoutElement>().PreferredHeight = height;
        var item = o.AddComponent<T>();
        item.ImgBackground = bg;
        item.Screen = screen;
        item.Art = ItemArt.Build(o, 78f, 12f);
        item.TxtLabel = ListLook.Label(o, "TxtLabel", labelSize);
        UIUtl.SetRectXfmAnchorsAndFill(item.TxtLabel.Rect, new Vector2(0f, 0.04f), new Vector2(labelRight, 0.96f));
        item.TxtLabel.Rect.OffsetMin = new Vector2(102f, 0f);
        item._onCostEvent = item.CheckAffordability;
        return item;
    }

    /// <summary>The price label under the buy button, between two anchors of <paramref name="parent"/>.</summary>
    protected static Text CostLabel(SceneObject parent, Vector2 min, Vector2 max)
    {
        var t = ListLook.Label(parent, "TxtCost", 17f);
        t.Alignment = TextAlign.kMiddleCenter;
        t.Color = Palette.kInkSoft;
        UIUtl.SetRectXfmAnchorsAndFill(t.Rect, min, max);
        return t;
    }

    /// <summary>Wires the buy button: <paramref name="onBuy"/> when it can be pressed, the missing amounts when not.</summary>
    protected void WireBuyButton(Action onBuy)
    {
        BuyButton.OnClicked.Add(onBuy);
        BuyButton.OnNonInteractableClicked.Add(OnNotAffordableClicked);
    }

    public void CheckAffordability()
    {
        if (_cost is not null)
        {
            BuyButton.SetInteractable(HintMgr.I.CanAfford(_cost));
        }
    }

    private void OnNotAffordableClicked()
    {
        if (_cost is null || !Screen.AcceptPurchaseTap())
        {
            return;
        }
        Screen.ShowNotEnoughMoney(_cost);
    }
}
