using System.Numerics;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Economy;

/// <summary>
/// The economy's manager: the six currencies and their crafting recipes, the ten upgrades with
/// their live prices, the 32 research items, affordability and spending, rewards and the
/// automatic upgrade buyer. Amounts, levels and flags live in the save record; this keeps only
/// derived data (current prices, the price-sorted upgrade list).
/// </summary>
public sealed partial class HintMgr : Component
{
    public static HintMgr I = null!;

    /// <summary>How long the automatic buyer's notice shows, in seconds.</summary>
    public const float kAutoDisplayLen = 0.75f;

    /// <summary>Pause between two passes of the automatic buyer, in seconds.</summary>
    public const float kAutoUpgInterval = 0.8f;

    // ---- Instance state, in declaration order ----

    /// <summary>One notification per currency, raised after every change of it.</summary>
    public NoArgsEvent[] OnCurrencyChanged = null!;

    /// <summary>Price of the next level of each upgrade; built on the first frame, then updated in place.</summary>
    public Cost[] UpgradeCosts = null!;

    /// <summary>The same prices in hints and knowledge only; the sort key of the automatic buyer.</summary>
    public Cost[] UpgradeBaseCosts = null!;

    /// <summary>The ten upgrades, most expensive base price first.</summary>
    private UpgradeType[] _sortedUpgByCost = null!;

    public PassiveEvent OnPassiveUnlocked = null!;

    public UpgradeEvent OnUpgraded = null!;

    /// <summary>Looks of an upgrade's automatic-buying toggle, on and off.</summary>
    public ButtonLook VizBtnActive = null!;

    public ButtonLook VizBtnInactive = null!;

    private FrameTask? _autoUpgAnim;
    private FrameTask? _autoUpgDisplayAnim;

    /// <summary>Shown briefly when the automatic buyer buys while no panel is open.</summary>
    public NoticeText TxtAutoUpgDisplay = null!;

    private bool _pricesBuilt;

    // ---- Static tables ----

    public static readonly string[] kCurrencyNames = ["hints", "knowledge", "experience", "insight", "judgment", "wisdom"];

    /// <summary>Order of the upgrade screen (nodes are not offered there).</summary>
    public static readonly UpgradeType[] kUpgOrder =
    [
        UpgradeType.kAutomationSpeed, UpgradeType.kHintsPerVid, UpgradeType.kHintsPerLevel,
        UpgradeType.kHintsPerRotation, UpgradeType.kHintsPerHeartbeat, UpgradeType.kKnowledgePerVid,
        UpgradeType.kKnowledgePerLevel, UpgradeType.kKnowledgePerRotation, UpgradeType.kKnowledgePerHeartbeat,
    ];

    /// <summary>Order of the research screen.</summary>
    public static readonly PassiveType[] kPasOrder =
    [
        PassiveType.kNoInterstitials, PassiveType.kNoBanners, PassiveType.kAutomationUpgrades,
        PassiveType.kRewardsPerLevel, PassiveType.kRewardUpgradesTier1, PassiveType.kRewardUpgradesTier2,
        PassiveType.kHintAutomator, PassiveType.kOptimizeHintRotation, PassiveType.kHintSpeed,
        PassiveType.kAutomateThruAds, PassiveType.kSpeedAutomatedCompletion, PassiveType.kRotationAutomationRewards,
        PassiveType.kAutoUpgrader, PassiveType.kSkipRewards, PassiveType.kSkipNoAd,
        PassiveType.kInterstitialRewards, PassiveType.kDoubleLvlRewards, PassiveType.kTripleLvlRewards,
        PassiveType.kQuadLvlRewards, PassiveType.kQuintLvlRewards, PassiveType.kImproveLvlRewardScale1,
        PassiveType.kImproveLvlRewardScale2, PassiveType.kImproveLvlRewardScale3, PassiveType.kDoubleAdRewards,
        PassiveType.kTripleAdRewards, PassiveType.kQuadAdRewards, PassiveType.kQuintAdRewards,
        PassiveType.kUnlockKnowledge, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight,
        PassiveType.kUnlockJudgment, PassiveType.kUnlockWisdom,
    ];

    // Crafting recipes: the price of one unit of the crafted currency.
    public static readonly Cost kExpCost = new(25, 5);
    public static readonly Cost kInsightCost = new(5, 15);
    public static readonly Cost kJudgmentCost = new(0, 0, 15, 15);
    public static readonly Cost kWisdomCost = new(0, 0, 10, 10, 10);

    /// <summary>One judgment in hints and knowledge, derived from the recipes.</summary>
    public static readonly Cost kJudgmentBaseCost = MakeJudgmentBaseCost();

    /// <summary>One wisdom in hints and knowledge, derived from the recipes.</summary>
    public static readonly Cost kWisdomBaseCost = MakeWisdomBaseCost();

