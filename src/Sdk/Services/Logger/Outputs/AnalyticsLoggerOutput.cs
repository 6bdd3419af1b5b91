using Services.Analytics;
using Services.Analytics.Events;

namespace Services.Logger.Outputs;

/// <summary>
/// Turns every error logged after start-up into a <see cref="QuillonExceptionEvent"/>. An error
/// raised while that event is being tracked (on the same thread) goes to the console only, so the
/// output never feeds on itself.
/// </summary>
public sealed class AnalyticsLoggerOutput(Func<bool> initialized, IAnalyticsService analytics) : ILoggerOutput
{
    private readonly Func<bool> _initialized = initialized ?? throw new ArgumentNullException(nameof(initialized));
    private readonly IAnalyticsService _analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));

    // the managed id of the thread that is tracking an event right now, 0 when none
    private int _trackingThread;

    public void Log(string message)
    {
    }

    public void LogWarning(string message)
    {
    }

    public void LogError(string message, Exception? ex)
    {
        if (!_initialized())
        {
            return;
        }

        int thread = Environment.CurrentManagedThreadId;
        if (Volatile.Read(ref _trackingThread) == thread)
        {
            Engine.Platform.Log.Error("Not tracked (raised while tracking an error): " + message + " " + ex?.Message);
            return;
        }

        int previous = Interlocked.CompareExchange(ref _trackingThread, thread, 0);
        try
        {
            _analytics.TrackEvent(new QuillonExceptionEvent(ex, message));
        }
        finally
        {
            if (previous == 0)
            {
                Volatile.Write(ref _trackingThread, 0);
            }
        }
    }

    public void SetCustomKey(string key, string value)
    {
    }
}
