namespace Services.Analytics.Events;

/// <summary>An interstitial is shown in place of a rewarded video: why, and what each would have paid.</summary>
public sealed class AdRewardedReplaceEvent(string reason, string interNetwork, double interRevenue, string? rewardedNetwork, double rewardedRevenue) : IAnalyticsEvent
{
    public const string ReasonRewardNotLoaded = "reward_not_loaded";

    public const string ReasonInterGreaterCpm = "inter_gt_cpm";

    public string Reason { get; } = reason;

    public string InterNetwork { get; } = interNetwork;

    public double InterRevenue { get; } = interRevenue;

    /// <summary>Absent when no rewarded video was loaded.</summary>
    public string? RewardedNetwork { get; } = rewardedNetwork;

    public double RewardedRevenue { get; } = rewardedRevenue;

    public override string ToString() => "AdRewardedReplaceEvent " + Reason;
}
