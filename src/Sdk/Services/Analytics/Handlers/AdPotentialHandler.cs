/*
 * Reports a potential ad show to the debug trace and to Firebase, with the format's request count
 * and the placement.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class AdPotentialHandler : AnalyticsEventHandler<AdPotentialEvent>,
    IDebugEventHandler<AdPotentialEvent>, IFirebaseEventHandler<AdPotentialEvent>
{
    public const string EventName = "ad_{0}_potential";

    /// <summary>
    /// Traces the format alone; placement and level go only to Firebase.
    /// </summary>
    public void TrackDebugEvent(AdPotentialEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("AdPotentialEvent AdType:" + e.AdvertisementType);

    /// <summary>The level group is the event's own level (an empty one when it has none).</summary>
    public void TrackFirebaseEvent(AdPotentialEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle(AdEventParameters.Name(EventName, e.AdvertisementType), extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .WithLevelContext(e.LevelContext ?? LevelContext.Empty)
            .AdRequestId(analyticsContext.AdsContext.GetRequestCount(e.AdvertisementType))
            .Placement(e.PlacementId)
            .LogEvent();
}
