using App;
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Platform;
using Scenes;

return StarhiveProgram.Main(args);

namespace App
{
    /// <summary>The executable: reads the command line, installs the game into an engine and runs a host.</summary>
    public static class StarhiveProgram
    {
        public const int ExitOk = 0;
        public const int ExitFailure = 1;
        public const int ExitUsage = 2;

        public static int Main(string[] args)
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

            if (options.Command is { } command)
            {
                return Commands.Run(command, Console.Out, Console.Error);
            }

            return Play(options);
        }

        private static int Play(AppOptions options)
        {
            if (!options.Headless && !DesktopHost.HasDisplay())
            {
                Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
                return DesktopHost.ExitNoDisplay;
            }

            var engine = new EngineContext(new EngineOptions
            {
                Seed = options.Seed,
                DataDirectory = options.DataDirectory ?? DeviceInfo.DefaultDataDirectory(),
            });
            engine.MakeCurrent();
            StarhiveGame.Install(engine);
            StarhiveGame.Start(engine);

            if (options.Headless)
            {
                HeadlessRunner.Run(engine, options.Frames);
                return ExitOk;
            }

            return DesktopHost.Run(engine, new DesktopHostOptions
            {
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
            });
        }
    }
}
