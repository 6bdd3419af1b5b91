using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Bot;

namespace Bench;

/// <summary>
/// One whole level played by the bot headless on one core, from the level's start to its end, as
/// the simulate command plays each of its runs. The "speed" column is game seconds simulated per
/// real second (the run's game time over the measured mean).
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class BotLevelBenchmark
{
    /// <summary>A short first level, a boss level and one of the longest levels.</summary>
    [Params(1, 10, 24)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup() => Engine.Platform.Log.SinkLevel = Engine.Platform.LogType.Warning;

    [Benchmark]
    public double PlayLevel() => LevelRunner.Play(Level, 0, Options(Level)).Seconds;

    /// <summary>The one run the benchmark plays: always the same seed, so always the same game.</summary>
    public static SimulationOptions Options(int level) => new() { Levels = [level], Seed = 1, Parallelism = 1 };

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new SpeedColumn());
    }

    /// <summary>Game seconds per real second of a benchmark case.</summary>
    private sealed class SpeedColumn : IColumn
    {
        private readonly Dictionary<int, double> _gameSeconds = [];

        public string Id => nameof(SpeedColumn);

        public string ColumnName => "Speed (game s / s)";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Game seconds the run simulates per real second";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics is not { } stats || benchmarkCase.Parameters["Level"] is not int level)
            {
                return "-";
            }

            if (!_gameSeconds.TryGetValue(level, out double game))
            {
                Engine.Platform.Log.SinkLevel = Engine.Platform.LogType.Warning;
                game = LevelRunner.Play(level, 0, Options(level)).Seconds;
                _gameSeconds[level] = game;
            }

            double real = stats.Mean / 1e9;
            return (game / real).ToString("0", CultureInfo.InvariantCulture) + "x";
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
