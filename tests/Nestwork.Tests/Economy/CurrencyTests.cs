/*
 * Covers how currencies are held, announced and paid, first one currency at a time and then
 * through crafting, where a missing higher currency is paid for with lower ones. The tests set
 * holdings on a new player's record, call the economy manager and compare what is owned
 * afterwards. Holdings are fractional floats while prices are whole numbers, so several tests sit
 * right at that border. GetAffordableCost works out the payment and Spend carries it out, and the
 * two have to agree.
 */
using Nestwork.Economy;
using Nestwork.Services;

namespace Nestwork.Tests.Economy;

public class CurrencyTests : EconomyTest
{
    [Fact]
    public void NewSave_OffersOnlyFirstResearchAndFirstUpgrade()
    {
        Assert.Equal(10, Hints.GetCurrencyInt(CurrencyType.kHint));
        Assert.Equal(2, Hints.GetCurrencyInt(CurrencyType.kKnowledge));
        // Asks about each enum value below kNum, so a newly added passive that is visible from the
        // start would make this fail.
        var offered = Enumerable.Range(0, (int)PassiveType.kNum).Select(i => (PassiveType)i).Where(Hints.IsPassiveVisible).ToArray();
        Assert.Equal([PassiveType.kUnlockKnowledge], offered);
        Assert.Equal([5, 0, 0, 0, 0, 0], Hints.GetPassiveUnlockCost(PassiveType.kUnlockKnowledge).Values);
        var upgrades = Enumerable.Range(0, (int)UpgradeType.kNum).Select(i => (UpgradeType)i).Where(Hints.IsUpgradeVisible).ToArray();
        Assert.Equal([UpgradeType.kHintsPerVid], upgrades);
        Assert.Equal([5, 0, 0, 0, 0, 0], Hints.GetUpgradeCost(UpgradeType.kHintsPerVid).Values);
        Assert.True(Hints.CanAfford(Hints.GetPassiveUnlockCost(PassiveType.kUnlockKnowledge)));
    }

    [Fact]
    public void BaseEquivalents_AreDerivedFromTheRecipes()
    {
        // One experience is worth 25 hints + 5 knowledge and one insight 5 + 15. A judgment takes
        // 15 of each: 375 + 75 = 450 hints and 75 + 225 = 300 knowledge. A wisdom takes 10
        // experience, 10 insight and 10 judgment: 250 + 50 + 4500 = 4800 hints.
        Assert.Equal([450, 300, 0, 0, 0, 0], HintMgr.kJudgmentBaseCost.Values);
        Assert.Equal([4800, 3200, 0, 0, 0, 0], HintMgr.kWisdomBaseCost.Values);
    }

    [Theory]
    [InlineData(3e9f)]
    [InlineData(float.MaxValue)]
    public void AddCurrency_StopsAtTheCapALoadedRecordIsHeldTo(float gain)
    {
        Hints.AddCurrency(CurrencyType.kKnowledge, gain);
        // The second gain starts from the cap and must not move it; with float.MaxValue an
        // unchecked sum would become infinity.
        Hints.AddCurrency(CurrencyType.kKnowledge, gain);
        Assert.Equal(Nestwork.Persistence.SaveData.kMaxCurrency, Hints.GetCurrency(CurrencyType.kKnowledge));
        Hints.AddCurrency(CurrencyType.kKnowledge, -1e9f);
        // A range rather than one number, because floats of this size are 128 apart and cannot
        // hold every whole amount.
        Assert.InRange(Hints.GetCurrencyInt(CurrencyType.kKnowledge), 1_147_000_000, 1_148_000_000);
    }

