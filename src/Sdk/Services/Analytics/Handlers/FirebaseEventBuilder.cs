using System.Globalization;
using System.Runtime.ExceptionServices;
using Platform;
using Platform.FirebaseAnalytics;
using Services.Analytics.Events;
using Services.Analytics.Models;
using Services.Utils;

namespace Services.Analytics.Handlers;

/// <summary>
/// Assembles one Firebase event: a name, then parameters one by one or in named groups, then
/// <see cref="LogEvent()"/>. Texts are cut to <see cref="MaxTextLength"/> characters; values are
/// texts, doubles or 64-bit integers. Events logged before Firebase is ready wait in one queue of
/// the game and go out, in order, in front of the first event logged once it is ready.
/// </summary>
public sealed class FirebaseEventBuilder
{
    public const int MaxTextLength = 100;

    private readonly string _eventName;
    private readonly List<Parameter> _parameters = new(16);

    private FirebaseEventBuilder(string eventName)
    {
        _eventName = eventName;
    }

    /// <summary>Whether Firebase finished starting (set once by its start-up, never reset).</summary>
    public static bool FirebaseReady
    {
        get => QuillonState.Current.FirebaseReady;
        set => QuillonState.Current.FirebaseReady = value;
    }

    /// <summary>The events waiting for Firebase; also the lock of <see cref="LogEvent()"/>.</summary>
    public static List<FirebaseEvent> Queue => Engine.EngineContext.Current.Services.GetOrCreate<FirebaseEventQueue>().Events;

    public string EventName => _eventName;

    /// <summary>The parameters added so far, in order.</summary>
    public IReadOnlyList<Parameter> Parameters => _parameters;

    /// <summary>A new builder for <paramref name="eventName"/>, or what <paramref name="extender"/> makes of it.</summary>
    public static FirebaseEventBuilder Handle(string eventName, IAnalyticsEvent.IExtender? extender = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var builder = new FirebaseEventBuilder(eventName);
        return extender is null ? builder : extender.Extend(builder);
    }

    /// <summary>
    /// A text of at most 100 UTF-16 code units is kept; a longer one is cut to its first 100, or 99
    /// when the 100th is the first half of a surrogate pair (a character is never split).
    /// </summary>
    public static string? Truncate(string? value)
    {
        if (value is not { Length: > MaxTextLength })
        {
            return value;
        }

        int length = char.IsHighSurrogate(value[MaxTextLength - 1]) && char.IsLowSurrogate(value[MaxTextLength]) ? MaxTextLength - 1 : MaxTextLength;
        return value[..length];
    }

    public FirebaseEventBuilder AddParameter(string name, string? value)
    {
        _parameters.Add(new Parameter(name, Truncate(value)));
        return this;
    }

    public FirebaseEventBuilder AddParameter(string name, double value)
    {
        _parameters.Add(new Parameter(name, value));
        return this;
    }

    public FirebaseEventBuilder AddParameter(string name, long value)
    {
        _parameters.Add(new Parameter(name, value));
        return this;
    }

    public FirebaseEventBuilder WithGameContext(GameContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        return AddParameter("initial_config_version", gameContext.InitialConfigVersion)
            .AddParameter("current_config_version", gameContext.CurrentConfigVersion)
            .AddParameter("adjust_id", Quillon.Analytics.AdjustAdId);
    }

    public FirebaseEventBuilder WithSessionContext(SessionContext sessionContext)
    {
        ArgumentNullException.ThrowIfNull(sessionContext);
        return AddParameter("session_id", (long)sessionContext.SessionId)
            .AddParameter("session_event_id", (long)sessionContext.SessionEventId)
            .AddParameter("engine_time", SessionContext.EngineSeconds);
    }

    public FirebaseEventBuilder WithLevelContext(LevelContext levelContext)
    {
        ArgumentNullException.ThrowIfNull(levelContext);
        return AddParameter("level_type", levelContext.LevelType)
            .AddParameter("level_number", (long)levelContext.LevelNumber)
            .AddParameter("level_name", levelContext.LevelName);
    }

    public FirebaseEventBuilder WithEngineVersion() => AddParameter("engine_version", EngineVersion.Text);

    public FirebaseEventBuilder WithLocaleInfo() =>
        AddParameter("engine_language", Engine.EngineContext.Current.Device.SystemLanguage)
            .AddParameter("os_language", ApplicationUtils.GetSystemLanguage());

    public FirebaseEventBuilder ConsentInfo(string? cmpStatus, string? attStatus) =>
        AddParameter("cmp_status", cmpStatus).AddParameter("att_status", attStatus);

    /// <summary>"game_type" = "main" always, then "level_num" when a level is given.</summary>
    public FirebaseEventBuilder OnLevel(int? level)
    {
        AddParameter("game_type", "main");
        return level is int n ? AddParameter("level_num", (long)n) : this;
    }

    public FirebaseEventBuilder WithProgress(LevelProgress? progress) =>
        progress is { } p ? AddParameter("move_count", (long)p.MoveCount) : this;

    /// <summary>Adds "reason" unless it is absent (an empty reason is added).</summary>
    public FirebaseEventBuilder WithFailReason(string? failReason) =>
        failReason is null ? this : AddParameter("reason", failReason);

    public FirebaseEventBuilder LoadTimeInfo(ILoadTimeInfoEvent timeInfoEvent)
    {
        ArgumentNullException.ThrowIfNull(timeInfoEvent);
        return timeInfoEvent.AddLoadTimeInfo(this);
    }

    public FirebaseEventBuilder ADPlatform() => AddParameter("ad_platform", "applovinmax");

    public FirebaseEventBuilder AdFormat(AdType adType) => AddParameter("ad_format", adType.AsAdFormatValue());

    public FirebaseEventBuilder Placement(string? placementId) => AddParameter("placement_id", placementId);

    public FirebaseEventBuilder AdRequestId(int requestId) => AddParameter("ad_request_id", (long)requestId);

    public FirebaseEventBuilder AdLoadTime(double loadTime) => AddParameter("ad_load_time", loadTime);

    public FirebaseEventBuilder AdShowTime(double adShowTime) => AddParameter("ad_show_time", adShowTime);

    /// <summary>
    /// Sends the event, or queues it while Firebase is not ready. The first event sent once it is
    /// ready sends the queued ones first, in their order. The parameters are copied now.
    /// </summary>
    public void LogEvent() => LogEvent(QuillonPlatform.Current.FirebaseAnalytics);

    internal void LogEvent(IFirebaseAnalytics firebase)
    {
        var parameters = _parameters.ToArray();
        var queue = Queue;
        lock (queue)
        {
            if (!FirebaseReady)
            {
                queue.Add(new FirebaseEvent(_eventName, parameters));
                return;
            }

            // the held events go first, in order; one the platform refuses is dropped (and reported
            // after this event went), never sent twice and never in the way of the others
            Exception? failure = null;
            foreach (var held in queue)
            {
                try
                {
                    firebase.LogEvent(held.Name, held.Parameters);
                }
                catch (Exception ex)
                {
                    failure ??= ex;
                }
            }

            queue.Clear();
            firebase.LogEvent(_eventName, parameters);
            if (failure is not null)
            {
                ExceptionDispatchInfo.Throw(failure);
            }
        }
    }

    public override string ToString() => _eventName + " {" + string.Join(", ", _parameters) + "}" + string.Format(CultureInfo.InvariantCulture, " ({0} parameters)", _parameters.Count);
}
