using System.Numerics;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;
namespace Nestwork.Economy;

/// <summary>
/// The economy's calls into presentation and outside services. None returns anything the
/// economy relies on; each is kept here so the rules read without them.
/// </summary>
public sealed partial class HintMgr
{
    /// <summary>Colour of the automatic buyer's notice until a level has set its own.</summary>
    private static readonly Vector4 kDefaultUnsolvedColor = new(0f, 0f, 1f, 1f);

    private static void ReportWisdomAttained(int count) => AchMgr.ReportScore(LBType.kWisdomAttained, count);

    private static void HideBanners()
    {
        AdMgr.I?.DestroyBanner();
        PlayerPrefsMgr.SetHideAds(true);
    }

    private static void SendPassiveUnlockedEvent(PassiveType pt)
    {
        var name = kPassiveNames[(int)pt];
        if (!Analytics.IsInitialized())
        {
            DebugLog.Log("Analytics not initialised, not sending passive_unlocked: " + name);
            return;
        }
        Analytics.LogLvlEvent(Analytics.kEvPassiveUnlocked, Data.CurLvl, (Analytics.kParamPassiveName, name));
    }

    private static void PlayUpgradeSound()
    {
        if (AudioMgr.I is { IsDestroyed: false })
        {
            AudioMgr.I.PlaySound(SFXType.kUpgrade, 1f);
        }
    }

    /// <summary>Shakes the upgrade screen or else the hint panel when one is open; false when neither is.</summary>
    private static bool ShakeOpenPanel()
    {
        if (UIMgr.I is not { IsDestroyed: false } ui)
        {
            return false;
        }
        if (ui.Upg is { IsDestroyed: false } upg && upg.IsActive())
        {
            upg.Shake(3.5f, 0.08f);
            return true;
        }
        if (ui.Hint is { IsDestroyed: false } hint && hint.IsActive())
        {
            hint.Shake(3.5f, 0.08f);
            return true;
        }
        return false;
    }

    private static Vector4 GetNoticeColor() =>
        CubeMgr.I is { IsDestroyed: false } ? CubeMgr.I.UnsolvedColor : kDefaultUnsolvedColor;

    private static float AutoUpgScaleAt(float t) =>
        (AnimCurveMgr.I is { IsDestroyed: false } ? AnimCurveMgr.I.CrvAutoUpgScale : AnimCurveMgr.kAutoUpgScale).Evaluate(t);

    private static float AutoUpgAlphaAt(float t) =>
        (AnimCurveMgr.I is { IsDestroyed: false } ? AnimCurveMgr.I.CrvAutoUpgAlpha : AnimCurveMgr.kAutoUpgAlpha).Evaluate(t);
}
