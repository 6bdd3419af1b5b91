using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Objects;
using Engine.Replays;
using Engine.Storage;
using Engine.Timing;
using Platform.Orvello;
using Services.Init;
using Services.Logger;
using Services.Threading;
using Services.Utils;

namespace OrvelloSpace;

/// <summary>
/// The publisher back-end client of one game: starts once, applies its configuration document,
/// then reports named game events, pings with frame-rate samples and attribution through the
/// native transport, and keeps its settings file. Lives in its engine's registry; the static
/// <see cref="Orvello"/> passes through to it. Runs on the main thread; every file and network
/// access runs on pool threads.
/// </summary>
public sealed class OrvelloClient : IBackendClient, IOrvelloEventClient
{
    public const string LoggerOrigin = "Orvello";
    public const string SettingsFileName = "OrvelloSettings.json";
    public const string ObjectName = "[Orvello]";
    public const string SettingsInvalid = "Orvello save file was invalid:";

    /// <summary>The largest saved-settings file read (one holds under 1 KB).</summary>
    public const long MaxSettingsBytes = 1024 * 1024;

    /// <summary>The largest stored copy of the game configuration read (the real document is about 15 KB).</summary>
    public const long MaxLocalCopyBytes = 16L * 1024 * 1024;

    private const string SettingsStartEmpty = "the saved settings start from the defaults.";
    public const string SettingsSaveFailed = "Setting save exception: ";

    /// <summary>Seconds in the background after which a return counts as a new start.</summary>
    public const long BackgroundRestartSeconds = 120;

    /// <summary>Seconds of game time between two looks at the configuration while starting.</summary>
    public const float InitCheckInterval = 0.1f;

    /// <summary>Pings carry at most this many samples, one per second.</summary>
    public const int PingSamples = 20;

    /// <summary>
    /// Wall-clock seconds that must have passed since the last ping before the next periodic one
    /// (20 s, less a margin for the engine's first frame, whose time is nominal).
    /// </summary>
    public const double MinPingWallSeconds = PingSamples - 0.5;

    /// <summary>
    /// Routines asked for before Init has made a host object; Init starts them in the order they
    /// were added.
    /// </summary>
    private readonly List<IEnumerator> _waitingRoutines = [];
    private readonly EngineContext _engine;
    /// <summary>
    /// Null until the game id has been read; Init reads it again when the constructor could not.
    /// </summary>
    private string? _gameId;
    /// <summary>
    /// Started by the constructor, or by Init if that attempt failed; InitRoutine takes the result.
    /// </summary>
    private Task<StartFiles>? _files;
    /// <summary>
    /// Null until Init, and until then OnMainThread drops its actions.
    /// </summary>
    private IThreadingService? _threading;

    // the monotonic time stamp (Options.Clock) of the last leaving; null before
    private long? _leftAt;

    public OrvelloClient(OrvelloClientOptions options, ILoggerService logger)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        Logger = logger ?? throw new ArgumentNullException(nameof(logger));
        _engine = EngineContext.Current;
        _engine.Services.Set(this);
        // From here the client is handed out half built: SavePath, AppVersion, Device and DeviceOS
        // are still unset, so the constructors called here must not rely on them.
        Bridge = new OrvelloPlatformManager(this);
        RemoteConfigState = new OrvelloRemoteConfig(this);
        Http = new OrvelloHttp(options.Backend, options.Handler);
        ServerManager = new OrvelloServerManager(Http, options.ServerTimeTimeout);
        Localization = OrvelloLocalization.Current;
        // Time and scene name are passed as functions, so each use reads the current values and
        // not those of construction.
        Debug = new OrvelloDebug(this, () => _engine.Time.UnscaledTime, () => _engine.Scenes.ActiveScene?.Name ?? string.Empty);
        // The callback compares the failed path with SavePath to pick the message. SavePath is
        // assigned just below, which works because it is read when the callback runs, not now.
        Files = new SerialFileWriter((path, ex) => OnMainThread(() => Engine.Platform.Log.Error(
            (path == SavePath ? SettingsSaveFailed : "Could not write " + path + ": ") + ex.Message)));
        SavePath = Path.Combine(options.DataDirectory, SettingsFileName);
        AppVersion = options.AppVersion;
        Device = options.Device;
        DeviceOS = options.DeviceOs;

