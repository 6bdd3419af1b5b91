using Platform.Functions;
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Config;
using Engine;
using Engine.Objects;
using Engine.Replays;
using Engine.Timing;
using Firebase;
using OrvelloSpace;
using Platform;
using Platform.Backend;
using Platform.Consent;
using Platform.RemoteConfig;
using Services.Ads;
using Services.Ads.Internal;
using Services.Analytics;
using Services.Analytics.Events;
using Services.AppStore;
using Services.BuildInfo;
using Services.Data;
using Services.Init;
using Services.Lifecycle;
using Services.Logger;
using Services.Logger.Exceptions;
using Services.SessionTracker;
using Services.Threading;
using Services.UA;
using Services.Utils;

/// <summary>
/// The SDK's entry point. One host object carrying this component sits in the loader scene; on
/// creation it keeps itself alive across scene loads and brings up the SDK's services step by
/// step, a frame or more each, then reports <see cref="Initialized"/>. Everything else reaches the
/// SDK through the static accessors, which read the state of the current game's engine.
/// </summary>
public sealed class Quillon : Behaviour
{
    public const string Version = "1.5.2-rc2";

    /// <summary>Seconds of real time between two looks at the back-end client while it starts.</summary>
    public const float InitCheckInterval = 0.1f;

    /// <summary>Seconds between the end of start-up and the remote-configuration check.</summary>
    public const float PostInitDelay = 1.0f;

    public const string LoggerOrigin = "Quillon";

    public const string RemoteConfigPath = "/remoteConfig";

    public const string NotInitializedMessage = "Quillon is not initialized";

    private QuillonExceptionTracker? _exceptionTracker;
    private QuillonSessionTracker? _sessionTracker;
    private bool _primary;
    private int _step = -1;

    /// <summary>Set in the scene: the template of the attribution platform's host object, spawned on creation.</summary>
    public QuillonSettingsContainer? SettingsContainer { get; set; }

    /// <summary>Optional hooks of the game (none in this game).</summary>
    [InterfaceType(typeof(IExtension))]
    public Component? Extension { get; set; }

    /// <summary>The start-up step running now (0–10), or -1 before start and on a duplicate host.</summary>
    public int Step => _step;

    public QuillonExceptionTracker? ExceptionTracker => _exceptionTracker;

    public QuillonSessionTracker? SessionTracker => _sessionTracker;

    private static QuillonState State => QuillonState.Current;

    /// <exception cref="InvalidOperationException">"Quillon is not initialized" before start-up has finished.</exception>
    private static QuillonState Started => Initialized ? State : throw new InvalidOperationException(NotInitializedMessage);

    public static ILoggerService Logger => State.LoggerService;

    /// <summary>The ads facade; exists once a host object was created.</summary>
    public static IAdsService Ads => AdsFacade;

    public static IAnalyticsService Analytics => State.Analytics;

    public static ILifecycleManager LifecycleManager => State.LifecycleManager;

    /// <summary>The main-thread dispatcher; made on the first read, which must be on the main thread.</summary>
    public static IThreadingService Threading
    {
        get
        {
            var state = State;
            return state.Threading ??= QuillonMainThreadDispatcher.Create();
        }
    }

    public static IBuildInfoService BuildInfoService => Started.BuildInfoService!;

    public static IDataService Data => Started.DataService!;

    public static IUAService UA => Started.UAService!;

    public static IAppStoreService AppStore => Started.AppStoreService!;

    public static bool Initialized => State.IsInitialized;

    /// <exception cref="InvalidOperationException">"Quillon is not initialized" before start-up has finished.</exception>
    public static Quillon Instance => Started.Instance!;

    /// <summary>The packaged settings, loaded on the first read.</summary>
    /// <exception cref="AppRegistrySettingsException">The settings are missing or do not parse.</exception>
    public static AppRegistrySettings Settings
    {
        get
        {
            var state = State;
            return state.Settings ??= AppRegistrySettingsResolver.Load(state.Engine.Assets, state.LoggerService);
        }
    }

