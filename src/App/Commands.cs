namespace App;

/// <summary>The tools that run instead of the game ("levels check", "simulate", "plot").</summary>
public static class Commands
{
    public static int Run(string[] command, TextWriter output, TextWriter errors)
    {
        if (command.Length >= 2 && command[0] == "levels" && command[1] == "check")
        {
            if (command.Length == 2)
            {
                errors.WriteLine("Starhive: levels check needs at least one level file");
                return ExitCodes.Usage;
            }

            // the parser's progress lines would drown the report
            Engine.Platform.Log.SinkLevel = Engine.Platform.LogType.Warning;
            return Game.Levels.LevelChecker.Check(command[2..], output) switch
            {
                Game.Levels.LevelChecker.Ok => ExitCodes.Ok,
                Game.Levels.LevelChecker.Failed => ExitCodes.Failed,
                _ => ExitCodes.Usage,
            };
        }

        if (command.Length >= 1 && command[0] == "simulate")
        {
            return Simulate.Run(command[1..], output, errors);
        }

        if (command.Length >= 1 && command[0] == "plot")
        {
            return PlotCommand.Run(command[1..], output, errors);
        }

        errors.WriteLine($"Starhive: unknown command '{string.Join(' ', command)}'");
        errors.WriteLine(CommandLine.Usage);
        return ExitCodes.Usage;
    }

    /// <summary>Checks a tool's arguments and writers; when they ask for help, writes the usage text and says so.</summary>
    internal static bool AnswerHelp(IReadOnlyList<string> args, TextWriter output, TextWriter errors, string usage)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        if (args.Contains("--help") || args.Contains("-h"))
        {
            output.WriteLine(usage);
            return true;
        }

        return false;
    }
}
