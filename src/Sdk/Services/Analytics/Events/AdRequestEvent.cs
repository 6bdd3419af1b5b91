using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>An ad was requested from the mediation platform (every load, banner and MREC creation).</summary>
public sealed class AdRequestEvent(AdType advertisementType) : IAnalyticsEvent
{
    public AdType AdvertisementType { get; } = advertisementType;

    public override string ToString() => "AdRequestEvent " + AdvertisementType;
}
