/*
 * Reports a failed ad load to the debug trace and to Firebase. With no ad to describe, the
 * Firebase event carries the request's number and duration and the error's codes and text instead
 * of the ad and experiment groups.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class AdLoadFailedEventHandler : AnalyticsEventHandler<AdLoadFailedEvent>,
    IDebugEventHandler<AdLoadFailedEvent>, IFirebaseEventHandler<AdLoadFailedEvent>
{
    public const string EventName = "ad_{0}_load_error";

    public void TrackDebugEvent(AdLoadFailedEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("AdLoadFailedEvent AdType:" + e.AdvertisementType + " $" + e.MaxSdkErrorInfo);

    public void TrackFirebaseEvent(AdLoadFailedEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender)
    {
        var ads = analyticsContext.AdsContext;
        var type = e.AdvertisementType;
        // May be null: the event then goes out with network_error_code 0 and empty error_code and
        // load_failure_info, so a 0 there does not prove that the network returned that code.
        var error = e.MaxSdkErrorInfo;
        // The country code is added on its own because WithAdInfo, which adds it for other events,
        // needs an ad.
        FirebaseEventBuilder.Handle(AdEventParameters.Name(EventName, type), extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .AdRequestId(ads.GetRequestCount(type))
            .AdLoadTime(AdEventParameters.LoadTime(ads, type))
            .AddParameter("country_code", AdEventParameters.CountryCode)
            .AddParameter("network_error_code", (long)(error?.MediatedNetworkErrorCode ?? 0))
            .AddParameter("error_code", error?.CodeName ?? string.Empty)
            .AddParameter("load_failure_info", error?.AdLoadFailureInfo ?? string.Empty)
            .LogEvent();
    }
}
