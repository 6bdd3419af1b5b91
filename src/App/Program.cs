using App;
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;
using Loader;
using Platform;
using Platform.Attribution;
using Platform.Consent;
using Scenes;

return StarhiveProgram.Run(args);

namespace App
{
    /// <summary>The executable: reads the command line, installs the game into an engine and runs a host.</summary>
    public static class StarhiveProgram
    {
        public static int Run(string[] args)
        {
            ArgumentNullException.ThrowIfNull(args);
#if SIMULATOR
            if (Environment.GetEnvironmentVariable(SimulateRuntime.BuildVariable) is { } build && build != SimulateRuntime.BuildId())
            {
                Console.Error.WriteLine("Starhive: simulate: the simulator in " + AppContext.BaseDirectory + " is from another build of the game; simulating without it (publish it again with -p:Simulator=true)");
                return ExitCodes.SimulatorFromAnotherBuild;
            }
#endif

            // the runs need runtime settings of their own, read only at a process's start: at once,
            // before this process does anything else (the new one reads the command line itself);
            // tried once, so a start that cannot be made is not tried again after the parse
            bool relaunchTried = false;
            int? RunSimulateWithSettings()
            {
                if (relaunchTried || SimulateRuntime.InEffect(Environment.GetEnvironmentVariable))
                {
                    return null;
                }

                relaunchTried = true;
                return SimulateRuntime.RunWithSettings(args);
            }

            if (args is ["simulate", ..] && RunSimulateWithSettings() is { } simulated)
            {
                return simulated;
            }

            var cli = new CommandLine();
            var request = cli.Read(args);
            var result = request.Result;
            var command = request.Command;
            var output = Console.Out;
            var errors = Console.Error;
            if (request.ExitCode is int answered)
            {
                output.Write(request.Output);
                errors.Write(request.Errors);
                return answered;
            }
#if SIMULATOR
            if (command != cli.SimulateCommand)
            {
                errors.WriteLine("Starhive: this is the simulator, which runs \"simulate\" only; the game is the Starhive one folder up");
                return ExitCodes.Usage;
            }
#endif

            if (command == cli.Check)
            {
                return Commands.CheckLevels(result.GetValue(cli.LevelFiles) ?? [], output);
            }

            if (command == cli.Screens)
            {
                return Screens(result.GetValue(cli.ScreensFolder) ?? Path.Combine("docs", "screens"), result.GetValue(cli.ScreensSeed), ads: false);
            }

            if (command == cli.AdScreens)
            {
                return Screens(result.GetValue(cli.AdScreensFolder) ?? Path.Combine("docs", "screens"), result.GetValue(cli.AdScreensSeed), ads: true);
            }

            if (command == cli.SimulateCommand)
            {
                // the command named after options that come first
                if (RunSimulateWithSettings() is { } exitCode)
                {
                    return exitCode;
                }

                return Simulate.Run(cli, result, output, errors);
            }

            if (command == cli.Plot)
            {
                return PlotCommand.Run(result.GetValue(cli.PlotImage) ?? string.Empty, result.GetValue(cli.PlotReports) ?? [], output, errors);
            }

            if (command == cli.ReplayCommand)
            {
                return ReplayCommand.Run(result.GetValue(cli.ReplayFile) ?? string.Empty, result.GetValue(cli.ReplayHeadless), result.GetValue(cli.ReplaySpeed), output, errors);
            }

            return Play(cli.GameOptions(result));
        }

        /// <summary>
        /// Walks through the game in the window and saves the README's screenshots; with
        /// <paramref name="ads"/>, starts through the SDK and saves the test ad network's ads instead.
        /// </summary>
        private static int Screens(string folder, int seed, bool ads)
        {
            // the folder first: nothing is made when the pictures would have nowhere to go
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Starhive: screens: cannot make the folder {folder}: {ex.Message}");
                return ExitCodes.ScreenshotFailed;
            }

            if (!DesktopHost.HasDisplay())
            {
                Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
                return ExitCodes.NoDisplay;
            }

