/*
 * Reports that the ATT prompt was shown to Firebase, adding only the consent type to the shared
 * consent groups; the duration comes with the action event.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class ConsentAttShowEventHandler : AnalyticsEventHandler<ConsentAttShowEvent>, IFirebaseEventHandler<ConsentAttShowEvent>
{
    public void TrackFirebaseEvent(ConsentAttShowEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        ConsentEventParameters.Start("consent_att_show", e, analyticsContext, extender)
            .AddParameter("consent_type", e.ConsentType)
            .LogEvent();
}
