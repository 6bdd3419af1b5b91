namespace Services.Analytics;

/// <summary>
/// The analytics front everybody holds: it stores until <see cref="Initialize"/> hands the stored
/// handlers and events, in order, to the real service, and forwards every call from then on.
/// </summary>
public sealed class LazyAnalyticsService : IAnalyticsService
{
    private volatile IAnalyticsService _impl = new StoreOnlyAnalyticsService();
    private readonly Lock _switchGate = new();

    public bool IsInitialized => _impl is not StoreOnlyAnalyticsService;

    /// <summary>The service calls go to now (the store until <see cref="Initialize"/>).</summary>
    public IAnalyticsService Implementation => _impl;

    public string AdjustAdId => _impl.AdjustAdId;

    public void RegisterEventHandler(IAnalyticsEventHandler eventHandler)
    {
        lock (_switchGate)
        {
            _impl.RegisterEventHandler(eventHandler);
        }
    }

    public void TrackEvent<T>(T e, IAnalyticsEvent.IExtender? eventExtender = null)
        where T : IAnalyticsEvent
    {
        // the switch happens under the same gate, so an event tracked from another thread meanwhile
        // is neither lost in the old store nor replayed out of order
        lock (_switchGate)
        {
            _impl.TrackEvent(e, eventExtender);
        }
    }

    public void Initialize(IAnalyticsService analyticsService)
    {
        ArgumentNullException.ThrowIfNull(analyticsService);
        lock (_switchGate)
        {
            if (_impl is StoreOnlyAnalyticsService store)
            {
                foreach (var handler in store.EventHandlers)
                {
                    analyticsService.RegisterEventHandler(handler);
                }

                foreach (var stored in store.Events)
                {
                    stored.Replay(analyticsService);
                }
            }

            _impl = analyticsService;
        }
    }
}
