using Nestwork.Persistence;
namespace Nestwork.Economy;

/// <summary>Research items and upgrades: ownership, visibility, live prices and their sort.</summary>
public sealed partial class HintMgr
{
    // ---- Passives ----

    public bool IsPassiveUnlocked(PassiveType pt) => pt >= 0 && pt < PassiveType.kNum && Data.Passives![(int)pt];

    /// <summary>Whether every passive this one needs is unlocked; says nothing about pt itself.</summary>
    public bool IsPassiveVisible(PassiveType pt)
    {
        if ((int)pt < 1 || (int)pt > 31)
        {
            return true;
        }
        foreach (var req in kPassiveReqs[(int)pt])
        {
            if (!IsPassiveUnlocked(req))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The shared research price; never modify it.</summary>
    public Cost GetPassiveUnlockCost(PassiveType pt) => kPassiveCosts[(int)pt];

    public void UnlockPassive(PassiveType pt)
    {
        Data.Passives![(int)pt] = true;
        switch (pt)
        {
            case PassiveType.kAutoUpgrader:
                AutoUpgrade();
                break;
            case PassiveType.kNoBanners:
                HideBanners();
                break;
            case PassiveType.kRewardsPerLevel:
                // The per-level rewards start at level 1, so their level-0 prices never apply.
                AddUpgrade(UpgradeType.kHintsPerLevel, 1);
                AddUpgrade(UpgradeType.kKnowledgePerLevel, 1);
                break;
        }
        SendPassiveUnlockedEvent(pt);
        SaveMgr.I.MarkDirty(true);
        OnPassiveUnlocked.Raise(pt);
    }

    // ---- Upgrades ----

    public int GetUpgradeLvl(UpgradeType ut) => Data.Upgrades![(int)ut];

    public bool IsUpgradeVisible(UpgradeType ut)
    {
        if ((int)ut < 1 || (int)ut > 9)
        {
            return true;
        }
        return IsPassiveUnlocked(kUpgradeReqs[(int)ut]);
    }

    /// <summary>The live price object of the next level; null before the manager's first frame.</summary>
    public Cost GetUpgradeCost(UpgradeType ut) => UpgradeCosts[(int)ut];

    public void AddUpgrade(UpgradeType ut, int amt = 1)
    {
        Data.Upgrades![(int)ut] += amt;
        SaveMgr.I.MarkDirty(true);
        RefreshUpgradeCost(ut);
        OnUpgraded.Raise(ut);
    }

    /// <summary>Rewrites the price of the next level of <paramref name="ut"/> in place.</summary>
    public void RefreshUpgradeCost(UpgradeType ut, bool isFirst = false)
    {
        if (!_pricesBuilt)
        {
            // Before the first frame there are no price objects; they are built from the save then.
            return;
        }
        var l = GetUpgradeLvl(ut);
        var p = UpgradeCosts[(int)ut];
        switch (ut)
        {
            case UpgradeType.kHintsPerVid:
                p.SetValue(CurrencyType.kHint, 5 * (l + 1));
                break;
            case UpgradeType.kKnowledgePerVid:
                p.SetValue(CurrencyType.kKnowledge, 8 * l + 2);
                break;
            case UpgradeType.kHintsPerLevel:
                p.SetValue(CurrencyType.kHint, 10 * l);
                p.SetValue(CurrencyType.kKnowledge, l);
                break;
            case UpgradeType.kKnowledgePerLevel:
                p.SetValue(CurrencyType.kHint, 5 * l);
                p.SetValue(CurrencyType.kKnowledge, 10 * l);
                break;
            case UpgradeType.kHintsPerRotation:
                p.SetValue(CurrencyType.kHint, 125 * (l + 1));
                p.SetValue(CurrencyType.kKnowledge, 5 * (l + 1));
                break;
            case UpgradeType.kHintsPerHeartbeat:
                p.SetValue(CurrencyType.kHint, 100 * (l + 1));
                p.SetValue(CurrencyType.kKnowledge, 40 * (l + 1));
                break;
            case UpgradeType.kKnowledgePerNode:
                p.SetValue(CurrencyType.kHint, 80 * (l + 1));
                p.SetValue(CurrencyType.kKnowledge, 80 * (l + 1));
                break;
            case UpgradeType.kAutomationSpeed:
                if (l < 10)
                {
                    p.SetValue(CurrencyType.kExperience, 2 * (l + 1));
                    p.SetValue(CurrencyType.kInsight, 2 * (l + 1));
                }
                else
                {
                    p.SetValue(CurrencyType.kExperience, 0);
                    p.SetValue(CurrencyType.kInsight, 0);
                    p.SetValue(CurrencyType.kJudgment, 2 * l - 18);
                }
                break;
            case UpgradeType.kKnowledgePerRotation:
                p.SetValue(CurrencyType.kExperience, 5 * (l + 1));
                p.SetValue(CurrencyType.kInsight, 10 * (l + 1));
                break;
            case UpgradeType.kKnowledgePerHeartbeat:
                p.SetValue(CurrencyType.kExperience, 4 * (l + 1));
                p.SetValue(CurrencyType.kInsight, 2 * (l + 1));
                break;
        }
        var b = UpgradeBaseCosts[(int)ut];
        b.SetValue(CurrencyType.kHint, BaseAmount(p, CurrencyType.kHint));
        b.SetValue(CurrencyType.kKnowledge, BaseAmount(p, CurrencyType.kKnowledge));
        if (!isFirst)
        {
            SortUpgByCost();
        }
    }

    /// <summary>One base currency's part of a price with every crafted amount replaced by its hint and knowledge worth.</summary>
    private static int BaseAmount(Cost p, CurrencyType baseCt) =>
        p.GetCost(baseCt)
        + p.GetCost(CurrencyType.kExperience) * kExpCost.GetCost(baseCt)
        + p.GetCost(CurrencyType.kInsight) * kInsightCost.GetCost(baseCt)
        + p.GetCost(CurrencyType.kJudgment) * kJudgmentBaseCost.GetCost(baseCt)
        + p.GetCost(CurrencyType.kWisdom) * kWisdomCost.GetCost(baseCt);

    /// <summary>Orders the upgrades by base price, largest first (insertion sort: ten entries, no allocation).</summary>
    public void SortUpgByCost()
    {
        var a = _sortedUpgByCost;
        for (var i = 1; i < a.Length; i++)
        {
            var x = a[i];
            var xv = UpgradeBaseCosts[(int)x].GetBaseValue();
            var j = i - 1;
            while (j >= 0 && UpgradeBaseCosts[(int)a[j]].GetBaseValue() < xv)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = x;
        }
    }

    /// <summary>The upgrades in the automatic buyer's order (most expensive base price first).</summary>
    public ReadOnlySpan<UpgradeType> SortedUpgByCost => _sortedUpgByCost;
}
