using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>The ad-review service named the creative of the next ad of a format (no back-end sees it).</summary>
public sealed class AdReviewCreativeIdGeneratedEvent(string adUnitId, string creativeId, AdType adType) : IAnalyticsEvent
{
    public string AdUnitId { get; } = adUnitId;

    public string CreativeId { get; } = creativeId;

    public AdType AdType { get; } = adType;

    public override string ToString() => "AdReviewCreativeIdGeneratedEvent " + AdType + " " + CreativeId;
}
