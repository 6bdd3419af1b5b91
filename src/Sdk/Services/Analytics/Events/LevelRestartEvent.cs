namespace Services.Analytics.Events;

/// <summary>A level was restarted.</summary>
public sealed class LevelRestartEvent(int level) : IAnalyticsEvent
{
    public int Level { get; } = level;
}