            string data = Path.Combine(Path.GetTempPath(), "starhive-screens-" + Guid.NewGuid().ToString("N"));
            try
            {
                if (ads)
                {
                    Directory.CreateDirectory(data);
                    File.WriteAllText(Path.Combine(data, Platform.Mediation.TestAdNetworkSettings.FileName), AdScreenTour.Settings.ToJson());
                }

                var engine = new EngineContext(new EngineOptions { Seed = seed, DataDirectory = data });
                engine.MakeCurrent();
                StarhiveGame.Install(engine);
                Services.DebugDevice.IsDebugDevice = false;
                ScriptedTour tour;
                if (ads)
                {
                    tour = new AdScreenTour(folder);
                    StarhiveGame.Launch(engine);
                }
                else
                {
                    StarhiveGame.SetStartLevel(1);
                    StarhiveGame.Start(engine);
                    tour = new ScreenTour(folder);
                }

                var outcome = DesktopHost.Run(engine, new DesktopHostOptions
                {
                    Frames = tour.LastFrame,
                    FixedFrameDelta = HeadlessRunner.DefaultFrameDelta,
                    ScreenshotsAt = tour.Shots,
                    BeforeFrame = tour.BeforeFrame,
                });
                Console.WriteLine("Saved " + tour);
                QuillonPlatform.Current.Writer.Flush(TimeSpan.FromSeconds(2));
                return ToExitCode(outcome);
            }
            finally
            {
                try
                {
                    if (Directory.Exists(data))
                    {
                        Directory.Delete(data, recursive: true);
                    }
                }
                catch (IOException)
                {
                    // left for the system's temporary files cleaning
                }
            }
        }

