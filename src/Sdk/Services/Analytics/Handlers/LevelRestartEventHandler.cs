/*
 * Reports a level restart as a console trace and as the Firebase event "level_restart". The event
 * gives its level as a single value, passed through OnLevel, where the other level handlers pass a
 * whole level context; no duration or progress is sent.
 */
using System.Globalization;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class LevelRestartEventHandler : AnalyticsEventHandler<LevelRestartEvent>,
    IDebugEventHandler<LevelRestartEvent>, IFirebaseEventHandler<LevelRestartEvent>
{
    public void TrackDebugEvent(LevelRestartEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace(string.Format(CultureInfo.InvariantCulture, "LevelRestartEvent Level:{0}", e.Level));

    public void TrackFirebaseEvent(LevelRestartEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle("level_restart", extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .OnLevel(e.Level)
            .LogEvent();
}