    [Fact]
    public void AddCurrency_NotifiesOnlyThatCurrencyAndMarksDirty()
    {
        var counts = new int[(int)CurrencyType.kNum];
        for (var i = 0; i < counts.Length; i++)
        {
            // Each handler needs its own copy of the index. A captured loop variable would be
            // shared, and by the time a handler ran it would be past the end of the array.
            var idx = i;
            Hints.OnCurrencyChanged[i].Add(() => counts[idx]++);
        }
        Hints.AddCurrency(CurrencyType.kInsight, 2.5f);
        Hints.AddCurrency(CurrencyType.kInsight, -1f);
        // The gain and the loss each notify once, hence 2 at insight and 0 elsewhere.
        Assert.Equal([0, 0, 0, 2, 0, 0], counts);
        Assert.Equal(1.5f, Hints.GetCurrency(CurrencyType.kInsight));
        Assert.True(Save.IsDirty);
    }

    [Theory]
    [InlineData(9.99f, 9)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -1)]
    [InlineData(3e10f, int.MaxValue)]
    public void GetCurrencyInt_TruncatesTowardsZero(float owned, int expected)
    {
        SetOwned(owned, 0);
        Assert.Equal(expected, Hints.GetCurrencyInt(CurrencyType.kHint));
    }

    [Fact]
    public void TruncatedAmounts_DoNotPayPrices()
    {
        SetOwned(9.99f, 0);
        Assert.False(Hints.CanAfford(new Cost(10)));
        Assert.Equal("9 hints", Hints.GetOwnedCurrencyStr(CurrencyType.kHint));
        Assert.Equal("12 wisdom", Hints.GetOwnedCurrencyStr(CurrencyType.kWisdom, 12));
    }

    [Fact]
    public void WisdomGains_CountOncePerGainAndReachTheLeaderboard()
    {
        // The count goes up by one for a gain of 100 just as for the 0.5 below; losses and other
        // currencies leave it alone.
        Hints.AddCurrency(CurrencyType.kWisdom, 100);
        Assert.Equal(1, Data.WisdomAttained);
        Hints.AddCurrency(CurrencyType.kWisdom, -50);
        Hints.AddCurrency(CurrencyType.kJudgment, 5);
        Assert.Equal(1, Data.WisdomAttained);
        Hints.AddCurrency(CurrencyType.kWisdom, 0.5f);
        Assert.Equal(2, Data.WisdomAttained);
        Assert.Equal(2L, AchMgr.Service.GetBestScore(AchMgr.LBIds[(int)LBType.kWisdomAttained]));
    }

    /// <summary>
    /// Each row gives a price and the currency indices whose change can affect whether it is
    /// affordable. A price in insight also listens to hints and knowledge, which insight is crafted
    /// from, but not to experience. Knowledge is not crafted, so its price listens to itself alone,
    /// and amounts of zero or less add nothing.
    /// </summary>
    public static TheoryData<Cost, int[]> RelevantCases => new()
    {
        { new Cost(0, 0, 0, 0, 0, 1), [0, 1, 2, 3, 4, 5] },
        { new Cost(0, 0, 0, 0, 1), [0, 1, 2, 3, 4] },
        { new Cost(0, 0, 0, 2), [0, 1, 3] },
        { new Cost(0, 0, 3), [0, 1, 2] },
        { new Cost(0, 0, 3, 2), [0, 1, 2, 3] },
        { new Cost(0, 4), [1] },
        { new Cost(5), [0] },
        { new Cost(5, 4), [0, 1] },
        { new Cost(), [] },
        { new Cost(-5, 0, -2, 0, 0, -1), [] },
    };

    [Theory]
    [MemberData(nameof(RelevantCases))]
    public void Subscriptions_FollowTheCurrenciesThatCanPay(Cost price, int[] expected)
    {
        var calls = 0;
        void Check() => calls++;
        Hints.SubscribeToCostEvents(price, Check);
        var fired = new List<int>();
        for (var i = 0; i < (int)CurrencyType.kNum; i++)
        {
            var before = calls;
            Hints.AddCurrency((CurrencyType)i, 1);
            if (calls != before)
            {
                fired.Add(i);
            }
        }
        Assert.Equal(expected, fired);

        Hints.UnsubscribeFromCostEvents(price, Check);
        for (var i = 0; i < (int)CurrencyType.kNum; i++)
        {
            Hints.AddCurrency((CurrencyType)i, 1);
        }
        // The count has to match exactly. It shows that overlapping needs, as in a price of
        // experience and insight, subscribe the handler once per currency, and that the second
        // round of changes reached nobody.
        Assert.Equal(expected.Length, calls);
    }
}

