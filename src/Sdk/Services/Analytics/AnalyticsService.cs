/*
 * Takes events from callers on different threads, turns them into main-thread jobs and fans them
 * out to the platforms that the matching handler supports. An event travels from TrackEvent
 * through Job to Handle, which updates the shared contexts first and then calls the handler's
 * parts; the Adjust part waits for the answer to IsEnabled and runs in OnAdjustEnabledAnswer. The
 * held-event list doubles as the lock of a running job, and a thread id marks where a dispatch is
 * running, so that its own logged errors are not tracked. Adjust's answers about the advertising
 * id and attribution also move to the main thread before they change anything. The threading,
 * logger and platform objects must exist before construction, because the constructor reads them
 * and posts the first events.
 */
using System.Globalization;
using Engine.Storage;
using OrvelloSpace;
using Platform;
using Platform.Adjust;
using Platform.Attribution;
using Services.Analytics.Events;
using Services.Analytics.Handlers;
using Services.Analytics.Models;
using Services.Attribution.Models;
using Services.Logger;
using Services.Threading;
using Services.UA;
using Services.Utils;

namespace Services.Analytics;

/// <summary>
/// The analytics dispatcher. Every tracked event becomes a main-thread job; jobs that run before
/// the SDK is initialised are held and the first job after that releases them, in order, before its
/// own event. Handling an event updates the contexts, finds the handler of the event's declared
/// type and calls its parts in the order debug (debug devices only), Firebase, back-end client,
/// Adjust, each guarded on its own. The service also starts Adjust, keeps its advertising id,
/// relays attribution changes and reports the engine's load phases.
/// </summary>
public sealed class AnalyticsService : IAnalyticsService
{
    /// <summary>
    /// The store key of the saved id. Under a changed key, StartAdjustPlatform would find nothing
    /// and ask Adjust for the id again.
    /// </summary>
    public const string AdjustAdIdKey = "quillon_saved_adjust_id";

    /// <summary>
    /// An answer equal to this text is refused by both HandleAdId and OnSessionSuccess, so neither
    /// keeps or saves it as an id.
    /// </summary>
    public const string GdprConsentAdId = "GDPR_Consent";

    /// <summary>The longest ad id kept; Adjust's are 32 characters.</summary>
    public const int MaxAdIdLength = 256;

    /// <summary>How many handled events <see cref="Dispatched"/> keeps.</summary>
    public const int DispatchedCapacity = 512;

    private static readonly string LoggerOrigin = AnalyticsServiceConfig.LoggerOrigin;

    /// <summary>
    /// Keyed by the handler's EventType and looked up with typeof(T), the type at the TrackEvent
    /// call. An event passed through a variable of a base type therefore does not find the handler
    /// of its runtime type.
    /// </summary>
    private readonly Dictionary<Type, IAnalyticsEventHandler> _handlers = [];
    private readonly AnalyticsContext _analyticsContext;
    private readonly CpaEventsService _cpaEventsService;
    /// <summary>
    /// Holds the Handle calls of events that came too early, in arrival order. It is also the lock
    /// object that Job keeps for its whole run.
    /// </summary>
    private readonly List<Action> _eventsQueue = [];
    private readonly IUAService _uaService;
    private readonly IThreadingService _mainThread;
    private readonly ILoggerService _logger;
    private readonly IAdjustPlatform _adjust;
    /// <summary>
    /// A delegate rather than a stored bool, because the answer changes during the service's life
    /// and each job has to ask again.
    /// </summary>
    private readonly Func<bool> _initialized;
    private readonly Func<bool> _debugDevice;
    /// <summary>
    /// Full message texts already logged by LogErrorOnce, guarded by the gate below. Two messages
    /// that differ in one character count as two.
    /// </summary>
    private readonly HashSet<string> _loggedOnce = new(StringComparer.Ordinal);
    private readonly Lock _loggedOnceGate = new();
    /// <summary>
    /// Volatile because AdjustAdId may be read on a thread other than the main thread, where the
    /// answers are applied.
    /// </summary>
    private volatile string _adjustAdId = string.Empty;
    /// <summary>
    /// 1 while an id request is out, otherwise 0. RequestAdId claims it; HandleAdId, or a GetAdid
    /// call that throws, gives it back.
    /// </summary>
    private int _adIdRequestPending;

