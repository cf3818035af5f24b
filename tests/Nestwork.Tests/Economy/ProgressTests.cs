/*
 * Checks upgrade prices, the rules for offering and unlocking passives, and what happens around
 * the first frame, against tables worked out by hand. The classes build on EconomyTest, whose
 * Hints, Data and Host members and helpers such as Grant they share. Tests of effects go through
 * AddUpgrade and UnlockPassive, which also save and notify; tests of visibility set the saved
 * flags directly so that no side effects mix in. Prices and the automatic buyer come to life on
 * the first frame, so the last class holds that frame back and runs it with Host.Step.
 */
using Nestwork.Economy;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using P = Nestwork.Economy.PassiveType;
using U = Nestwork.Economy.UpgradeType;

namespace Nestwork.Tests.Economy;

public class UpgradePriceTests : EconomyTest
{
    // Prices of the next level as {hints, knowledge, experience, insight, judgment}, worked out by hand.
    [Theory]
    [InlineData(U.kHintsPerVid, 0, 5, 0, 0, 0, 0)]
    [InlineData(U.kHintsPerVid, 3, 20, 0, 0, 0, 0)]
    [InlineData(U.kKnowledgePerVid, 0, 0, 2, 0, 0, 0)]
    [InlineData(U.kKnowledgePerVid, 2, 0, 18, 0, 0, 0)]
    [InlineData(U.kHintsPerLevel, 1, 10, 1, 0, 0, 0)]
    [InlineData(U.kHintsPerLevel, 4, 40, 4, 0, 0, 0)]
    [InlineData(U.kKnowledgePerLevel, 1, 5, 10, 0, 0, 0)]
    [InlineData(U.kKnowledgePerLevel, 3, 15, 30, 0, 0, 0)]
    [InlineData(U.kHintsPerRotation, 0, 125, 5, 0, 0, 0)]
    [InlineData(U.kHintsPerRotation, 2, 375, 15, 0, 0, 0)]
    [InlineData(U.kHintsPerHeartbeat, 1, 200, 80, 0, 0, 0)]
    [InlineData(U.kKnowledgePerNode, 4, 400, 400, 0, 0, 0)]
    [InlineData(U.kAutomationSpeed, 0, 0, 0, 2, 2, 0)]
    [InlineData(U.kAutomationSpeed, 9, 0, 0, 20, 20, 0)]
    [InlineData(U.kAutomationSpeed, 10, 0, 0, 0, 0, 2)]
    [InlineData(U.kAutomationSpeed, 11, 0, 0, 0, 0, 4)]
    [InlineData(U.kAutomationSpeed, 13, 0, 0, 0, 0, 8)]
    [InlineData(U.kKnowledgePerRotation, 1, 0, 0, 10, 20, 0)]
    [InlineData(U.kKnowledgePerHeartbeat, 2, 0, 0, 12, 6, 0)]
    public void NextLevelPrice(U ut, int level, int h, int k, int e, int i, int j)
    {
        // The price object is fetched before the level changes, and Assert.Same shows that it is
        // rewritten in place, so code holding it keeps seeing the current price. Video hints cost
        // 5 * (level + 1), so level 3 gives 20; video knowledge costs 2 * (level + 1) squared, so
        // level 2 gives 18. Automation costs 2 * (level + 1) of two currencies up to level 9 and
        // then 2 * (level - 9) judgment, so level 13 gives 8.
        var live = Hints.GetUpgradeCost(ut);
        Hints.AddUpgrade(ut, level);
        Assert.Same(live, Hints.GetUpgradeCost(ut));
        Assert.Equal([h, k, e, i, j, 0], live.Values);
    }

    [Fact]
    public void AutomationSpeed_SwitchesToJudgmentInPlaceAtLevelTen()
    {
        var live = Hints.GetUpgradeCost(U.kAutomationSpeed);
        Hints.AddUpgrade(U.kAutomationSpeed, 9);
        Assert.Equal([0, 0, 20, 20, 0, 0], live.Values);
        // 20 exp and 20 insight are worth 20*25 + 20*5 hints and 20*5 + 20*15 knowledge.
        Assert.Equal([600, 400, 0, 0, 0, 0], Hints.UpgradeBaseCosts[(int)U.kAutomationSpeed].Values);

        // The visible price drops from 20 and 20 to 2 judgment, but one judgment is worth 450
        // hints and 300 knowledge, so the base price still climbs from 1000 to 1500. The old
        // currencies must be cleared in the same object, or both prices would be charged.
        Hints.AddUpgrade(U.kAutomationSpeed);
        Assert.Equal([0, 0, 0, 0, 2, 0], live.Values);
        Assert.Equal([900, 600, 0, 0, 0, 0], Hints.UpgradeBaseCosts[(int)U.kAutomationSpeed].Values);
    }

