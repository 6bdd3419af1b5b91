/*
 * Carries the format, placement and ad unit of a starting show, all stored unchecked and
 * read-only.
 */
using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>An ad show starts.</summary>
public sealed class AdStartEvent(AdType advertisementType, string placementId, string adUnitId) : IAnalyticsEvent
{
    public AdType AdvertisementType { get; } = advertisementType;

    public string PlacementId { get; } = placementId;

    public string AdUnitId { get; } = adUnitId;

    /// <summary>
    /// Leaves out the ad unit.
    /// </summary>
    public override string ToString() => "AdStartEvent " + AdvertisementType + " " + PlacementId;
}
