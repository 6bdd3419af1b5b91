using Services.Analytics.Models;

namespace Services.Analytics;

/// <summary>The console trace of a handler, printed on debug devices only.</summary>
public interface IDebugEventHandler<in T>
{
    void TrackDebugEvent(T e, AnalyticsContext analyticsContext);
}
