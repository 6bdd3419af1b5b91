namespace Services.Analytics;

/// <summary>Translates one event type for the analytics back-ends.</summary>
public interface IAnalyticsEventHandler
{
    Type EventType { get; }
}
