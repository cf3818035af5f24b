using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI;
namespace Nestwork.Services;

/// <summary>
/// Adverts. This machine has no advertising service; the banner is a flag and no interstitial
/// is ever shown, so the notification below is only raised by callers that show one.
/// </summary>
public sealed class AdMgr : Component
{
    public static AdMgr? I;

    /// <summary>Raised after an interstitial advert was shown.</summary>
    public readonly NoArgsEvent OnInterstitialShown = new();

    private bool _isShowingBanner;

    protected override void Awake() => I = this;

    protected override void OnDestroy()
    {
        if (I == this)
        {
            I = null;
        }
    }

    public bool IsShowingBanner() => _isShowingBanner;

    public void RefreshBanner() => _isShowingBanner = !PlayerPrefsMgr.sHideAds;

    public void DestroyBanner() => _isShowingBanner = false;
}
