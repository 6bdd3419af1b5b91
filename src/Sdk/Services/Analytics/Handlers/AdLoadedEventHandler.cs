/*
 * Reports a successful ad load to the debug trace and to Firebase. AdLoadFirebaseEvent fills in
 * the parameters from the event's ad and the ads context, so a parameter added there also reaches
 * the first-load event; the Orvello method is present but sends nothing.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class AdLoadedEventHandler : AnalyticsEventHandler<AdLoadedEvent>,
    IDebugEventHandler<AdLoadedEvent>, IFirebaseEventHandler<AdLoadedEvent>, IOrvelloEventHandler<AdLoadedEvent>
{
    public const string EventName = "ad_{0}_load";

    public void TrackDebugEvent(AdLoadedEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("AdLoadedEvent AdType:" + e.AdvertisementType + " " + e.MaxSdkAdInfo);

    public void TrackFirebaseEvent(AdLoadedEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        AdLoadFirebaseEvent.Log(EventName, e.AdvertisementType, e.MaxSdkAdInfo, analyticsContext, extender);

    /// <summary>The back-end gets nothing for a load.</summary>
    public void TrackOrvelloEvent(AdLoadedEvent e, AnalyticsContext analyticsContext)
    {
    }
}
