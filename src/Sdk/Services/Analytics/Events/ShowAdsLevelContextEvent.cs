using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>Files the level an ad of a format is asked for at (no back-end sees it).</summary>
public sealed class ShowAdsLevelContextEvent(AdType advertisementType, LevelContext? levelContext) : IAnalyticsEvent
{
    public AdType AdvertisementType { get; } = advertisementType;

    public LevelContext? LevelContext { get; } = levelContext;

    public override string ToString() => "ShowAdsLevelContextEvent " + AdvertisementType;
}
