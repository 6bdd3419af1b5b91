/*
 * Reports a level start as a console trace, a Firebase event with the whole level context, and a
 * back-end client call with the level number only. The methods here do not write the start time to
 * ProgressionContext, which LevelDuration later reads for the completion and failure events.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class LevelStartEventHandler : AnalyticsEventHandler<LevelStartEvent>,
    IDebugEventHandler<LevelStartEvent>, IFirebaseEventHandler<LevelStartEvent>, IOrvelloEventHandler<LevelStartEvent>
{
    public void TrackDebugEvent(LevelStartEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("LevelStartEvent Level:" + e.LevelContext);

    public void TrackFirebaseEvent(LevelStartEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle("level_start", extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .WithLevelContext(e.LevelContext)
            .LogEvent();

    public void TrackOrvelloEvent(LevelStartEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Orvello.LevelStart(e.LevelContext.LevelNumber);
}
