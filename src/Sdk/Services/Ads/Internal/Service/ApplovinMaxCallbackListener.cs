using System.Globalization;
using Engine;
using Platform.Mediation;
using Services.Analytics.Events;
using Services.Analytics.Models;
using Services.Init;

namespace Services.Ads.Internal.Service;

/// <summary>
/// Turns the mediation platform's load, revenue and creative-review callbacks of all four formats
/// into analytics events. The formats whose first load was reported are kept for the whole run.
/// </summary>
public static class ApplovinMaxCallbackListener
{
    /// <summary>The formats whose first load this run has reported.</summary>
    public static IReadOnlyCollection<AdType> FirstLoadedAds => State.FistLoadedAds;

    private static ListenerState State => EngineContext.Current.Services.GetOrCreate<ListenerState>();

    /// <summary>
    /// Subscribes the handlers to <paramref name="mediation"/>'s callbacks (interstitial, rewarded,
    /// banner, MREC). A second call, when ads start again, replaces the first call's handlers, so no
    /// event is reported twice.
    /// </summary>
    public static void Init(QuillonBaseServices services, IMediationPlatform mediation)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(mediation);
        var state = State;
        state.Unsubscribe?.Invoke();

        var subscriptions = new List<Action>();
        foreach (var (events, type) in new[]
        {
            (mediation.Interstitial, AdType.Interstitial),
            (mediation.Rewarded, AdType.Rewarded),
            (mediation.Banner, AdType.Banner),
            (mediation.Mrec, AdType.MRec),
        })
        {
            Action<string, MediationAdInfo> revenue = (unit, ad) => OnAdRevenuePaid(services, type, unit, ad);
            Action<string, MediationAdInfo> loaded = (unit, ad) => OnAdLoaded(services, type, unit, ad);
            Action<string, MediationErrorInfo> failed = (unit, error) => OnAdLoadFailed(services, type, unit, error);
            Action<string, string, MediationAdInfo> review = (unit, creative, _) => OnAdReviewCreativeIdGenerated(services, type, unit, creative);
            events.AdRevenuePaid += revenue;
            events.AdLoaded += loaded;
            events.AdLoadFailed += failed;
            events.AdReviewCreativeIdGenerated += review;
            subscriptions.Add(() =>
            {
                events.AdRevenuePaid -= revenue;
                events.AdLoaded -= loaded;
                events.AdLoadFailed -= failed;
                events.AdReviewCreativeIdGenerated -= review;
            });
        }

        state.Unsubscribe = () => subscriptions.ForEach(static s => s());
    }

    /// <summary>A paid impression; a revenue that is not a number above 0 is refused with a warning.</summary>
    public static void OnAdRevenuePaid(QuillonBaseServices services, AdType type, string adUnitId, MediationAdInfo adInfo)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(adInfo);
        double revenue = adInfo.Revenue;
        if (!double.IsFinite(revenue) || revenue <= 0)
        {
            services.Logger.LogWarning(AdsServiceConfig.LoggerOrigin, string.Format(CultureInfo.InvariantCulture, "Illegal revenue [{0}]", revenue));
            return;
        }

        services.Analytics.TrackEvent(new AdRevenuePaidEvent(type, adUnitId, adInfo));
    }

    /// <summary>A load: the first of its format in this run is also reported as the first load, right before.</summary>
    public static void OnAdLoaded(QuillonBaseServices services, AdType type, string adUnitId, MediationAdInfo adInfo)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (State.FistLoadedAds.Add(type))
        {
            services.Analytics.TrackEvent(new AdFirstLoadEvent(type, adUnitId, adInfo));
        }

        services.Analytics.TrackEvent(new AdLoadedEvent(type, adUnitId, adInfo));
    }

    public static void OnAdLoadFailed(QuillonBaseServices services, AdType type, string adUnitId, MediationErrorInfo errorInfo)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Analytics.TrackEvent(new AdLoadFailedEvent(type, adUnitId, errorInfo));
    }

    public static void OnAdReviewCreativeIdGenerated(QuillonBaseServices services, AdType type, string adUnitId, string creativeId)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Analytics.TrackEvent(new AdReviewCreativeIdGeneratedEvent(adUnitId, creativeId, type));
    }

    private sealed class ListenerState
    {
        public HashSet<AdType> FistLoadedAds { get; } = [];

        public Action? Unsubscribe { get; set; }
    }
}
