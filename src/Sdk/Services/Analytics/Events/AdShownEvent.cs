using Platform.Mediation;
using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>A shown ad was closed; for rewarded videos <see cref="Success"/> says whether the reward was earned.</summary>
public sealed class AdShownEvent(AdType advertisementType, string placementId, bool success, MediationAdInfo? adInfo) : IAnalyticsEvent
{
    public AdType AdvertisementType { get; } = advertisementType;

    public string PlacementId { get; } = placementId;

    public bool Success { get; } = success;

    public MediationAdInfo? AdInfo { get; } = adInfo;

    public override string ToString() => "AdShownEvent " + AdvertisementType + " " + PlacementId + (Success ? " success" : " no success");
}
