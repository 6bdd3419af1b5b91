using System.Reflection;
using Engine;
using OrvelloSpace;
using Platform.AdQuality;
using Platform.Adjust;
using Platform.Attribution;
using Platform.Consent;
using Platform.Backend;
using Platform.Crashlytics;
using Platform.Device;
using Platform.Firebase;
using Platform.FirebaseAnalytics;
using Platform.Functions;
using Platform.HeaderBidding;
using Platform.Mediation;
using Platform.RemoteConfig;
using Platform.StoreReview;
using Platform.Telemetry;
using Services.Ads;
using Services.Ads.Internal;
using Services.Analytics;
using Services.Init;

namespace Platform;

/// <summary>
/// The outside services one game's SDK talks to, each replaceable (tests put stubs here before the
/// SDK host is made). Unset ones are the desktop stand-ins, made on first use on the main thread:
/// their files go to the telemetry folder of the data directory, written off the main thread, and
/// their answers come back through the main-thread dispatcher.
/// </summary>
public sealed class QuillonPlatform(EngineContext engine)
{
    private readonly EngineContext _engine = engine ?? throw new ArgumentNullException(nameof(engine));
    private BackgroundFileWriter? _writer;
    private ISystemUtils? _systemUtils;
    private ICrashlytics? _crashlytics;
    private ICloudFunctions? _cloudFunctions;
    private IFirebasePlatform? _firebase;
    private IAttributionPlatform? _attribution;
    private IStoreReview? _storeReview;
    private IRemoteConfigEndpoint? _remoteConfigEndpoint;
    private IMediationPlatform? _mediation;
    private TestAdNetworkSettings? _standInSettings;
    private IConsentPlatform? _consent;
    private IHeaderBiddingPlatform? _headerBidding;
    private IAdQualityPlatform? _adQuality;
    private IFirebaseAnalytics? _firebaseAnalytics;
    private IAdjustPlatform? _adjust;
    private IOrvelloEventClient? _orvelloEvents;
    private LoggedOrvelloEventClient? _loggedOrvelloEvents;

    /// <summary>The platform of the current engine (made on first use).</summary>
    public static QuillonPlatform Current =>
        EngineContext.Current.Services.GetOrCreate(() => new QuillonPlatform(EngineContext.Current));

    public string DataDirectory => _engine.Device.DataDirectory;

    public string TelemetryPath(string fileName) => TelemetryFiles.PathOf(DataDirectory, fileName);

    /// <summary>Whether every SDK line is also kept in telemetry/quillon.log.</summary>
    public bool WriteLogFile { get; set; } = true;

    public string AppVersion { get; set; } = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>A tester's device (<c>--debug-device</c>): the back-end client calls it a debug device whatever its configuration says (SDK lines stay on the console, events are traced).</summary>
    public bool DebugDevice { get; set; }

    /// <summary>The attribution the desktop reports (null: organic).</summary>
    public AttributionRecord? DesktopAttributionRecord { get; set; }

    /// <summary>How the game shows the desktop's review question (title, message, closed callback); null: not shown.</summary>
    public Action<string, string, Action>? ReviewPresenter { get; set; }

    public BackgroundFileWriter Writer => _writer ??= new BackgroundFileWriter();

    public ISystemUtils SystemUtils
    {
        get => _systemUtils ??= new DesktopSystemUtils(() => _engine.Time.RealtimeSinceStartup, _engine.Device.SystemLanguage);
        set => _systemUtils = value;
    }

    public ICrashlytics Crashlytics
    {
        get => _crashlytics ??= new DesktopCrashlytics(Writer, TelemetryPath(TelemetryFiles.Crashlytics));
        set => _crashlytics = value;
    }

    /// <summary>The publisher back-end (offline unless set before the SDK starts).</summary>
    public BackendSettings Backend { get; set; } = BackendSettings.Offline;