    [Fact]
    public void AddUpgrade_SavesAtOnceAndNotifies()
    {
        // The callback only records its argument. Two levels are added in one call and one entry
        // is expected, so listeners hear once per call and not once per level. The file check
        // needs no separate save call, so the save is written before AddUpgrade returns.
        var seen = new List<U>();
        Hints.OnUpgraded.Add(seen.Add);
        Hints.AddUpgrade(U.kHintsPerHeartbeat, 2);
        Assert.Equal(2, Hints.GetUpgradeLvl(U.kHintsPerHeartbeat));
        Assert.Equal([U.kHintsPerHeartbeat], seen);
        Assert.True(File.Exists(SaveMgr.kSavePath));
    }

    [Fact]
    public void SortedList_IsByBasePriceLargestFirstAndFollowsPriceChanges()
    {
        // New save base prices: per-rotation knowledge 5e+10i = 175+175; per-node 160; per-heartbeat
        // knowledge 4e+2i = 110+50; per-heartbeat hints 140; per-rotation hints 130; automation 2e+2i = 60+40;
        // video hints 5, video knowledge 2; the per-level pair 0.
        int[] expected = [350, 160, 160, 140, 130, 100, 5, 2, 0, 0];
        // A copy is taken, so the later upgrade cannot change what is compared here.
        var sorted = Hints.SortedUpgByCost.ToArray();
        Assert.Equal(expected, sorted.Select(u => Hints.UpgradeBaseCosts[(int)u].GetBaseValue()).ToArray());
        Assert.Equal(U.kKnowledgePerRotation, sorted[0]);
        // These two tie at 160 and their relative order is not promised, so both sides are sorted
        // before comparing. The pair at 0 ties too and is covered only by the value check above.
        Assert.Equal(new[] { U.kKnowledgePerNode, U.kKnowledgePerHeartbeat }.Order(), sorted[1..3].Order());
        Assert.Equal([U.kHintsPerHeartbeat, U.kHintsPerRotation, U.kAutomationSpeed, U.kHintsPerVid, U.kKnowledgePerVid], sorted[3..8]);

        // At level 100 the next video hint level costs 5 * 101 = 505, which overtakes the 350 at
        // the top and shows that the list is sorted again after a purchase.
        Hints.AddUpgrade(U.kHintsPerVid, 100);
        Assert.Equal(U.kHintsPerVid, Hints.SortedUpgByCost[0]);
    }
}

/// <summary>
/// Covers which passives and upgrades are offered, their name, text and price tables, and the
/// effects of unlocking. The knowledge unlock has no row among the requirements because it is
/// offered from the start, which a separate test checks.
/// </summary>
public class PassiveTests : EconomyTest
{
    // The visibility column, written out again from the table.
    public static TheoryData<P, P[]> Requirements => new()
    {
        { P.kUnlockExperience, [P.kUnlockKnowledge] },
        { P.kUnlockInsight, [P.kUnlockKnowledge] },
        { P.kUnlockJudgment, [P.kUnlockExperience, P.kUnlockInsight] },
        { P.kUnlockWisdom, [P.kUnlockJudgment] },
        { P.kRewardsPerLevel, [P.kUnlockKnowledge] },
        { P.kRewardUpgradesTier1, [P.kRewardsPerLevel] },
        { P.kDoubleLvlRewards, [P.kRewardsPerLevel] },
        { P.kTripleLvlRewards, [P.kDoubleLvlRewards] },
        { P.kQuadLvlRewards, [P.kTripleLvlRewards, P.kUnlockExperience] },
        { P.kQuintLvlRewards, [P.kQuadLvlRewards, P.kUnlockExperience] },
        { P.kDoubleAdRewards, [P.kRewardsPerLevel] },
        { P.kTripleAdRewards, [P.kDoubleAdRewards] },
        { P.kQuadAdRewards, [P.kTripleAdRewards, P.kUnlockInsight] },
        { P.kQuintAdRewards, [P.kQuadAdRewards, P.kUnlockInsight] },
        { P.kSkipRewards, [P.kRewardsPerLevel] },
        { P.kSkipNoAd, [P.kUnlockJudgment] },
        { P.kNoBanners, [P.kUnlockWisdom] },
        { P.kNoInterstitials, [P.kUnlockWisdom] },
        { P.kHintAutomator, [P.kDoubleAdRewards, P.kDoubleLvlRewards] },
        { P.kHintSpeed, [P.kAutomationUpgrades] },
        { P.kAutomateThruAds, [P.kAutomationUpgrades] },
        { P.kOptimizeHintRotation, [P.kAutomationUpgrades] },
        { P.kSpeedAutomatedCompletion, [P.kHintSpeed] },
        { P.kRotationAutomationRewards, [P.kAutomationUpgrades, P.kUnlockExperience, P.kUnlockInsight] },
        { P.kAutomationUpgrades, [P.kHintAutomator] },
        { P.kRewardUpgradesTier2, [P.kRewardUpgradesTier1, P.kUnlockExperience, P.kUnlockInsight] },
        { P.kInterstitialRewards, [P.kRewardUpgradesTier1] },
        { P.kImproveLvlRewardScale1, [P.kRewardsPerLevel] },
        { P.kImproveLvlRewardScale2, [P.kImproveLvlRewardScale1, P.kUnlockExperience, P.kUnlockInsight] },
        { P.kImproveLvlRewardScale3, [P.kImproveLvlRewardScale2, P.kUnlockJudgment] },
        { P.kAutoUpgrader, [P.kHintAutomator, P.kUnlockWisdom] },
    };

