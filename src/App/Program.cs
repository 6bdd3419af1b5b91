using App;
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Platform;
using Scenes;

return StarhiveProgram.Run(args);

namespace App
{
    /// <summary>The executable: reads the command line, installs the game into an engine and runs a host.</summary>
    public static class StarhiveProgram
    {
        public const int ExitOk = 0;
        public const int ExitFailure = 1;
        public const int ExitUsage = 2;

        public static int Run(string[] args)
        {
            var options = CommandLine.Parse(args, out string? error);
            if (options is null)
            {
                Console.Error.WriteLine("Starhive: " + error);
                Console.Error.WriteLine(CommandLine.Usage);
                return ExitUsage;
            }

            if (options.Help)
            {
                Console.WriteLine(CommandLine.Usage);
                return ExitOk;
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
                return DesktopExitCodes.NoDisplay;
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
            int exit = DesktopHost.Run(engine, new DesktopHostOptions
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

            return exit;
        }

        private static int Play(AppOptions options)
        {
            if (!options.Headless && !DesktopHost.HasDisplay())
            {
                Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
                return DesktopExitCodes.NoDisplay;
            }

            var stats = options.FrameStats ? new FrameStats { Counts = () => Game.GameManager.Instance?.State == Game.GameState.Fighting } : null;
            stats?.Mark("main");
            var engine = new EngineContext(new EngineOptions
            {
                Seed = options.Seed,
                DataDirectory = options.DataDirectory ?? DeviceInfo.DefaultDataDirectory(),
            });
            engine.MakeCurrent();
            StarhiveGame.Install(engine);
            Services.DebugDevice.IsDebugDevice = options.DebugDevice;
            if (options.Level is int level)
            {
                StarhiveGame.SetStartLevel(level);
            }

            StarhiveGame.Start(engine);
            stats?.Mark("scene");

            var bot = options.Bot ? new Bot.BotPlayer(engine, Bot.BotSkill.Default, options.Seed) : null;
            Action<EngineContext, int>? beforeFrame = bot is null ? null : (_, _) => bot.BeforeFrame();
            if (options.Headless)
            {
                HeadlessRunner.Run(engine, options.Frames, beforeFrame: beforeFrame);
                return ExitOk;
            }

            int exit = DesktopHost.Run(engine, new DesktopHostOptions
            {
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,

                // a bounded run is a scripted one: the same moment on every machine
                FixedFrameDelta = options.Frames > 0 ? HeadlessRunner.DefaultFrameDelta : null,
                BeforeFrame = beforeFrame,
                Stats = stats,
            });
            if (stats is not null)
            {
                Console.Error.Write(stats.Summary());
            }

            return exit;
        }
    }
}
