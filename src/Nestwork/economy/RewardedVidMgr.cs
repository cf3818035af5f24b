/*
 * Carries one rewarded video from request to payout. A request records its type, clears the reward
 * flag and marks itself pending before asking the ads manager to show the video, with a loading
 * popup if it isn't loaded yet. The ads manager's success event sets the reward flag; its close
 * event starts a task that waits a frame, reads the flag and then pays out or shows an error.
 * Start must have run first, because it finds the managers and subscribes to those events.
 */
using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;

namespace Nestwork.Economy;

/// <summary>
/// kHint and kKnowledge pay currency and end in a dialog; kSkip ends by moving to the next level,
/// with currency when the skip-rewards passive is unlocked.
/// </summary>
public enum RewardedVidType
{
    kHint = 0,
    kKnowledge = 1,
    kSkip = 2,
}

/// <summary>
/// The rewarded-video flows of the hint panel and the skip button: the daily limit, the loading
/// popup, and the payout with its confirmation when the video closes. The HUD and the hint panel
/// only ask for a video; what it pays and what the player is told is decided here.
/// </summary>
public sealed class RewardedVidMgr : Component
{
    public static RewardedVidMgr? I;

    private RewardedVidType _curVidType;
    /// <summary>
    /// Cleared at each request and again when the close is handled, so a reward doesn't carry over
    /// to the next video.
    /// </summary>
    private bool _isCurVidRewarded;
    private bool _isShowingRewardedVidThing;

    // A video asked for here and not yet handled; closes of videos nobody here asked for are not ours.
    private bool _hasVidRequest;

    private bool _subscribed;
    private HintMgr? _hints;
    private AdMgr? _ads;

    public RewardedVidType CurVidType => _curVidType;

    private static int CurLvl => SaveMgr.I is { } s ? s.Data.CurLvl : 0;

    protected override void Awake() => I = this;

    protected override void Start()
    {
        _subscribed = true;
        // Nothing assigns these two fields later, so a manager missing or destroyed at this point
        // stays null here for good.
        _hints = HintMgr.I is { IsDestroyed: false } h ? h : null;
        _ads = AdMgr.I is { IsDestroyed: false } a ? a : null;
        _ads?.OnRewardedVidSuccess.Add(OnRewardedVidWatched);
        _ads?.OnRewardedVidClosed.Add(OnRewardedVidClosed);
    }

    protected override void OnDestroy()
    {
        // Without Start there are no handlers to remove. The cached manager is used so they come
        // off the same object they were added to.
        if (_subscribed)
        {
            _ads?.OnRewardedVidSuccess.Remove(OnRewardedVidWatched);
            _ads?.OnRewardedVidClosed.Remove(OnRewardedVidClosed);
        }
        // If another instance has already taken I, it is left in place.
        if (I == this)
        {
            I = null;
        }
    }

    /// <summary>
    /// The skip the player asked for while playing: at once with the skip-without-advert research
    /// (paying the skip rewards if researched), otherwise after a confirmed video, or the daily
    /// limit's notice.
    /// </summary>
    public void OfferSkip(GameMgr game)
    {
        var hints = _hints;
        if (hints is not null && hints.IsPassiveUnlocked(PassiveType.kSkipNoAd))
        {
            if (hints.IsPassiveUnlocked(PassiveType.kSkipRewards))
            {
                EarnSkipRewards(hints);
            }
            game.NextLevel();
            return;
        }
        // A missing or destroyed ads manager gets the same notice as a reached limit.
        if (_ads is { IsDestroyed: false } ads && ads.CanWatchRewardedAd())
        {
            DialogMgr.I?.Show(new DialogArgs
            {
                Type = DialogType.kConfirmCancel,
                DisplayMode = DialogDisplayMode.kTitleOnly,
                HeaderText = "skip_confirm",
                OkText = "yes",
                CancelText = "no",
                OnOk = OnSkipAccepted,
            });
        }
        else
        {
            DialogMgr.I?.ShowSimpleOkDialog("hit_ad_limit");
        }
    }

    /// <summary>Pays the rewards a completed level would give, for a skipped one, and shows them rising from the middle.</summary>
    public static void EarnSkipRewards(HintMgr hints)
    {
        // The first call pays and the second fetches the amounts to display, so both need the same
        // argument.
        hints.EarnLevelCompleteRewards(true);
        hints.GetLevelCompleteRewards(true, out var nHints, out var nKnowledge);
        CurrencyGainUI.I?.RunCurrencyGain(new Vector2(0.5f, 0.75f), nHints, nKnowledge, 1f);
    }

    private void OnSkipAccepted()
    {
        _isCurVidRewarded = false;
        _curVidType = RewardedVidType.kSkip;
        _hasVidRequest = true;
        _ads?.ShowRewardedVid();
        ShowLoadingPopup();
    }

    // ---- Rewarded videos ----

    public void ShowRewardedHintAd() => ShowRewardedAd(RewardedVidType.kHint);

    public void ShowRewardedKnowledgeAd() => ShowRewardedAd(RewardedVidType.kKnowledge);

