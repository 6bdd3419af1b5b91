using Bot;
using Content.Enemies;
using Game;
using Game.Levels;

namespace App;

/// <summary>"plot OUT.png REPORT.json...": draws the win rate per level of one or more simulation reports.</summary>
public static class PlotCommand
{
    /// <summary>The largest report read (a report of every level and many runs takes a few megabytes).</summary>
    public const long MaxReportBytes = 256L * 1024 * 1024;

    /// <summary>Parses "plot"'s own arguments and runs it (as "Starhive plot ARGS" does).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var cli = new CommandLine();
        // A null result means parsing ended the command, and exitCode already holds what to
        // return.
        return cli.ParseTool(cli.Plot, args, output, errors, out int exitCode) is { } result
            ? Run(result.GetValue(cli.PlotImage) ?? string.Empty, result.GetValue(cli.PlotReports) ?? [], output, errors)
            : exitCode;
    }

    /// <summary>Draws the reports' curves into <paramref name="image"/>.</summary>
    public static int Run(string image, IReadOnlyList<string> reports, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(reports);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var curves = new List<BalancePlot.Curve>();
        foreach (string report in reports)
        {
            string text;
            try
            {
                text = Engine.Storage.RegularFile.ReadAllText(report, MaxReportBytes);
            }
            catch (InvalidDataException ex)
            {
                // the reason names no file: "is not a regular file", "is larger than 64 MB"
                errors.WriteLine("Starhive: plot: " + report + ": " + ex.Message);
                return ExitCodes.Failed;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine("Starhive: plot: " + ex.Message);
                return ExitCodes.Failed;
            }

            try
            {
                curves.Add(BalancePlot.Read(text, report));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                errors.WriteLine("Starhive: plot: " + ex.Message);
                return ExitCodes.Failed;
            }
        }

        var levels = curves.SelectMany(c => c.Levels).Distinct().ToList();
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(image)) is { } folder)
            {
                Directory.CreateDirectory(folder);
            }

            BalancePlot.Save(curves, image, BossLevels(levels));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Starhive: plot: cannot write \"{image}\": {ex.Message}");
            return ExitCodes.Failed;
        }

        output.WriteLine("Wrote " + image);
        return ExitCodes.Ok;
    }

    /// <summary>Which of the level numbers bring a boss, read from the game's own catalogue.</summary>
    public static IReadOnlyCollection<int> BossLevels(IEnumerable<int> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var sinkLevel = Engine.Platform.Log.SinkLevel;
        Engine.Platform.Log.SinkLevel = Engine.Platform.LogType.Warning;
        try
        {
            var catalogue = LevelsConfig.LoadDefault();
            var bosses = new List<int>();
            foreach (int level in levels.Where(l => l >= 1).Distinct().Order())
            {
                var info = LevelInfoParser.ParseLevelInfo(catalogue.GetLevel(level - 1), 1f);
                bool boss = info.Waves.Any(EnemyCatalog.HasBoss);
                if (boss)
                {
                    bosses.Add(level);
                }
            }

            return bosses;
        }
        finally
        {
            Engine.Platform.Log.SinkLevel = sinkLevel;
        }
    }
}
