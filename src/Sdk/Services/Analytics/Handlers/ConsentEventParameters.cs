using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

/// <summary>The start every consent event shares: game context, session, locale and load times.</summary>
internal static class ConsentEventParameters
{
    public static FirebaseEventBuilder Start(string eventName, LoadTimeInfoEvent e, AnalyticsContext context, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle(eventName, extender)
            .WithGameContext(context.GameContext)
            .WithSessionContext(context.SessionContext)
            .WithLocaleInfo()
            .LoadTimeInfo(e);
}
