using System.Numerics;
using Nestwork.Platform;
using Nestwork.UI;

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
    private Cost? _cost;

    public Text TxtLabel = null!;
    public Text TxtCost = null!;
    public CoolScrolledButton BtnResearch = null!;
    public SceneObject WrapperNotResearched = null!;
    public SceneObject WrapperResearched = null!;
    public Image ImgBackground = null!;
    public ItemArt Art = null!;
    public UpgradeUI Screen = null!;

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
            CheckAffordability();
        }
        else
        {
            TxtLabel.Color = UpgradeUI.kColorInactive;
            WrapperResearched.SetActive(true);
            WrapperNotResearched.SetActive(false);
        }
        RefreshTexts();
    }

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
        ListLook.FitLongestWord(TxtLabel, UpgradeTexts.ResearchName(TgtType), kLabelSize, ListLook.WidthIn(TxtLabel.Rect, w));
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
        var cost = _cost;
        var pt = TgtType;
        var screen = Screen;
        if (cost is null || !screen.AcceptPurchaseTap())
        {
            return;
        }
        var hm = HintMgr.I;
        if (!hm.CanAfford(cost))
        {
            return;
        }
        screen.NotePurchase();
        hm.UnsubscribeFromCostEvents(cost, _onCostEvent);
        Obj.SetActive(false);
        hm.Spend(cost);
        _cost = null;
        // Rebuilds the research list, which may hand this very item out again for another passive.
        hm.UnlockPassive(pt);
        UpgradeUI.PlaySound(SFXType.kResearch);
        screen.Shake(3.5f, 0.08f);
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

/// <summary>The shared look of the list items: colours, labels and buttons.</summary>
public static class ListLook
{
    public static readonly Vector4 kItemColor = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 kTextColor = new(0.12f, 0.13f, 0.18f, 1f);
    public static readonly Vector4 kCostColor = new(0.30f, 0.32f, 0.40f, 1f);

    public static readonly CoolButtonViz VizBuy = CoolButtonViz.Of(
        new Vector4(0.24f, 0.47f, 0.86f, 1f), new Vector4(0.16f, 0.34f, 0.66f, 1f), new Vector4(0.74f, 0.76f, 0.81f, 1f),
        new Vector4(0.30f, 0.54f, 0.92f, 1f));

    /// <summary>A left-aligned rich label that takes no touches and shrinks to fit its box.</summary>
    public static Text Label(SceneObject parent, string name, float size)
    {
        var t = new SceneObject(name, parent).AddComponent<Text>();
        t.FontSize = size;
        t.MaxSize = size;
        t.MinSize = 9f;
        t.AutoSize = true;
        t.Alignment = TextAlign.kMiddleLeft;
        t.Color = kTextColor;
        t.RaycastTarget = false;
        return t;
    }

    private static readonly TextLayout _probe = new();

    /// <summary>The width a child rectangle will have inside an item of <paramref name="itemWidth"/> once the list is laid out.</summary>
    public static float WidthIn(RectXfm r, float itemWidth) =>
        (r.AnchorMax.X - r.AnchorMin.X) * itemWidth + r.OffsetMax.X - r.OffsetMin.X;

    /// <summary>Fits a button's caption (which fills the button but for its margins) to the button's coming width.</summary>
    public static void FitCaption(CoolButton b, float buttonWidth)
    {
        // From the term, not the text: on a language change the caption may not have been rewritten yet.
        if (b.Obj.Find("Caption") is { } o && o.GetComponent<Text>() is { } caption && o.GetComponent<Localize>() is { } loc)
        {
            FitLongestWord(caption, Loc.Get(loc.Term), kCaptionSize, buttonWidth - 12f);
        }
    }

    public const float kCaptionSize = 20f;

    /// <summary>
    /// Caps a label's size so that the longest word of <paramref name="name"/> fits across the
    /// label: a long word would otherwise be broken in the middle.
    /// </summary>
    public static void FitLongestWord(Text t, string name, float maxSize, float width)
    {
        var size = maxSize;
        var start = 0;
        while (start < name.Length && width > 0f)
        {
            var end = name.IndexOf(' ', start);
            if (end < 0)
            {
                end = name.Length;
            }
            if (end > start)
            {
                _probe.Build(name[start..end], maxSize, t.Bold, false, false, TextAlign.kMiddleLeft, TextOverflow.kOverflow,
                    new Vector2(float.PositiveInfinity, float.PositiveInfinity), 1f);
                if (_probe.Width > width)
                {
                    size = MathF.Min(size, maxSize * width / _probe.Width * 0.98f);
                }
            }
            start = end + 1;
        }
        t.MaxSize = size;
    }

    /// <summary>A rounded button inside a list (a drag on it scrolls the list) with a localised caption.</summary>
    public static CoolScrolledButton Button(SceneObject parent, string name, CoolButtonViz? viz, string term)
    {
        var o = new SceneObject(name, parent);
        var bg = o.AddComponent<Image>();
        bg.Sprite = SpriteKind.kRounded;
        bg.Radius = 12f;
        var btn = o.AddComponent<CoolScrolledButton>();
        btn.ImgBackground = bg;
        btn.SetViz(viz);
        var caption = new SceneObject("Caption", o).AddComponent<Text>();
        caption.FontSize = kCaptionSize;
        caption.MaxSize = kCaptionSize;
        caption.MinSize = 9f;
        caption.AutoSize = true;
        caption.Bold = true;
        caption.Color = Vector4.One;
        caption.RaycastTarget = false;
        caption.Rect.Fill(6f, 2f, 6f, 2f);
        Localize.On(caption.Obj, term);
        return btn;
    }
}
