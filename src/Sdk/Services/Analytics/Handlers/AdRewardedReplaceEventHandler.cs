/*
 * Reports that an interstitial was used in place of a rewarded video to the debug trace and to
 * Firebase. The Firebase event gives the reason and the interstitial's network and revenue, so
 * both ads can be compared when a rewarded one was there.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class AdRewardedReplaceEventHandler : AnalyticsEventHandler<AdRewardedReplaceEvent>,
    IDebugEventHandler<AdRewardedReplaceEvent>, IFirebaseEventHandler<AdRewardedReplaceEvent>
{
    public void TrackDebugEvent(AdRewardedReplaceEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("AdRewardedReplaceEvent reason = " + e.Reason);

    /// <summary>The rewarded network and eCPM only when a rewarded video was loaded.</summary>
    public void TrackFirebaseEvent(AdRewardedReplaceEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender)
    {
        var builder = FirebaseEventBuilder.Handle("ad_reward_replace", extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .AddParameter("replace_reason", e.Reason)
            .AddParameter("inter_network", e.InterNetwork)
            .AddParameter("inter_cpm", e.InterRevenue);
        // Only null skips the pair; an empty network name still adds both. The builder appends to
        // itself, so the returned reference need not be kept.
        if (e.RewardedNetwork is { } network)
        {
            builder.AddParameter("reward_network", network).AddParameter("reward_cpm", e.RewardedRevenue);
        }

        builder.LogEvent();
    }
}
