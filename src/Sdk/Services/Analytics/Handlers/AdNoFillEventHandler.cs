/*
 * Reports that no ad was available for a placement to the debug trace, to Firebase and, for
 * interstitials, to the Orvello back-end. Firebase gets the event for whichever format it names,
 * with the level the ads context holds for that format.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class AdNoFillEventHandler : AnalyticsEventHandler<AdNoFillEvent>,
    IDebugEventHandler<AdNoFillEvent>, IFirebaseEventHandler<AdNoFillEvent>, IOrvelloEventHandler<AdNoFillEvent>
{
    public const string EventName = "ad_{0}_nofill";

    public void TrackDebugEvent(AdNoFillEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("AdNoFillEvent AdType:" + e.AdvertisementType + " AdPlacement" + e.PlacementId);

    /// <summary>
    /// There is no ad to describe, so the ad and experiment groups are absent; the request count
    /// and the placement identify the miss.
    /// </summary>
    public void TrackFirebaseEvent(AdNoFillEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle(AdEventParameters.Name(EventName, e.AdvertisementType), extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .WithLevelContext(analyticsContext.AdsContext.GetLevelContext(e.AdvertisementType))
            .AdRequestId(analyticsContext.AdsContext.GetRequestCount(e.AdvertisementType))
            .Placement(e.PlacementId)
            .LogEvent();

    /// <summary>Only a missing interstitial is reported to the back-end.</summary>
    public void TrackOrvelloEvent(AdNoFillEvent e, AnalyticsContext analyticsContext)
    {
        // Other formats, rewarded included, end here without a back-end event.
        if (e.AdvertisementType == AdType.Interstitial)
        {
            AnalyticsBackends.Orvello.SendEvent("int_nofill", e.PlacementId);
        }
    }
}
