/*
 * Reports a user's action on the consent dialog to Firebase: ConsentEventParameters.Start adds the
 * shared groups, then the consent type, the action and the duration follow.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class ConsentActionEventHandler : AnalyticsEventHandler<ConsentActionEvent>, IFirebaseEventHandler<ConsentActionEvent>
{
    public void TrackFirebaseEvent(ConsentActionEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        ConsentEventParameters.Start("consent_cmp_action", e, analyticsContext, extender)
            .AddParameter("consent_type", e.ConsentType)
            .AddParameter("action", e.Action)
            .AddParameter("duration", e.Duration)
            .LogEvent();
}
