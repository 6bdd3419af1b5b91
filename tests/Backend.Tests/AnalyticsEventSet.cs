namespace Backend.Tests;

/// <summary>
/// A small, hand-built history of three real players and one simulated player whose funnel,
/// retention, ads and health are worked out by hand (see each test's expectations).
/// </summary>
internal static class AnalyticsEventSet
{
    /// <summary>2026-12-01 00:00 UTC.</summary>
    public const long Day0 = 1_796_083_200_000;

    public const long Minute = 60_000;

    public const long Hour = 60 * Minute;

    public const long Day = 24 * Hour;

    public const string Config = "2026.12.24";

    public const string OtherConfig = "2026.12.25";

    /// <summary>Late enough for every install to be 30 days old.</summary>
    public static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeMilliseconds(Day0 + (40 * Day));

    private static int _ids;

    /// <summary>Stores the set: each batch arrives at the time of its last event (one event of p3 carries a time far ahead of its arrival).</summary>
    public static void Load(BackendStore store)
    {
        long t0 = Day0 + (10 * Hour);

        // p1, day 0: levels 1 (won in 60 s), 2 (lost, then won 600 s after the first start), 3 (lost); back after a break
        Send(store, t0 + (40 * Minute), "p1", Config,
            ("app_start", 0, t0, ""),
            ("level_start", 1, t0 + Minute, ""),
            ("level_complete", 1, t0 + (2 * Minute), ""),
            ("level_start", 2, t0 + (3 * Minute), ""),
            ("level_fail", 2, t0 + (5 * Minute), "{\"moveCount\":1}"),
            ("level_start", 2, t0 + (6 * Minute), ""),
            ("level_complete", 2, t0 + (13 * Minute), ""),
            ("level_start", 3, t0 + (14 * Minute), ""),
            ("level_fail", 3, t0 + (20 * Minute), "{\"moveCount\":0}"),
            ("app_start", 0, t0 + (40 * Minute), ""));

        // p1, day 1: a minute with one ping; day 7: a start alone
        Send(store, t0 + Day + Minute, "p1", Config,
            ("app_start", 0, t0 + Day, ""),
            ("ping", 0, t0 + Day + Minute, "[60,58,30]"));
        Send(store, t0 + (7 * Day), "p1", Config, ("app_start", 0, t0 + (7 * Day), ""));

        // p2, day 0: level 1 lost then won (120 s after the first start), level 2 started; one interstitial; a ping
        Send(store, t0 + (5 * Minute), "p2", Config,
            ("app_start", 0, t0, ""),
            ("level_start", 1, t0 + Minute, ""),
            ("level_fail", 1, t0 + (2 * Minute), "{\"moveCount\":2}"),
            ("level_start", 1, t0 + (2 * Minute) + 30_000, ""),
            ("level_complete", 1, t0 + (3 * Minute), ""),
            ("level_start", 2, t0 + (4 * Minute), ""),
            ("int_shown", 2, t0 + (4 * Minute), "interstitial_win"),
            ("ping", 2, t0 + (5 * Minute), "[50,52]"));

        // p2, day 1: a rewarded video whose context carries its revenue
        Send(store, t0 + Day + 30_000, "p2", Config,
            ("app_start", 2, t0 + Day - Hour, ""),
            ("rew_shown", 2, t0 + Day - Hour + 30_000, "{\"placement\":\"revive\",\"revenue\":0.02}"));

        // p3 installs on day 1 under the other configuration: loses level 1 (its clock runs 100 days ahead on the failure) and crashes
        long t3 = Day0 + Day + (12 * Hour);
        Send(store, t3 + (2 * Minute), "p3", OtherConfig,
            ("app_start", 0, t3, ""),
            ("level_start", 1, t3 + Minute, ""),
            ("level_fail", 1, t3 + (100 * Day), "{\"moveCount\":0}"),
            ("engine_exception", 1, t3 + (2 * Minute), "{\"scene\":\"Game\",\"exception\":\"NullReferenceException: boom\\n  at Ship.Update()\",\"stackTrace\":\"at Ship.Update()\"}"));

        // the bot: wins level 1
        Send(store, t0 + (2 * Minute), BackendStore.SimulatedPrefix + "bot1", Config,
            ("app_start", 0, t0, ""),
            ("level_start", 1, t0 + Minute, ""),
            ("level_complete", 1, t0 + (2 * Minute), ""));

        store.AddException(new ReceivedException { Message = "NullReferenceException: boom", StackTrace = "at Ship.Update()", AppVersion = Config, ClientId = "p1" }, t0 + (21 * Minute));

        // the configuration requests: p1 and p2 with their app versions; p3 never asked
        store.RecordPlayer("p1", "1.0.0", string.Empty, t0);
        store.RecordPlayer("p2", "1.0.1", string.Empty, t0);
    }

    private static void Send(BackendStore store, long receivedMs, string device, string config, params (string Name, int Level, long Time, string Detail)[] events)
    {
        var batch = events.Select(e => new ReceivedEvent
        {
            Id = "set-" + Interlocked.Increment(ref _ids),
            Name = e.Name,
            Level = e.Level,
            Time = e.Time,
            DeviceId = device,
            AppVersion = config,
            Context = e.Name == "ping" ? string.Empty : e.Detail,
            Fps = e.Name == "ping" ? e.Detail : string.Empty,
        }).ToList();
        var (accepted, duplicates) = store.AddEvents(batch, receivedMs);
        Assert.Equal((batch.Count, 0), (accepted, duplicates));
    }
}
