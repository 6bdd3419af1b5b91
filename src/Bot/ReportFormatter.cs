/*
 * Turns a finished SimulationReport into strings, either for reading on a console or as JSON for
 * other programs, and leaves writing them out to the caller. Table puts the Summary line on top
 * and then formats one padded row per LevelStats, using Percent, Clock and Losses for the cells
 * that are not plain numbers. Row gives the same cells unpadded, to go with Columns. Json takes
 * its own path through the settings, the levels and the single runs, and keeps numbers as numbers.
 * The methods share only a fixed culture, so they can be called in any order.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bot;

/// <summary>Writes a simulation report as a text table (one row per level) or as JSON.</summary>
public static class ReportFormatter
{
    /// <summary>
    /// Passed to the number formatting so that one half prints as 0.5 even on a machine whose
    /// culture writes a decimal comma.
    /// </summary>
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The header line, the table and a line of totals.</summary>
    public static string Table(SimulationReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var text = new StringBuilder();
        text.Append(Summary(report)).AppendLine();
        text.AppendLine();
        // These widths must match those in the row format below, and the names those in Columns;
        // nothing checks either. The last column has no width because the text of the losses
        // varies in length.
        string header = string.Format(Invariant, "{0,5} {1,5} {2,5} {3,7} {4,7} {5,8} {6,8} {7,7} {8,6} {9,6} {10,6}  {11}",
            "level", "waves", "win", "reached", "hp left", "coins +", "coins -", "rerolls", "merges", "time", "wave 1", "losses");
        text.AppendLine(header);
        // The header comes to 88 characters, so the rule is 100 long and reaches past the short
        // "losses" heading over the longer text beneath it.
        text.AppendLine(new string('-', header.Length + 12));
        foreach (var level in report.Levels)
        {
            // A width only pads and never cuts, so a value wider than its column pushes the rest
            // of its row to the right.
            text.AppendLine(Invariant, $"{level.Level,5} {level.WaveCount,5} {Percent(level.WinRate),5} {level.WavesReached,7:0.00} {level.HpLeft,7:0.0} {level.CoinsEarned,8:0.0} {level.CoinsSpent,8:0.0} {level.Rerolls,7:0.0} {level.Merges,6:0.0} {Clock(level.Seconds),6} {level.LostInFirstWave,6}  {Losses(level)}");
        }

        return text.ToString();
    }

    /// <summary>
    /// The line over the table: how many runs of which levels by which bot, the seed, the game time,
    /// the wins, and how many of the losses came in a first wave.
    /// </summary>
    public static string Summary(SimulationReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var options = report.Options;
        // With no losses the sentence just ends, which also keeps the share from dividing by zero.
        // With 8 losses, 2 of them in a first wave, it continues ", 8 lost, 2 of them in the first
        // wave (25%)."
        string losses = report.Losses == 0
            ? "."
            : string.Create(Invariant, $", {report.Losses} lost, {report.LostInFirstWave} of them in the first wave ({Percent(report.LostInFirstWave / (double)report.Losses)}).");
        // The first count covers all runs, while options.Runs is per level: three levels at 20
        // runs read "60 runs" and then "20 runs each". The duration is game time summed over the
        // runs, not the time the simulation took.
        return string.Create(Invariant, $"Simulated {Count(report.Results.Count, "run")} ({options.Skill.Name} bot): {(options.Levels.Count == 1 ? "level" : "levels")} {LevelList(options.Levels)}, ")
            + string.Create(Invariant, $"{Count(options.Runs, "run")} each, seed {options.Seed}, {Duration(report.Seconds)} of game time; {report.Wins} won") + losses;
    }

    /// <summary>A count with its noun, singular for one: "1 run", "20 runs".</summary>
    public static string Count(int count, string noun) =>
        count.ToString(Invariant) + " " + (count == 1 ? noun : noun + "s");

    /// <summary>The cells of one level's row of the table, in the order of <see cref="Columns"/>.</summary>
    public static string[] Row(LevelStats level)
    {
        ArgumentNullException.ThrowIfNull(level);
        // Cells are matched to Columns by position only, so a cell added or moved here needs the
        // same change there and in Table.
        return
        [
            level.Level.ToString(Invariant), level.WaveCount.ToString(Invariant), Percent(level.WinRate),
            level.WavesReached.ToString("0.00", Invariant), level.HpLeft.ToString("0.0", Invariant),
            level.CoinsEarned.ToString("0.0", Invariant), level.CoinsSpent.ToString("0.0", Invariant),
            level.Rerolls.ToString("0.0", Invariant), level.Merges.ToString("0.0", Invariant), Clock(level.Seconds),
            level.LostInFirstWave.ToString(Invariant), Losses(level),
        ];
    }

    /// <summary>The table's column headings.</summary>
    public static IReadOnlyList<string> Columns { get; } = ["level", "waves", "win", "reached", "hp left", "coins +", "coins -", "rerolls", "merges", "time", "wave 1", "losses"];

    /// <summary>The report as JSON: the settings, one summary per level and every run.</summary>
    public static string Json(SimulationReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var options = report.Options;
        using var stream = new MemoryStream();
        // The inner block disposes the writer before the stream is read below; that flushes its
        // buffered text, without which the JSON would be cut short.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("seed", options.Seed);
            json.WriteNumber("runsPerLevel", options.Runs);
            json.WriteNumber("maxGameSeconds", options.MaxGameSeconds);
            json.WriteStartObject("skill");
            json.WriteString("name", options.Skill.Name);
            json.WriteNumber("reactionTime", options.Skill.ReactionTime);
            json.WriteNumber("attention", options.Skill.Attention);
            json.WriteNumber("steerInterval", Math.Round(options.Skill.SteerInterval, 4));
            // JSON has no infinity or NaN and WriteNumber throws on them, so a speed that is not
            // finite is left out and readers must cope with the missing property.
            if (float.IsFinite(options.Skill.SteerSpeed))
            {
                json.WriteNumber("steerSpeed", options.Skill.SteerSpeed);
            }

            json.WriteNumber("aimError", options.Skill.AimError);
            json.WriteBoolean("dodge", options.Skill.Dodge);
            json.WriteBoolean("buy", options.Skill.Buy);
            json.WriteBoolean("reroll", options.Skill.Reroll);
            json.WriteEndObject();
            json.WriteStartArray("levels");
            foreach (var level in report.Levels)
            {
                json.WriteStartObject();
                json.WriteNumber("level", level.Level);
                json.WriteNumber("runs", level.Runs.Count);
                json.WriteNumber("wins", level.Wins);
                // A fraction from 0 to 1, not a percentage: 1 win in 3 runs is written as 0.3333.
                json.WriteNumber("winRate", Math.Round(level.WinRate, 4));
                json.WriteNumber("waveCount", level.WaveCount);
                json.WriteNumber("wavesReached", Math.Round(level.WavesReached, 3));
                json.WriteNumber("hpLeft", Math.Round(level.HpLeft, 3));
                json.WriteNumber("hpLeftWhenWon", Math.Round(level.HpLeftWhenWon, 3));
                json.WriteNumber("coinsEarned", Math.Round(level.CoinsEarned, 3));
                json.WriteNumber("coinsSpent", Math.Round(level.CoinsSpent, 3));
                json.WriteNumber("rerolls", Math.Round(level.Rerolls, 3));
                json.WriteNumber("merges", Math.Round(level.Merges, 3));
                json.WriteNumber("simulatedSeconds", Math.Round(level.Seconds, 3));
                // Each run has one end, so these four counts and the wins add up to the level's
                // runs. The first-wave losses overlap with them and must not be added.
                json.WriteNumber("shotDown", level.ShotDown);
                json.WriteNumber("reachedLine", level.ReachedLine);
                json.WriteNumber("timedOut", level.TimedOut);
                json.WriteNumber("broken", level.Broken);
                json.WriteNumber("lostInFirstWave", level.LostInFirstWave);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("runs");
            // Runs keep the order of Results, while the levels above are sorted: for levels 5 and
            // 2, the summaries start with 2 but the runs start with 5.
            foreach (var run in report.Results)
            {
                json.WriteStartObject();
                json.WriteNumber("level", run.Level);
                // Counts from 0, unlike the level number, which counts from 1.
                json.WriteNumber("run", run.Run);
                json.WriteNumber("seed", run.Seed);
                json.WriteString("end", EndName(run.End));
                json.WriteBoolean("won", run.Won);
                json.WriteNumber("wavesCleared", run.WavesCleared);
                json.WriteNumber("wavesReached", run.WavesReached);
                json.WriteNumber("waveCount", run.WaveCount);
                json.WriteNumber("hpLeft", run.HpLeft);
                json.WriteNumber("coinsEarned", run.CoinsEarned);
                json.WriteNumber("coinsSpent", run.CoinsSpent);
                json.WriteNumber("rerolls", run.Rerolls);
                json.WriteNumber("merges", run.Merges);
                json.WriteNumber("misplays", run.Misplays);
                json.WriteNumber("simulatedSeconds", Math.Round(run.Seconds, 3));
                // The property is absent, not null, for a run without a note.
                if (run.Note is not null)
                {
                    json.WriteString("note", run.Note);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>The JSON name of a run's end.</summary>
    public static string EndName(RunEnd end) => end switch
    {
        RunEnd.Won => "won",
        RunEnd.ShotDown => "shotDown",
        RunEnd.ReachedLine => "reachedLine",
        RunEnd.TimedOut => "timedOut",
        _ => "broken",
    };

    /// <summary>Level numbers as ranges: "1-5, 8, 10-12".</summary>
    public static string LevelList(IEnumerable<int> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        // Sorted and without repeats, a range can be found by comparing neighbours alone; 8, 1, 2,
        // 3 becomes "1-3, 8".
        var sorted = levels.Distinct().Order().ToList();
        var parts = new List<string>();
        for (int i = 0; i < sorted.Count;)
        {
            int j = i;
            // Moves j to the last number of the unbroken stretch starting at i; the outer loop
            // then resumes just after it.
            while (j + 1 < sorted.Count && sorted[j + 1] == sorted[j] + 1)
            {
                j++;
            }

            parts.Add(j == i ? sorted[i].ToString(Invariant) : sorted[i].ToString(Invariant) + "-" + sorted[j].ToString(Invariant));
            i = j + 1;
        }

        return string.Join(", ", parts);
    }

    /// <summary>Minutes and seconds: "1:05".</summary>
    public static string Clock(double seconds)
    {
        // Rounding comes before the split, so 59.6 gives "1:00" and not "0:60". Negative times
        // count as 0, and minutes run on past an hour: 3725 gives "62:05".
        int s = (int)Math.Round(Math.Max(0d, seconds));
        return string.Format(Invariant, "{0}:{1:00}", s / 60, s % 60);
    }

    private static string Duration(double seconds)
    {
        int s = (int)Math.Round(Math.Max(0d, seconds));
        // From an hour up the seconds are dropped, not rounded: 3725 gives "1 h 02 min".
        return s >= 3600
            ? string.Format(Invariant, "{0} h {1:00} min", s / 3600, s / 60 % 60)
            : string.Format(Invariant, "{0} min {1:00} s", s / 60, s % 60);
    }

    /// <summary>
    /// Takes a fraction. Halves round to the even number, so 1 in 8 shows as "12%".
    /// </summary>
    private static string Percent(double rate) => Math.Round(rate * 100d).ToString("0", Invariant) + "%";

    /// <summary>
    /// Lists only the causes that occurred, in a fixed order, and is empty when every run was won.
    /// </summary>
    private static string Losses(LevelStats level)
    {
        var parts = new List<string>();
        if (level.ShotDown > 0)
        {
            parts.Add(level.ShotDown.ToString(Invariant) + " shot down");
        }

        if (level.ReachedLine > 0)
        {
            parts.Add(level.ReachedLine.ToString(Invariant) + " reached the line");
        }

        if (level.TimedOut > 0)
        {
            parts.Add(level.TimedOut.ToString(Invariant) + " timed out");
        }

        if (level.Broken > 0)
        {
            // First finds a match because Broken was counted from these same runs. Only the
            // earliest broken run's note is shown; Json carries them all.
            parts.Add(level.Broken.ToString(Invariant) + " broken: " + level.Runs.First(r => r.End == RunEnd.Broken).Note);
        }

        return string.Join(", ", parts);
    }
}
