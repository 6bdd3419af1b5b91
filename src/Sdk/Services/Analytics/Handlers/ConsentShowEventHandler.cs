/*
 * Reports that the consent dialog was shown to Firebase, adding only the consent type to the
 * groups that ConsentEventParameters.Start supplies for the consent events.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class ConsentShowEventHandler : AnalyticsEventHandler<ConsentShowEvent>, IFirebaseEventHandler<ConsentShowEvent>
{
    public void TrackFirebaseEvent(ConsentShowEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        ConsentEventParameters.Start("consent_cmp_show", e, analyticsContext, extender)
            .AddParameter("consent_type", e.ConsentType)
            .LogEvent();
}
