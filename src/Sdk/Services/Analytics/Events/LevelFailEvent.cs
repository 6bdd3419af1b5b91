using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>The player failed a level. A duration of 0 lets the handlers measure it from the level's start.</summary>
public sealed class LevelFailEvent(LevelContext levelContext, double duration, LevelProgress? progress, string? failReason) : IAnalyticsEvent
{
    public LevelContext LevelContext { get; } = levelContext ?? throw new ArgumentNullException(nameof(levelContext));

    public double Duration { get; } = duration;

    public LevelProgress? Progress { get; } = progress;

    public string? FailReason { get; } = failReason;

    public override string ToString() => nameof(LevelFailEvent) + " " + LevelContext.ToKey;
}
