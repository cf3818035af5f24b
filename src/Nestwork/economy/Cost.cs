using System.Text;

namespace Nestwork.Economy;

/// <summary>
/// A price or an amount in the six currencies. Handled by reference: the economy keeps its
/// price objects for the whole scene and updates them in place, so holders see the current price.
/// </summary>
public sealed class Cost
{
    public int[] Values = new int[(int)CurrencyType.kNum];

    public Cost()
    {
    }

    public Cost(int hint, int knowledge = 0, int experience = 0, int insight = 0, int judgment = 0, int wisdom = 0)
    {
        Values[(int)CurrencyType.kHint] = hint;
        Values[(int)CurrencyType.kKnowledge] = knowledge;
        Values[(int)CurrencyType.kExperience] = experience;
        Values[(int)CurrencyType.kInsight] = insight;
        Values[(int)CurrencyType.kJudgment] = judgment;
        Values[(int)CurrencyType.kWisdom] = wisdom;
    }

    /// <summary>An independent copy: later changes to either side do not reach the other.</summary>
    public Cost(Cost other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other.Values, Values, Values.Length);
    }

    public void SetValue(CurrencyType ct, int amt) => Values[(int)ct] = amt;

    public void AddValue(CurrencyType ct, int amt) => Values[(int)ct] += amt;

    public void Add(Cost c, int mult = 1)
    {
        for (var i = 0; i < Values.Length; i++)
        {
            Values[i] += mult * c.Values[i];
        }
    }

    public void Minus(Cost c, int mult = 1)
    {
        for (var i = 0; i < Values.Length; i++)
        {
            Values[i] -= mult * c.Values[i];
        }
    }

    public int GetCost(CurrencyType ct) => Values[(int)ct];

    /// <summary>Hints plus knowledge; the crafted currencies are ignored.</summary>
    public int GetBaseValue() => Values[(int)CurrencyType.kHint] + Values[(int)CurrencyType.kKnowledge];

    /// <summary>"25 hints, 5 knowledge" style text of the positive amounts, in currency order.</summary>
    public string GetString(string divider)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < Values.Length; i++)
        {
            if (Values[i] <= 0)
            {
                continue;
            }
            if (sb.Length > 0)
            {
                sb.Append(divider);
            }
            // Each amount is a counted term: English writes the digits and the economy's currency name, other languages their own plural.
            sb.Append(UpgradeTexts.Owned((CurrencyType)i, Values[i]));
        }
        return sb.ToString();
    }

    public override string ToString() => GetString(", ");
}