    // the managed id of the thread running a dispatch job now (0: none): errors logged by the
    // dispatch itself are not tracked again, so a failing back-end cannot feed on itself
    private int _dispatchingThread;

    // the latest handled events, kept in a ring that allocates nothing per event
    private readonly DispatchedEvent[] _dispatched = new DispatchedEvent[DispatchedCapacity];
    /// <summary>
    /// Counts all handled events and is not wrapped. The slot is this count modulo 512, so the
    /// 513th event, recorded at count 512, overwrites slot 0.
    /// </summary>
    private long _dispatchedCount;

    /// <summary>
    /// Throws when uaService is null, while cpaEvents may be null and is passed on as it is. The
    /// steps depend on their order: fields, contexts, handlers, Adjust, and last the load events.
    /// </summary>
    public AnalyticsService(CpaEvent[]? cpaEvents, string currentConfigVersion, string initialConfigVersion, string buildId, IUAService uaService)
    {
        _uaService = uaService ?? throw new ArgumentNullException(nameof(uaService));
        _mainThread = Quillon.Threading;
        _logger = Quillon.Logger;
        _adjust = QuillonPlatform.Current.Adjust;
        _initialized = static () => Quillon.Initialized;
        _debugDevice = Quillon.IsDebugDevice;

        _analyticsContext = new AnalyticsContext(
            new GameContext(currentConfigVersion, initialConfigVersion, buildId),
            new SessionContext(),
            new AdsContext(),
            new ProgressionContext());
        // Receives this instance while it is still being built, so it comes after the fields that
        // TrackEvent uses; no handler is registered yet at this point.
        _cpaEventsService = new CpaEventsService(this, cpaEvents);

        // A second handler for the same event type makes RegisterEventHandler throw, which fails
        // the whole construction. The handlers must be in place before ReportSystemLoad posts
        // events that need them.
        RegisterEventHandler(new EngineLoadEventHandler());
        RegisterEventHandler(new SubsystemLoadEventHandler());
        RegisterEventHandler(new FirstGameStartEventHandler());
        RegisterEventHandler(new GameStartEventHandler());
        RegisterEventHandler(new LevelStartEventHandler());
        RegisterEventHandler(new LevelRestartEventHandler());
        RegisterEventHandler(new LevelCompleteEventHandler());
        RegisterEventHandler(new LevelFailEventHandler());
        RegisterEventHandler(new AdLoadedEventHandler());
        RegisterEventHandler(new AdLoadBlockEventHandler());
        RegisterEventHandler(new AdLoadFailedEventHandler());
        RegisterEventHandler(new AdNoFillEventHandler());
        RegisterEventHandler(new AdRequestEventHandler());
        RegisterEventHandler(new AdRevenuePaidEventHandler());
        RegisterEventHandler(new AdShownEventHandler());
        RegisterEventHandler(new AdStartEventHandler());
        RegisterEventHandler(new AdRewardReceivedEventHandler());
        RegisterEventHandler(new ConsentStatusEventHandler());
        RegisterEventHandler(new ConsentShowEventHandler());
        RegisterEventHandler(new ConsentErrorEventHandler());
        RegisterEventHandler(new ConsentActionEventHandler());
        RegisterEventHandler(new ConsentAttStatusEventHandler());
        RegisterEventHandler(new ConsentAttShowEventHandler());
        RegisterEventHandler(new ConsentAttActionEventHandler());
        RegisterEventHandler(new FirebaseExceptionEventHandler());
        RegisterEventHandler(new ApplovinMaxInitStatusEventHandler());
        RegisterEventHandler(CpaAnalyticsEvent.Handler);
        RegisterEventHandler(QuillonExceptionEvent.Handler);
        RegisterEventHandler(new AdFirstLoadEventHandler());
        RegisterEventHandler(new AdPotentialHandler());
        RegisterEventHandler(new AdRewardedReplaceEventHandler());

        // Needs the contexts, whose values become Adjust's global parameters. It catches its own
        // exceptions, so the load events below are posted even when Adjust does not start.
        StartAdjust();
        ReportSystemLoad();
    }

