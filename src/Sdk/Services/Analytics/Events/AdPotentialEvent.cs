using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>A chance to show an ad, whether one is shown or not.</summary>
public sealed class AdPotentialEvent(AdType type, string placementId, LevelContext? levelContext) : IAnalyticsEvent
{
    public LevelContext? LevelContext { get; } = levelContext;

    public AdType AdvertisementType { get; } = type;

    public string PlacementId { get; } = placementId;

    public override string ToString() => "AdPotentialEvent " + AdvertisementType + " " + PlacementId;
}