    /// <summary>
    /// Exception reports go to the back-end when one is set, otherwise to telemetry/exception-reports.jsonl.
    /// Each carries the replay of the last minutes: to the back-end only while <see cref="AnalyticsConsent"/>
    /// is granted (it holds the player's input), offline kept beside the reports on this machine.
    /// </summary>
    public ICloudFunctions CloudFunctions
    {
        get => _cloudFunctions ??= Backend.IsOnline
            ? new BackendCloudFunctions(Backend, () => _engine.Time.UnscaledTime) { ReplayRing = RingPath, ReplayAllowed = () => AnalyticsConsent == true, UnsentFolder = TelemetryPath(UnsentReplaysFolder) }
            : new DesktopCloudFunctions(Writer, TelemetryPath(TelemetryFiles.ExceptionReports)) { ReplayRing = RingPath };
        set => _cloudFunctions = value;
    }

    /// <summary>Where reports with a replay wait, in the telemetry folder, until the back-end has them.</summary>
    public const string UnsentReplaysFolder = "unsent-replays";

    /// <summary>The running session's replay ring in the data directory.</summary>
    public string RingPath => Path.Combine(DataDirectory, Engine.Replays.ReplayFormat.RingName);

    /// <summary>The ring of the session before this one.</summary>
    public string PreviousRingPath => Path.Combine(DataDirectory, Engine.Replays.ReplayFormat.PreviousRingName);

    /// <summary>The player's analytics consent as last applied (null: not known yet, which allows nothing).</summary>
    public bool? AnalyticsConsent { get; private set; }

    /// <summary>Runs once, on the main thread, the first time analytics consent is granted in this session.</summary>
    public event Action? AnalyticsConsentGranted;

    /// <summary>Applies the player's analytics consent (main thread).</summary>
    public void SetAnalyticsConsent(bool granted)
    {
        AnalyticsConsent = granted;
        if (granted && AnalyticsConsentGranted is { } granted1)
        {
            AnalyticsConsentGranted = null;
            granted1();
        }
    }

    public IFirebasePlatform Firebase
    {
        get => _firebase ??= new DesktopFirebase(Quillon.Threading);
        set => _firebase = value;
    }

    public IAttributionPlatform Attribution
    {
        get => _attribution ??= new DesktopAttribution(Quillon.Threading, DesktopAttributionRecord);
        set => _attribution = value;
    }

    public IStoreReview StoreReview
    {
        get => _storeReview ??= new DesktopStoreReview(Quillon.Threading, () => ReviewPresenter);
        set => _storeReview = value;
    }

    /// <summary>Analytics events; on the desktop one JSON line each in telemetry/firebase-analytics.jsonl.</summary>
    public IFirebaseAnalytics FirebaseAnalytics
    {
        get => _firebaseAnalytics ??= new DesktopFirebaseAnalytics(Writer, TelemetryPath(DesktopFirebaseAnalytics.FileName));
        set => _firebaseAnalytics = value;
    }

    /// <summary>The campaign-event platform; on the desktop it writes telemetry/adjust.jsonl and reports the command line's attribution.</summary>
    public IAdjustPlatform Adjust
    {
        get => _adjust ??= new DesktopAdjust(Writer, TelemetryPath(DesktopAdjust.FileName), DesktopAttributionRecord, _engine.Device.UniqueIdentifier);
        set => _adjust = value;
    }

    /// <summary>
    /// Where analytics sends the back-end client's events: the one set here, else the back-end
    /// client when it takes events, else a stand-in that only logs them.
    /// </summary>
    public IOrvelloEventClient OrvelloEvents
    {
        get => _orvelloEvents
            ?? QuillonState.CurrentOrNull?.Backend as IOrvelloEventClient
            ?? (_loggedOrvelloEvents ??= new LoggedOrvelloEventClient(Quillon.Logger));
        set => _orvelloEvents = value;
    }

    /// <summary>
    /// The ad mediation platform; by default the test ad network, made on first use (main thread)
    /// with its settings file in the data directory, the game's seed and its overlay in the window.
    /// </summary>
    public IMediationPlatform Mediation
    {
        get => _mediation ??= CreateTestAdNetwork();
        set => _mediation = value;
    }

    /// <summary>
    /// The consent platform; by default the desktop's, with its answer kept in the data directory
    /// and its form drawn in the window when <see cref="ConsentInteractive"/>.
    /// </summary>
    public IConsentPlatform Consent
    {
        get => _consent ??= CreateConsent();
        set => _consent = value;
    }

