using Services.Analytics.Models;

namespace Services.Analytics;

/// <summary>The Adjust part of a handler.</summary>
public interface IAdjustEventHandler<in T>
{
    void TrackAdjustEvent(T e, AnalyticsContext analyticsContext);
}