    /// <summary>The Adjust advertising id once known (empty before); reading it while empty asks Adjust (one request at a time).</summary>
    public string AdjustAdId
    {
        get
        {
            if (_adjustAdId.Length == 0)
            {
                RequestAdId();
            }

            // The field is read again after the request, so an answer that has been applied by now
            // is returned; otherwise the caller gets the empty string and has to read again later.
            return _adjustAdId;
        }
    }

    /// <summary>
    /// Hands out the live object that Handle keeps updating, not a snapshot.
    /// </summary>
    public AnalyticsContext AnalyticsContext => _analyticsContext;

    public CpaEventsService CpaEventsService => _cpaEventsService;

    /// <summary>Dispatch entries held until the SDK is initialised.</summary>
    public int HeldEvents
    {
        get
        {
            // Job holds this lock for its whole run, so a read from another thread waits until the
            // current job is done.
            lock (_eventsQueue)
            {
                return _eventsQueue.Count;
            }
        }
    }

    /// <summary>The latest handled events with the type each was tracked under, oldest first (at most <see cref="DispatchedCapacity"/>).</summary>
    public IReadOnlyList<DispatchedEvent> Dispatched
    {
        get
        {
            lock (_dispatched)
            {
                long count = _dispatchedCount;
                int kept = (int)Math.Min(count, DispatchedCapacity);
                var list = new List<DispatchedEvent>(kept);
                // Walks the last events by their running number. With 600 handled events, kept is
                // 512 and i runs from 88 to 599, which reads slots 88 to 511 and then 0 to 87,
                // oldest first.
                for (long i = count - kept; i < count; i++)
                {
                    list.Add(_dispatched[i % DispatchedCapacity]);
                }

                return list;
            }
        }
    }

    /// <summary>
    /// The first handler of a type stays and a second one throws. The dictionary has no lock and
    /// Handle reads it on the main thread, so further handlers belong on that thread too.
    /// </summary>
    public void RegisterEventHandler(IAnalyticsEventHandler eventHandler)
    {
        ArgumentNullException.ThrowIfNull(eventHandler);
        if (!_handlers.TryAdd(eventHandler.EventType, eventHandler))
        {
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Event handler already registered for {0}", eventHandler), nameof(eventHandler));
        }
    }

    /// <summary>Posts the dispatch of <paramref name="e"/> to the main thread and returns at once (any thread).</summary>
    public void TrackEvent<T>(T e, IAnalyticsEvent.IExtender? eventExtender = null)
        where T : IAnalyticsEvent
    {
        ArgumentNullException.ThrowIfNull(e);
        // Applies to exception events alone, and just on the thread that is dispatching: an error
        // logged by another thread at the same moment is still tracked.
        if (e is QuillonExceptionEvent && Volatile.Read(ref _dispatchingThread) == Environment.CurrentManagedThreadId)
        {
            // an error the dispatch itself logged: it is in the log already, and tracking it would
            // dispatch again, fail again and log again
            return;
        }

        // The closure carries T along, so the type at the call site decides the handler even if
        // the event is held for a while.
        _mainThread.ExecuteOnMainThread(() => Job(e, eventExtender));
    }

    private void Job<T>(T e, IAnalyticsEvent.IExtender? extender)
        where T : IAnalyticsEvent
    {
        // The lock is re-entrant: a job started from inside another one on the same thread gets
        // through instead of blocking.
        lock (_eventsQueue)
        {
            // Keeps the previous marker so that nested runs restore it: a top-level job puts back
            // 0, an inner one puts back the thread id of the outer job.
            int outer = Interlocked.Exchange(ref _dispatchingThread, Environment.CurrentManagedThreadId);
            try
            {
                if (!_initialized())
                {
                    // Nothing of the event is handled yet: it is not recorded, not counted in the
                    // session and does not touch the contexts until it is released. Times that
                    // UpdateContexts takes from the clock are then those of the release.
                    _eventsQueue.Add(() => Handle(e, extender));
                    return;
                }

                if (_eventsQueue.Count > 0)
                {
                    // Copied and cleared before the entries run, so that a nested job finds an
                    // empty list. It would otherwise release the same entries again and change the
                    // list during the loop.
                    Action[] held = [.. _eventsQueue];
                    _eventsQueue.Clear();
                    foreach (var entry in held)
                    {
                        entry();
                    }
                }

                Handle(e, extender);
            }
            catch (Exception ex)
            {
                // Catches what the guards of the single parts do not cover, such as a context
                // update that throws. It runs before the finally block, so the marker is still set
                // and TrackEvent drops an exception event that this log call raises on this
                // thread.
                _logger.LogError(LoggerOrigin, "TrackEvent error: " + ex.Message, ex);
            }
            finally
            {
                Volatile.Write(ref _dispatchingThread, outer);
            }
        }
    }

