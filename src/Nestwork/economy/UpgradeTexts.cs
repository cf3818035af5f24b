using System.Text;
using Nestwork.Platform;

namespace Nestwork.Economy;

/// <summary>
/// The words of the economy's screens in the current language. Terms are keyed by what they name
/// (an upgrade, a research item, an amount of a currency); the English of each is the economy's
/// own word, so in English every text here reads exactly as the economy writes it. Amounts are
/// counted terms, so each language takes the plural form and digit grouping it uses.
/// </summary>
public static class UpgradeTexts
{
    /// <summary>Indexed by <see cref="UpgradeType"/>; the rotation names change once automation also pays for rotations.</summary>
    public static readonly string[] kUpgradeNames =
    [
        "upg_name_hints_per_vid", "upg_name_knowledge_per_vid", "upg_name_hints_per_level", "upg_name_knowledge_per_level",
        "upg_name_hints_per_rotation", "upg_name_hints_per_heartbeat", "upg_name_knowledge_per_node", "upg_name_automation_speed",
        "upg_name_knowledge_per_rotation", "upg_name_knowledge_per_heartbeat",
    ];

    public const string kHintsPerAnyRotation = "upg_name_hints_per_any_rotation";
    public const string kKnowPerAnyRotation = "upg_name_knowledge_per_any_rotation";

    /// <summary>"12 hints": a counted term per currency, indexed by <see cref="CurrencyType"/>.</summary>
    public static readonly string[] kAmountTerms = ["amt_hints", "amt_knowledge", "amt_experience", "amt_insight", "amt_judgment", "amt_wisdom"];

    /// <summary>Name and description terms of the research items, indexed by <see cref="PassiveType"/>.</summary>
    public static readonly string[] kPassiveNameTerms =
    [
        "res_unlock_knowledge", "res_unlock_experience", "res_unlock_insight", "res_unlock_judgment", "res_unlock_wisdom",
        "res_rewards_per_level", "res_reward_upgrades_tier1", "res_double_lvl_rewards", "res_triple_lvl_rewards",
        "res_quad_lvl_rewards", "res_quint_lvl_rewards", "res_double_ad_rewards", "res_triple_ad_rewards", "res_quad_ad_rewards",
        "res_quint_ad_rewards", "res_skip_rewards", "res_skip_no_ad", "res_no_banners", "res_no_interstitials", "res_hint_automator",
        "res_hint_speed", "res_automate_thru_ads", "res_optimize_hint_rotation", "res_speed_automated_completion",
        "res_rotation_automation_rewards", "res_automation_upgrades", "res_reward_upgrades_tier2", "res_interstitial_rewards",
        "res_improve_lvl_reward_scale1", "res_improve_lvl_reward_scale2", "res_improve_lvl_reward_scale3", "res_auto_upgrader",
    ];

    public static readonly string[] kPassiveDescTerms = [.. kPassiveNameTerms.Select(t => t + "_desc")];

    /// <summary>Shown in the header for a currency not unlocked yet.</summary>
    public const string kLockedAmount = "???";

    private static readonly StringBuilder _sb = new();

    /// <summary>The name term of an upgrade as it stands now.</summary>
    public static string UpgradeNameTerm(UpgradeType ut, bool rotationAutomated) => ut switch
    {
        UpgradeType.kHintsPerRotation when rotationAutomated => kHintsPerAnyRotation,
        UpgradeType.kKnowledgePerRotation when rotationAutomated => kKnowPerAnyRotation,
        _ => kUpgradeNames[(int)ut],
    };

    /// <summary>"12 hints" in the current language: "12 Hinweise", "12 подсказок".</summary>
    public static string Owned(CurrencyType ct, int amt) => Loc.Count(kAmountTerms[(int)ct], amt);

    /// <summary>A price in the current language: the positive amounts in currency order, joined by <paramref name="divider"/>.</summary>
    public static string CostText(Cost c, string divider)
    {
        var sb = _sb;
        sb.Clear();
        for (var i = 0; i < c.Values.Length; i++)
        {
            if (c.Values[i] <= 0)
            {
                continue;
            }
            if (sb.Length > 0)
            {
                sb.Append(divider);
            }
            sb.Append(Owned((CurrencyType)i, c.Values[i]));
        }
        return sb.ToString();
    }

    /// <summary>The upgrade's name with what it gives now in large bold digits below.</summary>
    public static string UpgradeLabel(UpgradeType ut, int amt, bool rotationAutomated) =>
        Loc.Format(Loc.Get(ut == UpgradeType.kAutomationSpeed ? "upg_label_percent" : "upg_label"),
            [new LocArg("NAME", Loc.Get(UpgradeNameTerm(ut, rotationAutomated))), LocArg.Number("NUM", amt)]);

    /// <summary>The research item's name in the current language.</summary>
    public static string ResearchName(PassiveType pt) => Loc.Get(kPassiveNameTerms[(int)pt]);

    /// <summary>The research item's name with its description in small type below.</summary>
    public static string ResearchLabel(PassiveType pt) =>
        ResearchName(pt) + "\n<size=50%>" + Loc.Get(kPassiveDescTerms[(int)pt]) + "</size>";
}