/// <summary>
/// Payment by crafting: what an owner lacks of a higher currency is broken down into its recipe
/// until hints and knowledge cover it. A null payment means the price cannot be met.
/// </summary>
public class AffordabilityTests : EconomyTest
{
    [Fact]
    public void TwoJudgment_FromNothingAboveKnowledge()
    {
        // 2 judgment -> 30 exp + 30 insight; 30 insight -> 150 h + 450 k; 30 exp -> 750 h + 150 k.
        SetOwned(5000, 5000);
        var p = Hints.GetAffordableCost(new Cost(0, 0, 0, 0, 2));
        Assert.NotNull(p);
        Assert.Equal([900, 600, 0, 0, 0, 0], p.Values);
    }

    [Fact]
    public void OneJudgment_CraftsOnlyTheMissingExperience()
    {
        SetOwned(1000, 1000, 14, 20);
        var c = new Cost(0, 0, 0, 0, 1);
        var p = Hints.GetAffordableCost(c);
        Assert.NotNull(p);
        // The recipe asks for 15 experience and 15 insight. Of the experience 14 is owned, so one
        // unit is crafted for 25 hints and 5 knowledge.
        Assert.Equal([25, 5, 14, 15, 0, 0], p.Values);
        // The search works on a cost of its own; the caller's price must still read one judgment,
        // since Spend is given it next.
        Assert.Equal([0, 0, 0, 0, 1, 0], c.Values);

        Hints.Spend(c);
        Assert.Equal([975, 995, 0, 5, 0, 0], OwnedInts());
    }

    [Fact]
    public void OneWisdom_FromNothingAboveKnowledgeCostsTheBaseEquivalent()
    {
        SetOwned(4800, 3200);
        var p = Hints.GetAffordableCost(HintMgr.kWisdomCost);
        Assert.NotNull(p);
        Assert.Equal(HintMgr.kWisdomBaseCost.Values, p.Values);

        // Crafting: pay the recipe, gain one unit.
        Hints.Spend(HintMgr.kWisdomCost);
        Hints.AddCurrency(CurrencyType.kWisdom, 1);
        Assert.Equal([0, 0, 0, 0, 0, 1], OwnedInts());
        // The recipe is shared by all callers, so paying with it must not have altered it.
        Assert.Equal([0, 0, 10, 10, 10, 0], HintMgr.kWisdomCost.Values);
    }

    [Fact]
    public void OneWisdom_UsesOwnedJudgmentFirst()
    {
        // 7 missing judgment -> 105 exp + 105 insight on top of the recipe's 10 each: 115 of each,
        // then 115 insight -> 575 h + 1725 k and 115 exp -> 2875 h + 575 k.
        SetOwned(10000, 10000, 0, 0, 3);
        var p = Hints.GetAffordableCost(HintMgr.kWisdomCost);
        Assert.NotNull(p);
        Assert.Equal([3450, 2300, 0, 0, 3, 0], p.Values);
    }

    [Fact]
    public void NothingMissing_ReturnsThePriceItself()
    {
        SetOwned(100, 100, 20, 20);
        var c = new Cost(10, 5, 20, 1);
        // The very same object comes back when nothing has to be crafted. The random test below
        // relies on this to count the payments that involved crafting.
        Assert.Same(c, Hints.GetAffordableCost(c));
    }

    [Theory]
    [InlineData(899, 600)]
    [InlineData(900, 599)]
    public void ShortOfBaseCurrency_PaysNothing(float hints, float knowledge)
    {
        SetOwned(hints, knowledge);
        var notified = 0;
        foreach (var e in Hints.OnCurrencyChanged)
        {
            e.Add(() => notified++);
        }
        var c = new Cost(0, 0, 0, 0, 2);
        Assert.Null(Hints.GetAffordableCost(c));
        Assert.False(Hints.CanAfford(c));
        // Spending an unaffordable price is allowed and does nothing: no partial payment and no
        // notification.
        Hints.Spend(c);
        Assert.Equal(hints, Hints.GetCurrency(CurrencyType.kHint));
        Assert.Equal(knowledge, Hints.GetCurrency(CurrencyType.kKnowledge));
        Assert.Equal(0, notified);
    }

