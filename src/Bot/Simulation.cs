namespace Bot;

/// <summary>
/// Plays every run of a simulation, in parallel across cores: each run on its own thread's engine,
/// its seed fixed by the simulation's seed, its level and its index, and its result stored at its
/// own place — so the report is the same however the runs were scheduled.
/// </summary>
public static class Simulation
{
    /// <summary>Runs the simulation; <paramref name="progress"/> is told the number of finished runs after each one (from any thread).</summary>
    public static SimulationReport Run(SimulationOptions options, Action<int>? progress = null, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.Runs);
        if (options.Levels.Any(l => l < 1))
        {
            throw new ArgumentException("Level numbers start at 1.", nameof(options));
        }

        var levels = options.Levels.Distinct().ToList();
        int total = levels.Count * options.Runs;
        var results = new RunResult[total];
        int finished = 0;

        // long levels first, so that no core is left alone with a slow run at the end
        var order = Enumerable.Range(0, total).OrderByDescending(i => levels[i / Math.Max(1, options.Runs)]).ThenBy(i => i).ToArray();
        var parallel = new ParallelOptions
        {
            MaxDegreeOfParallelism = options.Parallelism > 0 ? options.Parallelism : Environment.ProcessorCount,
            CancellationToken = cancellation,
        };
        Parallel.ForEach(
            System.Collections.Concurrent.Partitioner.Create(order, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering),
            parallel,
            index =>
            {
                int level = levels[index / options.Runs];
                int run = index % options.Runs;
                results[index] = LevelRunner.Play(level, run, options);
                progress?.Invoke(Interlocked.Increment(ref finished));
            });

        return new SimulationReport(options, results);
    }
}
