using Services.Analytics.Handlers;
using Services.Utils;

namespace Services.Analytics.Events;

/// <summary>
/// An event that carries the two load-time clocks: seconds since the process started and since the
/// player started. Both are kept as doubles, so late events keep their milliseconds.
/// </summary>
public abstract class LoadTimeInfoEvent : IAnalyticsEvent, ILoadTimeInfoEvent
{
    /// <summary>Both clocks read now.</summary>
    protected LoadTimeInfoEvent()
        : this(TimeUtils.ProcessSeconds(), TimeUtils.ActivitySeconds())
    {
    }

    /// <summary>The given process time; the activity time stays 0.</summary>
    protected LoadTimeInfoEvent(double processTime)
        : this(processTime, 0d)
    {
    }

    protected LoadTimeInfoEvent(double processTime, double activityTime)
    {
        ProcessTime = processTime;
        ActivityTime = activityTime;
    }

    public double ProcessTime { get; }

    public double ActivityTime { get; }

    /// <summary>"process_time", then "activity_time", both doubles.</summary>
    public FirebaseEventBuilder AddLoadTimeInfo(FirebaseEventBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return builder.AddParameter("process_time", ProcessTime).AddParameter("activity_time", ActivityTime);
    }
}
