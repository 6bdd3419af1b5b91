/*
 * Carries a loaded ad's format, ad unit and mediation details as a read-only record of one load.
 */
using Platform.Mediation;
using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>An ad loaded.</summary>
public sealed class AdLoadedEvent(AdType advertisementType, string adUnitId, MediationAdInfo? maxSdkAdInfo) : IAnalyticsEvent
{
    public AdType AdvertisementType { get; } = advertisementType;

    public string AdUnitId { get; } = adUnitId;

    /// <summary>
    /// Null is accepted here, so readers must check it.
    /// </summary>
    public MediationAdInfo? MaxSdkAdInfo { get; } = maxSdkAdInfo;

    public override string ToString() => "AdLoadedEvent " + AdvertisementType + " " + AdUnitId;
}
