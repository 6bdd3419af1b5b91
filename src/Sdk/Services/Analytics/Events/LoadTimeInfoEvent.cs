using Services.Utils;

namespace Services.Analytics.Events;

/// <summary>An event that carries the two load-time clocks (seconds since process start and since the player started).</summary>
public abstract class LoadTimeInfoEvent : IAnalyticsEvent
{
    protected LoadTimeInfoEvent()
        : this(TimeUtils.GetSecondsSinceProcessStarted(), TimeUtils.GetSecondsSinceEnginePlayerActivityCreation())
    {
    }

    protected LoadTimeInfoEvent(float processTime)
        : this(processTime, 0f)
    {
    }

    protected LoadTimeInfoEvent(float processTime, float activityTime)
    {
        ProcessTime = processTime;
        ActivityTime = activityTime;
    }

    public float ProcessTime { get; }

    public float ActivityTime { get; }
}