    [Theory]
    [MemberData(nameof(Requirements))]
    public void Visible_ExactlyWhenEveryRequirementIsUnlocked(P pt, P[] reqs)
    {
        // Everything except the passive itself is unlocked, and then one requirement at a time is
        // taken away. Each one is put back before the next, so a failure names exactly the
        // requirement that was ignored.
        var all = Enumerable.Range(0, (int)P.kNum).Select(i => (P)i).Where(p => p != pt).ToArray();
        Grant(all);
        Assert.True(Hints.IsPassiveVisible(pt));
        foreach (var req in reqs)
        {
            Data.Passives![(int)req] = false;
            Assert.False(Hints.IsPassiveVisible(pt), $"{pt} offered without {req}");
            Data.Passives[(int)req] = true;
        }
        // Only the listed requirements count: with nothing else unlocked it is still offered.
        Data.Passives = new bool[(int)P.kNum];
        // Requirements are not followed down the chain: the wisdom unlock is offered with only the
        // judgment unlock set, although judgment has requirements of its own.
        Grant(reqs);
        Assert.True(Hints.IsPassiveVisible(pt));
        // Its own state does not matter.
        Grant(pt);
        Assert.True(Hints.IsPassiveVisible(pt));
    }

    [Fact]
    public void QuadLevelRewards_HiddenWithoutExperienceEvenAfterTriple()
    {
        // Triple rewards alone do not open the next tier; the experience unlock is a second
        // condition. The last two checks show that numbers outside the table count as visible and
        // are not used as an index.
        Grant(P.kUnlockKnowledge, P.kRewardsPerLevel, P.kDoubleLvlRewards, P.kTripleLvlRewards);
        Assert.False(Hints.IsPassiveVisible(P.kQuadLvlRewards));
        Assert.True(Hints.IsPassiveVisible(P.kUnlockKnowledge));
        Assert.True(Hints.IsPassiveVisible((P)(-1)));
        Assert.True(Hints.IsPassiveVisible(P.kNum));
    }

    [Theory]
    [InlineData(U.kHintsPerVid, new P[0])]
    [InlineData(U.kKnowledgePerVid, new[] { P.kUnlockKnowledge })]
    [InlineData(U.kHintsPerLevel, new[] { P.kRewardsPerLevel })]
    [InlineData(U.kKnowledgePerLevel, new[] { P.kRewardsPerLevel })]
    [InlineData(U.kHintsPerRotation, new[] { P.kRewardUpgradesTier1 })]
    [InlineData(U.kHintsPerHeartbeat, new[] { P.kRewardUpgradesTier1 })]
    [InlineData(U.kKnowledgePerNode, new[] { P.kRewardUpgradesTier1 })]
    [InlineData(U.kAutomationSpeed, new[] { P.kHintSpeed })]
    [InlineData(U.kKnowledgePerRotation, new[] { P.kRewardUpgradesTier2 })]
    [InlineData(U.kKnowledgePerHeartbeat, new[] { P.kRewardUpgradesTier2 })]
    public void UpgradeVisibility(U ut, P[] reqs)
    {
        // On a fresh save only an upgrade without requirements may show. Granting exactly the
        // listed passives must then be enough.
        Assert.Equal(reqs.Length == 0, Hints.IsUpgradeVisible(ut));
        Grant(reqs);
        Assert.True(Hints.IsUpgradeVisible(ut));
    }