    /// <summary>Whether somebody can answer the consent form (a window); a headless run never asks.</summary>
    public bool ConsentInteractive { get; set; }

    /// <summary>An answer given in advance (<c>--consent accept|reject</c>), kept for later runs too.</summary>
    public ConsentChoice? ConsentPreset { get; set; }

    /// <summary>Forget the kept answer before the consent update (<c>--consent reset</c>).</summary>
    public bool ConsentReset { get; set; }

    /// <summary>The texts of the desktop's consent dialog, asked for each time it is shown (so they follow the game's text table); null: <see cref="Consent.ConsentWording.English"/>.</summary>
    public Func<ConsentWording>? ConsentWording { get; set; }

    /// <summary>The device's advertising id; a desktop has none, which reads as the all-zero id.</summary>
    public string? AdvertisingId { get; set; } = "00000000-0000-0000-0000-000000000000";

    /// <summary>The header bidder; by default the desktop's, from the test ad network's settings file.</summary>
    public IHeaderBiddingPlatform HeaderBidding
    {
        get => _headerBidding ??= new DesktopHeaderBidding(StandInSettings.HeaderBidding, _engine.Random.Seed, StandInThread("HeaderBidding"));
        set => _headerBidding = value;
    }

    /// <summary>The ad-quality screening; by default the desktop's, watching the mediation platform's loads.</summary>
    public IAdQualityPlatform AdQuality
    {
        get => _adQuality ??= CreateAdQuality();
        set => _adQuality = value;
    }

    /// <summary>The test ad network's settings file, read once; the consent, bidding and screening stand-ins read their parts of it.</summary>
    public TestAdNetworkSettings StandInSettings => _standInSettings ??= LoadStandInSettings();

    /// <summary>The mediation platform if one was made or set, without making one.</summary>
    public IMediationPlatform? MediationIfMade => _mediation;

    /// <summary>Where the test ad network's settings are read from (and written with defaults when missing).</summary>
    public string TestAdNetworkSettingsPath { get; set; } = string.Empty;

    /// <summary>The endpoint of the start-up probe: the back-end when one is set, otherwise offline (nothing is sent).</summary>
    public IRemoteConfigEndpoint RemoteConfigEndpoint
    {
        get => _remoteConfigEndpoint ??= Backend.IsOnline
            ? new HttpRemoteConfigEndpoint(new HttpClient(Backend.NewHandler(), disposeHandler: true) { Timeout = TimeSpan.FromSeconds(15) }, Backend.Address!)
            : new OfflineRemoteConfigEndpoint();
        set => _remoteConfigEndpoint = value;
    }

    /// <summary>Runs on the fixed clock (tests, headless and bounded runs): the back-end client reads its start files at once, so the frame it is ready in is fixed (see <see cref="OrvelloClientOptions.ReadStartFilesInline"/>).</summary>
    public bool ReadBackendFilesInline { get; set; }

    /// <summary>
    /// Each frame lets the stand-ins' answers due by then arrive first (waiting at most
    /// <see cref="StandInThread.SyncMilliseconds"/>), so a run on the fixed clock gets every answer in
    /// the same frame. On by default (tests); a live window turns it off, so no frame ever waits.
    /// </summary>
    public bool SyncStandInAnswers { get; set; } = true;

    /// <summary>Makes the back-end client at start-up; <see cref="CreateDefaultBackendClient()"/> by default.</summary>
    public Func<IBackendClient>? BackendClientFactory { get; set; }

    /// <summary>Makes the analytics service at start-up; the dispatcher to the four back-ends by default.</summary>
    public Func<AnalyticsStartArgs, IAnalyticsService>? AnalyticsFactory { get; set; }

    public IServiceInitializerFactory<IAdsService, AdsServiceInitializerContext> AdsInitializerFactory { get; set; } =
        new AdsServiceInitializerFactory();

    internal IBackendClient CreateBackendClient() => BackendClientFactory is { } factory ? factory() : CreateDefaultBackendClient();

