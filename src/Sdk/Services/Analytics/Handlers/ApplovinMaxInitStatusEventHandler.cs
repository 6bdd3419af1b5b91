/*
 * Reports the start of the mediation SDK to the debug trace and to Firebase. The trace shows only
 * how many mediated networks are available, while Firebase gets the load times, the SDK version
 * and a count of networks for each of four initialization states.
 */
using System.Globalization;
using Platform.Mediation;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class ApplovinMaxInitStatusEventHandler : AnalyticsEventHandler<ApplovinMaxInitEvent>,
    IDebugEventHandler<ApplovinMaxInitEvent>, IFirebaseEventHandler<ApplovinMaxInitEvent>
{
    public void TrackDebugEvent(ApplovinMaxInitEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace(string.Format(CultureInfo.InvariantCulture, "ApplovinMaxInit with [{0}] mediated networks", e.AvailableMediatedNetworks.Count));

    /// <summary>
    /// The event also serves as the source of the load times, which it adds to the builder itself
    /// through LoadTimeInfo. The counts describe the moment of reporting, so a network may still be
    /// counted as initializing.
    /// </summary>
    public void TrackFirebaseEvent(ApplovinMaxInitEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender) =>
        FirebaseEventBuilder.Handle("maxsdk_init", extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .LoadTimeInfo(e)
            .AddParameter("maxsdk_version", e.Version)
            .AddParameter("networks_init_success", (long)e.CountOf(NetworkInitializationStatus.InitializedSuccess))
            .AddParameter("networks_init_failure", (long)e.CountOf(NetworkInitializationStatus.InitializedFailure))
            .AddParameter("networks_not_initialized", (long)e.CountOf(NetworkInitializationStatus.NotInitialized))
            .AddParameter("networks_initializing", (long)e.CountOf(NetworkInitializationStatus.Initializing))
            .LogEvent();
}
