/*
 * Reports a consent error to Firebase with its type, code, message and the duration. The message
 * is cut to its first 100 characters by AddParameter, so longer details do not arrive.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class ConsentErrorEventHandler : AnalyticsEventHandler<ConsentErrorEvent>, IFirebaseEventHandler<ConsentErrorEvent>
{
    public void TrackFirebaseEvent(ConsentErrorEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        ConsentEventParameters.Start("consent_cmp_error", e, analyticsContext, extender)
            .AddParameter("consent_type", e.ConsentType)
            .AddParameter("error_type", e.Type)
            .AddParameter("error_code", (long)e.ErrorCode)
            .AddParameter("error_message", e.Message)
            .AddParameter("duration", e.Duration)
            .LogEvent();
}
