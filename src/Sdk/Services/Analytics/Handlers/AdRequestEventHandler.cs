/*
 * Reports an ad request to the debug trace and to Firebase. Both outputs form the event name with
 * AdEventParameters.Name and take the request id from the format's count in the ads context, so a
 * trace line can be matched to its Firebase event.
 */
using System.Globalization;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class AdRequestEventHandler : AnalyticsEventHandler<AdRequestEvent>,
    IDebugEventHandler<AdRequestEvent>, IFirebaseEventHandler<AdRequestEvent>
{
    public const string EventName = "ad_{0}_request";

    public void TrackDebugEvent(AdRequestEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("AdRequestEvent EventName:" + AdEventParameters.Name(EventName, e.AdvertisementType) + " "
            + string.Format(CultureInfo.InvariantCulture, "AdRequestId:{0}", analyticsContext.AdsContext.GetRequestCount(e.AdvertisementType)));

    /// <summary>
    /// The id is the count at the moment of this call, so the ads context must already have counted
    /// the request for the number to refer to it.
    /// </summary>
    public void TrackFirebaseEvent(AdRequestEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle(AdEventParameters.Name(EventName, e.AdvertisementType), extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .AdRequestId(analyticsContext.AdsContext.GetRequestCount(e.AdvertisementType))
            .LogEvent();
}