    public static AppMarketConfig CurrentAppMarketConfig => Settings.Config.Android.GooglePlay;

    public static bool IsAdsDisabled => AdsService.IsPermanentlyDisabled();

    /// <summary>Why start-up stopped, or null while it runs or once it has finished.</summary>
    public static QuillonStartupFailure? StartupFailure => State.StartupFailure;

    /// <summary>
    /// What the start-up is waiting for now, in words (e.g. "the consent information update"); null
    /// before a host starts, once the SDK is initialised and after a failed start.
    /// </summary>
    public static string? StartupWaitingFor
    {
        get
        {
            var state = State;
            return state.IsInitialized || state.StartupFailure is not null ? null : state.StartupWaitingFor?.Invoke();
        }
    }

    /// <summary>Where the SDK keeps its log (empty when it keeps none).</summary>
    public static string LogPath => State.LogPath;

    /// <summary>The back-end client, once start-up made it.</summary>
    public static IBackendClient? BackendClient => State.Backend;

    private static AdsService AdsFacade =>
        State.AdsService ?? throw new InvalidOperationException("No Quillon host object was created yet, so there is no ads facade.");

    public static bool IsDebugDevice() => State.IsDebugDevice;

    /// <summary>The player's consent answer, given now or kept from an earlier run (<see cref="ConsentChoice.None"/>: not answered).</summary>
    public static ConsentChoice ConsentChoice => QuillonPlatform.Current.Consent.Choice;

    /// <summary>
    /// Shows the consent form again so the player can change the answer (a privacy entry of the
    /// game's settings); a new answer applies at once. <paramref name="done"/> gets the answer given
    /// on the form (<see cref="ConsentChoice.None"/>: closed unanswered, the earlier answer stands),
    /// on the main thread. Before start-up has finished it answers None at once.
    /// </summary>
    public static void ReviewConsent(Action<ConsentChoice>? done)
    {
        if (!Initialized || State.BaseServices is not { } services)
        {
            done?.Invoke(ConsentChoice.None);
            return;
        }

        ConsentReview.Show(services, QuillonPlatform.Current.Consent, done);
    }

    /// <summary>Turns ads off for good (also before start-up has finished).</summary>
    public static void DisableAds() => AdsFacade.DisableAdsService();

    /// <summary>Turns ads back on and runs the ads start-up again; returns at once.</summary>
    public static void EnableAds()
    {
        var host = Instance;
        AdsFacade.EnableAdsService();
        host.StartRoutine(GuardedRoutine.Run(host.HookUpAds(State.BaseServices!), ex => Logger.LogError(LoggerOrigin, "Failure while enabling ads", ex)));
    }

    /// <summary>
    /// Starts, on a pool thread, the parsing the SDK's start does later on the engine's thread (its
    /// packaged settings, the configuration copy the back-end client starts from, the client's saved
    /// settings) on throwaway copies, so that the serializer's first use of each is paid there. For
    /// a host with a core idle while its window opens. It reads the current engine's packaged assets
    /// (which nothing changes once the game is installed) and nothing else of it, changes no state,
    /// and drops its failures (the start itself reports them).
    /// </summary>
    public static Task WarmUpInBackground()
    {
        var assets = EngineContext.Current.Assets;
        string version = State.Platform.AppVersion;
        return Task.Run(() =>
        {
            try
            {
                var settings = assets.TryLoadText(AppRegistrySettingsResolver.ResourcePath) is { } text ? QuillonUtils.FromJson<AppRegistrySettings>(text.Text) : null;
                string gameId = settings?.Config.Android.GooglePlay.OrvelloGameId ?? string.Empty;
                if ((assets.TryLoadText(OrvelloRemoteConfig.PackagedCopyAsset(gameId, version)) ?? assets.TryLoadText(OfflineConfigDocument.ResourcePath)) is { } config)
                {
                    _ = ConfigDocumentReader.Read(config.Text);
                }

                _ = QuillonUtils.ToJson(new OrvelloSavedSettings());
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // the start parses the same texts and says what is wrong with them
            }
        });
    }

