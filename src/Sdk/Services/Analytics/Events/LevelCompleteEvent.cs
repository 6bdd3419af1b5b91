using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>The player completed a level. A duration of 0 lets the handlers measure it from the level's start.</summary>
public sealed class LevelCompleteEvent(LevelContext levelContext, double duration, LevelProgress? progress) : IAnalyticsEvent
{
    public LevelContext LevelContext { get; } = levelContext ?? throw new ArgumentNullException(nameof(levelContext));

    public double Duration { get; } = duration;

    public LevelProgress? Progress { get; } = progress;

    public override string ToString() => nameof(LevelCompleteEvent) + " " + LevelContext.ToKey;
}
