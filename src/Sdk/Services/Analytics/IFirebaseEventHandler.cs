using Services.Analytics.Models;

namespace Services.Analytics;

/// <summary>The Firebase part of a handler.</summary>
public interface IFirebaseEventHandler<in T>
{
    void TrackFirebaseEvent(T e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender);
}