        internal static int Play(AppOptions options)
        {
            if (!options.Headless && !DesktopHost.HasDisplay())
            {
                Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
                return ExitCodes.NoDisplay;
            }

            if (!options.Headless)
            {
                NativeHeap.FixThresholds();

                // the glyphs rasterise on a worker while the game and the window get ready
                DesktopFont.Prefetch();
            }

            var stats = options.FrameStats ? new FrameStats { Counts = () => Game.GameManager.Instance?.State == Game.GameState.Fighting } : null;
            stats?.Mark("main");
            DataDirectory data;
            JsonPreferenceStore store;
            try
            {
                data = DataDirectory.Open(options.DataDirectory ?? DeviceInfo.DefaultDataDirectory());
            }
            catch (DataDirectoryException ex)
            {
                return Refuse(ex);
            }

            using (data)
            {
                // what the session starts from, as its replay keeps it: before the game reads or changes anything
                var playback = options.Playback;
                var startFiles = playback is null ? SessionRecording.StartFiles(data.FullPath) : null;
                try
                {
                    store = new JsonPreferenceStore(data.FullPath);
                }
                catch (DataDirectoryException ex)
                {
                    return Refuse(ex);
                }

                if (!data.IsWritable)
                {
                    Log.Warning($"Data directory \"{data.FullPath}\" cannot be written ({data.ReadOnlyReason}): progress is not being saved.");
                }

                using var recording = startFiles is not null && SessionRecording.Start(options, data.FullPath, data.IsWritable, startFiles) is { } writer ? new RecordingScope(writer) : null;

                // in a window this runs on the host's worker while the window opens
                EngineContext? made = null;
                ClosePath? close = null;
                Bot.BotPlayer? bot = null;
                EngineContext Prepare()
                {
                    var engine = new EngineContext(new EngineOptions
                    {
                        Seed = options.Seed,
                        DataDirectory = data.FullPath,
                    });
                    made = engine;
                    engine.MakeCurrent();
                    if (recording is not null)
                    {
                        engine.Replay.Recorder = recording.Recorder;
                    }

                    engine.Replay.Playback = playback;
                    if (options.Language is { } language)
                    {
                        engine.Device.SystemLanguage = language;
                    }

                    engine.Services.Set(data);
                    stats?.Mark("engine");
                    StarhiveGame.Install(engine, store);

                    // the store first, then the telemetry, then the back-end's transport (its queue stays in the outbox for the next run)
                    close = new ClosePath(
                        store,
                        () => QuillonPlatform.Current.Writer.Flush(TimeSpan.FromSeconds(2)),
                        () => engine.Services.Get<Platform.Orvello.OrvelloTransport>());
                    close.SaveWhenSetAside(engine.Screen);
                    if (!options.Headless)
                    {
                        // the SDK's start parses a few documents; a spare core meets the serializer first
                        _ = Quillon.WarmUpInBackground();
                    }

                    stats?.Mark("install");
                    Services.DebugDevice.IsDebugDevice = options.DebugDevice;
                    if (options.Level is int level)
                    {
                        StarhiveGame.SetStartLevel(level);
                    }

                    var platform = QuillonPlatform.Current;
                    platform.DesktopAttributionRecord = AttributionRecord.Parse(options.Attribution);
                    platform.DebugDevice = options.DebugDevice;
                    platform.Backend = options.Backend;

                    // a run on the fixed clock replays frame for frame: the back-end client's two small
                    // start files are read at once there, so its start never depends on a thread's timing
                    // (a playback reads them as its recording did: a thread's answer is kept back until its frame)
                    platform.ReadBackendFilesInline = playback is null ? options.Headless || options.Frames > 0 : playback.Replay.Header.Option("fixed-clock") == "yes";

                    // and its stand-ins' answers arrive in a fixed frame; a live window never waits for them
                    // (a playback keeps each back until the frame the recording ran it in)
                    platform.SyncStandInAnswers = options.Headless || options.Frames > 0 || playback is not null;

                    // a window has somebody to ask for consent; a headless run uses the given or kept answer
                    platform.ConsentInteractive = options.InteractiveConsent ?? !options.Headless;
                    platform.ConsentReset = options.Consent == "reset";
                    platform.ConsentPreset = options.Consent is { } answer and not "reset" ? ConsentStore.Parse(answer) : null;
                    if (options.SlowStartSeconds > 0)
                    {
                        float seconds = options.SlowStartSeconds;
                        platform.BackendClientFactory = () => new SlowStartBackendClient(platform.CreateDefaultBackendClient(), () => engine.Time.UnscaledTime, seconds);
                    }

                    if (options.Ads is true)
                    {
                        // the stored switch goes before the SDK starts, so its ads start-up runs as usual
                        store.DeleteKey(Services.Ads.AdsService.DisabledAdsKey);
                        store.Save();
                    }

                    StarhiveGame.Launch(engine);
                    if (options.Ads is false)
                    {
                        Quillon.DisableAds();
                    }

                    stats?.Mark("scene");
                    bot = options.Bot ? new Bot.BotPlayer(engine, Bot.BotSkill.Default, options.Seed) : null;
                    return engine;
                }

                // Ctrl-C and SIGTERM end the run between two frames, through the same close as the window's button
                using var signals = CloseSignals.Listen();
                void BeforeFrame(EngineContext e)
                {
                    // nobody can press Esc on the failure card of a headless run: it ends there
                    if (signals.IsSet || (options.Headless && playback is null && LoaderController.Current is { FailureShown: true }) || playback is { Finished: true })
                    {
                        e.Quit();
                    }

                    bot?.BeforeFrame();
                }

                int exit;
                if (options.Headless)
                {
                    var engine = Prepare();
                    if (options.Frames == 0 && playback is null)
                    {
                        Console.Error.WriteLine("Starhive: running headless until interrupted (Ctrl-C ends the run).");
                    }

                    HeadlessRunner.Run(engine, options.Frames, beforeFrame: (e, _) => BeforeFrame(e));
                    exit = ExitCodes.Ok;
                }
                else
                {
                    var viewer = playback is null ? null : new ReplayViewer(playback, options.PlaybackSpeed);
                    exit = ToExitCode(DesktopHost.Run(Prepare, new DesktopHostOptions
                    {
                        Width = viewer?.Width ?? 540,
                        Height = viewer?.Height ?? 960,
                        FramesPerTick = viewer is null ? null : viewer.FramesPerTick,
                        ScreenFollowsWindow = viewer is null,
                        AfterDraw = viewer is null ? null : viewer.Draw,
                        Title = viewer is null ? "Starhive" : "Starhive replay",
                        Frames = options.Frames,
                        ScreenshotPath = options.ScreenshotPath,

                        // a bounded run is a scripted one: the same moment on every machine
                        FixedFrameDelta = options.Frames > 0 ? HeadlessRunner.DefaultFrameDelta : null,
                        BeforeFrame = (e, _) => BeforeFrame(e),
                        Stats = stats,
                    }));
                }

                // the engine may have been made on the window's worker
                if (made is null || close is null)
                {
                    return exit;
                }

                made.MakeCurrent();
                string? saveProblem = close.Close();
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

                // a bounded headless run whose start never finished did not run the game: say what it waited for
                if (options.Headless && options.Frames > 0 && exit == ExitCodes.Ok && !Quillon.Initialized)
                {
                    Console.Error.WriteLine("Starhive: the game did not finish starting within " + options.Frames + " frames; it was waiting for " + (Quillon.StartupWaitingFor ?? "the SDK's start") + ".");
                    return ExitCodes.SdkFailed;
                }

                return exit;
            }
        }

        /// <summary>One line naming the data directory (or its file) and the reason, and the exit code of that case.</summary>
        private static int Refuse(DataDirectoryException ex)
        {
            if (ex.Problem == DataDirectoryProblem.InUse)
            {
                Console.Error.WriteLine($"Starhive: already running with this data directory: {ex.Path}");
                return ExitCodes.AlreadyRunning;
            }

            Console.Error.WriteLine($"Starhive: cannot use the data directory: {ex.Path}: {ex.Reason}");
            return ExitCodes.DataDirectoryUnusable;
        }

        private static int ToExitCode(DesktopOutcome outcome) => outcome switch
        {
            DesktopOutcome.Ok => ExitCodes.Ok,
            DesktopOutcome.GameFailed => ExitCodes.Failed,
            DesktopOutcome.ScreenshotFailed => ExitCodes.ScreenshotFailed,
            DesktopOutcome.NoDisplay => ExitCodes.NoDisplay,
            _ => ExitCodes.WindowFailed,
        };
    }
}
