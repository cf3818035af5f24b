using Nestwork.Persistence;

namespace Nestwork.Economy;

/// <summary>Amounts owned, affordability with implicit crafting, spending and the change subscriptions.</summary>
public sealed partial class HintMgr
{
    /// <summary>Adds (or with a negative amount removes) currency; there is no lower bound.</summary>
    public void AddCurrency(CurrencyType ct, float amt)
    {
        var data = Data;
        // Gains stop at the cap a loaded record is held to, so no amount ever becomes endless.
        data.Currency![(int)ct] = MathF.Min(data.Currency[(int)ct] + amt, SaveData.kMaxCurrency);
        if (ct == CurrencyType.kWisdom && amt > 0f)
        {
            // One per gain whatever the amount: the leaderboard counts gains.
            data.WisdomAttained += 1;
            ReportWisdomAttained(data.WisdomAttained);
        }
        SaveMgr.I.MarkDirty(false);
        OnCurrencyChanged[(int)ct].Raise();
    }

    /// <summary>
    /// Pays what the two per-trigger upgrades give for one trigger (a rotation, a heartbeat):
    /// <paramref name="hintsPer"/> hints and <paramref name="knowledgePer"/> knowledge. Returns the
    /// amounts paid, for the caller to show where the trigger happened.
    /// </summary>
    public (int Hints, int Knowledge) PayPerTrigger(UpgradeType hintsPer, UpgradeType knowledgePer)
    {
        var h = GetUpgradeIntAmt(hintsPer);
        var k = GetUpgradeIntAmt(knowledgePer);
        if (h > 0)
        {
            AddCurrency(CurrencyType.kHint, h);
        }
        if (k > 0)
        {
            AddCurrency(CurrencyType.kKnowledge, k);
        }
        return (h, k);
    }

    public float GetCurrency(CurrencyType ct) => Data.Currency![(int)ct];

    /// <summary>The owned amount truncated towards zero; every price comparison uses this.</summary>
    public int GetCurrencyInt(CurrencyType ct)
    {
        var f = GetCurrency(ct);
        if (float.IsNaN(f))
        {
            return 0;
        }
        if (f >= int.MaxValue)
        {
            return int.MaxValue;
        }
        return f <= int.MinValue ? int.MinValue : (int)f;
    }

    /// <summary>"12 hints": the owned amount and the currency name.</summary>
    public string GetOwnedCurrencyStr(CurrencyType ct) => GetOwnedCurrencyStr(ct, GetCurrencyInt(ct));

    public string GetOwnedCurrencyStr(CurrencyType ct, int amt) =>
        UpgradeTexts.Owned(ct, amt);

    /// <summary>The recipe that makes one unit of a crafted currency, or null for hints and knowledge.</summary>
    public static Cost? GetRecipe(CurrencyType ct) => ct switch
    {
        CurrencyType.kExperience => kExpCost,
        CurrencyType.kInsight => kInsightCost,
        CurrencyType.kJudgment => kJudgmentCost,
        CurrencyType.kWisdom => kWisdomCost,
        _ => null,
    };

    // Crafted currencies, highest first: a missing higher one is replaced before its ingredients are checked.
    private static readonly CurrencyType[] kCraftOrder =
    [
        CurrencyType.kWisdom, CurrencyType.kJudgment, CurrencyType.kInsight, CurrencyType.kExperience,
    ];

