using System.CommandLine;
using System.Globalization;
using Bot;
using Spectre.Console;

namespace App;

/// <summary>
/// "simulate": plays many seeded runs of many levels with the bot, headless and in parallel, shows
/// a progress bar on standard error (only where a person watches it: a redirected stream gets
/// none), prints a table per level and, with --json, writes the same as JSON.
/// </summary>
public static class Simulate
{
    /// <summary>Most runs of one level.</summary>
    public const int MaxRuns = 100_000;

    /// <summary>Most runs of one simulation, all levels together (each keeps its result in memory).</summary>
    public const int MaxTotalRuns = 1_000_000;

    /// <summary>Highest level number a simulation may start at.</summary>
    public const int MaxLevelNumber = Data.GameData.MaxLevelIndex + 1;

    /// <summary>Most runs played at once.</summary>
    public const int MaxThreads = 1024;

    /// <summary>Longest game time of one run, in seconds (a day).</summary>
    public const int MaxGameSeconds = 86_400;

    /// <summary>Parses "simulate"'s own arguments and runs it (as "Starhive simulate ARGS" does).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var cli = new CommandLine();
        return cli.ParseTool(cli.SimulateCommand, args, output, errors, out int exitCode) is { } result
            ? Run(cli, result, output, errors)
            : exitCode;
    }

    /// <summary>Runs a parsed "simulate".</summary>
    public static int Run(CommandLine cli, ParseResult result, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(cli);
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        if (!TryOptions(cli, result, out var options, out string? error))
        {
            errors.WriteLine("Starhive: simulate: " + error);
            errors.Write(cli.HelpText(cli.SimulateCommand));
            return ExitCodes.Usage;
        }

        string? json = result.GetValue(cli.Json);
        if (json is not null && ReportPathProblem(json) is { } problem)
        {
            // refused before the run, not after minutes of it
            errors.WriteLine($"Starhive: simulate: --json: cannot write the report to \"{json}\": {problem}");
            return ExitCodes.Usage;
        }

        // the game's progress lines would drown the bar and the table
        var sinkLevel = Engine.Platform.Log.SinkLevel;
        Engine.Platform.Log.SinkLevel = Engine.Platform.LogType.Warning;
        try
        {
            var before = RuntimeStats.Now();
            var report = RunWithProgress(options, errors, !result.GetValue(cli.NoProgress));
            if (result.GetValue(cli.RuntimeStats))
            {
                errors.WriteLine(RuntimeStats.Now().Since(before, report.Results.Count));
            }

            WriteTable(report, output);
            if (json is not null)
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(json));
                if (folder is not null)
                {
                    Directory.CreateDirectory(folder);
                }

                File.WriteAllText(json, ReportFormatter.Json(report));
                output.WriteLine("Wrote " + json);
            }

            // posted after the games, so they are the same with or without a back-end
            return result.GetValue(cli.SimBackend) is { } backend ? Post(report, backend, errors) : ExitCodes.Ok;
        }
        catch (IOException ex)
        {
            errors.WriteLine("Starhive: simulate: cannot write the report: " + ex.Message);
            return ExitCodes.Failed;
        }
        catch (UnauthorizedAccessException ex)
        {
            errors.WriteLine("Starhive: simulate: cannot write the report: " + ex.Message);
            return ExitCodes.Failed;
        }
        finally
        {
            Engine.Platform.Log.SinkLevel = sinkLevel;
        }
    }

    /// <summary>The simulation the parsed options ask for; false and a one-line error when they do not make one.</summary>
    public static bool TryOptions(CommandLine cli, ParseResult result, out SimulationOptions options, out string? error)
    {
        ArgumentNullException.ThrowIfNull(cli);
        ArgumentNullException.ThrowIfNull(result);
        options = new SimulationOptions();
        if (!LevelSelection.TryParse(result.GetValue(cli.SimLevels) ?? string.Empty, out var levels, out error))
        {
            error = "--levels: " + (error ?? "needs a list such as 1-30 or 1,3,5-7");
            return false;
        }

        var skill = result.GetValue(cli.Beginner) ? BotSkill.Beginner : result.GetValue(cli.Expert) ? BotSkill.Expert : BotSkill.Default;

        // the report names the profile and what was changed in it
        if (result.GetResult(cli.Reaction) is { Implicit: false })
        {
            float reaction = result.GetValue(cli.Reaction);
            skill = skill with { ReactionTime = reaction, Name = string.Create(CultureInfo.InvariantCulture, $"{skill.Name}, reaction {reaction} s") };
        }

        if (result.GetResult(cli.Attention) is { Implicit: false })
        {
            float attention = result.GetValue(cli.Attention);
            skill = skill with { Attention = attention, Name = string.Create(CultureInfo.InvariantCulture, $"{skill.Name}, attention {attention}") };
        }

        if (result.GetValue(cli.NoDodge))
        {
            skill = skill with { Dodge = false, Name = skill.Name + ", no dodge" };
        }

        if (result.GetValue(cli.NoBuy))
        {
            skill = skill with { Buy = false, Reroll = false, Name = skill.Name + ", no buy" };
        }

        if (result.GetValue(cli.HangarUpgrades))
        {
            skill = skill with { Hangar = true, Name = skill.Name + ", hangar" };
        }

        options = new SimulationOptions
        {
            Levels = levels,
            Runs = result.GetValue(cli.Runs),
            Seed = result.GetValue(cli.SimSeed),
            Parallelism = result.GetValue(cli.Threads),
            MaxGameSeconds = result.GetValue(cli.MaxSeconds),
            Skill = skill,
            SaveLossesDirectory = result.GetValue(cli.SaveLosses),
            BuildId = SessionRecording.LevelRunBuildId(),
        };

        if (options.SaveLossesDirectory is { } losses)
        {
            try
            {
                Directory.CreateDirectory(losses);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = "--save-losses: cannot make the folder " + losses + ": " + ex.Message;
                return false;
            }
        }

        int highest = levels.Count == 0 ? 0 : levels.Max();
        if (highest > MaxLevelNumber)
        {
            error = $"--levels: level {highest} is past the last level a player can reach, {MaxLevelNumber}";
            return false;
        }

        if ((long)levels.Count * options.Runs > MaxTotalRuns)
        {
            error = $"{levels.Count} levels x {options.Runs} runs is more than {MaxTotalRuns} runs: ask for fewer levels or runs";
            return false;
        }

        return true;
    }

    /// <summary>How long <see cref="Post"/> waits for the back-end (tests shorten it).</summary>
    internal static TimeSpan BackendDeadline { get; set; } = SimulationSender.DefaultDeadline;

    /// <summary>Posts the runs as simulated players; exit code 1 when some events stayed unsent.</summary>
    private static int Post(SimulationReport report, Platform.Backend.BackendSettings backend, TextWriter errors)
    {
        var events = SimulatedPlayers.Events(report, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var outcome = new SimulationSender(backend, BackendDeadline).Send(events);
        if (outcome.Complete)
        {
            errors.WriteLine($"Starhive: simulate: posted {outcome.Events} events of {outcome.Players} simulated players to {backend}");
            return ExitCodes.Ok;
        }

        errors.WriteLine($"Starhive: simulate: {outcome.Unsent} of {outcome.Events} events of {outcome.Players} simulated players stayed unsent to {backend}: {outcome.Problem}");
        return ExitCodes.Failed;
    }

    /// <summary>Plays the runs; a live progress bar on <paramref name="errors"/> where it is a terminal.</summary>
    private static SimulationReport RunWithProgress(SimulationOptions options, TextWriter errors, bool progress)
    {
        var console = ConsoleOn(errors);
        if (!progress || !console.Profile.Capabilities.Interactive)
        {
            return Simulation.Run(options, null);
        }

        int total = options.Levels.Count * options.Runs;
        SimulationReport? report = null;
        console.Progress()
            .Columns(new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .Start(context =>
            {
                var task = context.AddTask("runs", maxValue: Math.Max(1, total));
                report = Simulation.Run(options, done => task.Value = done);
                task.Value = total;
            });
        return report!;
    }

    /// <summary>The summary line and the table of levels.</summary>
    private static void WriteTable(SimulationReport report, TextWriter output)
    {
        var console = ConsoleOn(output);
        console.WriteLine(ReportFormatter.Summary(report));
        var table = new Table().Border(TableBorder.Simple);
        foreach (string column in ReportFormatter.Columns)
        {
            table.AddColumn(new TableColumn(column).RightAligned());
        }

        table.Columns[^1].LeftAligned();
        foreach (var level in report.Levels)
        {
            table.AddRow([.. ReportFormatter.Row(level).Select(Markup.Escape)]);
        }

        console.Write(table);
    }

    /// <summary>A Spectre console over a stream: colours and live drawing only where it is a terminal.</summary>
    private static IAnsiConsole ConsoleOn(TextWriter writer)
    {
        bool terminal = (writer == Console.Out && !Console.IsOutputRedirected) || (writer == Console.Error && !Console.IsErrorRedirected);
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(writer),
            Ansi = terminal ? AnsiSupport.Detect : AnsiSupport.No,
            ColorSystem = terminal ? ColorSystemSupport.Detect : ColorSystemSupport.NoColors,
            Interactive = terminal ? InteractionSupport.Detect : InteractionSupport.No,
        });

        // a file or a pipe has no width: room for every column
        if (!terminal)
        {
            console.Profile.Width = 200;
        }

        return console;
    }

    /// <summary>Null when a report can be written at <paramref name="path"/>; otherwise why not. Leaves no new file behind.</summary>
    internal static string? ReportPathProblem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                return "it is a folder";
            }

            // opening a pipe to write waits for a reader: refused before anything is opened
            if (Engine.Storage.RegularFile.KindOf(full) == Engine.Storage.FileKind.Other)
            {
                return "it " + Engine.Storage.RegularFile.NotRegular;
            }

            if (Path.GetDirectoryName(full) is { } folder)
            {
                Directory.CreateDirectory(folder);
            }

            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            if (!existed)
            {
                File.Delete(full);
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }
}
