using Services.Analytics.Models;

namespace Services.Analytics;

/// <summary>The back-end client part of a handler.</summary>
public interface IOrvelloEventHandler<in T>
{
    void TrackOrvelloEvent(T e, AnalyticsContext analyticsContext);
}
