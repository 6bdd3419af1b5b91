using Engine.Platform;
using Services.Threading;

namespace Services.Analytics;

/// <summary>
/// Stands in for the analytics dispatcher until it is built: like it, every tracked event becomes a
/// main-thread job; jobs before the SDK is initialised are held, and the first job after that
/// releases them in order before its own event. Dispatching here only keeps the event (the latest
/// <see cref="Capacity"/>) and, on a debug device, prints its name.
/// </summary>
public sealed class InterimAnalyticsService(IThreadingService mainThread, Func<bool> initialized, Func<bool> debugDevice) : IAnalyticsService
{
    public const int Capacity = 512;

    private readonly IThreadingService _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
    private readonly Func<bool> _initialized = initialized ?? throw new ArgumentNullException(nameof(initialized));
    private readonly Func<bool> _debugDevice = debugDevice ?? throw new ArgumentNullException(nameof(debugDevice));
    private readonly List<Action> _eventsQueue = [];
    private readonly Queue<DispatchedEvent> _dispatched = new();
    private readonly Lock _dispatchedGate = new();

    public string AdjustAdId => string.Empty;

    /// <summary>The events dispatched so far, oldest first (at most <see cref="Capacity"/>).</summary>
    public IReadOnlyList<DispatchedEvent> Dispatched
    {
        get
        {
            lock (_dispatchedGate)
            {
                return [.. _dispatched];
            }
        }
    }

    public void RegisterEventHandler(IAnalyticsEventHandler eventHandler) => ArgumentNullException.ThrowIfNull(eventHandler);

    public void TrackEvent<T>(T e, IAnalyticsEvent.IExtender? eventExtender = null)
        where T : IAnalyticsEvent
    {
        ArgumentNullException.ThrowIfNull(e);
        _mainThread.ExecuteOnMainThread(() => Job(typeof(T), e));
    }

    private void Job(Type declared, IAnalyticsEvent e)
    {
        lock (_eventsQueue)
        {
            try
            {
                if (!_initialized())
                {
                    _eventsQueue.Add(() => Handle(declared, e));
                    return;
                }

                if (_eventsQueue.Count > 0)
                {
                    Action[] held = [.. _eventsQueue];
                    _eventsQueue.Clear();
                    foreach (var entry in held)
                    {
                        entry();
                    }
                }

                Handle(declared, e);
            }
            catch (Exception ex)
            {
                Log.Error("[AnalyticsService] TrackEvent error " + ex.Message);
            }
        }
    }

    private void Handle(Type declared, IAnalyticsEvent e)
    {
        lock (_dispatchedGate)
        {
            _dispatched.Enqueue(new DispatchedEvent(declared, e));
            if (_dispatched.Count > Capacity)
            {
                _dispatched.Dequeue();
            }
        }

        if (_debugDevice())
        {
            Log.Info("[AnalyticsService] " + declared.Name);
        }
    }

    /// <summary>A dispatched event with the type it was tracked under.</summary>
    public sealed record DispatchedEvent(Type DeclaredType, IAnalyticsEvent Event);
}
