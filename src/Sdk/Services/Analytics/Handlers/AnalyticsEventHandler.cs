namespace Services.Analytics.Handlers;

/// <summary>Base of the handlers: serves the event type <typeparamref name="T"/>.</summary>
public abstract class AnalyticsEventHandler<T> : IAnalyticsEventHandler
    where T : IAnalyticsEvent
{
    public Type EventType => typeof(T);
}
