/*
 * Reports a blocked ad to the debug trace and to Firebase. The event name is built from the
 * blocked ad's own format name, while the loaded ad, request count and load time are looked up in
 * the ads context under the format that ContextFormat maps it to.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class AdLoadBlockEventHandler : AnalyticsEventHandler<AdLoadBlockEvent>,
    IDebugEventHandler<AdLoadBlockEvent>, IFirebaseEventHandler<AdLoadBlockEvent>
{
    public const string EventName = "ad_{0}_block";

    public void TrackDebugEvent(AdLoadBlockEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("AdLoadBlockEvent " + AdLoadBlockEvent.FormatName(e.AdType) + "/" + e.AdNetwork + "/" + e.AdCreativeId + "/" + e.AdUnitId);

    /// <summary>Named with the screening's format name; the context values are those of the mapped ad format.</summary>
    public void TrackFirebaseEvent(AdLoadBlockEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender)
    {
        var ads = analyticsContext.AdsContext;
        var type = AdLoadBlockEvent.ContextFormat(e.AdType);
        // Null when the context holds no MediationAdInfo for the mapped format; the ad and
        // experiment groups are then left out, but the event still goes out with its request id,
        // load time and block reasons.
        var ad = AdEventParameters.LoadedAd(ads, type);
        FirebaseEventBuilder.Handle(EventName.Replace("{0}", AdLoadBlockEvent.FormatName(e.AdType), StringComparison.Ordinal), extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .WithAdInfo(ad, ads.GetAdReviewCreativeId(type))
            .WithExperiment(ad)
            .AdRequestId(ads.GetRequestCount(type))
            .AdLoadTime(AdEventParameters.LoadTime(ads, type))
            .AddParameter("block_reasons", e.BlockReasons)
            .LogEvent();
    }
}
