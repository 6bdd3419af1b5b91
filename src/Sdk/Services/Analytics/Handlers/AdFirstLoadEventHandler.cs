/*
 * Reports the first load of an ad format to the debug trace and to Firebase. The Firebase event is
 * assembled by AdLoadFirebaseEvent, so it carries the same parameters as the event of a later load
 * and differs only in name.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class AdFirstLoadEventHandler : AnalyticsEventHandler<AdFirstLoadEvent>,
    IDebugEventHandler<AdFirstLoadEvent>, IFirebaseEventHandler<AdFirstLoadEvent>
{
    public const string EventName = "ad_{0}_first_load";

    public void TrackDebugEvent(AdFirstLoadEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("AdFirstLoadEvent AdType:" + e.AdvertisementType + " " + e.MaxSdkAdInfo);

    public void TrackFirebaseEvent(AdFirstLoadEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        AdLoadFirebaseEvent.Log(EventName, e.AdvertisementType, e.MaxSdkAdInfo, analyticsContext, extender);
}
