/*
 * Builds and logs the Firebase event of a finished load from a name pattern, the loaded ad and the
 * ads context. A null ad drops the ad and experiment groups but not the event.
 */
using Platform.Mediation;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

/// <summary>The Firebase event of a successful load, shared by the first and every later load.</summary>
internal static class AdLoadFirebaseEvent
{
    /// <summary>
    /// The load time is taken during this call, so a late call reports a longer load.
    /// </summary>
    public static void Log(string pattern, AdType type, MediationAdInfo? ad, AnalyticsContext context, IAnalyticsEvent.IExtender? extender)
    {
        var ads = context.AdsContext;
        FirebaseEventBuilder.Handle(AdEventParameters.Name(pattern, type), extender)
            .WithGameContext(context.GameContext)
            .WithSessionContext(context.SessionContext)
            .WithAdInfo(ad, ads.GetAdReviewCreativeId(type))
            .WithExperiment(ad)
            .AdRequestId(ads.GetRequestCount(type))
            .AdLoadTime(AdEventParameters.LoadTime(ads, type))
            .LogEvent();
    }
}
