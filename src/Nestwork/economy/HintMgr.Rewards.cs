using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Economy;

/// <summary>What upgrades and passives pay, the level payout, the automation speed and the automatic buyer.</summary>
public sealed partial class HintMgr
{
    /// <summary>The language whose players get the early every-third-level hint.</summary>
    public const string kBonusHintLanguage = "English";

    /// <summary>The current localisation language's name; tests may replace the query.</summary>
    public static Func<string> GetCurrentLanguage = static () => Loc.CurrentLanguage;

    /// <summary>What the upgrade gives at its current level.</summary>
    public int GetUpgradeIntAmt(UpgradeType ut)
    {
        var l = GetUpgradeLvl(ut);
        return ut switch
        {
            UpgradeType.kHintsPerVid => 3 * (l + 1) * GetAdMult(),
            UpgradeType.kKnowledgePerVid => 2 * (l + 1) * GetAdMult(),
            UpgradeType.kHintsPerLevel => l * GetLvlFactor(3),
            UpgradeType.kKnowledgePerLevel => l * GetLvlFactor(2),
            UpgradeType.kAutomationSpeed => 10 * l,
            _ => l,
        };
    }

    /// <summary>The automation speed bonus as a fraction; every other upgrade's amount as a float.</summary>
    public float GetUpgradeFltAmt(UpgradeType ut) =>
        ut == UpgradeType.kAutomationSpeed ? GetUpgradeIntAmt(ut) * 0.01f : GetUpgradeIntAmt(ut);

    /// <summary>Divides the durations of automated steps: 1 at level 0, 2 at level 10.</summary>
    public float GetAutomationSpeedMult() => GetUpgradeLvl(UpgradeType.kAutomationSpeed) * 10 * 0.01f + 1f;

    private int GetAdMult()
    {
        if (IsPassiveUnlocked(PassiveType.kQuintAdRewards))
        {
            return 5;
        }
        if (IsPassiveUnlocked(PassiveType.kQuadAdRewards))
        {
            return 4;
        }
        if (IsPassiveUnlocked(PassiveType.kTripleAdRewards))
        {
            return 3;
        }
        return IsPassiveUnlocked(PassiveType.kDoubleAdRewards) ? 2 : 1;
    }

    private int GetNoHintLvlMult()
    {
        if (IsPassiveUnlocked(PassiveType.kQuintLvlRewards))
        {
            return 5;
        }
        if (IsPassiveUnlocked(PassiveType.kQuadLvlRewards))
        {
            return 4;
        }
        if (IsPassiveUnlocked(PassiveType.kTripleLvlRewards))
        {
            return 3;
        }
        return IsPassiveUnlocked(PassiveType.kDoubleLvlRewards) ? 2 : 1;
    }

    /// <summary>Per-level factor: the base shifted left by the second and third scale passives, plus the first.</summary>
    private int GetLvlFactor(int baseFactor)
    {
        var s1 = IsPassiveUnlocked(PassiveType.kImproveLvlRewardScale1) ? 1 : 0;
        var s2 = IsPassiveUnlocked(PassiveType.kImproveLvlRewardScale2) ? 1 : 0;
        var s3 = IsPassiveUnlocked(PassiveType.kImproveLvlRewardScale3) ? 1 : 0;
        return ((baseFactor << s2) << s3) + s1;
    }

    /// <summary>The payout of a completed level; without help the level multipliers apply.</summary>
    public void GetLevelCompleteRewards(bool didUseHint, out int nHints, out int nKnowledge)
    {
        var m = didUseHint ? 1 : GetNoHintLvlMult();
        nHints = GetUpgradeIntAmt(UpgradeType.kHintsPerLevel) * m;
        if (nHints == 0 && Mathk.ModX(Data.CurLvl, 3) == 2 && !didUseHint && GetCurrentLanguage() == kBonusHintLanguage)
        {
            nHints = 1;
        }
        nKnowledge = GetUpgradeIntAmt(UpgradeType.kKnowledgePerLevel) * m;
    }

    public void EarnLevelCompleteRewards(bool didUseHint)
    {
        GetLevelCompleteRewards(didUseHint, out var nHints, out var nKnowledge);
        if (nHints > 0)
        {
            AddCurrency(CurrencyType.kHint, nHints);
        }
        if (nKnowledge > 0)
        {
            AddCurrency(CurrencyType.kKnowledge, nKnowledge);
        }
    }

    // ---- Automatic upgrade buyer ----

    /// <summary>(Re)starts the automatic buyer; it runs until the scene ends.</summary>
    public void AutoUpgrade()
    {
        _autoUpgAnim = MECUtl.Kill(_autoUpgAnim);
        if (!_pricesBuilt)
        {
            // No prices to buy at yet; the first frame starts the buyer for an unlocked passive.
            return;
        }
        _autoUpgAnim = Obj.Engine.Tasks.Start(_AutoUpgrade(), Obj, nameof(_AutoUpgrade));
    }

    /// <summary>Whether the automatic buyer is running (tools and tests).</summary>
    public bool IsAutoUpgrading => _autoUpgAnim is { IsRunning: true };

    private IEnumerator<Wait> _AutoUpgrade()
    {
        while (true)
        {
            TryAutoBuyOne();
            yield return Wait.ForSeconds(kAutoUpgInterval);
        }
    }

    /// <summary>One pass: buys the most expensive switched-on upgrade that can be paid, if any.</summary>
    internal bool TryAutoBuyOne()
    {
        foreach (var ut in _sortedUpgByCost)
        {
            if (!Data.IsUpgradeAuto((int)ut) || GetAffordableCost(UpgradeCosts[(int)ut]) is null)
            {
                continue;
            }
            Spend(UpgradeCosts[(int)ut]);
            AddUpgrade(ut, 1);
            PlayUpgradeSound();
            if (!ShakeOpenPanel())
            {
                _autoUpgDisplayAnim = MECUtl.Kill(_autoUpgDisplayAnim);
                _autoUpgDisplayAnim = Obj.Engine.Tasks.Start(_DisplayAutoUpgNotif(), Obj, nameof(_DisplayAutoUpgNotif));
            }
            return true;
        }
        return false;
    }

    private IEnumerator<Wait> _DisplayAutoUpgNotif()
    {
        var txt = TxtAutoUpgDisplay;
        txt.Obj.SetActive(true);
        txt.Color = GetNoticeColor();
        var clock = Obj.Engine.Clock;
        var start = clock.Time;
        try
        {
            while (true)
            {
                var t = (float)((clock.Time - start) / kAutoDisplayLen);
                if (t >= 1f)
                {
                    break;
                }
                var sc = AutoUpgScaleAt(t);
                txt.Scale = sc;
                txt.Alpha = AutoUpgAlphaAt(t);
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            // Also when a newer notice cancels this one: it shows the text again at once.
            txt.Obj.SetActive(false);
        }
    }
}
