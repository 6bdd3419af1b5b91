/*
 * Runs a rewarded show that may end up on either of two formats. Run subscribes to both the
 * interstitial and the rewarded events, then ShowAdInternal picks the format once and stores the
 * choice in _isShowingInterstitial, which decides which group of handlers reacts. For the video,
 * the reward callback only records success and the later close delivers it; for the interstitial,
 * the close itself is the success. Each ending goes through the base class, which calls the caller
 * back, asks for a reload of the format that was used and raises AdComplete.
 */
using Platform.Mediation;
using Services.Ads.Internal.Loader;
using Services.Analytics.Events;
using Services.Analytics.Models;
using Services.Init;

namespace Services.Ads.Internal.Proxy;

/// <summary>
/// One rewarded show. It may show the loaded interstitial instead: when no rewarded video is
/// loaded, or when the interstitial pays more and its network is not on the ignored list. The
/// reward counts only when the video ran to its end; an interstitial in its place counts once closed.
/// </summary>
public sealed class ShowRewardedProxy : AdsProxy
{
    private readonly IAdsService _adsService;
    private readonly QuillonBaseServices _services;
    private readonly string _placementId;
    private readonly Action<bool> _resultCallback;
    private bool _isShowingInterstitial;
    /// <summary>
    /// Stays false until the reward callback comes; the close handler passes it on, so a video
    /// closed before its reward gives false.
    /// </summary>
    private bool _isRewardedSuccess;

    public ShowRewardedProxy(IAdsLoader loader, IAdsService adsService, ApplovinMaxConfig maxConfig, IMediationPlatform mediation, QuillonBaseServices services, string placementId, Action<bool> resultCallback)
        : base(loader, maxConfig, mediation)
    {
        _adsService = adsService ?? throw new ArgumentNullException(nameof(adsService));
        _services = services ?? throw new ArgumentNullException(nameof(services));
        _placementId = placementId;
        _resultCallback = resultCallback ?? throw new ArgumentNullException(nameof(resultCallback));
    }

    /// <summary>Whether this show put an interstitial on screen in place of the video.</summary>
    public bool IsShowingInterstitial => _isShowingInterstitial;

    protected override void SubscribeToAdEvents()
    {
        Mediation.Interstitial.AdDisplayFailed += OnInterstitialDisplayFailed;
        Mediation.Interstitial.AdHidden += OnInterstitialHidden;
        Mediation.Rewarded.AdDisplayFailed += OnRewardedDisplayFailed;
        Mediation.Rewarded.AdHidden += OnRewardedHidden;
        Mediation.Rewarded.AdReceivedReward += OnRewardReceived;
    }

    protected override void UnsubscribeFromAdEvents()
    {
        Mediation.Interstitial.AdDisplayFailed -= OnInterstitialDisplayFailed;
        Mediation.Interstitial.AdHidden -= OnInterstitialHidden;
        Mediation.Rewarded.AdDisplayFailed -= OnRewardedDisplayFailed;
        Mediation.Rewarded.AdHidden -= OnRewardedHidden;
        Mediation.Rewarded.AdReceivedReward -= OnRewardReceived;
    }

    protected override void ShowAdInternal()
    {
        // Stored before the show call, because the handlers test it and a callback may come while
        // that call is still running.
        _isShowingInterstitial = CheckIfShowInter();
        if (_isShowingInterstitial)
        {
            Mediation.ShowInterstitial(MaxConfig.ADUnitInterstitial ?? string.Empty, _placementId, null);
        }
        else
        {
            Mediation.ShowRewarded(MaxConfig.ADUnitRewarded ?? string.Empty, _placementId, null);
        }
    }

