/*
 * Reports an action on the ATT prompt to Firebase with the same parameters as the consent dialog's
 * action event; only the name consent_att_action tells the two apart.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class ConsentAttActionEventHandler : AnalyticsEventHandler<ConsentAttActionEvent>, IFirebaseEventHandler<ConsentAttActionEvent>
{
    public void TrackFirebaseEvent(ConsentAttActionEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        ConsentEventParameters.Start("consent_att_action", e, analyticsContext, extender)
            .AddParameter("consent_type", e.ConsentType)
            .AddParameter("action", e.Action)
            .AddParameter("duration", e.Duration)
            .LogEvent();
}
