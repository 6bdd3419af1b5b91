/*
 * Reports a phase of the engine's loading to Firebase with its load times, the engine version and
 * the engine time. The game and session groups are not added.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class EngineLoadEventHandler : AnalyticsEventHandler<EngineLoadEvent>, IFirebaseEventHandler<EngineLoadEvent>
{
    public void TrackFirebaseEvent(EngineLoadEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle("engine_load", extender)
            .LoadTimeInfo(e)
            .AddParameter("phase", e.Phase)
            .WithEngineVersion()
            .AddParameter("engine_time", e.EngineTime)
            .LogEvent();
}
