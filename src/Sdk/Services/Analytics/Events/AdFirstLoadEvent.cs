using Platform.Mediation;
using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>The first successful load of an ad format in this process (sent right before its <see cref="AdLoadedEvent"/>).</summary>
public sealed class AdFirstLoadEvent(AdType advertisementType, string adUnitId, MediationAdInfo? maxSdkAdInfo) : IAnalyticsEvent
{
    public AdType AdvertisementType { get; } = advertisementType;

    public string AdUnitId { get; } = adUnitId;

    public MediationAdInfo? MaxSdkAdInfo { get; } = maxSdkAdInfo;

    public override string ToString() => "AdFirstLoadEvent " + AdvertisementType + " " + AdUnitId;
}