    protected override void Awake()
    {
        var state = State;

        // one facade for the process: a duplicate host leaves the published one (and what the
        // first host's ads start-up installed in it) alone
        state.AdsService ??= new AdsService();
        if (state.IsInitialized || state.Loading)
        {
            Destroy(GameObject);
            return;
        }

        state.Loading = true;
        _primary = true;
        PrepareBackendClient(state);
        if (SettingsContainer?.AdjustPrefab is { } adjust)
        {
            Instantiate(adjust);
        }

        DontDestroyOnLoad(GameObject);
        StartRoutine(GuardedRoutine.Run(Startup(), OnStartupFailed));
        StartRoutine(GuardedRoutine.Run(RemoteConfigProbe(), ex => Logger.LogError(LoggerOrigin, "Failure while probing the remote configuration", ex)));
    }

    protected override void OnDestroy()
    {
        if (_primary)
        {
            LifecycleManager.Dispose();
        }
    }

    private IEnumerator Startup()
    {
        var state = State;
        var logger = state.LoggerService;

        _step = 0;
        state.NoteStartupWait(static () => "the build information");
        double t0 = TimeUtils.ProcessSeconds();
        logger.SetCustomKey("Quillon", Version);
        logger.Log(LoggerOrigin, Format("Initializing @ {0:f2}s", t0));
        var buildInfo = new BuildInfoService(state.Engine.Assets);
        state.BuildInfoService = buildInfo;
        foreach (string warning in buildInfo.Warnings)
        {
            logger.LogWarning(LoggerOrigin, warning);
        }

        if (buildInfo is { IsAvailable: true, BuildInfo: { } info })
        {
            logger.Log(LoggerOrigin, "BuildInfoService is ready : id [" + info.Id + "] git ref [" + info.GitRef + "]");
        }
        else
        {
            logger.LogWarning(LoggerOrigin, "BuildInfoService is not available");
        }

        yield return null;

        _step = 1;
        state.NoteStartupWait(static () => "the game's start-up hook");
        if (Extension is IExtension extension)
        {
            yield return extension.OnPreInit();
        }

        _step = 2;
        state.NoteStartupWait(static () => "the back-end client (Orvello) to start");
        yield return StartBackendClient();

        _step = 3;
        state.NoteStartupWait(static () => "the exception tracker");
        var backend = state.Backend!;
        _exceptionTracker = AddComponent<QuillonExceptionTracker>();
        var reportBuilder = new FirebaseReportBuilder(() => new ExceptionReportFacts(Settings.Config.App.Name, "android", backend.AppVersion, backend.DeviceId));
        _exceptionTracker.HandlerFactory = () => new FirebaseExceptionHandler(
            reportBuilder,
            new FirebaseExceptionProcessor(() => state.Platform.CloudFunctions, logger));
        var tracking = backend.RemoteGameConfig.ExceptionTracking;
        if (tracking.Enabled)
        {
            _exceptionTracker.Init(tracking.Timeout, tracking.LogLevels);

            // what an earlier session could not deliver goes now, and a session before this one that did
            // not close in order is reported with its replay, once the player allows it
            state.Platform.AnalyticsConsentGranted += () =>
            {
                if (state.Platform.CloudFunctions is BackendCloudFunctions functions)
                {
                    var report = reportBuilder.BuildReport(BackendCloudFunctions.UnclosedSessionMessage, string.Empty, DateTime.UtcNow);
                    functions.SendUnsent();
                    functions.ReportUnclosedSession(state.Platform.PreviousRingPath, report.RenderToDictionary());
                }
            };
        }
        else
        {
            _exceptionTracker.Disable();
            _exceptionTracker = null;
        }

        yield return null;

        _step = 4;
        state.NoteStartupWait(static () => "the data service");
        var dataService = new DataService(Settings, backend);
        state.DataService = dataService;
        yield return null;

        _step = 5;
        state.NoteStartupWait(static () => "the attribution service");
        var uaService = new UAService(state.Platform.Attribution);
        state.UAService = uaService;
        yield return null;

        _step = 6;
        state.NoteStartupWait(static () => "analytics");
        var baseServices = new QuillonBaseServices(logger, buildInfo, dataService, state.Analytics, AdsFacade, Threading, uaService, Extension as IExtension);
        state.BaseServices = baseServices;
        HookUpAnalytics(backend);
        yield return null;

        _step = 7;
        state.NoteStartupWait(static () => "the ads start-up");
        yield return HookUpAds(baseServices);

        _step = 8;
        state.NoteStartupWait(static () => "the store service");
        state.AppStoreService = new AppStoreService(state.Platform.StoreReview, logger);
        yield return null;

        _step = 9;
        state.NoteStartupWait(static () => "the session tracker");
        _sessionTracker = AddComponent<QuillonSessionTracker>();
        _sessionTracker.Init(dataService);
        yield return null;

        _step = 10;
        state.StartupWaitingFor = null;
        state.Instance = this;
        var loaded = new SubsystemLoadEvent(LoggerOrigin, Version, t0);
        logger.Log(LoggerOrigin, Format("Initialized @ {0:f2}s", loaded.ProcessTime));
        state.Analytics.TrackEvent(loaded);
        Threading.ExecuteOnMainThread(() => QuillonGuard.Run(logger, LoggerOrigin, "checking the remote configuration", CheckRemoteConfig), PostInitDelay);
    }

