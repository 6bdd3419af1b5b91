/*
 * Reports the consent status to Firebase and then gives the same status name to the logger.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class ConsentStatusEventHandler : AnalyticsEventHandler<ConsentStatusEvent>, IFirebaseEventHandler<ConsentStatusEvent>
{
    /// <summary>Also files the status's name under the logger's key "CMP".</summary>
    public void TrackFirebaseEvent(ConsentStatusEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender)
    {
        ConsentEventParameters.Start("consent_cmp_status", e, analyticsContext, extender)
            .AddParameter("cmp_status", e.StatusName)
            .LogEvent();
        // Runs after LogEvent, so an exception thrown there leaves the key at its former value.
        Quillon.Logger.SetCustomKey("CMP", e.StatusName);
    }
}
