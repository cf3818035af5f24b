/*
 * Pins down the arithmetic and the text form of Cost, a row of six whole amounts in the order
 * hints, knowledge, experience, insight, judgment, wisdom. The tests build costs directly and
 * compare the whole Values array, so a change that spills into a neighbouring currency shows up
 * too.
 */
using Nestwork.Economy;

namespace Nestwork.Tests.Economy;

public class CostTests
{
    /// <summary>
    /// Amounts of zero or less are left out together with their divider: (0, -3, 0, 2) prints just
    /// "2 insight", and an empty cost prints nothing.
    /// </summary>
    public static TheoryData<Cost, string, string> PrintCases => new()
    {
        { new Cost(25, 5), ", ", "25 hints, 5 knowledge" },
        { new Cost(0, 0, 10, 10, 10), ", ", "10 experience, 10 insight, 10 judgment" },
        { new Cost(), ", ", "" },
        { new Cost(5), ", ", "5 hints" },
        { new Cost(0, -3, 0, 2), ", ", "2 insight" },
        { new Cost(25, 5), "\n", "25 hints\n5 knowledge" },
        { new Cost(-1, 0, 0, 0, 0, 3), " + ", "3 wisdom" },
        { new Cost(1, 2, 3, 4, 5, 6), "|", "1 hints|2 knowledge|3 experience|4 insight|5 judgment|6 wisdom" },
    };

    [Theory]
    [MemberData(nameof(PrintCases))]
    public void GetString_PrintsPositiveAmountsInCurrencyOrder(Cost c, string divider, string expected)
    {
        Assert.Equal(expected, c.GetString(divider));
    }

    [Fact]
    public void ToString_UsesCommaDivider()
    {
        Assert.Equal("25 hints, 5 knowledge", new Cost(25, 5).ToString());
    }

    [Fact]
    public void Constructors_FillLeadingAmountsAndZeroTheRest()
    {
        Assert.Equal([0, 0, 0, 0, 0, 0], new Cost().Values);
        Assert.Equal([7, 0, 0, 0, 0, 0], new Cost(7).Values);
        Assert.Equal([1, 2, 3, 0, 0, 0], new Cost(1, 2, 3).Values);
        Assert.Equal([1, 2, 3, 4, 5, 6], new Cost(1, 2, 3, 4, 5, 6).Values);
    }

    [Fact]
    public void Copy_IsIndependentOfItsSourceBothWays()
    {
        var src = new Cost(1, 2, 3, 4, 5, 6);
        var copy = new Cost(src);
        Assert.NotSame(src.Values, copy.Values);

        src.SetValue(CurrencyType.kHint, 100);
        src.Add(new Cost(1, 1, 1, 1, 1, 1));
        Assert.Equal([1, 2, 3, 4, 5, 6], copy.Values);

        // The source's wisdom became 6 + 1 = 7 above, and taking 6 from the copy must leave it
        // there.
        copy.AddValue(CurrencyType.kWisdom, -6);
        Assert.Equal(7, src.GetCost(CurrencyType.kWisdom));
    }

    [Fact]
    public void AddAndMinus_ScaleEveryCurrencyByTheMultiplier()
    {
        var c = new Cost(1, 2, 3, 4, 5, 6);
        // The multiplier applies to the added cost, not to the sum: hints 1 + 1*3 = 4, experience
        // 3 + 2*3 = 9.
        c.Add(new Cost(1, 0, 2, 0, 3, 1), 3);
        Assert.Equal([4, 2, 9, 4, 14, 9], c.Values);

        // Amounts are not held at zero: wisdom goes from 9 to 9 - 5*2 = -1.
        c.Minus(new Cost(2, 1, 0, 0, 0, 5), 2);
        Assert.Equal([0, 0, 9, 4, 14, -1], c.Values);

        // Without a multiplier the cost counts once, so 9 - 9 leaves 0.
        c.Minus(new Cost(0, 0, 9));
        Assert.Equal(0, c.GetCost(CurrencyType.kExperience));
    }

    [Fact]
    public void SetValueAndAddValue_TouchOneCurrencyOnly()
    {
        var c = new Cost(10, 10, 10, 10, 10, 10);
        c.SetValue(CurrencyType.kInsight, 3);
        c.AddValue(CurrencyType.kKnowledge, -15);
        Assert.Equal([10, -5, 10, 3, 10, 10], c.Values);
    }

    [Theory]
    [InlineData(0, 0, 15, 15, 0)]
    [InlineData(25, 5, 0, 0, 30)]
    [InlineData(450, 300, 7, 9, 750)]
    public void GetBaseValue_IsHintsPlusKnowledgeOnly(int h, int k, int exp, int ins, int expected)
    {
        // The fixed 99 judgment and 99 wisdom would show in the sum if they were counted; 450 +
        // 300 gives 750 whatever the rest holds.
        Assert.Equal(expected, new Cost(h, k, exp, ins, 99, 99).GetBaseValue());
    }
}