    private bool CheckIfShowInter()
    {
        if (!MaxConfig.RewardedInterstitialEnabled)
        {
            return false;
        }

        var context = AdsLoader.Context;
        // Can be null even when the platform reports an interstitial as ready; the first event
        // below then carries an empty network name and revenue 0.
        var inter = context.LoadedInterAdInfo;
        var rewarded = context.LoadedRewardedAdInfo;
        bool interReady = _adsService.IsInterstitialReadyForShow();
        // The ignored-network list and the revenue are not looked at here: with no video to show,
        // a ready interstitial of any network is taken.
        if (interReady && !_adsService.IsRewardedAdReady())
        {
            _services.Analytics.TrackEvent(new AdRewardedReplaceEvent(AdRewardedReplaceEvent.ReasonRewardNotLoaded, inter?.NetworkName ?? string.Empty, inter?.Revenue ?? 0, null, 0));
            return true;
        }

        // Both records are non-null once InterPaysMore returns true, which the null-forgiving
        // operators below rely on.
        if (interReady && InterPaysMore(inter, rewarded))
        {
            _services.Analytics.TrackEvent(new AdRewardedReplaceEvent(AdRewardedReplaceEvent.ReasonInterGreaterCpm, inter!.NetworkName, inter.Revenue, rewarded!.NetworkName, rewarded.Revenue));
            return true;
        }

        return false;
    }

    /// <summary>
    /// Strictly greater: with revenue 0.03 against 0.02 the interstitial wins, at 0.02 against 0.02
    /// the video stays. A missing record on either side or a network on the ignored list also keeps
    /// the video.
    /// </summary>
    private bool InterPaysMore(MediationAdInfo? inter, MediationAdInfo? rewarded) =>
        inter is not null
        && Array.IndexOf(MaxConfig.RewardedInterstitialIgnoredNetworks, inter.NetworkName) < 0
        && rewarded is not null
        && inter.Revenue > rewarded.Revenue;

    private void OnRewardReceived(string adUnitId, MediationReward reward, MediationAdInfo adInfo)
    {
        if (_isShowingInterstitial || adUnitId != MaxConfig.ADUnitRewarded)
        {
            return;
        }

        _services.Analytics.TrackEvent(new AdRewardCompleteEvent(AdType.Rewarded, _placementId, adInfo));
        _isRewardedSuccess = true;
    }

    private void OnRewardedHidden(string adUnitId, MediationAdInfo adInfo)
    {
        if (_isShowingInterstitial || adUnitId != MaxConfig.ADUnitRewarded)
        {
            return;
        }

        _services.Analytics.TrackEvent(new AdShownEvent(AdType.Rewarded, _placementId, _isRewardedSuccess, adInfo));
        EndRewarded(_resultCallback, _isRewardedSuccess);
    }

    private void OnRewardedDisplayFailed(string adUnitId, MediationErrorInfo error, MediationAdInfo adInfo)
    {
        if (_isShowingInterstitial || adUnitId != MaxConfig.ADUnitRewarded)
        {
            return;
        }

        EndRewarded(_resultCallback, false);
    }

    private void OnInterstitialHidden(string adUnitId, MediationAdInfo adInfo)
    {
        if (!_isShowingInterstitial || adUnitId != MaxConfig.ADUnitInterstitial)
        {
            return;
        }

        // Counted as a rewarded show, since that is what the caller asked for, though the ad info
        // is the interstitial's. The rewarded record is left alone, so a video passed over for
        // lower revenue can be weighed again at the next show.
        _services.Analytics.TrackEvent(new AdShownEvent(AdType.Rewarded, _placementId, true, adInfo));
        EndInterstitial(_resultCallback, true, clearLoaded: true);
    }

    private void OnInterstitialDisplayFailed(string adUnitId, MediationErrorInfo error, MediationAdInfo adInfo)
    {
        if (!_isShowingInterstitial || adUnitId != MaxConfig.ADUnitInterstitial)
        {
            return;
        }

        // Unlike ShowInterstitialProxy, this clears the loaded record on a failed display, so
        // until a new load InterPaysMore gives false and no show is swapped on revenue.
        EndInterstitial(_resultCallback, false, clearLoaded: true);
    }
}
