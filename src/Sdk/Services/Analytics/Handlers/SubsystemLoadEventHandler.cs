/*
 * Reports how long a subsystem took to load, as a console trace and as the Firebase event
 * "subsystem_load". Name, version and duration come from the event, while the consent status is
 * read from the static SystemLoadTracking when the event is handled, so it reflects that moment
 * and not the time of the load.
 */
using System.Globalization;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class SubsystemLoadEventHandler : AnalyticsEventHandler<SubsystemLoadEvent>,
    IDebugEventHandler<SubsystemLoadEvent>, IFirebaseEventHandler<SubsystemLoadEvent>
{
    /// <summary>
    /// Only the duration goes through the invariant format, so that a fraction prints with a point
    /// whatever the device's language.
    /// </summary>
    public void TrackDebugEvent(SubsystemLoadEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("SubsystemLoadEvent SubsystemName:" + e.SubsystemName + " SubsystemVersion:" + e.SubsystemVersion + " "
            + string.Format(CultureInfo.InvariantCulture, "SubsystemLoadDuration:{0}", e.Duration));

    /// <summary>The session group without the game context, the load times, the consent facts and the duration.</summary>
    public void TrackFirebaseEvent(SubsystemLoadEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle("subsystem_load", extender)
            .WithSessionContext(analyticsContext.SessionContext)
            .LoadTimeInfo(e)
            .ConsentInfo(SystemLoadTracking.ConsentStatus, "not_required")
            .AddParameter("subsystem_name", e.SubsystemName)
            .AddParameter("subsystem_version", e.SubsystemVersion)
            .AddParameter("duration", e.Duration)
            .LogEvent();
}
