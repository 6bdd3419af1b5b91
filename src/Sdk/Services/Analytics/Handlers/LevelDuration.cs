using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

/// <summary>How long a level took, for the completion and failure events.</summary>
public static class LevelDuration
{
    /// <summary>
    /// A given duration (not 0) as it stands; otherwise the real time since the level's latest start
    /// in this process, or 0 when it was not started in this process.
    /// </summary>
    public static double Of(double duration, LevelContext levelContext, ProgressionContext progression)
    {
        ArgumentNullException.ThrowIfNull(levelContext);
        ArgumentNullException.ThrowIfNull(progression);
        if (duration != 0d)
        {
            return duration;
        }

        return progression.LevelsStartTime.TryGetValue(levelContext.ToKey, out double start)
            ? SessionContext.EngineSeconds - start
            : 0d;
    }

    /// <summary>The back-end client's progress text: {"moveCount":N}, or empty without a progress.</summary>
    public static string ProgressText(LevelProgress? progress) => progress is { } p ? p.ToJson() : string.Empty;
}
