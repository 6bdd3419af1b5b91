using App;
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;
using Loader;
using Platform;
using Platform.Attribution;
using Scenes;

return StarhiveProgram.Run(args);

namespace App
{
    /// <summary>The executable: reads the command line, installs the game into an engine and runs a host.</summary>
    public static class StarhiveProgram
    {
        public static int Run(string[] args)
        {
            var options = CommandLine.Parse(args, out string? error);
            if (options is null)
            {
                Console.Error.WriteLine("Starhive: " + error);
                Console.Error.WriteLine(CommandLine.Usage);
                return ExitCodes.Usage;
            }

            if (options.Help)
            {
                Console.WriteLine(CommandLine.Usage);
                return ExitCodes.Ok;
            }

            if (options.Command is ["screens", .. var rest])
            {
                return Screens(rest.Length > 0 ? rest[0] : Path.Combine("docs", "screens"), options);
            }

            if (options.Command is { } command)
            {
                return Commands.Run(command, Console.Out, Console.Error);
            }

            return Play(options);
        }

        /// <summary>Walks through the game in the window and saves the README's screenshots.</summary>
        private static int Screens(string folder, AppOptions options)
        {
            if (!DesktopHost.HasDisplay())
            {
                Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
                return ExitCodes.NoDisplay;
            }

            string data = Path.Combine(Path.GetTempPath(), "starhive-screens-" + Guid.NewGuid().ToString("N"));
            var engine = new EngineContext(new EngineOptions { Seed = options.Seed, DataDirectory = data });
            engine.MakeCurrent();
            StarhiveGame.Install(engine);
            Services.DebugDevice.IsDebugDevice = false;
            StarhiveGame.SetStartLevel(1);
            StarhiveGame.Start(engine);
            var tour = new ScreenTour(folder);
            Directory.CreateDirectory(folder);
            var outcome = DesktopHost.Run(engine, new DesktopHostOptions
            {
                Frames = tour.LastFrame,
                FixedFrameDelta = HeadlessRunner.DefaultFrameDelta,
                ScreenshotsAt = tour.Shots,
                BeforeFrame = tour.BeforeFrame,
            });
            Console.WriteLine("Saved " + tour);
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }

            return ToExitCode(outcome);
        }

        private static int Play(AppOptions options)
        {
            if (!options.Headless && !DesktopHost.HasDisplay())
            {
                Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
                return ExitCodes.NoDisplay;
            }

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

                var engine = new EngineContext(new EngineOptions
                {
                    Seed = options.Seed,
                    DataDirectory = data.FullPath,
                });
                engine.MakeCurrent();
                engine.Services.Set(data);
                StarhiveGame.Install(engine, store);
                Services.DebugDevice.IsDebugDevice = options.DebugDevice;
                if (options.Level is int level)
                {
                    StarhiveGame.SetStartLevel(level);
                }

                var platform = QuillonPlatform.Current;
                platform.DesktopAttributionRecord = AttributionRecord.Parse(options.Attribution);
                platform.DebugDevice = options.DebugDevice;
                if (options.SlowStartSeconds > 0)
                {
                    float seconds = options.SlowStartSeconds;
                    platform.BackendClientFactory = () => new SlowStartBackendClient(platform.CreateDefaultBackendClient(), () => engine.Time.UnscaledTime, seconds);
                }

                StarhiveGame.Launch(engine);

                int exit;
                if (options.Headless)
                {
                    // nobody can press Esc on the failure card of a headless run: it ends there
                    HeadlessRunner.Run(engine, options.Frames, beforeFrame: static (e, _) =>
                    {
                        if (LoaderController.Current is { FailureShown: true })
                        {
                            e.Quit();
                        }
                    });
                    exit = ExitCodes.Ok;
                }
                else
                {
                    exit = ToExitCode(DesktopHost.Run(engine, new DesktopHostOptions
                    {
                        Frames = options.Frames,
                        ScreenshotPath = options.ScreenshotPath,

                        // a bounded run is a scripted one: the same moment on every machine
                        FixedFrameDelta = options.Frames > 0 ? HeadlessRunner.DefaultFrameDelta : null,
                    }));
                }

                platform.Writer.Flush(TimeSpan.FromSeconds(2));
                if (Quillon.StartupFailure is { } failure && (options.Headless || options.Frames > 0) && exit == ExitCodes.Ok)
                {
                    Console.Error.WriteLine("Starhive: the game could not start: " + failure.Reason + (failure.LogPath.Length > 0 ? " (details in " + failure.LogPath + ")" : string.Empty));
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