    /// <summary>
    /// The price actually paid for <paramref name="c"/>: every crafted currency the player lacks is
    /// replaced by its recipe's ingredients, down to hints and knowledge. Returns <paramref name="c"/>
    /// itself when nothing is missing, and null when hints or knowledge fall short.
    /// </summary>
    public Cost? GetAffordableCost(Cost c)
    {
        var cur = c;
        while (true)
        {
            var anyShort = false;
            var craftedShort = false;
            var k = CurrencyType.kNum;
            var n = 0;
            for (var i = 0; i < (int)CurrencyType.kNum; i++)
            {
                var need = cur.Values[i];
                if (need >= 1 && GetCurrencyInt((CurrencyType)i) < need)
                {
                    anyShort = true;
                }
            }
            if (!anyShort)
            {
                return cur;
            }
            foreach (var ct in kCraftOrder)
            {
                var s = Shortfall(cur, ct);
                if (s >= 1)
                {
                    k = ct;
                    n = s;
                    craftedShort = true;
                    break;
                }
            }
            if (!craftedShort)
            {
                return null;
            }
            var next = new Cost(cur);
            next.Add(GetRecipe(k)!, n);
            next.AddValue(k, -n);
            cur = next;
        }
    }

    private int Shortfall(Cost cur, CurrencyType ct)
    {
        var need = cur.Values[(int)ct];
        var owned = GetCurrencyInt(ct);
        return need >= 1 && owned < need ? need - owned : 0;
    }

    public bool CanAfford(Cost c) => GetAffordableCost(c) is not null;

    /// <summary>Pays what <see cref="GetAffordableCost"/> asks, one notification per currency paid; nothing when it cannot be paid.</summary>
    public void Spend(Cost c)
    {
        var p = GetAffordableCost(c);
        if (p is null)
        {
            return;
        }
        // Listeners run between the payments; keep the amounts so none of them can alter what is paid.
        Span<int> pay = stackalloc int[(int)CurrencyType.kNum];
        p.Values.AsSpan().CopyTo(pay);
        for (var i = 0; i < pay.Length; i++)
        {
            if (pay[i] > 0)
            {
                AddCurrency((CurrencyType)i, -pay[i]);
            }
        }
    }

    /// <summary>
    /// Bit i set when currency i can take part in paying <paramref name="c"/>: a crafted currency
    /// brings in everything it may be crafted from.
    /// </summary>
    public static int GetRelevantCurrencies(Cost c)
    {
        const int kHint = 1 << (int)CurrencyType.kHint;
        const int kKnow = 1 << (int)CurrencyType.kKnowledge;
        const int kExp = 1 << (int)CurrencyType.kExperience;
        const int kIns = 1 << (int)CurrencyType.kInsight;
        const int kJudg = 1 << (int)CurrencyType.kJudgment;
        const int kWis = 1 << (int)CurrencyType.kWisdom;
        if (c.GetCost(CurrencyType.kWisdom) > 0)
        {
            return kHint | kKnow | kExp | kIns | kJudg | kWis;
        }
        if (c.GetCost(CurrencyType.kJudgment) > 0)
        {
            return kHint | kKnow | kExp | kIns | kJudg;
        }
        var mask = 0;
        if (c.GetCost(CurrencyType.kInsight) > 0)
        {
            mask |= kIns | kKnow | kHint;
        }
        if (c.GetCost(CurrencyType.kExperience) > 0)
        {
            mask |= kExp | kKnow | kHint;
        }
        if (c.GetCost(CurrencyType.kKnowledge) > 0)
        {
            mask |= kKnow;
        }
        if (c.GetCost(CurrencyType.kHint) > 0)
        {
            mask |= kHint;
        }
        return mask;
    }

    /// <summary>Calls <paramref name="toCall"/> whenever a currency that could help pay <paramref name="c"/> changes.</summary>
    public void SubscribeToCostEvents(Cost c, Action toCall)
    {
        var mask = GetRelevantCurrencies(c);
        for (var i = 0; i < OnCurrencyChanged.Length; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                OnCurrencyChanged[i].Add(toCall);
            }
        }
    }

    public void UnsubscribeFromCostEvents(Cost c, Action toCall)
    {
        var mask = GetRelevantCurrencies(c);
        for (var i = 0; i < OnCurrencyChanged.Length; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                OnCurrencyChanged[i].Remove(toCall);
            }
        }
    }
}