    private void Handle<T>(T e, IAnalyticsEvent.IExtender? extender)
        where T : IAnalyticsEvent
    {
        // Comes first, so events that merely feed the contexts or have no handler also appear in
        // Dispatched.
        Record(typeof(T), e);
        var context = _analyticsContext;
        // Must come before UpdateContexts: a GameStartEvent sets SessionEventId to 1 there, and
        // that value has to stand when its handler reads the context.
        context.SessionContext.NextEvent();
        if (!UpdateContexts(e))
        {
            // an event that only feeds the contexts
            return;
        }

        // An event without a handler ends here, before Adjust is asked whether it is enabled.
        if (!_handlers.TryGetValue(typeof(T), out var handler))
        {
            _logger.LogWarning(LoggerOrigin, string.Format(CultureInfo.InvariantCulture, "No event handler found for [{0}]", e));
            return;
        }

        // A handler chooses its platforms by the interfaces it implements for this T; a part it
        // lacks is skipped without a log line.
        if (handler is IDebugEventHandler<T> debug && _debugDevice())
        {
            try
            {
                debug.TrackDebugEvent(e, context);
            }
            catch (Exception ex)
            {
                LogFailure("tracking debug event", e, ex);
            }
        }

        // Each platform has its own try block, so a failure in one is logged and the next still
        // gets the event. The extender reaches this part alone.
        if (handler is IFirebaseEventHandler<T> firebase)
        {
            try
            {
                firebase.TrackFirebaseEvent(e, context, extender);
            }
            catch (Exception ex)
            {
                LogFailure("tracking firebase event", e, ex);
            }
        }

        if (handler is IOrvelloEventHandler<T> orvello)
        {
            try
            {
                orvello.TrackOrvelloEvent(e, context);
            }
            catch (Exception ex)
            {
                LogFailure("tracking orvello event", e, ex);
            }
        }

        // asked for every event, whether or not the handler has an Adjust part
        var adjustPart = handler as IAdjustEventHandler<T>;
        // Handle runs inside a main-thread job, so the current id is the main thread's. The
        // callback compares against it, because Adjust may answer on another thread.
        int mainThread = Environment.CurrentManagedThreadId;
        _adjust.IsEnabled(enabled =>
        {
            // An answer on the main thread is used at once, which keeps the Adjust part in step
            // with the other parts; one from another thread is posted as a new job.
            if (Environment.CurrentManagedThreadId == mainThread)
            {
                OnAdjustEnabledAnswer(enabled, adjustPart, e);
            }
            else
            {
                _mainThread.ExecuteOnMainThread(() => OnAdjustEnabledAnswer(enabled, adjustPart, e));
            }
        });
    }

    private void OnAdjustEnabledAnswer<T>(bool enabled, IAdjustEventHandler<T>? adjustPart, T e)
        where T : IAnalyticsEvent
    {
        // The marker is set again because a posted answer runs outside Job. When the answer comes
        // inside Job, outer holds that job's marker and is put back at the end.
        int outer = Interlocked.Exchange(ref _dispatchingThread, Environment.CurrentManagedThreadId);
        try
        {
            if (!enabled)
            {
                // Tested before the handler's part, so a disabled Adjust is reported even when the
                // event has nothing for it.
                LogErrorOnce("Adjust disabled");
                return;
            }

            if (adjustPart is null)
            {
                return;
            }

            try
            {
                // Gets the contexts as they are when the answer is handled, which may be after
                // later events have changed them.
                adjustPart.TrackAdjustEvent(e, _analyticsContext);
            }
            catch (Exception ex)
            {
                LogFailure("tracking adjust event", e, ex);
            }
        }
        finally
        {
            Volatile.Write(ref _dispatchingThread, outer);
        }
    }

