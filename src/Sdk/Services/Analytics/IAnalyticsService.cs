namespace Services.Analytics;

/// <summary>The one call through which every analytics event is sent. Any thread may track.</summary>
public interface IAnalyticsService
{
    string AdjustAdId { get; }

    void RegisterEventHandler(IAnalyticsEventHandler eventHandler);

    /// <summary>Tracks <paramref name="e"/> under its declared type <typeparamref name="T"/>; returns at once.</summary>
    void TrackEvent<T>(T e, IAnalyticsEvent.IExtender? eventExtender = null)
        where T : IAnalyticsEvent;
}
