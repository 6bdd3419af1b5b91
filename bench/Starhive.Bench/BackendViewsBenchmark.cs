using System.Diagnostics;
using Backend;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// The publisher's views on a large store: the funnel, retention and ads of every real player,
/// answered from a SQLite store seeded straight with <see cref="EventCount"/> events of 10,000
/// players over 30 days, from the roll-ups (<see cref="RollUps"/>) or from the events themselves.
/// <see cref="Shape"/> "uniform" scatters each event at a random instant (so nearly every event is
/// a session of its own); "sessions" has each player play sessions of events seconds apart, as a
/// game sends them. A seeded store is kept in the temporary folder for the next run
/// (starhive-views-bench-COUNT-SHAPE); delete it to seed again. The environment variables
/// STARHIVE_BENCH_EVENTS, STARHIVE_BENCH_SHAPES and STARHIVE_BENCH_ROLLUPS narrow the cases.
/// </summary>
public class BackendViewsBenchmark
{
    private const long Day0 = 1_796_083_200_000;

    private SqliteBackendStore _store = null!;
    private Experiment _experiment = null!;

    [ParamsSource(nameof(EventCounts))]
    public int EventCount { get; set; }

    [ParamsSource(nameof(Shapes))]
    public string Shape { get; set; } = "uniform";

    [ParamsSource(nameof(Sources))]
    public bool RollUps { get; set; }

    /// <summary>1,000,000, or the counts of STARHIVE_BENCH_EVENTS ("1000000,10000000").</summary>
    public static IEnumerable<int> EventCounts => List("STARHIVE_BENCH_EVENTS", "1000000").Select(int.Parse);

    /// <summary>Both shapes, or those of STARHIVE_BENCH_SHAPES ("sessions").</summary>
    public static IEnumerable<string> Shapes => List("STARHIVE_BENCH_SHAPES", "uniform,sessions");

    /// <summary>The roll-ups and the events, or STARHIVE_BENCH_ROLLUPS ("true": the roll-ups alone).</summary>
    public static IEnumerable<bool> Sources => List("STARHIVE_BENCH_ROLLUPS", "true,false").Select(bool.Parse);

    [GlobalSetup]
    public void Setup()
    {
        string directory = Path.Combine(Path.GetTempPath(), "starhive-views-bench-" + EventCount + "-" + Shape);
        string seeded = Path.Combine(directory, "seeded");
        if (!File.Exists(seeded) && Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true); // a seeding that did not finish
        }

        var clock = Stopwatch.StartNew();
        _store = new SqliteBackendStore(directory);
        if (!File.Exists(seeded))
        {
            Seed(_store, EventCount, Shape);
            Console.WriteLine($"// seeded {EventCount} events ({Shape}) in {clock.Elapsed.TotalSeconds:F1} s");
            clock.Restart();
            _store.Refresh();
            Console.WriteLine($"// folded them into the roll-ups in {clock.Elapsed.TotalSeconds:F1} s");
            File.WriteAllText(seeded, "done");
        }

        _store.ReadsRollUps = RollUps;
        _experiment = new Experiment([new ExperimentArm(string.Empty, null!, 1)]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    [Benchmark]
    public FunnelView Funnel() => Dashboard.FunnelOf(_store, _experiment, new AnalyticsFilter());

    [Benchmark]
    public RetentionView Retention() => Dashboard.RetentionOf(_store, _experiment, new AnalyticsFilter(), DateTimeOffset.FromUnixTimeMilliseconds(Day0 + (40 * 86_400_000L)));

    [Benchmark]
    public AdsView Ads() => Dashboard.AdsOf(_store, _experiment, new AnalyticsFilter());

    private static string[] List(string variable, string otherwise) =>
        (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } given ? given : otherwise).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Stores the events straight, in batches of 5,000, each batch arriving a day after the last event.</summary>
    public static void Seed(BackendStore store, int count, string shape)
    {
        ArgumentNullException.ThrowIfNull(store);
        var random = new Random(7);
        var batch = new List<ReceivedEvent>(5000);
        string[] names = ["level_start", "level_complete", "level_fail", "ping", "level_start", "level_complete", "int_shown", "app_start", "ping", "rew_shown"];
        var clocks = new long[10_000];
        for (int n = 0; n < count; n++)
        {
            int player = random.Next(10_000);
            long time;
            if (shape == "sessions")
            {
                // a player's events follow each other by seconds; a new session now and then, hours later
                ref long clock = ref clocks[player];
                clock = clock == 0 || random.Next(40) == 0
                    ? Math.Max(clock, Day0 + (random.Next(25) * 86_400_000L)) + random.Next(3_600_000, 86_400_000)
                    : clock + random.Next(1_000, 60_000);
                time = clock;
            }
            else
            {
                time = Day0 + (random.Next(30) * 86_400_000L) + random.Next(86_400_000);
            }

            string name = names[random.Next(names.Length)];
            batch.Add(new ReceivedEvent
            {
                Id = "v" + n,
                Name = name,
                Time = time,
                Level = name is "app_start" ? 0 : 1 + random.Next(40),
                DeviceId = "player-" + player,
                AppVersion = "2026.12.24",
                Fps = name == "ping" ? "[60,59,58,60,57,60,60,59,58,60]" : string.Empty,
            });
            if (batch.Count == 5000)
            {
                store.AddEvents(batch, Day0 + (31 * 86_400_000L));
                batch.Clear();
            }
        }

        if (batch.Count > 0)
        {
            store.AddEvents(batch, Day0 + (31 * 86_400_000L));
        }
    }
}