    // made at once, so that the client reads its files in the background while the first steps
    // run; a factory that fails here fails again in its own step, which reports the reason
    private static void PrepareBackendClient(QuillonState state)
    {
        try
        {
            state.Backend ??= state.Platform.CreateBackendClient();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            state.Backend = null;
        }
    }

    private static IEnumerator StartBackendClient()
    {
        var state = State;
        SystemLoadTracking.OrvelloInitStarted = TimeUtils.ProcessSeconds();
        var client = state.Backend ??= state.Platform.CreateBackendClient();
        if (client.State == BackendClientState.Initial)
        {
            client.Init();
        }

        while (client.State != BackendClientState.Initialized)
        {
            yield return new WaitForSecondsRealtime(InitCheckInterval);
        }

        SystemLoadTracking.OrvelloInitialized = TimeUtils.ProcessSeconds();
        SystemLoadTracking.OrvelloInitializedActivity = TimeUtils.ActivitySeconds();
    }

    private void HookUpAnalytics(IBackendClient backend)
    {
        var state = State;
        var firebase = AddComponent<FirebaseInit>();
        firebase.SetLoggerService(state.LoggerService);

        var data = state.DataService!;
        string buildId = state.BuildInfoService is { IsAvailable: true, BuildInfo: { } info } ? info.Id : string.Empty;
        var service = state.Platform.CreateAnalyticsService(new AnalyticsStartArgs(data.CpaEvents, data.CurrentConfigVersion, data.InitialConfigVersion, buildId, state.UAService!));
        state.Analytics.Initialize(service);
        if (data.IsFirstGameStart)
        {
            state.Analytics.TrackEvent(new FirstGameStartEvent());
        }

        state.Analytics.TrackEvent(new GameStartEvent(data.SessionSerialNumber, backend.IsLocalConfig));
    }

    private IEnumerator HookUpAds(QuillonBaseServices services)
    {
        var context = new AdsServiceInitializerContext(services, AdsFacade, CurrentAppMarketConfig);
        var initializer = State.Platform.AdsInitializerFactory.Create(context);
        return initializer.Initialize(out _);
    }