    /// <summary>
    /// The back-end client: with a back-end set it fetches the configuration and sends its events;
    /// offline it starts from the stored or packaged configuration copy at once and its events wait
    /// in the outbox.
    /// </summary>
    public IBackendClient CreateDefaultBackendClient() => CreateDefaultBackendClient(Backend, handler: null, OrvelloClientOptions.DefaultConfigTimeout);

    /// <summary>
    /// The same client talking to <paramref name="backend"/> through <paramref name="handler"/> (an
    /// in-process back-end of the tests; the real network when null), waiting at most
    /// <paramref name="configTimeout"/> of game time for the configuration at its first start.
    /// </summary>
    public IBackendClient CreateDefaultBackendClient(BackendSettings backend, HttpMessageHandler? handler, TimeSpan configTimeout) => new OrvelloClient(
        new OrvelloClientOptions
        {
            ReadGameId = () => Quillon.CurrentAppMarketConfig.OrvelloGameId,
            AppVersion = AppVersion,
            DataDirectory = DataDirectory,
            Assets = _engine.Assets,
            UniqueIdentifier = () => _engine.Device.UniqueIdentifier,
            FallbackDocument = _engine.Assets.TryLoadText(OfflineConfigDocument.ResourcePath)?.Text,
            Device = _engine.Device.Model,
            Backend = backend,
            Handler = handler,
            ConfigTimeout = configTimeout,
            DebugDevice = DebugDevice,
            ReadStartFilesInline = ReadBackendFilesInline,
        },
        Quillon.Logger);

    private TestAdNetworkSettings LoadStandInSettings()
    {
        string path = TestAdNetworkSettingsPath.Length > 0 ? TestAdNetworkSettingsPath : Path.Combine(DataDirectory, TestAdNetworkSettings.FileName);
        var settings = TestAdNetworkSettings.Load(path, out string? error);
        // one line per fault
        foreach (string line in error?.Split(Environment.NewLine) ?? [])
        {
            Engine.Platform.Log.Warning("[TestAdNetwork] " + line);
        }

        return settings;
    }

    private DesktopConsentPlatform CreateConsent()
    {
        var mainThread = Quillon.Threading;
        return new DesktopConsentPlatform(
            StandInSettings.Consent,
            new ConsentStore(Path.Combine(DataDirectory, ConsentStore.FileName)),
            StandInThread("Consent"),
            action => mainThread.ExecuteOnMainThread(action),
            ConsentInteractive,
            ConsentPreset,
            ConsentReset);
    }

    private static StandInThread StandInThread(string name)
    {
        var thread = Platform.StandInThread.ForCurrentEngine(name);
        thread.Failed += static ex => Engine.Platform.Log.Exception(ex);
        return thread;
    }

    private DesktopAdQuality CreateAdQuality()
    {
        var quality = new DesktopAdQuality(StandInSettings.AdQuality, _engine.Random.Seed, StandInThread("AdQuality"), Mediation);

        // its verdicts are decided afresh from a replay's checkpoint on, as the ads' outcomes are
        _engine.Replay.Reseeded += seed => quality.Reseed(unchecked((seed * 17) + 3));
        return quality;
    }

    private TestAdNetwork CreateTestAdNetwork()
    {
        var settings = StandInSettings;
        var network = new TestAdNetwork(settings, _engine.Random.Seed);
        network.CallbackFailed += static ex => Engine.Platform.Log.Exception(ex);

        // its ads' outcomes are decided afresh from a replay's checkpoint on, as the game's are; and
        // no checkpoint is taken, nor does a playback start at one, while an ad loads
        _engine.Replay.Reseeded += seed => network.Reseed(unchecked((seed * 31) + 0x5AD));
        _engine.Replay.WatchOutsideWork(network.HasWork);
        TestAdOverlay.Create(network);
        return network;
    }

    internal IAnalyticsService CreateAnalyticsService(AnalyticsStartArgs args)
    {
        if (AnalyticsFactory is { } factory)
        {
            return factory(args);
        }

        return new AnalyticsService(args.CpaEvents, args.CurrentConfigVersion, args.InitialConfigVersion, args.BuildId, args.UaService);
    }
}
