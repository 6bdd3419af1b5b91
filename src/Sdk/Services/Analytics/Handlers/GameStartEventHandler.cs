/*
 * Reports a game start as a console trace, a Firebase event and a small JSON text for the back-end
 * client. The trace takes the run number from the event, but the JSON takes it from the shared
 * session context, which must therefore hold the current run before TrackOrvelloEvent is called.
 */
using System.Globalization;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class GameStartEventHandler : AnalyticsEventHandler<GameStartEvent>,
    IDebugEventHandler<GameStartEvent>, IFirebaseEventHandler<GameStartEvent>, IOrvelloEventHandler<GameStartEvent>
{
    public void TrackDebugEvent(GameStartEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace(string.Format(CultureInfo.InvariantCulture, "GameStartEvent SessionId:{0}", e.SessionId));

    public void TrackFirebaseEvent(GameStartEvent e, AnalyticsContext analyticsContext, IAnalyticsEvent.IExtender? extender)
    {
        var builder = FirebaseEventBuilder.Handle("game_start", extender)
            .WithGameContext(analyticsContext.GameContext)
            .WithSessionContext(analyticsContext.SessionContext)
            .LoadTimeInfo(e)
            .AddParameter("quillon_version", Quillon.Version)
            .AddParameter("local_config", e.IsLocalConfig ? "True" : "False");
        // An empty build id is left out rather than sent as an empty value. The result of
        // AddParameter is dropped, so this counts on the builder being changed in place.
        if (analyticsContext.GameContext.BuildId.Length > 0)
        {
            builder.AddParameter("quillon_build_id", analyticsContext.GameContext.BuildId);
        }

        builder.LogEvent();
    }

    /// <summary>{"load_time":"&lt;whole seconds since start-up&gt;","session_nr":"&lt;run&gt;"}.</summary>
    public void TrackOrvelloEvent(GameStartEvent e, AnalyticsContext analyticsContext)
    {
        // Midpoints round up, not to the even number: 2.5 gives 3, where the default rounding
        // would give 2.
        double seconds = Math.Round(SessionContext.EngineSeconds, MidpointRounding.AwayFromZero);
        // Both values are plain invariant digits, so the hand-built JSON needs no escaping: 2.5
        // seconds in run 4 gives {"load_time":"3","session_nr":"4"}.
        string json = "{\"load_time\":\"" + seconds.ToString("0", CultureInfo.InvariantCulture)
            + "\",\"session_nr\":\"" + analyticsContext.SessionContext.SessionId.ToString(CultureInfo.InvariantCulture) + "\"}";
        AnalyticsBackends.Orvello.SendEvent("game_start", json);
    }
}
