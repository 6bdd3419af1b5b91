using Engine;
using Engine.Desktop;
using Engine.Storage;
using Loader;
using Platform;
using Platform.Attribution;
using Platform.Consent;
using Scenes;
using AdsService = Services.Ads.AdsService;
using DebugDevice = Services.DebugDevice;

namespace App;

/// <summary>
/// Where the game, the SDK and the host meet for a run of <c>play</c>, in this order:
/// <list type="number">
/// <item>an engine over the data directory (its seed, its language), made current on this thread;</item>
/// <item><see cref="StarhiveGame.Install"/>: the game's content, its preference store and scenes, and
/// the game's side of the SDK's platform (the consent dialog's wording, the review question through
/// the game's message box);</item>
/// <item>the <see cref="ClosePath"/>: the store first, then the back-end's transport, then the telemetry;</item>
/// <item>the SDK's platform switches from the command line (<see cref="ConfigureSdk"/>);</item>
/// <item><see cref="StarhiveGame.Launch"/>: the loader scene, whose host object starts the SDK and
/// which moves on to the game scene once the SDK is up;</item>
/// <item>the bot, when it plays instead of the mouse.</item>
/// </list>
/// After the run, <see cref="End"/> closes the game and says how the run went.
/// </summary>
internal sealed class GameSetup(AppOptions options, DataDirectory data, JsonPreferenceStore store, CloseSignals signals, FrameStats? stats, RecordingScope? recording)
{
    private readonly Engine.Replays.ReplayPlayback? _playback = options.Playback;

    private ClosePath? _close;
    private Bot.BotPlayer? _bot;

    /// <summary>The engine, once <see cref="Prepare"/> made it (in a window, on the host's worker).</summary>
    public EngineContext? Engine { get; private set; }

    /// <summary>Makes the engine and starts the game in it; in a window this runs on the host's worker while the window opens.</summary>
    public EngineContext Prepare()
    {
        var engine = new EngineContext(new EngineOptions
        {
            Seed = options.Seed,
            DataDirectory = data.FullPath,
        });
        Engine = engine;
        engine.MakeCurrent();

        // the session's replay: recorded always, or the one being played back
        if (recording is not null)
        {
            engine.Replay.Recorder = recording.Recorder;
        }

        engine.Replay.Begin(_playback);
        if (options.Language is { } language)
        {
            engine.Device.SystemLanguage = language;
        }

        engine.Services.Set(data);
        stats?.Mark("engine");
        StarhiveGame.Install(engine, store);

        // the store first, then the back-end's transport (its queue stays in the outbox for the next run), then the telemetry
        _close = new ClosePath(
            store,
            () => QuillonPlatform.Current.Writer.Flush(TimeSpan.FromSeconds(2)),
            () => engine.Services.Get<Platform.Orvello.OrvelloTransport>());
        _close.SaveWhenSetAside(engine.Screen);
        if (!options.Headless)
        {
            // the SDK's start parses a few documents; a spare core meets the serializer first
            _ = Quillon.WarmUpInBackground();

            // and paints the game scene's backdrop while the loader is up
            _ = BackdropBuilder.PrepareNebula();
        }

        stats?.Mark("install");
        DebugDevice.IsDebugDevice = options.DebugDevice;
        if (options.Level is int level)
        {
            StarhiveGame.SetStartLevel(level);
        }

        ConfigureSdk(QuillonPlatform.Current, engine);
        if (options.Ads is true)
        {
            // the stored switch goes before the SDK starts, so its ads start-up runs as usual
            store.DeleteKey(AdsService.DisabledAdsKey);
            store.Save();
        }

        StarhiveGame.Launch(engine);
        if (options.Ads is false)
        {
            Quillon.DisableAds();
        }

        stats?.Mark("scene");
        // the window's bot plays as a player who comes back: it takes the offers and spends its gems
        _bot = options.Bot ? new Bot.BotPlayer(engine, Bot.BotSkill.Default with { ReturningPlayer = true }, options.Seed) : null;
        return engine;
    }

