/*
 * Carries a failed load's format, ad unit and mediation error to the analytics handlers; the
 * values are fixed at construction.
 */
using Platform.Mediation;
using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>A load failed.</summary>
public sealed class AdLoadFailedEvent(AdType advertisementType, string adUnitId, MediationErrorInfo? maxSdkErrorInfo) : IAnalyticsEvent
{
    public AdType AdvertisementType { get; } = advertisementType;

    public string AdUnitId { get; } = adUnitId;

    /// <summary>
    /// May be null, so readers must check it.
    /// </summary>
    public MediationErrorInfo? MaxSdkErrorInfo { get; } = maxSdkErrorInfo;

    public override string ToString() => "AdLoadFailedEvent " + AdvertisementType + " " + AdUnitId;
}