    public static readonly string[] kPassiveNames =
    [
        "knowledge", "experience", "insight", "judgment", "wisdom", "extraction", "physiology", "extraction ii",
        "extraction iii", "extraction iv", "extraction v", "intuition", "acumen", "astrology", "premonition", "forethought",
        "foresight", "fearless", "dauntless", "automation", "production lines", "hydraulics", "artificial intelligence", "accelerator",
        "fission", "engineering", "cytoarchitecture", "presentiment", "tectonics", "polarization", "seismology", "personal assistant",
    ];

    public static readonly string[] kPassiveDesc =
    [
        "watch ads to gain knowledge",
        "unlock the ability to earn experience",
        "unlock the ability to attain insight",
        "unlock the ability to apply judgment",
        "unlock the ability to attain wisdom",
        "earn rewards for completing new levels",
        "unlock new ways to earn rewards",
        "2x rewards for completing new levels without assistance",
        "3x rewards for completing new levels without assistance",
        "4x rewards for completing new levels without assistance",
        "5x rewards for completing new levels without assistance",
        "2x rewards for watching ads",
        "3x rewards for watching ads",
        "4x rewards for watching ads",
        "5x rewards for watching ads",
        "skipping levels gives you the same reward as solving them",
        "you no longer need to watch ads to skip levels",
        "disable banner ads",
        "disable ads between levels",
        "unlock the ability to automatically use hints",
        "unlock upgrade to speed up automation",
        "automation no longer stops when ads pop up",
        "optimize hint decision making",
        "speed up additional animations during automation",
        "earn rotation rewards during automation",
        "unlock automation upgrades",
        "unlock more new ways to earn rewards",
        "earn video rewards when ads between levels pop up",
        "improve per-level reward scaling",
        "improve per-level reward scaling more",
        "improve per-level reward scaling even more",
        "unlock ability to automatically buy upgrades as you play",
    ];

    /// <summary>Research prices; shared objects that nothing may modify.</summary>
    public static readonly Cost[] kPassiveCosts =
    [
        new(5),                   // knowledge
        new(20, 40),              // experience
        new(50, 10),              // insight
        new(0, 0, 10, 50),        // judgment
        new(0, 0, 50, 10),        // wisdom
        new(5, 2),                // extraction
        new(60, 20),              // physiology
        new(30, 10),              // extraction ii
        new(100, 25),             // extraction iii
        new(0, 0, 20),            // extraction iv
        new(0, 0, 50),            // extraction v
        new(10, 5),               // intuition
        new(25, 10),              // acumen
        new(0, 0, 0, 10),         // astrology
        new(0, 0, 0, 25),         // premonition
        new(50, 50),              // forethought
        new(0, 0, 0, 0, 10),      // foresight
        new(0, 0, 0, 0, 0, 1),    // fearless
        new(0, 0, 0, 0, 0, 2),    // dauntless
        new(1000),                // automation
        new(5000),                // production lines
        new(2500, 500),           // hydraulics
        new(2000),                // artificial intelligence
        new(4000, 1000),          // accelerator
        new(0, 0, 200, 200),      // fission
        new(1000),                // engineering
        new(0, 0, 100, 100),      // cytoarchitecture
        new(500, 250),            // presentiment
        new(150, 150),            // tectonics
        new(0, 0, 20, 20),        // polarization
        new(0, 0, 0, 0, 10),      // seismology
        new(0, 0, 0, 0, 0, 3),    // personal assistant
    ];

    /// <summary>The passives that must all be unlocked before each passive is offered.</summary>
    private static readonly PassiveType[][] kPassiveReqs =
    [
        [],
        [PassiveType.kUnlockKnowledge],
        [PassiveType.kUnlockKnowledge],
        [PassiveType.kUnlockExperience, PassiveType.kUnlockInsight],
        [PassiveType.kUnlockJudgment],
        [PassiveType.kUnlockKnowledge],
        [PassiveType.kRewardsPerLevel],
        [PassiveType.kRewardsPerLevel],
        [PassiveType.kDoubleLvlRewards],
        [PassiveType.kTripleLvlRewards, PassiveType.kUnlockExperience],
        [PassiveType.kQuadLvlRewards, PassiveType.kUnlockExperience],
        [PassiveType.kRewardsPerLevel],
        [PassiveType.kDoubleAdRewards],
        [PassiveType.kTripleAdRewards, PassiveType.kUnlockInsight],
        [PassiveType.kQuadAdRewards, PassiveType.kUnlockInsight],
        [PassiveType.kRewardsPerLevel],
        [PassiveType.kUnlockJudgment],
        [PassiveType.kUnlockWisdom],
        [PassiveType.kUnlockWisdom],
        [PassiveType.kDoubleAdRewards, PassiveType.kDoubleLvlRewards],
        [PassiveType.kAutomationUpgrades],
        [PassiveType.kAutomationUpgrades],
        [PassiveType.kAutomationUpgrades],
        [PassiveType.kHintSpeed],
        [PassiveType.kAutomationUpgrades, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight],
        [PassiveType.kHintAutomator],
        [PassiveType.kRewardUpgradesTier1, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight],
        [PassiveType.kRewardUpgradesTier1],
        [PassiveType.kRewardsPerLevel],
        [PassiveType.kImproveLvlRewardScale1, PassiveType.kUnlockExperience, PassiveType.kUnlockInsight],
        [PassiveType.kImproveLvlRewardScale2, PassiveType.kUnlockJudgment],
        [PassiveType.kHintAutomator, PassiveType.kUnlockWisdom],
    ];

