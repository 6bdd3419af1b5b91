namespace Services.Analytics;

/// <summary>Keeps registered handlers and tracked events, in order, until the real service exists.</summary>
public sealed class StoreOnlyAnalyticsService : IAnalyticsService
{
    private readonly Lock _gate = new();
    private readonly List<IAnalyticsEventHandler> _handlers = [];
    private readonly List<StoredEvent> _events = [];

    public string AdjustAdId => string.Empty;

    public IReadOnlyList<IAnalyticsEventHandler> EventHandlers
    {
        get
        {
            lock (_gate)
            {
                return [.. _handlers];
            }
        }
    }

    public IReadOnlyList<StoredEvent> Events
    {
        get
        {
            lock (_gate)
            {
                return [.. _events];
            }
        }
    }

    public void RegisterEventHandler(IAnalyticsEventHandler eventHandler)
    {
        ArgumentNullException.ThrowIfNull(eventHandler);
        lock (_gate)
        {
            _handlers.Add(eventHandler);
        }
    }

    public void TrackEvent<T>(T e, IAnalyticsEvent.IExtender? eventExtender = null)
        where T : IAnalyticsEvent
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (_gate)
        {
            _events.Add(new StoredEvent(typeof(T), e, eventExtender, target => target.TrackEvent(e, eventExtender)));
        }
    }

    /// <summary>One stored event: its declared type, the event, its extender, and how to track it again under that type.</summary>
    public sealed record StoredEvent(Type DeclaredType, IAnalyticsEvent Event, IAnalyticsEvent.IExtender? Extender, Action<IAnalyticsService> Replay);
}
