using System.Globalization;
using Bot;

namespace App;

/// <summary>
/// "simulate": plays many seeded runs of many levels with the bot, headless and in parallel, shows
/// a progress bar on standard error, prints a table per level and, with --json, writes the same as JSON.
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

    public const string Usage = """
        Usage: Starhive simulate [--levels LIST] [--runs N] [--seed N] [--json PATH] [options]

          --levels LIST       levels to play, as in 1-30 or 1,3,5-7 (default 1-30)
          --runs N            runs of every level (default 20, at most 100000;
                              levels x runs at most 1000000)
          --seed N            seed of the simulation; each run's seed is mixed from it,
                              the level and the run's index (default 1)
          --json PATH         also write the report as JSON to PATH
          --threads N         runs played at once (default: one per core)
          --max-seconds S     game seconds after which a run counts as a loss (default 600)
          --reaction S        the bot's reaction time in seconds (default 0.25)
          --attention F       the share of enemy shots the bot notices, 0 to 1 (default 0.9)
          --expert            quicker eyes: reacts in 0.1 s and notices every shot
          --beginner          a new player: slow to react, overlooks half the shots,
                              steers seldom and slowly, lines its guns up badly,
                              never rerolls
          --no-dodge          the bot does not dodge shots and beams
          --no-buy            the bot takes nothing from the shop
          --no-progress       no progress bar
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (Commands.AnswerHelp(args, output, errors, Usage))
        {
            return ExitCodes.Ok;
        }

        if (!TryParse(args, out var options, out string? json, out bool progress, out string? error))
        {
            errors.WriteLine("Starhive: simulate: " + error);
            errors.WriteLine(Usage);
            return ExitCodes.Usage;
        }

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
            int total = options.Levels.Count * options.Runs;
            var bar = progress ? new ProgressBar(errors, total) : null;
            bar?.Report(0);
            var report = Simulation.Run(options, bar is null ? null : bar.Report);
            bar?.Finish();
            output.Write(ReportFormatter.Table(report));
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

            return ExitCodes.Ok;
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

    /// <summary>Reads the command's options; on a bad one returns false and a one-line error.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out SimulationOptions options, out string? json, out bool progress, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new SimulationOptions { Levels = [.. Enumerable.Range(1, 30)], Runs = 20, Seed = 1 };
        json = null;
        progress = true;
        error = null;
        var skill = BotSkill.Default;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                case "--levels":
                    if (value is null || !LevelSelection.TryParse(value, out var levels, out error))
                    {
                        error = "--levels: " + (error ?? "needs a list such as 1-30 or 1,3,5-7");
                        return false;
                    }

                    options = options with { Levels = levels };
                    i++;
                    break;
                case "--runs":
                    if (!TryInt(arg, value, 1, MaxRuns, out int runs, out error))
                    {
                        return false;
                    }

                    options = options with { Runs = runs };
                    i++;
                    break;
                case "--seed":
                    if (!TryInt(arg, value, int.MinValue, int.MaxValue, out int seed, out error))
                    {
                        return false;
                    }

                    options = options with { Seed = seed };
                    i++;
                    break;
                case "--threads":
                    if (!TryInt(arg, value, 1, MaxThreads, out int threads, out error))
                    {
                        return false;
                    }

                    options = options with { Parallelism = threads };
                    i++;
                    break;
                case "--max-seconds":
                    if (!TryInt(arg, value, 1, MaxGameSeconds, out int seconds, out error))
                    {
                        return false;
                    }

                    options = options with { MaxGameSeconds = seconds };
                    i++;
                    break;
                case "--reaction":
                    if (value is null || !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float reaction) || !(reaction >= 0f) || reaction > 5f)
                    {
                        error = "--reaction needs a number of seconds from 0 to 5";
                        return false;
                    }

                    skill = skill with { ReactionTime = reaction, Name = string.Create(CultureInfo.InvariantCulture, $"{skill.Name}, reaction {reaction} s") };
                    i++;
                    break;
                case "--attention":
                    if (value is null || !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float attention) || !(attention >= 0f) || attention > 1f)
                    {
                        error = "--attention needs a number from 0 to 1";
                        return false;
                    }

                    skill = skill with { Attention = attention, Name = string.Create(CultureInfo.InvariantCulture, $"{skill.Name}, attention {attention}") };
                    i++;
                    break;
                case "--json":
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--json needs a file path";
                        return false;
                    }

                    json = value;
                    i++;
                    break;
                case "--expert":
                    skill = BotSkill.Expert with { Dodge = skill.Dodge, Buy = skill.Buy, Reroll = skill.Reroll, Name = Rename(skill.Name, BotSkill.Expert.Name) };
                    break;
                case "--beginner":
                    skill = BotSkill.Beginner with { Dodge = skill.Dodge, Buy = skill.Buy, Reroll = skill.Reroll && BotSkill.Beginner.Reroll, Name = Rename(skill.Name, BotSkill.Beginner.Name) };
                    break;
                case "--no-dodge":
                    skill = skill with { Dodge = false, Name = skill.Name + ", no dodge" };
                    break;
                case "--no-buy":
                    skill = skill with { Buy = false, Reroll = false, Name = skill.Name + ", no buy" };
                    break;
                case "--no-progress":
                    progress = false;
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return false;
            }
        }

        int highest = options.Levels.Count == 0 ? 0 : options.Levels.Max();
        if (highest > MaxLevelNumber)
        {
            error = $"--levels: level {highest} is past the last level a player can reach, {MaxLevelNumber}";
            return false;
        }

        if ((long)options.Levels.Count * options.Runs > MaxTotalRuns)
        {
            error = $"{options.Levels.Count} levels x {options.Runs} runs is more than {MaxTotalRuns} runs: ask for fewer levels or runs";
            return false;
        }

        options = options with { Skill = skill };
        return true;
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

    /// <summary>The name of a profile chosen after other options: the new profile's name with what was said before it.</summary>
    private static string Rename(string current, string profile) =>
        current.StartsWith(BotSkill.Default.Name, StringComparison.Ordinal) ? profile + current[BotSkill.Default.Name.Length..] : profile;

    private static bool TryInt(string name, string? text, int min, int max, out int value, out string? error)
    {
        value = 0;
        error = null;
        if (text is null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            error = (min, max) switch
            {
                (int.MinValue, int.MaxValue) => $"{name} needs a whole number",
                (_, int.MaxValue) => $"{name} needs a whole number of at least {min}",
                _ => $"{name} needs a whole number from {min} to {max}",
            };
            return false;
        }

        return true;
    }
}
