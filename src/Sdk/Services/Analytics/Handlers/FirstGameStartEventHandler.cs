/*
 * Reports the first game start as a fixed console trace and as the Firebase event
 * "first_game_start". The handler adds no parameter of its own: the content comes from the two
 * contexts, the load time info and the optional extender.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class FirstGameStartEventHandler : AnalyticsEventHandler<FirstGameStartEvent>,
    IDebugEventHandler<FirstGameStartEvent>, IFirebaseEventHandler<FirstGameStartEvent>
{
    public void TrackDebugEvent(FirstGameStartEvent e, AnalyticsContext analyticsContext) => AnalyticsBackends.Trace("FirstGameStartEvent");

    public void TrackFirebaseEvent(FirstGameStartEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle("first_game_start", extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .LoadTimeInfo(e)
            .LogEvent();
}
