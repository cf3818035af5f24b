namespace Nestwork.Services;

/// <summary>
/// Identifiers the outside services issue for this game: advertising app and unit ids, the
/// device that may open the mediation test screen, leaderboards and achievements. They are
/// release settings; nothing else in the game spells them out.
/// </summary>
public static class ServiceSettings
{
    // ---- Advertising ----

    public const string kAdAppId = "nestwork-house~0001";

    public const string kInterstitialUnitId = "nestwork-house/interstitial/between-levels";

    public const string kRewardedAdId = "nestwork-house/rewarded/main";

    public const string kBannerAdId = "nestwork-house/banner/bottom";

    /// <summary>The device allowed to open the mediation test screen and served labelled test adverts.</summary>
    public const string kTestDeviceId = "nestwork-desk-test-0001";

    // ---- Games service ----

    /// <summary>Leaderboard ids, by <see cref="LBType"/>.</summary>
    public static readonly string[] kLBIds =
    [
        "lb_levels_completed",
        "lb_levels_completed_no_hints",
        "lb_play_time",
        "lb_wisdom_attained",
    ];

    /// <summary>Achievement ids, by <see cref="AchType"/>.</summary>
    public static readonly string[] kAchIds =
    [
        "ach_lvl_10",
        "ach_lvl_25",
        "ach_lvl_50",
        "ach_lvl_100",
        "ach_lvl_250",
        "ach_lvl_500",
        "ach_lvl_1000",
        "ach_lvl_2500",
        "ach_lvl_5000",
        "ach_lvl_10000",
    ];
}
