/*
 * Buys upgrades and research in the game scene and checks the screen's lists, header amounts,
 * prices, sounds and jolts. A test usually prepares the economy with Unlock and SetOwned, opens
 * the screen, taps it, and compares the pooled list items with what HintMgr reports. Taps land on
 * screen positions, not on objects, so a row may have to be scrolled into view first. Two
 * purchases at one spot need a Pause between them, or the second counts as part of a double tap.
 * After a list is rebuilt, rows should be looked up again through the pool helpers.
 */
using System.Numerics;
using Nestwork.Economy;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Screens;

/// <summary>The upgrade and research screen in the game scene, pressed with real touches.</summary>
public sealed class UpgradeScreenTests : GameSceneTest
{
    // What the player sees: a mid grey for what is locked or done, the list's dark ink for the rest.
    private static readonly Vector4 kGrey = new(0.6f, 0.6f, 0.6f, 1f);
    private static readonly Vector4 kInk = new(0.12f, 0.13f, 0.18f, 1f);

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. The
    /// preference is static and would otherwise carry over from a test that switched it on.
    /// </summary>
    public UpgradeScreenTests()
    {
        PlayerPrefsMgr.sShowResearchedPassives = false;
        Assert.True(WaitForPlay(0));
        Touch.Idle(5);
    }

    private static UpgradeUI Upg => UIMgr.I!.Upg;

    private static HintMgr Hm => HintMgr.I;

    /// <summary>
    /// Activates the screen from code instead of through the hint panel, then gives it 20 frames to
    /// come up before anything is tapped.
    /// </summary>
    private void Open()
    {
        Upg.Activate();
        Touch.Idle(20);
        Assert.True(Upg.IsActive());
    }

    /// <summary>
    /// Switches with a real tap on the second tab and checks the result, so a missed tap fails here
    /// and not later in a row lookup.
    /// </summary>
    private void OpenResearch()
    {
        Open();
        Touch.Tap(UiPoints.CentreOf(Upg.BtnTabs[1]));
        Assert.Equal(UpgradeTab.kResearch, Upg.CurTab);
    }

    /// <summary>Lets a double tap's time pass so the next tap counts on its own.</summary>
    private void Pause() => Host.StepSeconds(UpgradeUI.kDoubleTapGuard + 0.05);

    /// <summary>
    /// Brings each currency to the wanted amount by adding the difference, so listeners hear of it
    /// as in play. Currencies left out go to zero: with 10 hints and 2 knowledge, SetOwned(4) adds
    /// -6 hints and -2 knowledge. The order is that of CurrencyType, with hints first, knowledge
    /// second and insight fourth.
    /// </summary>
    private static void SetOwned(params float[] amounts)
    {
        for (var i = 0; i < (int)CurrencyType.kNum; i++)
        {
            var want = i < amounts.Length ? amounts[i] : 0f;
            Hm.AddCurrency((CurrencyType)i, want - Hm.GetCurrency((CurrencyType)i));
        }
    }

    /// <summary>
    /// Makes a new array of the amounts in currency order, so it can be kept as a snapshot and
    /// compared after a tap.
    /// </summary>
    private static float[] Owned() => Enumerable.Range(0, (int)CurrencyType.kNum).Select(i => Hm.GetCurrency((CurrencyType)i)).ToArray();

    /// <summary>
    /// Unlocks through HintMgr in the order given, which an open header follows. Tests that need
    /// the upgrade rows to match afterwards tap the tab again.
    /// </summary>
    private static void Unlock(params PassiveType[] pts)
    {
        foreach (var pt in pts)
        {
            Hm.UnlockPassive(pt);
        }
    }

    /// <summary>
    /// The pool's own order need not be the order on screen, so rows are sorted by sibling index.
    /// Items that the pool holds as active but whose object is switched off are left out.
    /// </summary>
    private static List<UpgradeType> UpgradeRows() =>
        Upg.UpgItemPool!.ActiveObjs.Where(i => i.Obj.ActiveSelf).OrderBy(i => i.Obj.SiblingIndex).Select(i => i.TgtType).ToList();

    private static List<ResearchListItem> ResearchItems() =>
        Upg.ResItemPool!.ActiveObjs.Where(i => i.Obj.ActiveSelf).OrderBy(i => i.Obj.SiblingIndex).ToList();

    /// <summary>
    /// Single makes a missing row or a duplicate fail at the lookup.
    /// </summary>
    private static UpgradeListItem UpgradeItem(UpgradeType ut) => Upg.UpgItemPool!.ActiveObjs.Single(i => i.TgtType == ut);

    private static ResearchListItem ResearchItem(PassiveType pt) => Upg.ResItemPool!.ActiveObjs.Single(i => i.TgtType == pt && i.Obj.ActiveSelf);

