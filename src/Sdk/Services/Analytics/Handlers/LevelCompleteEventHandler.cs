/*
 * Reports a completed level as a console trace, a Firebase event and a call to the back-end
 * client. Firebase gets the whole level context with duration and progress, the client only the
 * level number and the progress text.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class LevelCompleteEventHandler : AnalyticsEventHandler<LevelCompleteEvent>,
    IDebugEventHandler<LevelCompleteEvent>, IFirebaseEventHandler<LevelCompleteEvent>, IOrvelloEventHandler<LevelCompleteEvent>
{
    public void TrackDebugEvent(LevelCompleteEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("LevelCompleteEvent Level:" + e.LevelContext);

    /// <summary>
    /// A duration of 0 counts as not given and is worked out from the level's recorded start:
    /// started at 40 and handled at 65.5 seconds gives 25.5. The level context must not be null, as
    /// LevelDuration.Of throws on it.
    /// </summary>
    public void TrackFirebaseEvent(LevelCompleteEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle("level_complete", extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .WithLevelContext(e.LevelContext)
            .AddParameter("duration", LevelDuration.Of(e.Duration, e.LevelContext, analyticsContext.ProgressionContext))
            .WithProgress(e.Progress)
            .LogEvent();

    /// <summary>
    /// With 7 moves the progress text is {"moveCount":7}; without a progress it is empty, not null.
    /// </summary>
    public void TrackOrvelloEvent(LevelCompleteEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Orvello.LevelComplete(e.LevelContext.LevelNumber, LevelDuration.ProgressText(e.Progress));
}