    /// <summary>Applies the event's context update; false when the event has no handler to look up.</summary>
    private bool UpdateContexts<T>(T e)
    {
        var ads = _analyticsContext.AdsContext;
        // The cases match the runtime type, unlike the handler lookup in Handle, which goes by the
        // declared type. An event that matches no case changes no context here and is still
        // handled.
        switch (e)
        {
            case QuillonExceptionEvent exception:
                RecordNonFatal(exception);
                break;
            case GameStartEvent start:
                // Overrides what NextEvent did for this event a moment ago, so a game start is
                // number 1 of the session it opens.
                _analyticsContext.SessionContext.SessionEventId = 1;
                _analyticsContext.SessionContext.SessionId = start.SessionId;
                break;
            case LevelCompleteEvent complete:
                _cpaEventsService.TrackLevelComplete(complete.LevelContext.LevelNumber);
                break;
            case LevelStartEvent start:
                // The indexer overwrites, so starting a level with the same key again replaces its
                // earlier start time.
                _analyticsContext.ProgressionContext.LevelsStartTime[start.LevelContext.ToKey] = AnalyticsClock.RealTime;
                break;
            case AdRequestEvent request:
                // A new request first raises the format's count, then clears what the previous ad
                // of that format left behind, so later events do not report old ad info, creative
                // ids or level data.
                var type = request.AdvertisementType;
                ads.IncrementAdRequestCount(type);
                ads.SetRequestStartTime(type, (float)AnalyticsClock.RealTime);
                ads.ClearLoadedAd(type);
                ads.ClearCreativeReviewId(type);
                ads.ClearAdWatchStartTime(type);
                ads.ClearLevelContext(type);
                break;
            case AdShownEvent shown:
                if (shown.Success)
                {
                    _cpaEventsService.TrackAdImpression(shown.AdvertisementType);
                }

                // The format's current request count serves as the id of the request that led to
                // this ad.
                ads.SetLastWatchedAdRequestId(shown.AdvertisementType, ads.GetRequestCount(shown.AdvertisementType));
                break;
            case AdReviewCreativeIdGeneratedEvent review:
                ads.SetCreativeReviewId(review.AdType, review.CreativeId);
                // Returning false ends Handle before the lookup, so the id is stored for later
                // events and no platform receives this one.
                return false;
            case ShowAdsLevelContextEvent level:
                // A context with no type, number 0 and no name is stored as null, as if none had
                // been given. One with just the number 3 is kept.
                ads.SetLevelContext(level.AdvertisementType, level.LevelContext is { } context && !IsEmpty(context) ? context : null);
                return false;
            case AdStartEvent start:
                ads.SetAdWatchStartTime(start.AdvertisementType, AnalyticsClock.RealTime);
                break;
            // A load without ad info leaves the context unchanged but still goes on to its
            // handler.
            case AdLoadedEvent loaded when loaded.MaxSdkAdInfo is { } adInfo:
                ads.SetLoadedAd(loaded.AdvertisementType, adInfo);
                break;
        }

        return true;
    }

    private static bool IsEmpty(LevelContext context) =>
        context.LevelType.Length == 0 && context.LevelNumber == 0 && context.LevelName.Length == 0;

    /// <summary>
    /// With a message, a log line is written and a wrapper exception holding the cause is recorded;
    /// with a cause alone, the cause itself is recorded; with neither, nothing is.
    /// </summary>
    private static void RecordNonFatal(QuillonExceptionEvent e)
    {
        // Errors that arrive before Firebase is ready are not kept for later.
        if (!FirebaseEventBuilder.FirebaseReady)
        {
            return;
        }

        var crashlytics = QuillonPlatform.Current.Crashlytics;
        if (e.Message is { } message)
        {
            crashlytics.Log("Error [" + message + "]");
            crashlytics.RecordException(new LoggedErrorException(message, e.Cause));
        }
        else if (e.Cause is { } cause)
        {
            crashlytics.RecordException(cause);
        }
    }