    /// <summary>
    /// Aims at the middle of the background, so whatever lies at that point gets the touch. The
    /// button must already be in view.
    /// </summary>
    private void TapButton(CoolButton b) => Touch.Tap(UiPoints.CentreOf(b.ImgBackground!));

    /// <summary>Rolls the mouse wheel over the list until the button is inside the list's view.</summary>
    private void ScrollIntoView(ScrollRect scroll, CoolButton b)
    {
        var over = UiPoints.CentreOf(scroll.Viewport);
        // Looks at the button's centre alone, so a partly cut-off button still counts as visible.
        // Sixty steps bound the search for a button that cannot be reached.
        for (var i = 0; i < 60 && !scroll.Viewport.WorldRect.Contains(b.ImgBackground!.Rect.WorldRect.Center); i++)
        {
            // The pointer stays over the list, as the wheel acts on what is under it. Y grows
            // upwards: a button below the view needs -1 to scroll down, otherwise +1 scrolls up.
            Input.Update([], over, b.ImgBackground.Rect.WorldRect.Center.Y < scroll.Viewport.WorldRect.Y ? -1f : 1f);
            Host.Step();
        }
        // One more frame lets the list come to rest before the position is checked again.
        Touch.Idle();
        Assert.True(scroll.Viewport.WorldRect.Contains(b.ImgBackground!.Rect.WorldRect.Center), "the button did not scroll into view");
    }

    [Fact]
    public void ANewGameOffersOnlyHintsPerVideoAndKnowledgeAtFiveHints()
    {
        Open();
        // The exact list shows that nothing besides this upgrade is on offer before any research.
        Assert.Equal([UpgradeType.kHintsPerVid], UpgradeRows());
        var item = UpgradeItem(UpgradeType.kHintsPerVid);
        Assert.Equal("hints / video\n<b><size=200%>3</size></b>", item.TxtLabel.Value);
        Assert.Equal("5 hints", item.TxtCost.Value);

        Touch.Tap(UiPoints.CentreOf(Upg.BtnTabs[1]));
        var research = ResearchItems();
        Assert.Single(research);
        Assert.Equal(PassiveType.kUnlockKnowledge, research[0].TgtType);
        Assert.Equal("knowledge\n<size=50%>watch ads to gain knowledge</size>", research[0].TxtLabel.Value);
        Assert.Equal("5 hints", research[0].TxtCost.Value);
        Assert.True(research[0].BtnResearch.IsInteractable());
        // The two tab contents swap: the upgrades are hidden once research is shown.
        Assert.False(Upg.XfmTabs[0].Obj.ActiveSelf);
        Assert.True(Upg.XfmTabs[1].Obj.ActiveSelf);
    }

    [Fact]
    public void TheHeaderShowsGreyQuestionMarksUntilEachCurrencyIsUnlocked()
    {
        Open();
        Assert.Equal("10 hints", Upg.TxtCurrency[0].Value);
        Assert.Equal(kInk, Upg.TxtCurrency[0].Color);
        // Starts at 1 because hints, at index 0, are open from the beginning.
        for (var i = 1; i < (int)CurrencyType.kNum; i++)
        {
            Assert.Equal("???", Upg.TxtCurrency[i].Value);
            Assert.Equal(kGrey, Upg.TxtCurrency[i].Color);
        }
        // Gives knowledge and insight while both are still locked, so the later texts show that
        // unlocking reveals amounts already owned.
        SetOwned(10, 2, 0, 7);
        Touch.Idle(40);
        Unlock(PassiveType.kUnlockKnowledge, PassiveType.kUnlockInsight);
        Touch.Idle(40);
        Assert.Equal("2 knowledge", Upg.TxtCurrency[1].Value);
        Assert.Equal("7 insight", Upg.TxtCurrency[3].Value);
        Assert.Equal(kInk, Upg.TxtCurrency[3].Color);
        // These three stay locked and must keep their question marks although two neighbours have
        // opened.
        foreach (var i in new[] { 2, 4, 5 })
        {
            Assert.Equal("???", Upg.TxtCurrency[i].Value);
            Assert.Equal(kGrey, Upg.TxtCurrency[i].Color);
        }
    }