    /// <summary>The passive each upgrade needs before it is offered; kNum means always offered.</summary>
    private static readonly PassiveType[] kUpgradeReqs =
    [
        PassiveType.kNum,
        PassiveType.kUnlockKnowledge,
        PassiveType.kRewardsPerLevel,
        PassiveType.kRewardsPerLevel,
        PassiveType.kRewardUpgradesTier1,
        PassiveType.kRewardUpgradesTier1,
        PassiveType.kRewardUpgradesTier1,
        PassiveType.kHintSpeed,
        PassiveType.kRewardUpgradesTier2,
        PassiveType.kRewardUpgradesTier2,
    ];

    private static Cost MakeJudgmentBaseCost()
    {
        var c = new Cost();
        c.Add(kExpCost, kJudgmentCost.GetCost(CurrencyType.kExperience));
        c.Add(kInsightCost, kJudgmentCost.GetCost(CurrencyType.kInsight));
        return c;
    }

    private static Cost MakeWisdomBaseCost()
    {
        var c = new Cost();
        c.Add(kExpCost, kWisdomCost.GetCost(CurrencyType.kExperience));
        c.Add(kInsightCost, kWisdomCost.GetCost(CurrencyType.kInsight));
        c.Add(kJudgmentBaseCost, kWisdomCost.GetCost(CurrencyType.kJudgment));
        return c;
    }

    private static SaveData Data => SaveMgr.I.Data;

    // ---- Lifecycle ----

    protected override void Awake()
    {
        I = this;
        OnCurrencyChanged = new NoArgsEvent[(int)CurrencyType.kNum];
        for (var i = 0; i < OnCurrencyChanged.Length; i++)
        {
            OnCurrencyChanged[i] = new NoArgsEvent();
        }
        UpgradeCosts = new Cost[(int)UpgradeType.kNum];
        UpgradeBaseCosts = new Cost[(int)UpgradeType.kNum];
        _sortedUpgByCost = new UpgradeType[(int)UpgradeType.kNum];
        for (var i = 0; i < _sortedUpgByCost.Length; i++)
        {
            _sortedUpgByCost[i] = (UpgradeType)i;
        }
        OnPassiveUnlocked = new PassiveEvent();
        OnUpgraded = new UpgradeEvent();
        CreateSceneLooks();
        TxtAutoUpgDisplay.Obj.SetActive(false);
    }

    /// <summary>Builds the prices from the loaded save; every manager exists by now.</summary>
    protected override void Start()
    {
        for (var i = 0; i < UpgradeCosts.Length; i++)
        {
            UpgradeCosts[i] = new Cost();
            UpgradeBaseCosts[i] = new Cost();
        }
        _pricesBuilt = true;
        for (var i = 0; i < UpgradeCosts.Length; i++)
        {
            RefreshUpgradeCost((UpgradeType)i, true);
        }
        SortUpgByCost();
        if (IsPassiveUnlocked(PassiveType.kAutoUpgrader))
        {
            AutoUpgrade();
        }
    }

    protected override void OnDestroy()
    {
        _autoUpgAnim = MECUtl.Kill(_autoUpgAnim);
        _autoUpgDisplayAnim = MECUtl.Kill(_autoUpgDisplayAnim);
        if (I == this)
        {
            I = null!;
        }
    }

    private void CreateSceneLooks()
    {
        VizBtnActive = new SceneObject(nameof(VizBtnActive), Obj).AddComponent<ButtonLook>();
        VizBtnActive.Color = new Vector4(0.35f, 0.8f, 0.45f, 1f);
        VizBtnInactive = new SceneObject(nameof(VizBtnInactive), Obj).AddComponent<ButtonLook>();
        VizBtnInactive.Color = new Vector4(0.6f, 0.6f, 0.6f, 1f);
        TxtAutoUpgDisplay = new SceneObject(nameof(TxtAutoUpgDisplay), Obj).AddComponent<NoticeText>();
        TxtAutoUpgDisplay.Term = "upg_auto_notice";
    }
}