    // a campaign-event platform that throws costs its own events, never the analytics start
    private void StartAdjust()
    {
        try
        {
            StartAdjustPlatform();
        }
        catch (Exception ex)
        {
            _logger.LogError(LoggerOrigin, "Adjust could not start", ex);
        }
    }

    private void StartAdjustPlatform()
    {
        var game = _analyticsContext.GameContext;
        // The global parameters are added before Start, so that they are in place when Adjust
        // begins its session.
        _adjust.AddGlobalCallbackParameter("config_version_initial", game.InitialConfigVersion);
        _adjust.AddGlobalCallbackParameter("config_version_current", game.CurrentConfigVersion);
        _adjust.AddGlobalCallbackParameter("session_id", _analyticsContext.SessionContext.SessionId.ToString(CultureInfo.InvariantCulture));
        _adjust.AddGlobalCallbackParameter("quillon_build_id", game.BuildId);

        string token = Quillon.CurrentAppMarketConfig.AdjustAppToken;
        // Without a token Adjust is not started and the saved id is not loaded, though the
        // parameters above have been added.
        if (string.IsNullOrEmpty(token))
        {
            _logger.LogError(LoggerOrigin, "Adjust token is not defined");
            return;
        }

        // Both callbacks hand their work to the main thread, so Adjust may raise them on another
        // one.
        _adjust.Start(new AdjustConfig(token, AdjustEnvironment.Production)
        {
            AttributionChanged = OnAttributionChanged,
            SessionSuccess = OnSessionSuccess,
        });

        var store = Prefs.Store;
        // A saved id spares the request at start; a later session success can still replace it.
        if (store.HasKey(AdjustAdIdKey))
        {
            _adjustAdId = store.GetString(AdjustAdIdKey);
        }
        else
        {
            RequestAdId();
        }

        _logger.Log(LoggerOrigin, string.Format(CultureInfo.InvariantCulture, "Adjust initialized @ {0:f2}s", TimeUtils.ProcessSeconds()));
    }

    private void RequestAdId()
    {
        // CompareExchange returns the value it found. The caller that finds 0 has set it to 1 and
        // sends the request; others find 1 and leave.
        if (Interlocked.CompareExchange(ref _adIdRequestPending, 1, 0) == 0)
        {
            try
            {
                _adjust.GetAdid(OnAdId);
            }
            catch (Exception ex)
            {
                // asked again on the next read
                Volatile.Write(ref _adIdRequestPending, 0);
                // The exception text is part of the message, so each different failure is logged
                // once.
                LogErrorOnce("Adjust ad id could not be asked for: " + ex.Message);
            }
        }
    }

    /// <summary>
    /// The advertising id answer (any thread): handled on the main thread. The request counts as
    /// pending until then, so whether a read asks again depends only on what the main thread has
    /// run (the frames a replay keeps), never on how soon the answer's thread got to run.
    /// </summary>
    private void OnAdId(string? adId) => _mainThread.ExecuteOnMainThread(() => HandleAdId(adId));

    /// <summary>Keeps and saves the id unless it is empty or the consent placeholder (then it is asked for again on the next read).</summary>
    private void HandleAdId(string? adId)
    {
        // Cleared before the checks, so that an early return below leaves the next read of
        // AdjustAdId free to ask again.
        Volatile.Write(ref _adIdRequestPending, 0);
        // A session success may have supplied the id while the request was out; that id stays and
        // this answer is dropped.
        if (_adjustAdId.Length > 0)
        {
            return;
        }

        if (string.IsNullOrEmpty(adId))
        {
            LogErrorOnce("Adjust ad id is empty");
            return;
        }

        if (!IsUsableAdId(adId))
        {
            // A refused id goes through Shown, so that its control characters do not reach the log
            // raw.
            LogErrorOnce("Adjust ad id is not an id: " + Shown(adId));
            return;
        }

        if (adId == GdprConsentAdId)
        {
            LogErrorOnce("Adjust ad id is GDPR_Consent");
            return;
        }

        _adjustAdId = adId;
        SaveAdId();
    }

