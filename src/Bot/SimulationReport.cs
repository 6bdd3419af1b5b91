namespace Bot;

/// <summary>Every run of a simulation with its per-level summaries, in level order.</summary>
public sealed class SimulationReport
{
    public SimulationReport(SimulationOptions options, IReadOnlyList<RunResult> results)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(results);
        Options = options;
        Results = results;
        var levels = new List<LevelStats>();
        foreach (int level in options.Levels.Distinct().Order())
        {
            levels.Add(new LevelStats(level, [.. results.Where(r => r.Level == level).OrderBy(r => r.Run)]));
        }

        Levels = levels;
    }

    public SimulationOptions Options { get; }

    /// <summary>Every run, levels in the order asked for, runs in order.</summary>
    public IReadOnlyList<RunResult> Results { get; }

    public IReadOnlyList<LevelStats> Levels { get; }

    public int Wins => Results.Count(r => r.Won);

    public int Losses => Results.Count - Wins;

    /// <summary>Runs lost before their level's first wave was cleared.</summary>
    public int LostInFirstWave => Levels.Sum(l => l.LostInFirstWave);

    /// <summary>Game seconds simulated in all.</summary>
    public double Seconds => Results.Sum(r => r.Seconds);
}