    [Theory]
    [InlineData(100, 0.5)]
    [InlineData(5, 0.15)]
    [InlineData(-6, 0.18)]
    [InlineData(4000, 0.5)]
    public void TheHeaderCountsTowardsANewAmountForItsLength(int change, double seconds)
    {
        // A large balance set before the screen opens keeps the -6 case well above zero, and the
        // idle frames below let the opening settle before timing starts.
        SetOwned(5000);
        Open();
        Touch.Idle(40);
        // Steps of 5 ms measure the length closely: the 0.011 s allowed below covers two such
        // frames and a little rounding.
        Host.FrameTime = 1f / 200f;
        var start = Hm.GetCurrencyInt(CurrencyType.kHint);
        Hm.AddCurrency(CurrencyType.kHint, change);
        var t0 = Engine.Clock.Time;
        var shown = new List<int>();
        // The two-second limit ends the loop if the count does not finish.
        while (Upg.IsCountingUp(CurrencyType.kHint) && Engine.Clock.Time - t0 < 2)
        {
            Host.Step();
            shown.Add(Upg.DisplayedCurrency(CurrencyType.kHint));
        }
        var took = Engine.Clock.Time - t0;
        // The cases fit 0.03 s per unit up to 0.5 s: 5 units take 0.15 s, 6 take 0.18 s, and 100
        // would take 3 s but stop at 0.5 s. The sign of the change does not matter.
        Assert.InRange(took, seconds - 1e-4, seconds + 0.011);
        Assert.Equal(start + change, shown[^1]);
        Assert.Equal((start + change).ToString(System.Globalization.CultureInfo.InvariantCulture) + " hints", Upg.TxtCurrency[0].Value);
        // It counts: every shown amount lies between start and target, in order.
        var steps = shown.Zip(shown.Skip(1), (a, b) => Math.Sign(b - a)).Where(d => d != 0).Distinct().ToList();
        // Steps of zero are dropped, as a number may stand for several frames. One remaining sign
        // means that the count did not turn back.
        Assert.Equal([Math.Sign(change)], steps);
        // Counts frames, not different numbers: even the shortest case, 0.15 s, has about 30
        // frames.
        Assert.True(shown.Count(v => v != start + change) > 5, "the amount jumped instead of counting");
    }