    /// <summary>
    /// Unlike HandleAdId, this replaces an id that is already known when the session reports a
    /// different one. An equal id is skipped, which spares a write to the store.
    /// </summary>
    private void OnSessionSuccess(AdjustSessionSuccess session) => _mainThread.ExecuteOnMainThread(() =>
    {
        string? adId = session?.Adid;
        if (string.IsNullOrEmpty(adId) || adId == GdprConsentAdId || adId == _adjustAdId)
        {
            return;
        }

        if (!IsUsableAdId(adId))
        {
            LogErrorOnce("Adjust session ad id is not an id: " + Shown(adId));
            return;
        }

        _adjustAdId = adId;
        SaveAdId();
    });

    /// <summary>An ad id as it may be kept and sent: at most 256 characters, none a control character or half a surrogate pair.</summary>
    internal static bool IsUsableAdId(string adId)
    {
        // A length of 256 passes and 257 does not. An empty id would pass the whole method, so
        // both callers test for that first.
        if (adId.Length > MaxAdIdLength)
        {
            return false;
        }

        for (int i = 0; i < adId.Length; i++)
        {
            char c = adId[i];
            if (char.IsControl(c))
            {
                return false;
            }

            if (char.IsSurrogate(c))
            {
                // False for a lone half, including a first half at the very end of the text, where
                // no second half can follow.
                if (!char.IsSurrogatePair(adId, i))
                {
                    return false;
                }

                // Skips the second half, which would be refused if it were tested on its own. For
                // a pair at indexes 1 and 2, i moves to 2 and the loop goes on at 3.
                i++;
            }
        }

        return true;
    }

    // a bad id as the log shows it: escaped, cut short
    private static string Shown(string adId) =>
        System.Text.Json.JsonSerializer.Serialize(adId.Length > 40 ? adId[..40] + "..." : adId);

    /// <summary>Stores the id now; the store's file is written off the main thread.</summary>
    private void SaveAdId()
    {
        var store = Prefs.Store;
        // Saves the field, not a parameter, so callers must assign _adjustAdId before they call
        // SaveAdId.
        store.SetString(AdjustAdIdKey, _adjustAdId);
        // The returned task is dropped on purpose: a problem comes back through the callback and
        // ends as a warning.
        _ = StoreSaving.SaveInBackground(store, problem => _logger.LogWarning(LoggerOrigin, "Could not save the Adjust ad id: " + problem));
    }

    private void OnAttributionChanged(AttributionRecord attribution) =>
        _mainThread.ExecuteOnMainThread(() => RelayAttribution(attribution));

    private void RelayAttribution(AttributionRecord attribution)
    {
        _uaService.UpdateCampaignType(attribution);
        if (_debugDevice())
        {
            _logger.Log(LoggerOrigin, "Adjust attribution change network:" + attribution.Network + " campaign:" + attribution.Campaign
                + " creative:" + attribution.Creative + " adgroup:" + attribution.Adgroup + " tracker_token:" + attribution.TrackerToken + " "
                + string.Format(CultureInfo.InvariantCulture, "cost:{0} ", attribution.CostAmount) + "currency:" + attribution.CostCurrency);
        }

        // Reads the field rather than AdjustAdId, so relaying does not start an id request. The id
        // may be empty here, and both platforms below get the same value.
        string adId = _adjustAdId;
        try
        {
            var orvello = AnalyticsBackends.Orvello;
            // The values are passed as they came, null included, while the conversion_data event
            // below turns missing texts into empty ones.
            orvello.SendAttribution(attribution.Network, attribution.Campaign, attribution.Creative, attribution.TrackerToken, adId, attribution.Adgroup);
            var info = new AttributionInfo
            {
                Adid = adId,
                Network = attribution.Network ?? string.Empty,
                Campaign = attribution.Campaign ?? string.Empty,
                Adgroup = attribution.Adgroup ?? string.Empty,
                Creative = attribution.Creative ?? string.Empty,
                TrackerToken = attribution.TrackerToken ?? string.Empty,
                Currency = attribution.CostCurrency ?? string.Empty,
                Cost = attribution.CostAmount,
            };
            orvello.SendEvent("conversion_data", info.ToJson());
        }
        catch (Exception ex)
        {
            _logger.LogError(LoggerOrigin, "Failure while sending attribution change to Orvello [" + ex.Message + "]", ex);
        }

        // A separate try block, so a failure with Orvello does not keep the change from Firebase.
        try
        {
            // Missing texts go out as empty and a missing cost as 0, so the same set of parameters
            // is sent for each change.
            FirebaseEventBuilder.Handle("attribution_change")
                .WithGameContext(_analyticsContext.GameContext)
                .AddParameter("att_network", attribution.Network ?? string.Empty)
                .AddParameter("att_campaign", attribution.Campaign ?? string.Empty)
                .AddParameter("att_creative", attribution.Creative ?? string.Empty)
                .AddParameter("att_adid", adId ?? string.Empty)
                .AddParameter("att_adgroup", attribution.Adgroup ?? string.Empty)
                .AddParameter("att_tracker_token", attribution.TrackerToken ?? string.Empty)
                .AddParameter("cost", attribution.CostAmount ?? 0d)
                .AddParameter("currency", attribution.CostCurrency ?? string.Empty)
                .LogEvent();
        }
        catch (Exception ex)
        {
            _logger.LogError(LoggerOrigin, "Failure while sending attribution change to Firebase [" + ex.Message + "]", ex);
        }
    }

