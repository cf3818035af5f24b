using System.Globalization;
using System.Text;
using Nestwork.Platform;

namespace Nestwork.Economy;

/// <summary>
/// The words of the upgrade and research screens in the current language. The economy's own
/// English words (currency names, upgrade and research names) are the terms' keys, so in English
/// every text here is exactly the economy's.
/// </summary>
public static class UpgradeTexts
{
    /// <summary>Indexed by <see cref="UpgradeType"/>; the rotation names change once automation also pays for rotations.</summary>
    public static readonly string[] kUpgradeNames =
    [
        "hints / video", "know / video", "hints / lvl", "know / lvl", "hints / manual rotation",
        "hints / heartbeat", "know / solved node", "automation speed", "know / manual rotation", "know / heartbeat",
    ];

    public const string kHintsPerAnyRotation = "hints / rotation";
    public const string kKnowPerAnyRotation = "know / rotation";

    /// <summary>Shown in the header for a currency not unlocked yet.</summary>
    public const string kLockedAmount = "???";

    private static readonly StringBuilder _sb = new();

    /// <summary>The English name term of an upgrade as it stands now.</summary>
    public static string UpgradeNameTerm(UpgradeType ut, bool rotationAutomated) => ut switch
    {
        UpgradeType.kHintsPerRotation when rotationAutomated => kHintsPerAnyRotation,
        UpgradeType.kKnowledgePerRotation when rotationAutomated => kKnowPerAnyRotation,
        _ => kUpgradeNames[(int)ut],
    };

    public static string CurrencyName(CurrencyType ct) => Loc.Get(HintMgr.kCurrencyNames[(int)ct]);

    /// <summary>"12 hints" in the current language.</summary>
    public static string Owned(CurrencyType ct, int amt) =>
        amt.ToString(CultureInfo.InvariantCulture) + " " + CurrencyName(ct);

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
            sb.Append(c.Values[i].ToString(CultureInfo.InvariantCulture)).Append(' ').Append(CurrencyName((CurrencyType)i));
        }
        return sb.ToString();
    }

    /// <summary>The upgrade's name with what it gives now in large bold digits below.</summary>
    public static string UpgradeLabel(UpgradeType ut, int amt, bool rotationAutomated)
    {
        var num = amt.ToString(CultureInfo.InvariantCulture);
        var name = Loc.Get(UpgradeNameTerm(ut, rotationAutomated));
        return ut == UpgradeType.kAutomationSpeed
            ? name + "\n<b>+<size=200%>" + num + "</size></b>%"
            : name + "\n<b><size=200%>" + num + "</size></b>";
    }

    /// <summary>The research item's name with its description in small type below.</summary>
    public static string ResearchLabel(PassiveType pt) =>
        Loc.Get(HintMgr.kPassiveNames[(int)pt]) + "\n<size=50%>" + Loc.Get(HintMgr.kPassiveDesc[(int)pt]) + "</size>";
}
