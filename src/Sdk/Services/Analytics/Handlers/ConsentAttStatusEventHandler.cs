/*
 * Reports the ATT status to Firebase under att_status, after the shared consent groups. Neither a
 * consent type nor a duration is part of this event.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class ConsentAttStatusEventHandler : AnalyticsEventHandler<ConsentAttStatusEvent>, IFirebaseEventHandler<ConsentAttStatusEvent>
{
    public void TrackFirebaseEvent(ConsentAttStatusEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        ConsentEventParameters.Start("consent_att_status", e, analyticsContext, extender)
            .AddParameter("att_status", e.Status)
            .LogEvent();
}