    /// <summary>
    /// Runs last in the constructor. The phase times were taken earlier by SystemLoadTracking and
    /// are copied into the events now, so holding the events until the SDK is initialised does not
    /// alter them.
    /// </summary>
    private void ReportSystemLoad()
    {
        // each phase takes the real time when its event is made
        TrackEvent(new EngineLoadEvent("SubsystemRegistration", SystemLoadTracking.SubsystemRegistration, SystemLoadTracking.SubsystemRegistrationActivity, AnalyticsClock.RealTime));
        TrackEvent(new EngineLoadEvent("AfterAssembliesLoaded", SystemLoadTracking.AfterAssembliesLoaded, SystemLoadTracking.AfterAssembliesLoadedActivity, AnalyticsClock.RealTime));
        TrackEvent(new EngineLoadEvent("BeforeSplashScreen", SystemLoadTracking.BeforeSplashScreen, SystemLoadTracking.BeforeSplashScreenActivity, AnalyticsClock.RealTime));
        TrackEvent(new EngineLoadEvent("RuntimeInitialized", SystemLoadTracking.RuntimeInitialized, SystemLoadTracking.RuntimeInitializedActivity, AnalyticsClock.RealTime));
        TrackEvent(new SubsystemLoadEvent("Orvello", string.Empty, SystemLoadTracking.OrvelloInitStarted, SystemLoadTracking.OrvelloInitialized, SystemLoadTracking.OrvelloInitializedActivity));
    }

    /// <summary>
    /// The callers run with the dispatch marker set, so an error logged here on that thread is not
    /// tracked as a new event.
    /// </summary>
    private void LogFailure(string description, object e, Exception ex) =>
        _logger.LogError(LoggerOrigin, "Failure while " + description + " [" + e + "]: " + ex.Message, ex);

    /// <summary>Logs an error the first time only: a state that repeats with every event must not flood the log.</summary>
    private void LogErrorOnce(string message)
    {
        // The gate is needed because a read of AdjustAdId can lead here from another thread. It
        // covers the set alone; the logger is called after it is released, so a slow logger holds
        // up no one else.
        lock (_loggedOnceGate)
        {
            if (!_loggedOnce.Add(message))
            {
                return;
            }
        }

        _logger.LogError(LoggerOrigin, message);
    }

    private void Record(Type declaredType, IAnalyticsEvent e)
    {
        lock (_dispatched)
        {
            // Once the ring is full, this overwrites the oldest entry. The lock keeps a reader of
            // Dispatched from seeing a new entry with an old count.
            _dispatched[_dispatchedCount % DispatchedCapacity] = new DispatchedEvent(declaredType, e);
            _dispatchedCount++;
        }
    }

    /// <summary>A handled event with the type it was tracked under.</summary>
    public readonly record struct DispatchedEvent(Type DeclaredType, IAnalyticsEvent Event);
}
