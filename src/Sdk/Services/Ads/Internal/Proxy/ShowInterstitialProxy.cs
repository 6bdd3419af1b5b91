/*
 * Shows a single interstitial and turns the platform's answer into the caller's result. The
 * inherited Run subscribes the handlers and then calls ShowAdInternal; the first matching AdHidden
 * or AdDisplayFailed ends the show through EndInterstitial, whose AdComplete event lets the owner
 * dispose the proxy and so drop the handlers. Use a new instance for each show.
 */
using Platform.Mediation;
using Services.Ads.Internal.Loader;
using Services.Analytics.Events;
using Services.Analytics.Models;
using Services.Init;

namespace Services.Ads.Internal.Proxy;

/// <summary>One interstitial show: closed means success, a display failure means none; both ask for a reload.</summary>
public sealed class ShowInterstitialProxy : AdsProxy
{
    private readonly QuillonBaseServices _services;
    private readonly string _placementId;
    private readonly Action<bool> _resultCallback;

    public ShowInterstitialProxy(IAdsLoader loader, ApplovinMaxConfig maxConfig, IMediationPlatform mediation, QuillonBaseServices services, string placementId, Action<bool> resultCallback)
        : base(loader, maxConfig, mediation)
    {
        _services = services ?? throw new ArgumentNullException(nameof(services));
        _placementId = placementId;
        _resultCallback = resultCallback ?? throw new ArgumentNullException(nameof(resultCallback));
    }

    protected override void SubscribeToAdEvents()
    {
        Mediation.Interstitial.AdDisplayFailed += OnDisplayFailed;
        Mediation.Interstitial.AdHidden += OnHidden;
    }

    protected override void UnsubscribeFromAdEvents()
    {
        Mediation.Interstitial.AdDisplayFailed -= OnDisplayFailed;
        Mediation.Interstitial.AdHidden -= OnHidden;
    }

    protected override void ShowAdInternal() => Mediation.ShowInterstitial(MaxConfig.ADUnitInterstitial ?? string.Empty, _placementId, null);

    /// <summary>
    /// Filters out callbacks for other ad units, since the event set is shared by the whole format.
    /// </summary>
    private bool IsOwn(string adUnitId) => adUnitId == MaxConfig.ADUnitInterstitial;

    private void OnHidden(string adUnitId, MediationAdInfo adInfo)
    {
        if (!IsOwn(adUnitId))
        {
            return;
        }

        // Reported before the caller hears the result, so events the caller sends in response come
        // after this one.
        _services.Analytics.TrackEvent(new AdShownEvent(AdType.Interstitial, _placementId, true, adInfo));
        EndInterstitial(_resultCallback, true, clearLoaded: true);
    }

    private void OnDisplayFailed(string adUnitId, MediationErrorInfo error, MediationAdInfo adInfo)
    {
        if (!IsOwn(adUnitId))
        {
            return;
        }

        // No shown event is sent, and the loaded record stays until the next successful load
        // replaces it.
        EndInterstitial(_resultCallback, false, clearLoaded: false);
    }
}
