/*
 * Reports the revenue of an ad impression to the debug trace, Firebase and Adjust. One revenue
 * event becomes two Firebase events, or three when ad_revenue is enabled, and at most one Adjust
 * record. The two switches differ before start-up has finished: Firebase's ad_revenue is sent
 * then, the Adjust record is not.
 */
using Platform.Adjust;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class AdRevenuePaidEventHandler : AnalyticsEventHandler<AdRevenuePaidEvent>,
    IDebugEventHandler<AdRevenuePaidEvent>, IFirebaseEventHandler<AdRevenuePaidEvent>, IAdjustEventHandler<AdRevenuePaidEvent>
{
    /// <summary>
    /// Given to Adjust as the source of each revenue record.
    /// </summary>
    public const string AdjustSource = "applovin_max_sdk";

    public void TrackDebugEvent(AdRevenuePaidEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("AdRevenuePaidEvent AdType:" + e.AdvertisementType + " " + e.MaxSdkAdInfo);

    /// <summary>"ad_impression", "ad_{0}_impression" and, when the settings ask for it, "ad_revenue".</summary>
    public void TrackFirebaseEvent(AdRevenuePaidEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender)
    {
        var ads = analyticsContext.AdsContext;
        var type = e.AdvertisementType;
        // Must not be null: WithAdInfo would accept a missing ad, but the network name and
        // placement below are read straight from it.
        var ad = e.MaxSdkAdInfo;
        var level = ads.GetLevelContext(type);
        // Level and review id are read once, so the events built below agree on them.
        string reviewId = ads.GetAdReviewCreativeId(type);

        // Carries the ad platform, source, unit and format as parameters under a fixed name, so
        // the format can be told only from ad_format.
        FirebaseEventBuilder.Handle("ad_impression", extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .WithLevelContext(level)
            .WithAdInfo(ad, reviewId)
            .ADPlatform()
            .AddParameter("ad_source", ad.NetworkName)
            .AddParameter("ad_unit_name", e.AdUnitId)
            .AdFormat(type)
            .LogEvent();

        // Takes the request id of the last watched ad, not the format's request count that the
        // load events use. The show time is the seconds from the start of the format's show to
        // this call.
        FirebaseEventBuilder.Handle(AdEventParameters.Name("ad_{0}_impression", type), extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .WithLevelContext(level)
            .WithAdInfo(ad, reviewId)
            .WithExperiment(ad)
            .AdRequestId(ads.GetLastWatchedAdRequestId(type))
            .AdShowTime(AdEventParameters.ShowTime(ads, type))
            .Placement(ad.Placement)
            .LogEvent();

        // Repeats the values of ad_impression under another name, so adding up "value" over both
        // names counts the same revenue twice.
        if (AdEventParameters.SendAdRevenue)
        {
            FirebaseEventBuilder.Handle("ad_revenue", extender)
                .WithGameContext(analyticsContext.GameContext)
                .WithSessionContext(analyticsContext.SessionContext)
                .WithLevelContext(level)
                .WithAdInfo(ad, reviewId)
                .ADPlatform()
                .AdFormat(type)
                .AddParameter("ad_source", ad.NetworkName)
                .AddParameter("ad_unit_name", e.AdUnitId)
                .LogEvent();
        }
    }

    /// <summary>Reported as ad revenue only while the remote configuration asks for it.</summary>
    public void TrackAdjustEvent(AdRevenuePaidEvent e, AnalyticsContext analyticsContext)
    {
        // Initialized is tested first, so the settings are not read before start-up has finished;
        // revenue paid until then is not held back for Adjust but skipped.
        if (!Quillon.Initialized || !Quillon.Data.AdConfig.AdjustAdRevenueEnabled)
        {
            return;
        }

        var ad = e.MaxSdkAdInfo;
        AnalyticsBackends.Adjust.TrackAdRevenue(new AdjustAdRevenue(AdjustSource, ad.Revenue, AdEventParameters.Currency)
        {
            Network = ad.NetworkName,
            AdUnit = ad.AdUnitIdentifier,
            Placement = ad.Placement,
        });
    }
}
