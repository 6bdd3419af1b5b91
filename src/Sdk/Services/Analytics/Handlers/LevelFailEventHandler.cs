/*
 * Reports a failed level as a console trace, a Firebase event and a call to the back-end client.
 * It follows the same path as a completed level, but the Firebase event also carries the fail
 * reason, which the client call leaves out.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class LevelFailEventHandler : AnalyticsEventHandler<LevelFailEvent>,
    IDebugEventHandler<LevelFailEvent>, IFirebaseEventHandler<LevelFailEvent>, IOrvelloEventHandler<LevelFailEvent>
{
    public void TrackDebugEvent(LevelFailEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("LevelFailEvent Level:" + e.LevelContext);

    /// <summary>
    /// The duration lookup uses the level's type and number, so the context here must match the one
    /// the start was recorded under; otherwise a duration of 0 stays 0.
    /// </summary>
    public void TrackFirebaseEvent(LevelFailEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle("level_fail", extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .WithLevelContext(e.LevelContext)
            .AddParameter("duration", LevelDuration.Of(e.Duration, e.LevelContext, analyticsContext.ProgressionContext))
            .WithProgress(e.Progress)
            .WithFailReason(e.FailReason)
            .LogEvent();

    /// <summary>
    /// The client gets no duration, and the level number alone identifies the level, without its
    /// type or name.
    /// </summary>
    public void TrackOrvelloEvent(LevelFailEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Orvello.LevelFail(e.LevelContext.LevelNumber, LevelDuration.ProgressText(e.Progress));
}
