using App;
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;
using Platform;
using Scenes;
using DebugDevice = Services.DebugDevice;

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

                MemoryLog.StartIfAsked(Environment.GetEnvironmentVariable);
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

            MemoryLog.StartIfAsked(Environment.GetEnvironmentVariable);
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
                DebugDevice.IsDebugDevice = false;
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
                // the X server is asked and the GL driver loaded while the data directory is opened
                DesktopHost.CheckDisplayEarly();
                NativeHeap.FixThresholds();

                // the glyphs rasterise on a worker while the game and the window get ready
                DesktopFont.Prefetch();
            }

            var stats = options.FrameStats ? new FrameStats { Counts = () => Game.GameManager.Instance?.State == Game.GameState.Fighting, Reached = Console.Error.WriteLine } : null;

            // what a player waits for: the question at a first start, the game scene at a later one
            stats?.WatchFor("consent dialog", () => Platform.Consent.ConsentDialog.Current is not null);
            stats?.WatchFor("sdk ready", () => Quillon.Initialized);
            stats?.WatchFor("interactive", () => Game.GameManager.Instance is { State: Game.GameState.Upgrading } && Platform.Consent.ConsentDialog.Current is null);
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

                // Ctrl-C and SIGTERM end the run between two frames, through the same close as the window's button
                using var signals = CloseSignals.Listen();
                var setup = new GameSetup(options, data, store, signals, stats, recording);
                int exit;
                if (options.Headless)
                {
                    var engine = setup.Prepare();
                    if (options.Frames == 0 && playback is null)
                    {
                        Console.Error.WriteLine("Starhive: running headless until interrupted (Ctrl-C ends the run).");
                    }

                    HeadlessRunner.Run(engine, options.Frames, beforeFrame: (e, _) => setup.BeforeFrame(e));
                    exit = ExitCodes.Ok;
                }
                else
                {
                    var viewer = playback is null ? null : new ReplayViewer(playback, options.PlaybackSpeed);
                    exit = ToExitCode(DesktopHost.Run(setup.Prepare, new DesktopHostOptions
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
                        BeforeFrame = (e, _) => setup.BeforeFrame(e),
                        Stats = stats,
                    }));
                }

                return setup.End(exit);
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