    [Theory]
    [InlineData(P.kUnlockKnowledge, "knowledge", "watch ads to gain knowledge", "5 hints")]
    [InlineData(P.kUnlockJudgment, "judgment", "unlock the ability to apply judgment", "10 experience, 50 insight")]
    [InlineData(P.kQuadLvlRewards, "extraction iv", "4x rewards for completing new levels without assistance", "20 experience")]
    [InlineData(P.kSkipNoAd, "foresight", "you no longer need to watch ads to skip levels", "10 judgment")]
    [InlineData(P.kNoInterstitials, "dauntless", "disable ads between levels", "2 wisdom")]
    [InlineData(P.kAutomateThruAds, "hydraulics", "automation no longer stops when ads pop up", "2500 hints, 500 knowledge")]
    [InlineData(P.kRotationAutomationRewards, "fission", "earn rotation rewards during automation", "200 experience, 200 insight")]
    [InlineData(P.kAutoUpgrader, "personal assistant", "unlock ability to automatically buy upgrades as you play", "3 wisdom")]
    public void PassiveTables(P pt, string name, string desc, string price)
    {
        // Names, descriptions and costs are parallel arrays indexed by the enum's number, so
        // inserting or moving an enum member means moving the entry in each of them.
        Assert.Equal(name, HintMgr.kPassiveNames[(int)pt]);
        Assert.Equal(desc, HintMgr.kPassiveDesc[(int)pt]);
        Assert.Equal(price, Hints.GetPassiveUnlockCost(pt).ToString());
        // The getter hands out the table's own object, not a copy, so a caller that changed it
        // would change the price for everyone.
        Assert.Same(HintMgr.kPassiveCosts[(int)pt], Hints.GetPassiveUnlockCost(pt));
    }

    [Fact]
    public void ScreenOrders_ListEveryItemOnce()
    {
        Assert.Equal(32, HintMgr.kPasOrder.Distinct().Count());
        Assert.Equal(P.kNoInterstitials, HintMgr.kPasOrder[0]);
        Assert.Equal(P.kUnlockWisdom, HintMgr.kPasOrder[^1]);
        Assert.Equal(9, HintMgr.kUpgOrder.Distinct().Count());
        // This upgrade has a price and a visibility rule but no place in the screen order, so a
        // loop over kUpgOrder does not reach every upgrade.
        Assert.DoesNotContain(U.kKnowledgePerNode, HintMgr.kUpgOrder);
        Assert.Equal(U.kAutomationSpeed, HintMgr.kUpgOrder[0]);
    }

    [Fact]
    public void BuyingRewardsPerLevel_RaisesBothLevelUpgradesToOne()
    {
        var upgraded = new List<U>();
        var unlocked = new List<P>();
        Hints.OnUpgraded.Add(upgraded.Add);
        Hints.OnPassiveUnlocked.Add(unlocked.Add);
        Grant(P.kUnlockKnowledge);

        // Paying and unlocking are separate steps, and the caller has to do both; UnlockPassive is
        // called elsewhere in these tests without any payment.
        Hints.Spend(Hints.GetPassiveUnlockCost(P.kRewardsPerLevel));
        Hints.UnlockPassive(P.kRewardsPerLevel);

        Assert.Equal([5, 0, 0, 0, 0, 0], OwnedInts());
        Assert.True(Hints.IsPassiveUnlocked(P.kRewardsPerLevel));
        Assert.Equal(1, Hints.GetUpgradeLvl(U.kHintsPerLevel));
        Assert.Equal(1, Hints.GetUpgradeLvl(U.kKnowledgePerLevel));
        Assert.Equal([10, 1, 0, 0, 0, 0], Hints.GetUpgradeCost(U.kHintsPerLevel).Values);
        Assert.Equal([5, 10, 0, 0, 0, 0], Hints.GetUpgradeCost(U.kKnowledgePerLevel).Values);
        // Both level upgrades start at 0, where their price is 0 too, and the unlock lifts them to
        // level 1 as ordinary upgrades with one notification each, hints first.
        Assert.Equal([U.kHintsPerLevel, U.kKnowledgePerLevel], upgraded);
        Assert.Equal([P.kRewardsPerLevel], unlocked);
        // Loading reads the save back, so the flag checked next must have been written by the
        // unlock itself.
        Assert.True(Save.LoadGame());
        Assert.True(Save.Data.Passives![(int)P.kRewardsPerLevel]);
    }