    private static void CheckRemoteConfig()
    {
        if (string.IsNullOrEmpty(State.Backend?.RemoteConfigVersion))
        {
            Logger.LogError(LoggerOrigin, "Remote config is not set", new InvalidOperationException("OrvelloRemoteConfig version is empty"));
        }
    }

    /// <summary>The probe's request; a failure comes back as an answer, so a replay keeps it like any other.</summary>
    private static async Task<RemoteConfigResponse> ProbeAsync(IRemoteConfigEndpoint endpoint)
    {
        try
        {
            return await endpoint.GetAsync(RemoteConfigPath).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            return new RemoteConfigResponse(RemoteConfigResult.ConnectionError, Error: ex.GetBaseException().Message);
        }
    }

    private static IEnumerator RemoteConfigProbe()
    {
        var state = State;
        double requestStart = TimeUtils.ProcessSeconds();
        var endpoint = state.Platform.RemoteConfigEndpoint;

        // what it answers decides what the start logs and reports, so a replay keeps it
        var request = ReplayHub.Ask(
            "remote configuration probe",
            () => ProbeAsync(endpoint),
            static r => RecordedAnswer.Encode((int)r.Result, 0, r.Body, r.Error),
            static bytes => RecordedAnswer.TryDecode(bytes, 2, out int result, out _, out var texts) && Enum.IsDefined((RemoteConfigResult)result)
                ? new RemoteConfigResponse((RemoteConfigResult)result, texts[0], texts[1])
                : null);
        if (!ReplayHub.IsDone(request, "remote configuration probe"))
        {
            yield return new WaitUntil(() => ReplayHub.IsDone(request, "remote configuration probe"));
        }

        var response = request.IsCompletedSuccessfully
            ? request.Result
            : new RemoteConfigResponse(RemoteConfigResult.ConnectionError, Error: request.Exception?.GetBaseException().Message);
        switch (response.Result)
        {
            case RemoteConfigResult.NotSent:
                yield break;
            case RemoteConfigResult.Success:
                break;
            default:
                state.LoggerService.LogError(LoggerOrigin, Format("Remote config download error {0}", response.Result));
                yield break;
        }

        AdsConfig? config;
        try
        {
            config = QuillonUtils.FromJson<AdsConfig>(response.Body ?? string.Empty);
        }
        catch (JsonException ex)
        {
            state.LoggerService.LogWarning(LoggerOrigin, "Remote config answer is not the expected JSON: " + QuillonUtils.Describe(ex));
            yield break;
        }

        if (config is { Timestamp: not 0 })
        {
            state.Analytics.TrackEvent(new SubsystemLoadEvent("AdsRemoteConfig", Version, requestStart));
        }
    }

    private void OnStartupFailed(Exception ex)
    {
        var state = State;
        string reason = ex.Message;
        state.StartupFailure = new QuillonStartupFailure(_step, reason, state.LogPath, ex);
        state.LoggerService.LogError(LoggerOrigin, "Failure while starting the SDK (step " + _step + ")", ex);
    }

    private static string Format(string format, object arg) => string.Format(CultureInfo.InvariantCulture, format, arg);

    /// <summary>Optional hooks a game may supply on the host.</summary>
    public interface IExtension
    {
        /// <summary>Runs during start-up, before the back-end client starts.</summary>
        IEnumerator OnPreInit();

        /// <summary>Runs when the ads start-up needs the game's own consent dialog.</summary>
        IEnumerator ShowDefaultConsentDialog();
    }

    /// <summary>Tells the scene editor which interface a component field accepts.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class InterfaceTypeAttribute(Type value) : Attribute
    {
        public Type Value { get; } = value;
    }

    /// <summary>The start-up probe's answer; only its time stamp is looked at.</summary>
    public sealed class AdsConfig
    {
        [JsonPropertyName("timestamp")]
        public long Timestamp { get; set; }
    }
}
