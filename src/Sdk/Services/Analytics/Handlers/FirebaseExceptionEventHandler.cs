/*
 * Reports an exception by its message text alone, as a console trace and as the Firebase event
 * "frbs_exception".
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class FirebaseExceptionEventHandler : AnalyticsEventHandler<FirebaseExceptionEvent>,
    IDebugEventHandler<FirebaseExceptionEvent>, IFirebaseEventHandler<FirebaseExceptionEvent>
{
    public void TrackDebugEvent(FirebaseExceptionEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("FirebaseException [" + e.Message + "]");

    /// <summary>
    /// LogEvent ends the chain, so a new parameter has to be added above it; the message goes out
    /// as the event carries it, without shortening here.
    /// </summary>
    public void TrackFirebaseEvent(FirebaseExceptionEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle("frbs_exception", extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .LoadTimeInfo(e)
            .AddParameter("message", e.Message)
            .LogEvent();
}
