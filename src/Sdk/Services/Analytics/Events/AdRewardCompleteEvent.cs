/*
 * Carries the placement and mediation details of a granted reward, identified by placement and not
 * by ad unit.
 */
using Platform.Mediation;
using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>The reward of a rewarded video was granted.</summary>
public sealed class AdRewardCompleteEvent(AdType advertisementType, string placementId, MediationAdInfo? maxSdkAdInfo) : IAnalyticsEvent
{
    public AdType AdvertisementType { get; } = advertisementType;

    public string PlacementId { get; } = placementId;

    /// <summary>
    /// Stored unchecked and may be null.
    /// </summary>
    public MediationAdInfo? MaxSdkAdInfo { get; } = maxSdkAdInfo;

    public override string ToString() => "AdRewardCompleteEvent " + PlacementId;
}