    [Fact]
    public void Unlocking_SendsTheAnalyticsEventOnlyWhenInitialised()
    {
        // The history is cleared so that an earlier line cannot satisfy the check. Before Init the
        // event shows up in the debug log only.
        DebugLog.ClearHistory();
        Hints.UnlockPassive(P.kSkipRewards);
        Assert.Contains(DebugLog.Recent(), l => l.Contains("forethought", StringComparison.Ordinal));

        Analytics.Init();
        Data.CurLvl = 41;
        Hints.UnlockPassive(P.kDoubleAdRewards);
        var log = string.Join("\n", Analytics.ReadLog());
        Assert.Contains("passive_unlocked", log, StringComparison.Ordinal);
        Assert.Contains("intuition", log, StringComparison.Ordinal);
        Assert.Contains("41", log, StringComparison.Ordinal);
        // The unlock made before Init must not turn up later, so events are not held back and sent
        // once analytics starts.
        Assert.DoesNotContain("forethought", log, StringComparison.Ordinal);
    }

    [Fact]
    public void NoBanners_TurnsTheHideAdsPreferenceOn()
    {
        // The preference is static and could still be on from before, in which case the check
        // would pass without the unlock doing anything.
        PlayerPrefsMgr.SetHideAds(false);
        Hints.UnlockPassive(P.kNoBanners);
        Assert.True(PlayerPrefsMgr.sHideAds);
    }

    [Fact]
    public void OtherPassives_HaveNoImmediateEffectOnUpgrades()
    {
        // The clone is needed because comparing the live array with itself would hide a change
        // made in place.
        int[] before = (int[])Data.Upgrades!.Clone();
        Hints.UnlockPassive(P.kTripleAdRewards);
        Assert.Equal(before, Data.Upgrades);
        Assert.False(Hints.IsAutoUpgrading);
    }
}

public class EarlyUnlockTests : EconomyTest
{
    /// <summary>
    /// Skipping the first frame leaves Hints without prices or a running buyer, as when something
    /// is unlocked during start-up. Each test decides when that frame happens by calling
    /// Host.Step(1).
    /// </summary>
    public EarlyUnlockTests()
        : base(runFirstFrame: false)
    {
    }

    [Fact]
    public void UnlockBeforeFirstFrame_PricesAreBuiltFromTheLevelsLater()
    {
        // There is no price object yet, so the unlock has to raise the level without touching one.
        // The first frame then builds the price from the stored level, 10 hints and 1 knowledge at
        // level 1, and not from level 0.
        Assert.Null(Hints.GetUpgradeCost(U.kHintsPerLevel));
        Hints.UnlockPassive(P.kRewardsPerLevel);
        Assert.Equal(1, Hints.GetUpgradeLvl(U.kHintsPerLevel));
        Host.Step(1);
        Assert.Equal([10, 1, 0, 0, 0, 0], Hints.GetUpgradeCost(U.kHintsPerLevel).Values);
        Assert.False(Hints.TxtAutoUpgDisplay.Obj.ActiveSelf);
        Assert.NotNull(Hints.VizBtnActive);
        Assert.NotNull(Hints.VizBtnInactive);
    }

    [Fact]
    public void AutoUpgraderUnlockedBeforeFirstFrame_StartsBuyingOnTheFirstFrame()
    {
        // Five hints pay for exactly one level of video hints; the next would cost 10. The buyer
        // takes only upgrades flagged in UpgradeAuto, so this one is switched on first.
        SetOwned(5, 0);
        Data.UpgradeAuto![(int)U.kHintsPerVid] = true;
        Hints.UnlockPassive(P.kAutoUpgrader);
        // The unlock only records the passive at this point; buying has to wait until the first
        // frame has built the prices.
        Assert.False(Hints.IsAutoUpgrading);
        Host.Step(1);
        Assert.True(Hints.IsAutoUpgrading);
        Assert.Equal(1, Hints.GetUpgradeLvl(U.kHintsPerVid));
    }

    [Fact]
    public void SavedAutoUpgrader_StartsTheBuyerOnTheFirstFrame()
    {
        // Grant sets the saved flag without going through UnlockPassive, as a loaded game would
        // have it, so the first frame must start the buyer from the flag alone.
        Grant(P.kAutoUpgrader);
        Assert.False(Hints.IsAutoUpgrading);
        Host.Step(1);
        Assert.True(Hints.IsAutoUpgrading);
    }
}
