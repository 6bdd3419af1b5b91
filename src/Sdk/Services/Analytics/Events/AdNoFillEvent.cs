using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>A show was asked for but no ad was ready.</summary>
public sealed class AdNoFillEvent(AdType advertisementType, string placementId) : IAnalyticsEvent
{
    public AdType AdvertisementType { get; } = advertisementType;

    public string PlacementId { get; } = placementId;

    public override string ToString() => "AdNoFillEvent " + AdvertisementType + " " + PlacementId;
}
