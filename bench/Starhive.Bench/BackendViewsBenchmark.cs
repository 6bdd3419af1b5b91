using Backend;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// The publisher's views on a large store: the funnel, retention and ads of every real player,
/// answered from a SQLite store seeded straight with <see cref="EventCount"/> events of 10,000
/// players (starts, level events, ads and pings spread over 30 days).
/// </summary>
public class BackendViewsBenchmark
{
    private const long Day0 = 1_796_083_200_000;

    private string _directory = null!;
    private SqliteBackendStore _store = null!;
    private Experiment _experiment = null!;

    [Params(1_000_000)]
    public int EventCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "starhive-views-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqliteBackendStore(_directory);
        _experiment = new Experiment([new ExperimentArm(string.Empty, null!, 1)]);
        var random = new Random(7);
        var batch = new List<ReceivedEvent>(5000);
        string[] names = ["level_start", "level_complete", "level_fail", "ping", "level_start", "level_complete", "int_shown", "app_start", "ping", "rew_shown"];
        for (int n = 0; n < EventCount; n++)
        {
            int player = random.Next(10_000);
            long time = Day0 + (random.Next(30) * 86_400_000L) + random.Next(86_400_000);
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
                _store.AddEvents(batch, Day0 + (31 * 86_400_000L));
                batch.Clear();
            }
        }

        if (batch.Count > 0)
        {
            _store.AddEvents(batch, Day0 + (31 * 86_400_000L));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark]
    public FunnelView Funnel() => Dashboard.FunnelOf(_store, _experiment, new AnalyticsFilter());

    [Benchmark]
    public RetentionView Retention() => Dashboard.RetentionOf(_store, _experiment, new AnalyticsFilter(), DateTimeOffset.FromUnixTimeMilliseconds(Day0 + (40 * 86_400_000L)));

    [Benchmark]
    public AdsView Ads() => Dashboard.AdsOf(_store, _experiment, new AnalyticsFilter());
}