    /// <summary>Runs before every frame: a signal ends the run between two frames, and the bot plays.</summary>
    public void BeforeFrame(EngineContext engine)
    {
        // nobody can press Esc on the failure card of a headless run: it ends there
        if (signals.IsSet || (options.Headless && _playback is null && LoaderController.Current is { FailureShown: true }) || _playback is { Finished: true })
        {
            engine.Quit();
        }

        _bot?.BeforeFrame();
    }

    /// <summary>Closes the game (<see cref="ClosePath.Close"/>) and gives the run's exit code, with a line for a start that failed or never finished.</summary>
    public int End(int exit)
    {
        // what the bot did, also when the run ended before the engine was made
        if (_bot is not null)
        {
            Console.Error.WriteLine(_bot.Summary());
        }

        // the engine may have been made on the window's worker
        if (Engine is not { } engine || _close is null)
        {
            return exit;
        }

        engine.MakeCurrent();

        // closing on the ship-down panel ends the attempt there: its failure goes out before the flush
        Game.GameManager.Instance?.SendPendingFail();
        string? saveProblem = _close.Close();
        if (recording is not null && !recording.Close())
        {
            Console.Error.WriteLine("Starhive: the replay's last second could not be written in time.");
        }

        if (stats is not null && !options.Headless)
        {
            Console.Error.Write(stats.Summary());
        }

        if (signals.IsSet)
        {
            Console.Error.WriteLine(saveProblem is null ? "Starhive: interrupted; progress is saved." : "Starhive: interrupted; progress could not be saved: " + saveProblem);
        }

        if (Quillon.StartupFailure is { } failure && (options.Headless || options.Frames > 0) && exit == ExitCodes.Ok)
        {
            Console.Error.WriteLine("Starhive: the game could not start: " + failure.Reason + (failure.LogPath.Length > 0 ? " (details in " + failure.LogPath + ")" : string.Empty));
            return ExitCodes.SdkFailed;
        }

        // a bounded headless run whose frames ran out before its start finished did not run the game:
        // say what it waited for (a run ended by a signal was stopped, and says so above)
        if (options.Headless && options.Frames > 0 && exit == ExitCodes.Ok && !Quillon.Initialized && !signals.IsSet)
        {
            Console.Error.WriteLine("Starhive: the game did not finish starting within " + options.Frames + " frames; it was waiting for " + (Quillon.StartupWaitingFor ?? "the SDK's start") + ".");
            return ExitCodes.SdkFailed;
        }

        return exit;
    }

    /// <summary>The SDK's platform switches the command line sets, before the SDK starts.</summary>
    private void ConfigureSdk(QuillonPlatform platform, EngineContext engine)
    {
        platform.DesktopAttributionRecord = AttributionRecord.Parse(options.Attribution);
        platform.DebugDevice = options.DebugDevice;
        platform.Backend = options.Backend;

        // a run on the fixed clock replays frame for frame: the back-end client's two small
        // start files are read at once there, so its start never depends on a thread's timing
        // (a playback reads them as its recording did: a thread's answer is kept back until its frame)
        platform.ReadBackendFilesInline = _playback is null ? options.Headless || options.Frames > 0 : _playback.Replay.Header.Option("fixed-clock") == "yes";

        // and its stand-ins' answers arrive in a fixed frame; a live window never waits for them
        // (a playback keeps each back until the frame the recording ran it in)
        platform.SyncStandInAnswers = options.Headless || options.Frames > 0 || _playback is not null;

        // a window has somebody to ask for consent; a headless run uses the given or kept answer
        platform.ConsentInteractive = options.InteractiveConsent ?? !options.Headless;
        platform.ConsentReset = options.Consent == "reset";
        platform.ConsentPreset = options.Consent is { } answer and not "reset" ? ConsentStore.Parse(answer) : null;
        if (options.SlowStartSeconds > 0)
        {
            float seconds = options.SlowStartSeconds;
            platform.BackendClientFactory = () => new SlowStartBackendClient(platform.CreateDefaultBackendClient(), () => engine.Time.UnscaledTime, seconds);
        }
    }
}
