/*
 * Carries the context of the level being started.
 */
using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>The player started a level.</summary>
public sealed class LevelStartEvent(LevelContext levelContext) : IAnalyticsEvent
{
    /// <summary>
    /// Null throws at construction, which lets ToString read ToKey without a check.
    /// </summary>
    public LevelContext LevelContext { get; } = levelContext ?? throw new ArgumentNullException(nameof(levelContext));

    public override string ToString() => nameof(LevelStartEvent) + " " + LevelContext.ToKey;
}
