using Config;
using Engine;
using OrvelloSpace;
using Platform;
using Platform.Telemetry;
using Services.Ads;
using Services.Analytics;
using Services.AppStore;
using Services.BuildInfo;
using Services.Data;
using Services.Init;
using Services.Lifecycle;
using Services.Logger;
using Services.Logger.Outputs;
using Services.Threading;
using Services.UA;

/// <summary>
/// The SDK's process-wide state for one game, kept in its engine's registry behind the static
/// names of <see cref="Quillon"/>: the one home of every SDK service. Made on the first touch: the
/// logger (console output, and the log file), the lazy analytics front and the lifecycle manager,
/// in this order; the start-up routine adds the rest step by step (the host object keeps only its
/// own components, the exception and session trackers).
/// </summary>
internal sealed class QuillonState
{
    private QuillonState(EngineContext engine)
    {
        Engine = engine;
        engine.Assets.RegisterAssembly(typeof(QuillonState).Assembly);
        Platform = QuillonPlatform.Current;

        List<ILoggerOutput> outputs = [new EngineConsoleLoggerOutput(() => !IsInitialized || IsDebugDevice)];
        if (Platform.WriteLogFile)
        {
            var file = new LogFileLoggerOutput(Platform.Writer, Platform.TelemetryPath(TelemetryFiles.SdkLog));
            LogPath = file.Path;
            outputs.Add(file);
        }

        LoggerService = new LoggerService(outputs);
        Analytics = new LazyAnalyticsService();
        LifecycleManager = new LifecycleManager();
    }

    public static QuillonState Current =>
        EngineContext.Current.Services.GetOrCreate(() => new QuillonState(EngineContext.Current));

    public static QuillonState? CurrentOrNull => EngineContext.CurrentOrNull?.Services.Get<QuillonState>();

    public EngineContext Engine { get; }

    public QuillonPlatform Platform { get; }

    public ILoggerService LoggerService { get; }

    public LazyAnalyticsService Analytics { get; }

    public ILifecycleManager LifecycleManager { get; }

    /// <summary>Where every SDK line is kept; empty when no log file is written.</summary>
    public string LogPath { get; } = string.Empty;

    public bool Loading { get; set; }

    public Quillon? Instance { get; set; }

    public AppRegistrySettings? Settings { get; set; }

    public AdsService? AdsService { get; set; }

    /// <summary>Step 0 of the start-up.</summary>
    public IBuildInfoService? BuildInfoService { get; set; }

    /// <summary>Step 4 of the start-up.</summary>
    public IDataService? DataService { get; set; }

    /// <summary>Step 5 of the start-up.</summary>
    public IUAService? UAService { get; set; }

    /// <summary>Step 6 of the start-up: what the ads start-up is given (again by <see cref="Quillon.EnableAds"/>).</summary>
    public QuillonBaseServices? BaseServices { get; set; }

    /// <summary>Step 8 of the start-up.</summary>
    public IAppStoreService? AppStoreService { get; set; }

    public IThreadingService? Threading { get; set; }

    public IBackendClient? Backend { get; set; }

    public SystemLoadTimes LoadTimes { get; } = new();

    public bool FirebaseReady { get; set; }

    public QuillonStartupFailure? StartupFailure { get; set; }

    /// <summary>What the start-up step running now waits for (read when asked, as it may change within a step); null when nothing is noted.</summary>
    public Func<string>? StartupWaitingFor { get; set; }

    /// <summary>Notes what start-up waits for now; nothing once the SDK is up (a later run of a step, as after EnableAds, is not a start-up).</summary>
    public void NoteStartupWait(Func<string> what)
    {
        if (!IsInitialized)
        {
            StartupWaitingFor = what;
        }
    }

    public bool IsInitialized => Instance is { } host && Quillon.IsAlive(host) && Quillon.IsAlive(host.GameObject);

    public bool IsDebugDevice => Backend?.IsDebugDevice ?? false;
}
