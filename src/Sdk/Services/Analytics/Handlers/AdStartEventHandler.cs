/*
 * Reports the start of an ad show to the debug trace and to Firebase. The event supplies only the
 * format and placement; the ad, its review id, the level and the request count are looked up in
 * the ads context.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class AdStartEventHandler : AnalyticsEventHandler<AdStartEvent>,
    IDebugEventHandler<AdStartEvent>, IFirebaseEventHandler<AdStartEvent>
{
    public const string EventName = "ad_{0}_start";

    public void TrackDebugEvent(AdStartEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("AdStartEvent AdType:" + e.AdvertisementType + " AdPlacement:" + e.PlacementId);

    public void TrackFirebaseEvent(AdStartEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender)
    {
        var ads = analyticsContext.AdsContext;
        var type = e.AdvertisementType;
        // The context must still hold the ad when this runs. If it does not, the event goes out
        // without the ad and experiment groups, keeping level, request id and placement.
        var ad = AdEventParameters.LoadedAd(ads, type);
        FirebaseEventBuilder.Handle(AdEventParameters.Name(EventName, type), extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .WithLevelContext(ads.GetLevelContext(type))
            .WithAdInfo(ad, ads.GetAdReviewCreativeId(type))
            .WithExperiment(ad)
            .AdRequestId(ads.GetRequestCount(type))
            .Placement(e.PlacementId)
            .LogEvent();
    }
}