    /// <summary>
    /// Each row gives the upgrade to buy, the research unlocked first, and the amounts owned in
    /// currency order. SetOwned fills the rest with zero, so 400, 400 means hints and knowledge
    /// alone.
    /// </summary>
    public static TheoryData<UpgradeType, PassiveType[], float[]> Purchases() => new()
    {
        { UpgradeType.kHintsPerVid, [], [12, 2] },
        // No experience or insight owned: both are crafted from hints and knowledge on the spot.
        { UpgradeType.kAutomationSpeed, [PassiveType.kUnlockKnowledge, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight, PassiveType.kRewardsPerLevel, PassiveType.kDoubleLvlRewards, PassiveType.kDoubleAdRewards, PassiveType.kHintAutomator, PassiveType.kAutomationUpgrades, PassiveType.kHintSpeed], [400, 400] },
        // Part of the price owned, the rest crafted.
        { UpgradeType.kKnowledgePerRotation, [PassiveType.kUnlockKnowledge, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight, PassiveType.kRewardsPerLevel, PassiveType.kRewardUpgradesTier1, PassiveType.kRewardUpgradesTier2], [500, 500, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void BuyingTakesExactlyTheAffordablePriceAndUpdatesTheItemInPlace(UpgradeType ut, PassiveType[] unlocked, float[] owned)
    {
        // Research comes before the amounts, so the amounts are exactly those of the row whatever
        // unlocking does to them.
        Unlock(unlocked);
        SetOwned(owned);
        Open();
        var item = UpgradeItem(ut);
        var level = Hm.GetUpgradeLvl(ut);
        // A copy: when nothing needs crafting the answer is the live price itself, which the purchase moves on.
        var paid = new Cost(Hm.GetAffordableCost(Hm.GetUpgradeCost(ut))!);
        var before = Owned();
        Assert.True(item.BtnUpgrade.IsInteractable());
        // A row further down may lie outside the view, where a tap on its position would miss it.
        ScrollIntoView(Upg.ScrollUpg, item.BtnUpgrade);
        TapButton(item.BtnUpgrade);

        Assert.Equal(level + 1, Hm.GetUpgradeLvl(ut));
        var after = Owned();
        for (var i = 0; i < before.Length; i++)
        {
            // Covers every currency, so those that are not in the price must stay exactly as they
            // were.
            Assert.Equal(before[i] - paid.Values[i], after[i]);
        }
        // The same item, holding the economy's live price, now showing the new amount and the next price.
        Assert.Same(item, UpgradeItem(ut));
        Assert.Same(Hm.GetUpgradeCost(ut), item.HeldCost);
        Assert.Contains("<size=200%>" + Hm.GetUpgradeIntAmt(ut) + "</size>", item.TxtLabel.Value, StringComparison.Ordinal);
        Assert.Equal(Hm.GetUpgradeCost(ut).GetString(", "), item.TxtCost.Value);
        // Either state may be right after the purchase, so the button is compared with the
        // economy's answer for the next price.
        Assert.Equal(Hm.CanAfford(Hm.GetUpgradeCost(ut)), item.BtnUpgrade.IsInteractable());
    }

    [Fact]
    public void AnUnaffordableItemIsDisabledAndATapOnItExplainsThePrice()
    {
        // One hint short of the price of 5, so a single added hint is enough to tip it.
        SetOwned(4);
        Open();
        var item = UpgradeItem(UpgradeType.kHintsPerVid);
        Assert.False(item.BtnUpgrade.IsInteractable());
        TapButton(item.BtnUpgrade);
        Assert.Equal(0, Hm.GetUpgradeLvl(UpgradeType.kHintsPerVid));
        Assert.Equal(4, Hm.GetCurrencyInt(CurrencyType.kHint));
        // The tap buys nothing but opens a dialog; its title is read once it has finished moving.
        Assert.True(Host.StepUntil(() => DialogMgr.I!.IsShowing() && !DialogMgr.I.IsAnimating, 60));
        Assert.Equal("You don't have enough resources, you need 5 hints", DialogMgr.I!.CurrentDialogWindow!.LabelTitle.Value);

        // Earning the price enables the button at once.
        Hm.AddCurrency(CurrencyType.kHint, 1);
        // No frame passes after the hint is added, so the button has to react to the change itself
        // and not to a later update.
        Assert.True(item.BtnUpgrade.IsInteractable());
    }

    [Fact]
    public void ADoubleTapBuysOnceAndNothingThatTheRebuiltListMovedUnderTheFinger()
    {
        // 10 hints and 2 knowledge: "knowledge" costs 5 hints, and "extraction" (5 hints, 2
        // knowledge), which takes its place at the top once it is researched, is affordable too.
        OpenResearch();
        // The point is kept and used for three taps. The list changes beneath it, which is what
        // the test needs.
        var p = UiPoints.CentreOf(ResearchItem(PassiveType.kUnlockKnowledge).BtnResearch.ImgBackground!);
        Touch.Tap(p);
        Touch.Tap(p);
        Assert.True(Hm.IsPassiveUnlocked(PassiveType.kUnlockKnowledge));
        Assert.False(Hm.IsPassiveUnlocked(PassiveType.kRewardsPerLevel));
        // One purchase from 10 hints leaves 5. Had the second tap counted, extraction would have
        // taken those 5 and the 2 knowledge.
        Assert.Equal(5, Hm.GetCurrencyInt(CurrencyType.kHint));
        Assert.Equal(PassiveType.kRewardsPerLevel, ResearchItems()[0].TgtType);

        // A tap of its own afterwards buys what is there.
        Pause();
        Touch.Tap(p);
        Assert.True(Hm.IsPassiveUnlocked(PassiveType.kRewardsPerLevel));

        // The same holds for an upgrade: two quick taps, one level.
        SetOwned(100);
        Touch.Tap(UiPoints.CentreOf(Upg.BtnTabs[0]));
        // Separates the tap on the tab from the purchases, so that neither is dropped as part of a
        // double tap.
        Pause();
        var buy = UiPoints.CentreOf(UpgradeItem(UpgradeType.kHintsPerVid).BtnUpgrade.ImgBackground!);
        Touch.Tap(buy);
        Touch.Tap(buy);
        Assert.Equal(1, Hm.GetUpgradeLvl(UpgradeType.kHintsPerVid));
        Assert.Equal(95, Hm.GetCurrencyInt(CurrencyType.kHint));
        Pause();
        Touch.Tap(buy);
        Assert.Equal(2, Hm.GetUpgradeLvl(UpgradeType.kHintsPerVid));
        // The first level costs 5 and the second 10: 100 - 5 = 95, then 95 - 10 = 85.
        Assert.Equal(85, Hm.GetCurrencyInt(CurrencyType.kHint));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AResearchedItemLeavesTheListOrComesBackAtTheEndInGreyWithTheSwitch(bool showResearched)
    {
        OpenResearch();
        if (showResearched)
        {
            // Uses the switch itself, so both the saved preference and the list's response are
            // tested.
            Touch.Tap(UiPoints.CentreOf(Upg.TglResearched));
            Assert.True(PlayerPrefsMgr.sShowResearchedPassives);
        }
        TapButton(ResearchItem(PassiveType.kUnlockKnowledge).BtnResearch);
        var rows = ResearchItems().Select(i => i.TgtType).ToList();
        PassiveType[] offered = [PassiveType.kRewardsPerLevel, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight];
        // Opening knowledge brings three new offers in both cases. With the switch on, the
        // finished item follows them at the end; with it off, it is missing.
        Assert.Equal(showResearched ? [.. offered, PassiveType.kUnlockKnowledge] : offered, rows);
        if (showResearched)
        {
            var done = ResearchItems()[^1];
            Assert.Equal(kGrey, done.TxtLabel.Color);
            Assert.True(done.WrapperResearched.ActiveSelf);
            Assert.False(done.WrapperNotResearched.ActiveSelf);
            // A finished item has no price to follow, so it must have let go of its cost.
            Assert.Null(done.HeldCost);
        }
        // Every listed item not researched shows its price.
        Assert.All(ResearchItems().Where(i => !Hm.IsPassiveUnlocked(i.TgtType)), i => Assert.Equal(Hm.GetPassiveUnlockCost(i.TgtType).GetString(", "), i.TxtCost.Value));
    }

    [Fact]
    public void TheAutomaticBuyingSwitchAppearsWithThePersonalAssistantAndFlipsTheSavedFlag()
    {
        Open();
        var item = UpgradeItem(UpgradeType.kHintsPerVid);
        Assert.False(item.BtnAuto.Obj.ActiveSelf);
        // Without the second switch, the buy button reaches its full extent; it gives up part of
        // that once automatic buying is unlocked.
        Assert.Equal(UpgradeListItem.kBtnMax, item.BtnUpgrade.ImgBackground!.Rect.AnchorMax);
        Unlock(PassiveType.kAutoUpgrader);
        // The tab is tapped again and the row looked up afresh, since a refreshed list need not
        // use the same pooled item for it.
        Touch.Tap(UiPoints.CentreOf(Upg.BtnTabs[0]));
        item = UpgradeItem(UpgradeType.kHintsPerVid);
        Assert.True(item.BtnAuto.Obj.ActiveSelf);
        Assert.Equal(new Vector2(0.55f, 0.4f), item.BtnUpgrade.ImgBackground!.Rect.AnchorMin);
        Assert.Equal(new Vector2(0.79f, 0.8f), item.BtnUpgrade.ImgBackground.Rect.AnchorMax);
        Assert.Equal(Hm.VizBtnInactive.Color, item.BtnAuto.ImgBackground!.Color);

        TapButton(item.BtnAuto);
        Assert.True(Data.IsUpgradeAuto(UpgradeType.kHintsPerVid));
        Assert.Equal(Hm.VizBtnActive.Color, item.BtnAuto.ImgBackground.Color);
        // The 10 hints would pay for a level, so this shows that the tap changed the flag without
        // buying.
        Assert.Equal(0, Hm.GetUpgradeLvl(UpgradeType.kHintsPerVid));
        // Follows the first tap without a Pause, so unlike buying, the switch must accept two
        // quick taps.
        TapButton(item.BtnAuto);
        Assert.False(Data.IsUpgradeAuto(UpgradeType.kHintsPerVid));
        Assert.Equal(Hm.VizBtnInactive.Color, item.BtnAuto.ImgBackground.Color);
    }

    /// <summary>A save far along: most research open, plenty of everything.</summary>
    private void LateGame()
    {
        // Writes the flags directly instead of unlocking step by step, so it has to run before the
        // screen is opened. The research named in the pattern stays locked, which leaves some
        // items to buy.
        foreach (var pt in Enum.GetValues<PassiveType>().Where(p => p < PassiveType.kNum))
        {
            Data.Passives![(int)pt] = pt is not (PassiveType.kUnlockWisdom or PassiveType.kAutoUpgrader or PassiveType.kNoBanners or PassiveType.kNoInterstitials
                or PassiveType.kSkipNoAd or PassiveType.kImproveLvlRewardScale3 or PassiveType.kQuintAdRewards or PassiveType.kQuintLvlRewards);
        }
        SetOwned(100000, 100000, 50, 50, 5);
    }

    [Fact]
    public void TheResearchListScrollsWithADragThatStartsOnAButtonAndBuysNothing()
    {
        LateGame();
        // Listing finished research as well makes the list much longer than its view, which
        // scrolling needs.
        PlayerPrefsMgr.sShowResearchedPassives = true;
        OpenResearch();
        Touch.Idle();
        var scroll = Upg.ScrollResearch;
        Assert.True(scroll.ScrollRange.Y > 500f, "the list should be longer than its view");
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        var first = ResearchItems()[0];
        // The drag must begin on a button that could buy; on a disabled one, unchanged amounts
        // would prove nothing.
        Assert.True(first.BtnResearch.IsInteractable());
        var from = UiPoints.CentreOf(first.BtnResearch.ImgBackground!);
        var owned = Owned();
        // Copied with ToArray, because the live array would change along with a purchase and still
        // compare equal.
        var passives = Data.Passives!.ToArray();

        // Ten points 30 apart move the finger up by 300, which pulls the content up and shows
        // lower rows. The position falls from 1, the top, towards 0.
        var path = Enumerable.Range(1, 10).Select(i => from + new Vector2(0f, 30f * i)).ToArray();
        Touch.Drag(from, path);
        Touch.Idle(30);

        Assert.True(scroll.VerticalNormalizedPosition < 0.9f, $"the list did not scroll: {scroll.VerticalNormalizedPosition}");
        Assert.Equal(owned, Owned());
        Assert.Equal(passives, Data.Passives);

        // The wheel over the list scrolls it back up.
        var before = scroll.VerticalNormalizedPosition;
        var over = UiPoints.CentreOf(scroll.Viewport);
        Input.Update([], over, 3f);
        Host.Step();
        Touch.Idle();
        Assert.True(scroll.VerticalNormalizedPosition > before, $"wheel: {before} -> {scroll.VerticalNormalizedPosition}");
        Assert.Equal(owned, Owned());
    }

    [Fact]
    public void ClosingGoesBackToTheHintPanelAndLeavesNoItemListening()
    {
        Open();
        Assert.Contains(Upg.Obj, Game.InputBlockingObjs);
        // Visits the second tab too, so that both pools have been filled before the screen closes.
        Touch.Tap(UiPoints.CentreOf(Upg.BtnTabs[1]));
        TapButton(Upg.BtnClose);
        Touch.Idle(20);
        Assert.False(Upg.IsActive());
        // The hint panel opens although the test had gone straight to the upgrade screen, so
        // closing leads there regardless of the way in.
        Assert.True(UIMgr.I!.Hint.IsActive());
        Assert.DoesNotContain(Upg.Obj, Game.InputBlockingObjs);
        Assert.Empty(Upg.UpgItemPool!.ActiveObjs);
        Assert.Empty(Upg.ResItemPool!.ActiveObjs);
        Assert.All(Upg.ResItemPool.Pool, i => Assert.Null(i.HeldCost));
        Assert.All(Upg.UpgItemPool.Pool, i => Assert.Null(i.HeldCost));
        // Parked items follow nothing: their buttons keep their last state whatever changes.
        var parked = Upg.ResItemPool.Pool[0];
        var was = parked.BtnResearch.IsInteractable();
        // Having no hints or knowledge would disable a button that still followed its price, so an
        // unchanged state shows that the link is cut.
        SetOwned(0, 0);
        Assert.Equal(was, parked.BtnResearch.IsInteractable());
    }

    [Fact]
    public void EveryTextFollowsTheLanguage()
    {
        Unlock(PassiveType.kUnlockKnowledge);
        Open();
        // Changed while the screen is open, and nothing is reopened before the checks, so the
        // visible texts must update themselves.
        Loc.SetLanguage("de");
        Assert.Equal("Hinweise / Video\n<b><size=200%>3</size></b>", UpgradeItem(UpgradeType.kHintsPerVid).TxtLabel.Value);
        // The no-break space keeps number and currency together on one line.
        Assert.Equal("5\u00A0Hinweise", UpgradeItem(UpgradeType.kHintsPerVid).TxtCost.Value);
        Assert.Equal("Ausbau", Upg.TxtTabs[0].Value);
        Assert.Equal("Forschung", Upg.TxtTabs[1].Value);
        Assert.Equal("10\u00A0Hinweise", Upg.TxtCurrency[0].Value);
        Assert.Equal("2\u00A0Wissen", Upg.TxtCurrency[1].Value);
        Touch.Tap(UiPoints.CentreOf(Upg.BtnTabs[1]));
        // This row is first shown after the change, which covers texts built later as well as
        // those already on screen.
        Assert.StartsWith("Förderung\n<size=50%>", ResearchItem(PassiveType.kRewardsPerLevel).TxtLabel.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void RotationUpgradesAreRenamedOnceAutomationPaysForRotations()
    {
        Unlock(PassiveType.kUnlockKnowledge, PassiveType.kRewardsPerLevel, PassiveType.kRewardUpgradesTier1);
        Open();
        Assert.StartsWith("hints / manual rotation\n", UpgradeItem(UpgradeType.kHintsPerRotation).TxtLabel.Value, StringComparison.Ordinal);
        Unlock(PassiveType.kUnlockExperience, PassiveType.kUnlockInsight, PassiveType.kRewardUpgradesTier2, PassiveType.kRotationAutomationRewards);
        // Refreshes the rows, as the new research changes the wording and also adds the knowledge
        // row.
        Touch.Tap(UiPoints.CentreOf(Upg.BtnTabs[0]));
        Assert.StartsWith("hints / rotation\n", UpgradeItem(UpgradeType.kHintsPerRotation).TxtLabel.Value, StringComparison.Ordinal);
        Assert.StartsWith("know / rotation\n", UpgradeItem(UpgradeType.kKnowledgePerRotation).TxtLabel.Value, StringComparison.Ordinal);
        // The rows keep the economy's own order. Automation speed is missing because its research
        // is not unlocked here, so its label is checked below straight from UpgradeTexts.
        Assert.Equal([.. HintMgr.kUpgOrder.Where(u => u != UpgradeType.kAutomationSpeed)], UpgradeRows());
        Assert.Equal("automation speed\n<b>+<size=200%>0</size></b>%", UpgradeTexts.UpgradeLabel(UpgradeType.kAutomationSpeed, 0, false));
    }

    [Fact]
    public void AnAutomationSpeedLevelThatTurnsThePriceToJudgmentFollowsJudgment()
    {
        Unlock(PassiveType.kUnlockKnowledge, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight, PassiveType.kUnlockJudgment,
            PassiveType.kRewardsPerLevel, PassiveType.kDoubleLvlRewards, PassiveType.kDoubleAdRewards, PassiveType.kHintAutomator,
            PassiveType.kAutomationUpgrades, PassiveType.kHintSpeed);
        // Nine levels put the next purchase at level 10, where the price changes from experience
        // and insight to judgment.
        Hm.AddUpgrade(UpgradeType.kAutomationSpeed, 9);
        SetOwned(0, 0, 20, 20, 0);
        Open();
        var item = UpgradeItem(UpgradeType.kAutomationSpeed);
        TapButton(item.BtnUpgrade);
        Assert.Equal(10, Hm.GetUpgradeLvl(UpgradeType.kAutomationSpeed));
        Assert.Equal("2 judgment", item.TxtCost.Value);
        // Judgment was set to zero, so the remaining experience and insight no longer help.
        Assert.False(item.BtnUpgrade.IsInteractable());
        // Judgment alone now decides, and the item hears of it.
        Hm.AddCurrency(CurrencyType.kJudgment, 2);
        Assert.True(item.BtnUpgrade.IsInteractable());
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("es")]
    [InlineData("fr")]
    [InlineData("pt")]
    [InlineData("ru")]
    public void NoNameIsBrokenInsideAWordInAnyLanguage(string lang)
    {
        Loc.SetLanguage(lang);
        // Filled before the screen opens, so that together with the switch below every research
        // item is listed.
        Array.Fill(Data.Passives!, true);
        PlayerPrefsMgr.sShowResearchedPassives = true;
        OpenResearch();
        Touch.Idle();
        // Pairs each label with its bare name, without the smaller description below it. The
        // research button's caption is the same on every row, so one item stands for the rest.
        var labels = ResearchItems().Select(i => (i.TxtLabel, Name: UpgradeTexts.ResearchName(i.TgtType)))
            .Concat(Upg.ResItemPool!.ActiveObjs.Take(1).Select(i => (Txt: i.BtnResearch.Obj.Find("Caption")!.GetComponent<Text>()!, Name: Loc.Get("upg_research"))))
            .ToList();
        // Guards against an incomplete list, with which the width check would pass while skipping
        // names.
        Assert.Equal(32, ResearchItems().Count);
        Touch.Tap(UiPoints.CentreOf(Upg.BtnTabs[0]));
        Touch.Idle();
        labels.AddRange(Upg.UpgItemPool!.ActiveObjs.Select(i => (i.TxtLabel, Name: Loc.Get(UpgradeTexts.UpgradeNameTerm(i.TgtType, true)))));
        // Takes both captions from the first row and tells them apart by comparing the button with
        // that row's automatic switch.
        labels.AddRange(Upg.UpgItemPool.ActiveObjs.Take(1).SelectMany(i => new[] { i.BtnUpgrade, i.BtnAuto })
            .Select(b => (b.Obj.Find("Caption")!.GetComponent<Text>()!, Name: Loc.Get(b == Upg.UpgItemPool.ActiveObjs[0].BtnAuto ? "upg_auto" : "upg_buy"))));
        var probe = new TextLayout();
        foreach (var (txt, name) in labels)
        {
            // Laid out alone at the size the label may take, across its width: a line per word at most.
            probe.Build(name, txt.MaxSize, txt.Bold, false, true, TextAlign.kMiddleLeft, TextOverflow.kOverflow,
                new Vector2(txt.Rect.Size.X, float.PositiveInfinity));
            // A name of two words may take two lines; a third could come only from a break inside
            // a word.
            var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
            Assert.True(probe.LineCount <= words, $"{lang}: '{name}' takes {probe.LineCount} lines in {txt.Rect.Size.X}");
        }
    }

    /// <summary>What a tap does to the ear and the eye: the clip's plays, how far the screen jolts and for how many frames.</summary>
    private (int Plays, float Jolt, int Frames) Watch(Action tap, string clip)
    {
        var rect = Upg.Shaker!.Xfm!;
        // The resting place is read before the tap, so the screen must be still when Watch is
        // called.
        var rest = rect.OffsetMin;
        var plays = Plays(c => c == clip);
        tap();
        var jolt = 0f;
        var frames = 0;
        // Measures before each step, so the state right after the tap is included. Twenty frames
        // outlast the short jolts tested here, and the check below the loop demands a return to
        // the exact start.
        for (var i = 0; i < 20; i++)
        {
            var d = Vector2.Distance(rect.OffsetMin, rest);
            jolt = MathF.Max(jolt, d);
            frames += d > 0f ? 1 : 0;
            Touch.Idle();
        }
        Assert.Equal(rest, rect.OffsetMin);
        return (Plays(c => c == clip) - plays, jolt, frames);
    }

    [Fact]
    public void ChangingTabAndBuyingEachSoundAndJoltTheScreenOnce()
    {
        PlayerPrefsMgr.sUseScreenShake = true;
        // Jolts are in reference pixels: one screen pixel each here.
        PlayerPrefsMgr.sPixelDensity = 1f;
        SetOwned(500);
        Open();
        // A new tab: its sound and a 3-pixel jolt of 0.04 s (two or three frames).
        var tab = Watch(() => Touch.Tap(UiPoints.CentreOf(Upg.BtnTabs[1])), "ChangeUpgradeTab");
        Assert.Equal(1, tab.Plays);
        Assert.InRange(tab.Jolt, 0.01f, 3f);
        Assert.InRange(tab.Frames, 2, 3);
        // The tab already shown: nothing.
        Assert.Equal((0, 0f, 0), Watch(() => Touch.Tap(UiPoints.CentreOf(Upg.BtnTabs[1])), "ChangeUpgradeTab"));

        // Without this wait, the quick tap on the other tab could be taken as part of a double
        // tap.
        Pause();
        Touch.Tap(UiPoints.CentreOf(Upg.BtnTabs[0]));
        Touch.Idle(20);
        Pause();
        var item = UpgradeItem(UpgradeType.kHintsPerVid);
        ScrollIntoView(Upg.ScrollUpg, item.BtnUpgrade);
        // A purchase: its own sound and a 3.5-pixel jolt of 0.08 s (about five frames).
        var buy = Watch(() => TapButton(item.BtnUpgrade), "Upgrade");
        Assert.Equal(1, Hm.GetUpgradeLvl(UpgradeType.kHintsPerVid));
        Assert.Equal(1, buy.Plays);
        Assert.InRange(buy.Jolt, 0.01f, 3.5f);
        // At 60 frames a second, 0.08 s is 4.8 frames, and the range leaves one frame on either
        // side.
        Assert.InRange(buy.Frames, 4, 6);
    }

    [Fact]
    public void TheAutomaticBuyerShakesTheOpenScreenAndTheItemShowsTheNewLevel()
    {
        PlayerPrefsMgr.sUseScreenShake = true;
        Unlock(PassiveType.kUnlockKnowledge, PassiveType.kUnlockWisdom, PassiveType.kAutoUpgrader);
        // Turns automatic buying on directly in the save data, as the switch itself has its own
        // test.
        Data.UpgradeAuto![(int)UpgradeType.kHintsPerVid] = true;
        Open();
        var item = UpgradeItem(UpgradeType.kHintsPerVid);
        // Exactly the price of the first level, so the buyer can afford one level and not the
        // next, which costs 10.
        SetOwned(5, 2);
        var shook = false;
        // Stops at the frame of the purchase, so the short shake can still be caught by the three
        // frames checked next.
        for (var i = 0; i < 60 && Hm.GetUpgradeLvl(UpgradeType.kHintsPerVid) == 0; i++)
        {
            Touch.Idle();
        }
        for (var i = 0; i < 3; i++)
        {
            shook |= Upg.Shaker!.IsShaking;
            Touch.Idle();
        }
        Assert.Equal(1, Hm.GetUpgradeLvl(UpgradeType.kHintsPerVid));
        Assert.True(shook, "the open screen did not shake");
        // With the screen open, the purchase shows in the item and the shake, and the separate
        // automatic-upgrade display stays off.
        Assert.False(Hm.TxtAutoUpgDisplay.Obj.ActiveSelf);
        Assert.Equal("hints / video\n<b><size=200%>6</size></b>", item.TxtLabel.Value);
        Assert.Equal("10 hints", item.TxtCost.Value);
        // The 5 hints are spent and the next level costs 10, so the button must have followed the
        // new price.
        Assert.False(item.BtnUpgrade.IsInteractable());
    }
}
