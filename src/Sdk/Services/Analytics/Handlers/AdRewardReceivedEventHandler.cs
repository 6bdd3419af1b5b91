/*
 * Reports a completed reward to Firebase alone, without a debug trace. The ad and the placement
 * come from the event, while the level, review id and request count come from the ads context
 * under the event's format; the experiment group is not part of it.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class AdRewardReceivedEventHandler : AnalyticsEventHandler<AdRewardCompleteEvent>, IFirebaseEventHandler<AdRewardCompleteEvent>
{
    public void TrackFirebaseEvent(AdRewardCompleteEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender)
    {
        var ads = analyticsContext.AdsContext;
        var type = e.AdvertisementType;
        FirebaseEventBuilder.Handle("ad_reward_complete", extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .WithLevelContext(ads.GetLevelContext(type))
            .WithAdInfo(e.MaxSdkAdInfo, ads.GetAdReviewCreativeId(type))
            .AdRequestId(ads.GetRequestCount(type))
            .Placement(e.PlacementId)
            .LogEvent();
    }
}
