/*
 * Carries the format, ad unit and mediation details of a paid impression.
 */
using Platform.Mediation;
using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>An impression was paid for.</summary>
public sealed class AdRevenuePaidEvent(AdType advertisementType, string adUnitId, MediationAdInfo maxSdkAdInfo) : IAnalyticsEvent
{
    public AdType AdvertisementType { get; } = advertisementType;

    public string AdUnitId { get; } = adUnitId;

    /// <summary>
    /// Required, unlike in the load events: null throws at construction, so readers need no check.
    /// </summary>
    public MediationAdInfo MaxSdkAdInfo { get; } = maxSdkAdInfo ?? throw new ArgumentNullException(nameof(maxSdkAdInfo));

    public override string ToString() => "AdRevenuePaidEvent " + AdvertisementType + " " + AdUnitId;
}