    [Fact]
    public void Spend_NotifiesOncePerCurrencyPaid()
    {
        SetOwned(1000, 1000, 14, 20);
        var counts = new int[(int)CurrencyType.kNum];
        for (var i = 0; i < counts.Length; i++)
        {
            var idx = i;
            Hints.OnCurrencyChanged[i].Add(() => counts[idx]++);
        }
        Hints.Spend(new Cost(0, 0, 0, 0, 1));
        // The payment is 25 hints, 5 knowledge, 14 experience and 15 insight. Judgment is what was
        // asked for, but none is owned or paid, so it stays silent.
        Assert.Equal([1, 1, 1, 1, 0, 0], counts);
    }

    /// <summary>
    /// For random holdings and prices: an affordable price is paid exactly as the search said,
    /// nothing goes below zero, and an unaffordable one leaves everything as it was.
    /// </summary>
    [Fact]
    public void Spend_PaysExactlyTheAffordableCostAndNeverGoesNegative()
    {
        // The fixed seed makes a failing round come up again on the next run.
        var rnd = new Random(20261223);
        var affordable = 0;
        var crafted = 0;
        for (var iter = 0; iter < 3000; iter++)
        {
            var owned = new float[(int)CurrencyType.kNum];
            for (var i = 0; i < owned.Length; i++)
            {
                // Often rich in hints and knowledge but short of crafted currencies, so crafting
                // chains come up often; some fractional holdings.
                var max = i <= 1 ? (rnd.Next(2) == 0 ? 20000 : 3000) : 25;
                owned[i] = rnd.Next(max) + (rnd.Next(3) == 0 ? (float)rnd.NextDouble() : 0f);
            }
            // The manager gets a copy, so that owned still holds the amounts from before the
            // payment.
            Data.Currency = (float[])owned.Clone();
            var price = new Cost();
            for (var i = 0; i < (int)CurrencyType.kNum; i++)
            {
                if (rnd.Next(3) == 0)
                {
                    // The lower bound lets -2, -1 and 0 through, which must neither block a
                    // payment nor hand out currency.
                    price.SetValue((CurrencyType)i, rnd.Next(-2, i <= 1 ? 3000 : 30));
                }
            }
            var priceBefore = (int[])price.Values.Clone();
            var can = Hints.CanAfford(price);
            var p = Hints.GetAffordableCost(price);
            Assert.Equal(can, p is not null);
            // Copied before Spend, because the payment may be the price object itself.
            var expectedPay = p is null ? new int[(int)CurrencyType.kNum] : (int[])p.Values.Clone();

            Hints.Spend(price);

            Assert.Equal(priceBefore, price.Values);
            for (var i = 0; i < owned.Length; i++)
            {
                var now = Hints.GetCurrency((CurrencyType)i);
                var paid = expectedPay[i] > 0 ? expectedPay[i] : 0;
                // Compared to three decimals, since subtracting from a fractional float rounds;
                // the untouched holdings below must match exactly.
                Assert.Equal(owned[i] - paid, now, 3);
                if (can)
                {
                    Assert.True(now >= 0f, $"currency {i} went to {now} paying {price}");
                }
                else
                {
                    Assert.Equal(owned[i], now);
                }
            }
            affordable += can ? 1 : 0;
            crafted += p is not null && !ReferenceEquals(p, price) ? 1 : 0;
        }
        // Both outcomes must have come up for the property to mean anything.
        Assert.InRange(affordable, 300, 2700);
        // Guards the generator: if its ranges change so that crafting hardly comes up, the test
        // fails instead of passing on easy prices.
        Assert.InRange(crafted, 100, 2700);
    }
}