        // the settings file and the stored configuration are read in the background from now
        // on, so that they are usually there when the start-up asks for the client
        try
        {
            // Must follow the SavePath assignment, since the read takes its path from there. With
            // ReadStartFilesInline the files are read right here, before the constructor returns.
            _gameId = options.ReadGameId();
            _files = ReadStartFilesAsync(_gameId);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // read again in Init, where a failure ends the start-up with its reason
            _gameId = null;
        }
    }

    /// <summary>The client of the current engine, or null when none was made.</summary>
    public static OrvelloClient? Current => EngineContext.CurrentOrNull?.Services.Get<OrvelloClient>();

    public OrvelloClientOptions Options { get; }

    public ILoggerService Logger { get; }

    /// <summary>
    /// Moves from Initial to Initializing in Init and to Initialized near the end of InitRoutine.
    /// If InitRoutine throws, it stays at Initializing and the routines that wait for Initialized
    /// keep waiting.
    /// </summary>
    public BackendClientState CurrentState { get; private set; }

    /// <summary>The component on the persistent "[Orvello]" object (made by <see cref="Init"/>).</summary>
    public Orvello? Instance { get; private set; }

    /// <summary>
    /// InitRoutine replaces this object with the one read from disk, so a reference taken before
    /// then goes stale.
    /// </summary>
    public OrvelloSavedSettings SavedSettings { get; private set; } = new();

    public string SavePath { get; }

    public RemoteGameConfig RemoteConfig { get; internal set; } = new();

    public string? RemoteConfigJson { get; internal set; }

    public bool DebugDevice { get; internal set; }

    public bool MediationDebugger { get; internal set; }

    public bool IsLocalConfig { get; set; }

    /// <summary>
    /// Frames counted since the last ping sample; PingRoutine turns it into a rate and zeroes it
    /// about once a second.
    /// </summary>
    public int FramesCountFPS { get; set; }

    /// <summary>Unix seconds (UTC) at which the game last lost focus or was paused; 0 before.</summary>
    public long TimePause { get; private set; }

    /// <summary>
    /// Starts as the application version; a non-empty configuration version replaces it before
    /// app_start. Code that needs the real application version, such as LocalCopyPath's caller,
    /// reads Options.AppVersion.
    /// </summary>
    public string AppVersion { get; private set; }

    public string Device { get; }

    /// <summary>
    /// Empty until InitRoutine has the settings, so events sent earlier carry no device id.
    /// </summary>
    public string DeviceId { get; private set; } = string.Empty;

    public string DeviceIDFA { get; private set; } = string.Empty;

    public string DeviceOS { get; }

    /// <summary>
    /// True from LevelStart to LevelComplete or LevelFail; PingRoutine watches it to keep samples
    /// from inside and outside a level apart.
    /// </summary>
    public bool LevelStarted { get; private set; }

    public bool StageStarted { get; private set; }

    public string Source { get; private set; } = string.Empty;

    public string Campaign { get; private set; } = string.Empty;

    public string Creative { get; private set; } = string.Empty;

    public string Tracker { get; private set; } = string.Empty;

    public string ExternalDeviceId { get; private set; } = string.Empty;

    public string SourceAppId { get; private set; } = string.Empty;

    public bool NoAdsEnabled { get; private set; }

    public string TrackingPopupStatus { get; private set; } = string.Empty;

    public string GameId => _gameId ?? string.Empty;

    public OrvelloPlatformManager Bridge { get; }

    public OrvelloRemoteConfig RemoteConfigState { get; }

    public OrvelloServerManager ServerManager { get; }

    public OrvelloLocalization Localization { get; }

    public OrvelloDebug Debug { get; }

    internal OrvelloHttp Http { get; }

    internal SerialFileWriter Files { get; }

    BackendClientState IBackendClient.State => CurrentState;

    RemoteGameConfig IBackendClient.RemoteGameConfig => RemoteConfig;

    string? IBackendClient.GameConfigJson => RemoteConfigJson;

    string IBackendClient.RemoteConfigVersion => RemoteConfigState.Version;

    bool IBackendClient.IsDebugDevice => DebugDevice || Options.DebugDevice;

    /// <summary>Where the stored configuration copy of a game and version is kept.</summary>
    public string LocalCopyPath(string gameId, string version) =>
        Path.Combine(Options.DataDirectory, OrvelloRemoteConfig.LocalCopyName(gameId, version));

    /// <summary>Starts the client: the persistent object, the settings, then the start routine. Once; later calls do nothing.</summary>
    public void Init()
    {
        if (CurrentState != BackendClientState.Initial)
        {
            return;
        }

        CurrentState = BackendClientState.Initializing;
        _gameId ??= Options.ReadGameId();
        _files ??= ReadStartFilesAsync(_gameId);
        _threading = Quillon.Threading;
        if (_engine.Services.Get<OrvelloTransport>() is null)
        {
            int mainThread = Environment.CurrentManagedThreadId;
            var transport = new OrvelloTransport(new OrvelloTransportOptions
            {
                DataDirectory = Options.DataDirectory,
                Backend = Options.Backend,
                // the closing summary comes on the main thread while no frame runs any more: it is written at once
                Log = (level, message) =>
                {
                    if (Environment.CurrentManagedThreadId == mainThread)
                    {
                        TransportLog(level, message);
                    }
                    else if (_threading is { } threading)
                    {
                        // what the transport says only goes to the log; its timing is the network's,
                        // so a replay neither records nor waits for it
                        threading.LogOnMainThread(() => TransportLog(level, message));
                    }
                },
            });
            _engine.Services.Set(transport);
            Quillon.LifecycleManager.AddDisposable(transport);
        }

        var host = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(host);
        Instance = host.AddComponent<Orvello>();
        Instance.StartRoutine(GuardedRoutine.Run(InitRoutine(), ex => Logger.LogError(LoggerOrigin, "Failure while starting the back-end client", ex)));
        foreach (var routine in _waitingRoutines)
        {
            Instance.StartRoutine(routine);
        }

        _waitingRoutines.Clear();
    }

    /// <summary>
    /// Uses the last saved level and stage. After LevelStart(7) and StageStart(7, 2), such an event
    /// carries 7 and 2, even once the level has ended, because completing or failing resets
    /// neither.
    /// </summary>
    public void SendEvent(string eventName, string context) =>
        SendEvent(eventName, SavedSettings.Level, SavedSettings.Stage, context);

    /// <summary>
    /// The last argument is the frame-rate text, empty for ordinary events; SendFPSEvent fills it
    /// and leaves the context empty instead.
    /// </summary>
    public void SendEvent(string eventName, int level, int stage, string context) =>
        Bridge.SendEvent(eventName, level, stage, context ?? string.Empty, AppVersion, Device, DeviceId, DeviceIDFA, DeviceOS, string.Empty);

    public void SendFPSEvent(string eventName, int level, int stage, string fps) =>
        Bridge.SendEvent(eventName, level, stage, string.Empty, AppVersion, Device, DeviceId, DeviceIDFA, DeviceOS, fps ?? string.Empty);

    /// <summary>
    /// The event carries stage 0, but the saved stage is kept, so later events without an explicit
    /// stage still report the old one until StageStart.
    /// </summary>
    public void LevelStart(int level)
    {
        SendEvent("level_start", level, 0, string.Empty);
        SavedSettings.Level = level;
        SaveSettings();
        LevelStarted = true;
    }

    /// <summary>
    /// Clears only the running flag; the level number stays saved for later events.
    /// </summary>
    public void LevelComplete(int level, string context)
    {
        SendEvent("level_complete", level, 0, context);
        LevelStarted = false;
    }

    public void LevelFail(int level, string context)
    {
        SendEvent("level_fail", level, 0, context);
        LevelStarted = false;
    }

    /// <summary>
    /// Saves the stage alone. The level given here goes into this event, while later events take
    /// theirs from LevelStart.
    /// </summary>
    public void StageStart(int level, int stage)
    {
        SendEvent("stage_start", level, stage, string.Empty);
        SavedSettings.Stage = stage;
        SaveSettings();
        StageStarted = true;
    }

    public void StageComplete(int level, int stage, string context)
    {
        SendEvent("stage_complete", level, stage, context);
        StageStarted = false;
    }

    public void StageFail(int level, int stage, string context)
    {
        SendEvent("stage_fail", level, stage, context);
        StageStarted = false;
    }

    /// <summary>
    /// The currency events share one context format and the saved level and stage: SoftIncome(5,
    /// 120, "shop") sends {"amount":5,"total":120,"place":"shop"}.
    /// </summary>
    public void SoftIncome(int amount, int total, string place) => SendEvent("soft_income", CurrencyContext(amount, total, place));

    public void SoftOutcome(int amount, int total, string place) => SendEvent("soft_outcome", CurrencyContext(amount, total, place));

    public void HardIncome(int amount, int total, string place) => SendEvent("hard_income", CurrencyContext(amount, total, place));

    public void HardOutcome(int amount, int total, string place) => SendEvent("hard_outcome", CurrencyContext(amount, total, place));

    /// <summary>{"amount":A,"total":T,"place":"P"}, the place written as a JSON string (escaped).</summary>
    public static string CurrencyContext(int amount, int total, string place) =>
        "{\"amount\":" + amount.ToString(CultureInfo.InvariantCulture)
        + ",\"total\":" + total.ToString(CultureInfo.InvariantCulture)
        + ",\"place\":" + JsonSerializer.Serialize(place ?? string.Empty) + "}";

    /// <summary>Once the client is initialised: takes the install's attribution and saves it.</summary>
    public void SendAttribution(string? source, string? campaign, string? creative, string? trackerToken, string? externalDeviceId, string? adgroup) =>
        StartWhenHosted(AttributionRoutine(source, campaign, creative, trackerToken, externalDeviceId, adgroup));

    /// <summary>Once the client is initialised: sends the raw conversion data and the campaign read from it.</summary>
    public void SendConversionData(IReadOnlyDictionary<string, object?> dictionary, string rawText) =>
        StartWhenHosted(ConversionDataRoutine(dictionary, rawText));

    public void SetUserSource(string userSource)
    {
        Source = userSource ?? string.Empty;
        SavedSettings.Source = Source;
        SaveSettings();
    }

    /// <summary>Records the application version under which a downloaded configuration was first applied.</summary>
    public void SaveFirstRemoteConfigLoaded()
    {
        // Compared with Options.AppVersion at the next start to see whether the application has
        // changed. AppVersion would not do, as it may hold a configuration version.
        SavedSettings.RemoteConfigLoadedVersion = Options.AppVersion;
        SaveSettings();
    }

    public void NoAds()
    {
        // The flag and the file come before the ads call, so the choice is kept even when there is
        // no ads facade to hide the banner.
        NoAdsEnabled = true;
        SavedSettings.NoAds = true;
        SaveSettings();
        OnAds("hiding the banner", ads => ads.HideBanner());
    }

    /// <summary>False while ads are off here (the ads service is not asked); otherwise whether an interstitial may be shown now.</summary>
    public bool InterstitialAvailable(string adPlacement)
    {
        // Stays false when OnAds catches a failure, so a missing ads facade reads as no
        // interstitial.
        bool ready = false;
        if (!NoAdsEnabled)
        {
            OnAds("asking for an interstitial", ads => ready = ads.IsInterstitialReadyForShow());
        }

        return ready;
    }

    public void ShowBanner()
    {
        if (!NoAdsEnabled)
        {
            OnAds("showing the banner", ads => ads.ShowBanner());
        }
    }

    public void TrackingPopupCallback(string status) => TrackingPopupStatus = status ?? string.Empty;

    /// <summary>Writes the settings file (off the main thread, replacing it whole).</summary>
    public void SaveSettings()
    {
        // The JSON is made now, on the calling thread, so the write holds the settings as they are
        // at this moment; a later change needs another call.
        Files.Write(SavePath, QuillonUtils.ToJson(SavedSettings));
    }

    /// <summary>Completes once every file write asked so far is done.</summary>
    public Task WhenFilesWritten() => Files.Idle;

    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            NoteLeaving();
            return;
        }

        // a regained focus ends the transport's back-off: the player may be back online
        _engine.Services.Get<OrvelloTransport>()?.RetryNow();

        // the time away is a duration: measured on the monotonic clock, so a wall clock moved while
        // away neither makes a new start nor hides a real absence
        if (_leftAt is long leftAt && Options.Clock.GetElapsedTime(leftAt).TotalSeconds >= BackgroundRestartSeconds && CurrentState == BackendClientState.Initialized)
        {
            Bridge.Init(Options.Backend.Token, GameId);
            SendEvent("app_start", string.Empty);
        }
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            NoteLeaving();
        }
    }

    private void NoteLeaving()
    {
        TimePause = UnixNow();
        _leftAt = Options.Clock.GetTimestamp();
    }

    internal void CountFrame() => FramesCountFPS++;

    private void TransportLog(TransportLogLevel level, string message)
    {
        if (level == TransportLogLevel.Info)
        {
            Logger.Log(LoggerOrigin, message);
        }
        else
        {
            Logger.LogWarning(LoggerOrigin, message);
        }
    }

    // the ads facade exists once the SDK host does; without it the call is logged, never thrown
    private void OnAds(string what, Action<Services.Ads.IAdsService> call)
    {
        // Quillon.Ads is read inside the try because the read itself can fail. An
        // InvalidOperationException from the call is logged too; other exception types reach the
        // caller.
        try
        {
            call(Quillon.Ads);
        }
        catch (InvalidOperationException ex)
        {
            Logger.LogError(LoggerOrigin, "Failure while " + what, ex);
        }
    }

    private long UnixNow() => Options.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The engine's unscaled time, the clock of the client's bounds.</summary>
    internal double Unscaled => _engine.Time.UnscaledTime;

    private void StartWhenHosted(IEnumerator routine)
    {
        if (Instance is { } host && EngineObject.IsAlive(host))
        {
            host.StartRoutine(routine);
        }
        else
        {
            _waitingRoutines.Add(routine);
        }
    }

    private void OnMainThread(Action action)
    {
        // Before Init there is no threading service and the action is dropped, so a write failure
        // that early is not logged.
        if (_threading is { } threading)
        {
            threading.ExecuteOnMainThread(action);
        }
    }

    /// <summary>Names the start files' read to a replay (outside work whose frame it records).</summary>
    private const string StartFilesSite = "Orvello start files";

    private IEnumerator InitRoutine()
    {
        var files = _files!;
        if (!ReplayHub.IsDone(files, StartFilesSite))
        {
            yield return new WaitUntil(() => ReplayHub.IsDone(files, StartFilesSite));
        }

        var read = files.Result;
        SavedSettings = read.Settings ?? new OrvelloSavedSettings();
        if (read.SettingsProblem is not null)
        {
            Engine.Platform.Log.Warning(SettingsInvalid + " " + read.SettingsProblem);
        }

        foreach (string warning in read.SettingsWarnings)
        {
            Logger.LogWarning(LoggerOrigin, warning);
        }

        if (SavedSettings.DeviceId.Length == 0)
        {
            SavedSettings.DeviceId = read.UniqueIdentifier;
            SaveSettings();
        }

        DeviceId = SavedSettings.DeviceId;
        Source = SavedSettings.Source;
        Campaign = SavedSettings.Campaign;
        NoAdsEnabled = SavedSettings.NoAds;

        // the advertising id, waited for at most the time-out (then the all-zero id stands for it)
        Bridge.DetermineAdvertisingInfo();
        double askedAt = Unscaled;
        while (Bridge.CheckIdfa && Unscaled - askedAt < Options.AdvertisingIdTimeout.TotalSeconds)
        {
            yield return null;
        }

        if (Bridge.CheckIdfa)
        {
            Logger.LogWarning(LoggerOrigin, "No advertising id after " + Options.AdvertisingIdTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s: the all-zero id is used");
            DeviceIDFA = OrvelloTransport.ZeroAdvertisingId;
        }
        else
        {
            DeviceIDFA = Bridge.IDFA ?? string.Empty;
        }

        string loadedVersion = SavedSettings.RemoteConfigLoadedVersion ?? string.Empty;
        bool firstConfigLoaded = loadedVersion.Length > 0 && loadedVersion != Options.AppVersion;
        Instance!.StartRoutine(GuardedRoutine.Run(
            RemoteConfigState.RemoteConfigRoutine(firstConfigLoaded, read.LocalCopy),
            ex => Logger.LogError(OrvelloRemoteConfig.LoggerOrigin, "Failure while loading the configuration", ex)));
        while (!RemoteConfigState.Initialized)
        {
            yield return new WaitForSeconds(InitCheckInterval);
        }

        if (RemoteConfigState.Version.Length > 0)
        {
            AppVersion = RemoteConfigState.Version;
        }

        Bridge.Init(Options.Backend.Token, GameId);
        CurrentState = BackendClientState.Initialized;
        SendEvent("app_start", string.Empty);
        Instance.StartRoutine(PingRoutine());
    }

    /// <summary>
    /// Samples the frame rate once a second of engine time and sends a ping on a change of level
    /// state, or after 20 samples once 20 s of wall-clock time have also passed since the last
    /// ping. In a window both clocks agree; a run on the fixed clock may play many engine seconds
    /// in one real second, and then the periodic ping keeps to the wall clock (the latest 20
    /// samples), so a fast headless run sends no more pings than a window.
    /// </summary>
    private IEnumerator PingRoutine()
    {
        double remembered = Unscaled;
        int sends = 0;
        bool previous = LevelStarted;
        var samples = new List<int>(PingSamples + 1);
        var lastPing = Options.Clock.GetUtcNow();
        FramesCountFPS = 0;
        var second = new WaitForSecondsRealtime(1f);
        while (true)
        {
            yield return second;
            sends++;
            double now = Unscaled;
            double elapsed = now - remembered;
            int sample = elapsed > 0 ? (int)(FramesCountFPS / elapsed) : 0;
            remembered = now;
            FramesCountFPS = 0;
            if (LevelStarted != previous || (sends >= PingSamples && (Options.Clock.GetUtcNow() - lastPing).TotalSeconds >= MinPingWallSeconds))
            {
                string fps = "[" + string.Join(",", samples) + "]";
                SendFPSEvent("ping", previous ? SavedSettings.Level : 0, previous ? SavedSettings.Stage : 0, fps);
                samples.Clear();
                sends = 0;
                lastPing = Options.Clock.GetUtcNow();
            }

            if (LevelStarted == previous)
            {
                samples.Add(sample);
                if (samples.Count > PingSamples)
                {
                    samples.RemoveAt(0);
                }
            }

            previous = LevelStarted;
        }
    }

    private IEnumerator AttributionRoutine(string? source, string? campaign, string? creative, string? tracker, string? externalDeviceId, string? adgroup)
    {
        // Waits because InitRoutine replaces SavedSettings and Source while starting; values
        // stored earlier would be lost.
        while (CurrentState != BackendClientState.Initialized)
        {
            yield return null;
        }

        try
        {
            // A null argument overwrites the old value with an empty string; it does not keep it.
            Source = source ?? string.Empty;
            Campaign = campaign ?? string.Empty;
            Creative = creative ?? string.Empty;
            Tracker = tracker ?? string.Empty;
            ExternalDeviceId = externalDeviceId ?? string.Empty;
            SourceAppId = adgroup ?? string.Empty;
            SavedSettings.Source = Source;
            SavedSettings.Campaign = Campaign;
            SavedSettings.Creative = Creative;
            SavedSettings.Tracker = Tracker;
            SavedSettings.ExternalDeviceId = ExternalDeviceId;
            SavedSettings.SourceAppId = SourceAppId;
            SaveSettings();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // attribution is best effort: a failure leaves the previous values
        }
    }

    private IEnumerator ConversionDataRoutine(IReadOnlyDictionary<string, object?> dictionary, string rawText)
    {
        while (CurrentState != BackendClientState.Initialized)
        {
            yield return null;
        }

        try
        {
            // The raw text goes out before any parsing, so it is reported even if reading the
            // fields fails.
            SendEvent("conversion_data", rawText ?? string.Empty);
            // A null dictionary, a missing key and a null value all read as "Unknown". Other
            // values become culture-independent text, so 1.5 is "1.5" on any machine.
            string Value(string key) =>
                dictionary is not null && dictionary.TryGetValue(key, out var value) && value is not null
                    ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "Unknown"
                    : "Unknown";
            bool Has(string key) => dictionary is not null && dictionary.TryGetValue(key, out var value) && value is not null;

            // An exact, case-sensitive match; any other status, a missing one included, takes the
            // named fields below.
            if (Value("af_status") == "Organic")
            {
                Source = "Organic";
                Campaign = "Organic";
                Creative = "Organic";
            }
            else
            {
                Source = Value("media_source");
                Campaign = Value("campaign");
                // The first key present wins: af_adset, then adset, then adset_id. Has is needed
                // because Value never returns null to fall through on, and a present but empty
                // value still counts.
                Creative = Has("af_adset") ? Value("af_adset") : Has("adset") ? Value("adset") : Has("adset_id") ? Value("adset_id") : "Unknown";
            }

            SavedSettings.Source = Source;
            SavedSettings.Campaign = Campaign;
            SavedSettings.Creative = Creative;
            SendEvent("conversion_data_saved", QuillonUtils.ToJson(SavedSettings));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // conversion data is best effort
        }
    }

    private Task<StartFiles> ReadStartFilesAsync(string gameId)
    {
        string settingsPath = SavePath;
        string localCopy = LocalCopyPath(gameId, Options.AppVersion);
        var uniqueIdentifier = Options.UniqueIdentifier;
        return Options.ReadStartFilesInline ? Task.FromResult(Read()) : Task.Run(Read);

        StartFiles Read()
        {
            OrvelloSavedSettings? settings = null;
            var warnings = new List<string>();
            string? text = RegularFile.TryReadKeptText(settingsPath, MaxSettingsBytes, SettingsStartEmpty, out string? invalid);
            if (text is not null)
            {
                try
                {
                    // member by member: a hand-edited "level": "3" costs that member, not the device id
                    settings = QuillonUtils.FromKeptJsonChecked<OrvelloSavedSettings>(text, SettingsFileName, warnings);
                }
                catch (JsonException ex)
                {
                    invalid = RegularFile.SetAsideAndDescribe(settingsPath, "is not the saved settings (" + JsonProblem.Reason(ex) + ")", SettingsStartEmpty, JsonProblem.Line(ex));
                }
                catch (NotSupportedException ex)
                {
                    invalid = RegularFile.SetAsideAndDescribe(settingsPath, "is not the saved settings (" + ex.Message + ")", SettingsStartEmpty);
                }
            }

            // a hand-edited file may hold nulls: they read as the defaults
            if (settings is not null)
            {
                settings.DeviceId ??= string.Empty;
                settings.Source ??= string.Empty;
                settings.Campaign ??= string.Empty;
                settings.Creative ??= string.Empty;
                settings.Tracker ??= string.Empty;
                settings.ExternalDeviceId ??= string.Empty;
                settings.SourceAppId ??= string.Empty;
                settings.RemoteConfigLoadedVersion ??= string.Empty;
            }

            var copy = LocalCopyRead.From(localCopy, DateTimeOffset.UtcNow, MaxLocalCopyBytes);

            string id = string.Empty;
            if (settings is not { DeviceId.Length: > 0 })
            {
                try
                {
                    id = uniqueIdentifier();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    id = Guid.NewGuid().ToString("N");
                }
            }

            return new StartFiles(settings, invalid, warnings, copy, id);
        }
    }

    private sealed record StartFiles(OrvelloSavedSettings? Settings, string? SettingsProblem, IReadOnlyList<string> SettingsWarnings, LocalCopyRead LocalCopy, string UniqueIdentifier);
}
