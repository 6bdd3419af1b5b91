using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Bot;

namespace Bench;

/// <summary>
/// The simulate command's work spread over threads: 16 runs of each of levels 1–10, on one thread
/// and on several, with the runtime settings the simulate command runs under (server collector
/// with a fixed heap count, no instrumenting profile tier, no call-counting delay, methods optimised
/// after 200 calls; see App.SimulateRuntime). The ratio of the one-thread mean to the many-thread mean is the scaling; a
/// shared counter, a lock or collections that stop every thread show up as a ratio far below
/// the thread count. The app's own cold runs, JIT included, are timed by tools/sim-scaling.sh.
/// </summary>
[Config(typeof(AppRuntime))]
public class SimulationScalingBenchmark
{
    [Params(1, 4, 15)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup() => Engine.Platform.Log.SinkLevel = Engine.Platform.LogType.Warning;

    [Benchmark]
    public int SixteenRunsOfLevelsOneToTen() =>
        Simulation.Run(new SimulationOptions { Levels = [.. Enumerable.Range(1, 10)], Runs = 16, Seed = 1, Parallelism = Threads }).Results.Count;

    private sealed class AppRuntime : ManualConfig
    {
        public AppRuntime() => AddJob(Job.Default
            .WithGcServer(true)
            .WithEnvironmentVariables(
                new EnvironmentVariable("DOTNET_TieredPGO", "0"),
                new EnvironmentVariable("DOTNET_GCDynamicAdaptationMode", "0"),
                new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0"),
                new EnvironmentVariable("DOTNET_TC_CallCountThreshold", "200"))
            .WithWarmupCount(1)
            .WithIterationCount(5));
    }
}