    private void ShowRewardedAd(RewardedVidType type)
    {
        if (_ads is not { IsDestroyed: false } ads || !ads.CanWatchRewardedAd())
        {
            DialogMgr.I?.ShowSimpleOkDialog("hit_ad_limit");
            return;
        }
        // The request is recorded before ShowRewardedVid, so a close event raised during that call
        // already finds it; set afterwards, that close would be dropped as not ours.
        _curVidType = type;
        _isCurVidRewarded = false;
        _hasVidRequest = true;
        ads.ShowRewardedVid();
        ShowLoadingPopup();
    }

    /// <summary>
    /// With an ads manager present, the popup opens for any state but loaded. That includes a
    /// failed load: the popup's first OnUpdate then closes it and puts up the error dialog.
    /// </summary>
    public void ShowLoadingPopup()
    {
        if (_ads is not { IsDestroyed: false } ads || ads.RewardedLoadState == LoadState.kLoaded)
        {
            return;
        }
        DialogMgr.I?.ShowLoadingDialog(new DialogArgs
        {
            Type = DialogType.kOk,
            DisplayMode = DialogDisplayMode.kTitleOnly,
            HeaderText = "loading...",
            OkText = "cancel",
            OnOk = OnLoadCancelled,
            OnUpdate = CloseDialogIfRewardedAdDoneLoading,
        });
    }

    /// <summary>
    /// Polled through the popup's OnUpdate: loading keeps the popup, loaded just hides it, and
    /// failed swaps it for an error. The hide comes first so that it doesn't act on the new dialog.
    /// </summary>
    public void CloseDialogIfRewardedAdDoneLoading()
    {
        if (_ads is not { IsDestroyed: false } ads || ads.RewardedLoadState == LoadState.kLoading)
        {
            return;
        }
        var dialogs = DialogMgr.I!;
        dialogs.HideDialog();
        if (ads.RewardedLoadState == LoadState.kLoadFailed)
        {
            dialogs.Show(new DialogArgs
            {
                Type = DialogType.kOk,
                DisplayMode = DialogDisplayMode.kTitleOnly,
                HeaderText = DialogMgr.kErrorTerm,
                OkText = "cool",
            });
        }
    }

    public void OnLoadCancelled()
    {
        if (_ads is { IsDestroyed: false } ads)
        {
            ads.IsRewardedShowQueued = false;
        }
    }

    /// <summary>
    /// Pays nothing itself; the payout waits for the close.
    /// </summary>
    public void OnRewardedVidWatched() => _isCurVidRewarded = true;

    public void OnRewardedVidClosed()
    {
        // Drops a second close while the first is being handled, and any close with no request
        // pending.
        if (_isShowingRewardedVidThing || !_hasVidRequest)
        {
            return;
        }
        StartTask(_OnRewardedVidClosed());
    }

    private IEnumerator<Wait> _OnRewardedVidClosed()
    {
        _isShowingRewardedVidThing = true;
        // The reward flag is read one frame after the close, so a success event arriving just
        // behind the close still counts.
        yield return Wait.NextFrame;
        var rewarded = _isCurVidRewarded;
        // The reward belongs to this video alone: a stray second close pays nothing.
        _isCurVidRewarded = false;
        _hasVidRequest = false;
        var hints = _hints;
        if (_curVidType is RewardedVidType.kHint or RewardedVidType.kKnowledge)
        {
            string header;
            // Currency can't be paid without the hint manager, so that case gets the error dialog
            // too.
            if (rewarded && hints is not null)
            {
                if (_curVidType == RewardedVidType.kHint)
                {
                    // The amount is read at payout, so an upgrade gained since the request counts.
                    hints.AddCurrency(CurrencyType.kHint, hints.GetUpgradeIntAmt(UpgradeType.kHintsPerVid));
                }
                else
                {
                    hints.AddCurrency(CurrencyType.kKnowledge, hints.GetUpgradeIntAmt(UpgradeType.kKnowledgePerVid));
                }
                Analytics.LogLvlEvent(Analytics.kEvHintAdWatched, CurLvl);
                header = "video_rewarded";
                UIMgr.I?.Hint.Shake(3f, 0.04f);
                SaveMgr.I.MarkDirty(true);
            }
            else
            {
                header = DialogMgr.kErrorTerm;
            }
            DialogMgr.I?.Show(new DialogArgs
            {
                Type = DialogType.kOk,
                DisplayMode = DialogDisplayMode.kTitleOnly,
                HeaderText = header,
                OkText = "cool",
            });
        }
        else if (rewarded)
        {
            if (hints is not null && hints.IsPassiveUnlocked(PassiveType.kSkipRewards))
            {
                EarnSkipRewards(hints);
            }
            // Logged before NextLevel, so the event carries the level being skipped.
            Analytics.LogLvlEvent(Analytics.kEvLevelSkipped, CurLvl);
            GameMgr.I.NextLevel();
        }
        else
        {
            DialogMgr.I?.ShowErrorDialog();
        }
        _isShowingRewardedVidThing = false;
    }
}
