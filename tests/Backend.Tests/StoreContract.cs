/*
 * Holds the tests shared by the storage engines; a subclass supplies a new store and a way to
 * reopen one without its roll-up tables, and xUnit runs the inherited tests in each subclass. The
 * first tests give small batches straight to the store. The view tests load AnalyticsEventSet and
 * compare Dashboard results with numbers worked out by hand. The roll-up tests load RandomEventSet
 * instead and compare two ways of answering the same view, so they need no known numbers. The
 * tests are skippable because an engine may be absent from the machine.
 */
namespace Backend.Tests;

/// <summary>
/// What every engine of the store must do alike: keep an event once by its id, give back what it
/// kept, and answer the views with the same numbers. Run once per engine by the subclasses.
/// </summary>
public abstract class StoreContract
{
    /// <summary>A new, empty store; disposed by the test.</summary>
    protected abstract BackendStore NewStore();

    /// <summary>Closes <paramref name="store"/>, takes its roll-up tables away (as a store kept before they existed) and opens it again.</summary>
    protected abstract BackendStore ReopenWithoutRollUps(BackendStore store);

    /// <summary>
    /// Run by the subclasses on the closed store's database. There is no IF EXISTS, so a table that
    /// was renamed or is missing fails the test at once. A new roll-up table must be added here, or
    /// it survives the drop and the reopened store is not truly without roll-ups.
    /// </summary>
    protected const string DropRollUps =
        "DROP TABLE rollup_mark; DROP TABLE level_players; DROP TABLE level_days; DROP TABLE ad_players; DROP TABLE ad_days; DROP TABLE sessions; DROP TABLE session_tails;";

    /// <summary>
    /// Events built with the defaults differ in nothing but their id, so a test that counts
    /// duplicates depends on the id alone.
    /// </summary>
    private static ReceivedEvent Event(string id, string name = "level_start", string device = "d1", long time = AnalyticsEventSet.Day0) =>
        new() { Id = id, Name = name, Time = time, DeviceId = device, Level = 1, Context = "{\"a\":1}", AppVersion = AnalyticsEventSet.Config };

    [SkippableFact]
    public void AnEventIsKeptOnceByItsId()
    {
        using var store = NewStore();
        ReceivedEvent[] batch = [Event("a"), Event("b"), Event("a")];

        // The pair is accepted, then duplicates. The batch repeats "a" within itself, so 2 of its
        // 3 events are new; sent again, all 3 are duplicates.
        Assert.Equal((2, 1), store.AddEvents(batch, AnalyticsEventSet.Day0));
        Assert.Equal((0, 3), store.AddEvents(batch, AnalyticsEventSet.Day0 + 5));
        Assert.Equal((1, 1), store.AddEvents([Event("b"), Event("c")], AnalyticsEventSet.Day0 + 9));

        var kept = store.LatestEvents(null, 10);
        // The three events carry the same time, so this order can come only from the order in
        // which they were kept, the latest first.
        Assert.Equal(["c", "b", "a"], kept.Select(e => e.Id));
        Assert.Equal(AnalyticsEventSet.Day0, kept.Single(e => e.Id == "a").Received); // the first arrival stays
    }

    [SkippableFact]
    public async Task BatchesPostedAtOnceAreEachCountedRight()
    {
        using var store = NewStore();
        // Batch b holds c(20b) to c(20b+39): batch 0 ends at c39 and batch 1 begins at c20. The
        // last one ends at c259, so there are 260 distinct ids.
        var batches = Enumerable.Range(0, 12).Select(b => Enumerable.Range(0, 40).Select(i => Event("c" + ((b * 20) + i))).ToList()).ToList(); // neighbours overlap by half
        int distinct = batches.SelectMany(b => b).Select(e => e.Id).Distinct().Count();

        // eight senders post every batch at the same moment
        using var start = new ManualResetEventSlim();
        // Each sender waits at the gate and then posts all 12 batches, so the same ids arrive from
        // several threads at nearly the same time. The wait is bounded so that a gate never opened
        // cannot hang the run.
        var senders = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            start.Wait(TimeSpan.FromSeconds(30));
            return batches.Select(b => store.AddEvents(b, AnalyticsEventSet.Day0)).ToList();
        })).ToList();
        start.Set();
        var answers = (await Task.WhenAll(senders)).SelectMany(a => a).ToList();

        // 8 senders * 12 batches * 40 events make 3840 sent: 260 must be accepted and 3580 be
        // duplicates. An event taken as new by two senders would push this sum above 260.
        Assert.Equal(distinct, answers.Sum(a => a.Accepted));
        Assert.Equal((12 * 40 * 8) - distinct, answers.Sum(a => a.Duplicates));
        Assert.Equal(distinct, store.LatestEvents(null, 10_000).Count);
    }

    [SkippableFact]
    public void WhatWasKeptComesBackNewestFirstAndByName()
    {
        using var store = NewStore();
        // The fields get differing values so that swapped columns would show. The context holds
        // quotes and SQL, which come back unchanged only if the text is passed as data and not as
        // part of a statement.
        var first = Event("1", "app_start") with
        {
            GameId = "starhive",
            Stage = 2,
            Device = "PC",
            DeviceIdfa = "idfa",
            DeviceOs = "Linux",
            Fps = "[60]",
            Source = "Meta",
            Campaign = "Spring",
            Context = "it's \"quoted\"; DROP TABLE events; --",
        };
        store.AddEvents([first, Event("2", "ping"), Event("3", "ping"), Event("4", "level_start")], AnalyticsEventSet.Day0 + 1);

        Assert.Equal(["3", "2"], store.LatestEvents("ping", 10).Select(e => e.Id));
        Assert.Equal(["4", "3"], store.LatestEvents(null, 2).Select(e => e.Id));
        // Seq and Received are given by the store. Received is checked against the arrival passed
        // to AddEvents, while Seq is copied from the kept event and so not checked; record
        // equality covers the other fields.
        Assert.Equal(first with { Seq = store.LatestEvents("app_start", 1)[0].Seq, Received = AnalyticsEventSet.Day0 + 1 }, store.LatestEvents("app_start", 1)[0]);
        // Names come with the highest count first.
        Assert.Equal([("ping", 2L), ("app_start", 1L), ("level_start", 1L)], store.EventNames().Select(n => (n.Name, n.Count)));
    }

    [SkippableFact]
    public void ExceptionReportsAndPlayersAreKept()
    {
        using var store = NewStore();
        var report = new ReceivedException { AppId = "starhive", Platform = "desktop", AppVersion = "1.0.0", QuillonVersion = "1.5.2-rc2", Message = "boom", StackTrace = "at X", ClientTimestamp = "1", ClientId = "d1" };
        long id = store.AddException(report, 42);
        store.RecordPlayer("d1", "1.0.0", "A", 10);
        store.RecordPlayer("d1", "1.0.1", "B", 20);
        store.RecordPlayer("d2", "1.0.0", string.Empty, 30);

        var kept = Assert.Single(store.LatestExceptions(10));
        // AddException returns the Seq under which the report was kept, which is also the id that
        // replays are attached to.
        Assert.Equal(report with { Seq = id, Received = 42 }, kept);
        var players = store.Players();
        // The second RecordPlayer call for d1 replaces the first, so a player has one entry with
        // the latest version and cohort.
        Assert.Equal(new PlayerRecord("d1", "1.0.1", "B"), players["d1"]);
        Assert.Equal(new PlayerRecord("d2", "1.0.0", string.Empty), players["d2"]);
    }

    [SkippableFact]
    public void AReplayIsKeptOnceWithAReportThatExists()
    {
        using var store = NewStore();
        long id = store.AddException(new ReceivedException { Message = "boom" }, 42);
        // Includes a zero byte and 0xFF, which would not survive being stored as text.
        byte[] replay = [0x53, 0x48, 0x00, 0xFF, 0x7F];

        // No report has this id yet, so the replay is refused and must not be kept, as the null
        // below confirms.
        Assert.False(store.AddReplay(id + 1, replay, 43));
        Assert.True(store.AddReplay(id, replay, 43));
        // A report takes one replay only. The refused second one must leave the first bytes in
        // place, which the next check reads back.
        Assert.False(store.AddReplay(id, [1, 2, 3], 44));

        Assert.Equal(replay, store.Replay(id));
        Assert.Null(store.Replay(id + 1));
        Assert.True(Assert.Single(store.LatestExceptions(10)).HasReplay);
    }

    [SkippableFact]
    public void TheFunnelOfTheHandBuiltSet()
    {
        using var store = NewStore();
        AnalyticsEventSet.Load(store);

        var funnel = Dashboard.FunnelOf(store, NoExperiment(), new AnalyticsFilter());

        var all = Assert.Single(funnel.Cohorts);
        Assert.Equal(3, all.Players);
        Assert.Empty(funnel.Comparisons);
        // Win rate divides completions by finished attempts, not by started ones: level 2 has 3
        // attempts but 1 completion and 1 fail, so 1 / 2 = 0.5, while attempts per win is 3 / 1 =
        // 3. Level 3 has no win, so its last two figures are null; NaN stands in for them because
        // the comparison treats NaN as equal to itself.
        Assert.Equal(
            [
                // level, started, completed, failed, attempts, completions, fails, win rate, attempts per win, median s to win, stopped
                (1, 3L, 2L, 2L, 4L, 2L, 2L, 0.5, 2.0, 90.0, 1L),
                (2, 2L, 1L, 1L, 3L, 1L, 1L, 0.5, 3.0, 600.0, 1L),
                (3, 1L, 0L, 1L, 1L, 0L, 1L, 0.0, double.NaN, double.NaN, 1L),
            ],
            all.Levels.Select(l => (l.Level, l.Started, l.Completed, l.Failed, l.Attempts, l.Completions, l.Fails, l.WinRate!.Value,
                l.AttemptsPerCompletion ?? double.NaN, l.MedianSecondsToComplete ?? double.NaN, l.Stopped)));
        var interval = all.Levels[0].WinRateInterval!;
        Assert.InRange(interval.Low, 0.150, 0.151); // Wilson, 2 of 4
        Assert.InRange(interval.High, 0.849, 0.850);
    }

    /// <summary>
    /// The array has one entry per level in the result, so [1] means that no selected player
    /// started level 2. Simulated players are left out unless asked for: "include" gives 4 on level
    /// 1, which is the 3 real players plus the 1 of "only". The last two rows hold SQL; taken as
    /// plain values they match nobody, whereas as part of a statement they would let players
    /// through.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string?, int[]> Filters => new()
    {
        // from, to, config, app, sim: players who started level 1, 2, 3
        { null, null, null, null, "include", [4, 2, 1] },
        { null, null, null, null, "only", [1] },
        { null, null, AnalyticsEventSet.OtherConfig, null, null, [1] },
        { null, null, null, "1.0.1", null, [1, 1] },
        { null, "2026-12-01", null, null, null, [2, 2, 1] },
        { null, null, "x' OR '1'='1", null, null, [] },
        { null, null, null, "x') OR 1=1 --", null, [] },
    };

    [SkippableTheory]
    [MemberData(nameof(Filters))]
    public void TheFiltersSelectThePlayersAndDays(string? from, string? to, string? config, string? app, string? sim, int[] started)
    {
        using var store = NewStore();
        AnalyticsEventSet.Load(store);
        Assert.True(AnalyticsFilter.TryParse(from, to, config, app, sim, out var filter, out string error), error);

        var levels = Dashboard.FunnelOf(store, NoExperiment(), filter).Cohorts.SelectMany(c => c.Levels).ToList();

        // The levels of all cohorts are put in one list, so "compare"-style splits would need
        // another check; a filter that selects nobody gives an empty list.
        Assert.Equal(started, levels.Select(l => (int)l.Started));
    }

    [SkippableFact]
    public void AnEventCountsNoLaterThanItArrived()
    {
        using var store = NewStore();
        AnalyticsEventSet.Load(store);
        // Using one day as both ends selects that whole day, so both ends are inclusive.
        Assert.True(AnalyticsFilter.TryParse("2026-12-02", "2026-12-02", null, null, null, out var day1, out _));

        // p3's failure says it happened 100 days later; it arrived on day 1 and counts there
        var level = Assert.Single(Dashboard.FunnelOf(store, NoExperiment(), day1).Cohorts.Single().Levels);
        Assert.Equal((1, 1L, 1L), (level.Level, level.Started, level.Failed));
    }

    [SkippableFact]
    public void RetentionOfTheHandBuiltSet()
    {
        using var store = NewStore();
        AnalyticsEventSet.Load(store);

        // The time of viewing is passed in, because the age of an install at that moment decides
        // which retention days it can count for.
        var retention = Assert.Single(Dashboard.RetentionOf(store, NoExperiment(), new AnalyticsFilter(), AnalyticsEventSet.Now).Cohorts);

        Assert.Equal(3, retention.Installs);
        // Each entry is day, retained, eligible. At this time the 3 installs are old enough even
        // for day 30.
        Assert.Equal([(1, 2L, 3L), (3, 0L, 3L), (7, 1L, 3L), (30, 0L, 3L)], retention.Retention.Select(r => (r.Day, r.Retained, r.Eligible)));
        // Retention[0] is day 1. The two install days give 2 of 2 and 0 of 1, which add up to the
        // 2 of 3 above.
        Assert.Equal([("2026-12-01", 2L, 2L), ("2026-12-02", 1L, 0L)], retention.ByInstallDay.Select(d => (d.Day, d.Installs, d.Retention[0].Retained)));
        Assert.Equal(7, retention.Sessions);
        // 7 sessions over 6 player-days; the same 6 divides the revenue in the ads test.
        Assert.Equal(7.0 / 6, retention.SessionsPerPlayerPerDay!.Value, 9);
        Assert.Equal(60.0, retention.MedianSessionSeconds);
        Assert.Equal(1710.0 / 7, retention.MeanSessionSeconds!.Value, 9);

        // seen from day 5, installs of day 0 and 1 are too young for day 7: none is counted there
        var early = Dashboard.RetentionOf(store, NoExperiment(), new AnalyticsFilter(), DateTimeOffset.FromUnixTimeMilliseconds(AnalyticsEventSet.Day0 + (5 * AnalyticsEventSet.Day))).Cohorts.Single();
        // On day 5 the installs are 5 and 4 days old: enough for days 1 and 3, too young for days
        // 7 and 30.
        Assert.Equal([3L, 3L, 0L, 0L], early.Retention.Select(r => r.Eligible));
        // With nobody eligible the rate is null and not 0, so "not known yet" stays distinct from
        // "nobody came back".
        Assert.Null(early.Retention[2].Rate);
    }

    [SkippableFact]
    public void AdsAndHealthOfTheHandBuiltSet()
    {
        using var store = NewStore();
        AnalyticsEventSet.Load(store);

        var ads = Assert.Single(Dashboard.AdsOf(store, NoExperiment(), new AnalyticsFilter()).Cohorts);
        var health = Dashboard.HealthOf(store, NoExperiment(), new AnalyticsFilter());

        Assert.Equal((3L, 1L, 1L), (ads.Players, ads.Interstitials, ads.Rewarded));
        Assert.Equal(1.0 / 3, ads.InterstitialsPerPlayer!.Value, 9);
        Assert.Equal(0.02, ads.Revenue!.Value, 9);
        Assert.Equal(0.02 / 6, ads.Arpdau!.Value, 9);
        Assert.Equal(2.0, ads.DailyActiveUsers);
        // Both ads fell on level 2, which 2 players reached, so interstitials per player is 1 / 2
        // here but 1 / 3 over all players.
        Assert.Equal([(2, 2L, 1L, 1L, 0.5)], ads.Levels.Select(l => (l.Level, l.Players, l.Interstitials, l.Rewarded, l.InterstitialsPerPlayer!.Value)));

        var crash = Assert.Single(health.Exceptions);
        // Two reports with the same message form one group, which counts the reports and the
        // players apart and lists both versions.
        Assert.Equal(("NullReferenceException: boom", 2L, 2L), (crash.Message, crash.Count, crash.Players));
        Assert.Equal(["1.0.0", AnalyticsEventSet.OtherConfig], crash.AppVersions);
        // The group carries the time of its earliest report, 10 hours and 21 minutes into day 0.
        Assert.Equal(AnalyticsEventSet.Day0 + (10 * AnalyticsEventSet.Hour) + (21 * AnalyticsEventSet.Minute), crash.FirstSeenMs);
        Assert.Equal([("1.0.0", 3L, 58.0, 30.0), ("1.0.1", 2L, 51.0, 50.0)], health.FrameRates.Select(f => (f.AppVersion, f.Samples, f.Median, f.P5)));
    }

    [SkippableFact]
    public void EveryViewSplitsByCohort()
    {
        using var store = NewStore();
        AnalyticsEventSet.Load(store);
        // The cohort comes from the player's record, not from the events, so the set loaded above
        // splits only once these records exist.
        store.RecordPlayer("p1", "1.0.0", "A", AnalyticsEventSet.Day0);
        store.RecordPlayer("p2", "1.0.1", "A", AnalyticsEventSet.Day0);
        store.RecordPlayer("p3", "1.0.1", "B", AnalyticsEventSet.Day0);
        var experiment = TwoCohorts();

        var view = Dashboard.Of(store, experiment, new AnalyticsFilter(), AnalyticsEventSet.Now);

        Assert.Equal(["A", "B"], view.Cohorts);
        Assert.Equal(["A", "B"], view.Funnel.Cohorts.Select(c => c.Cohort));
        var a1 = view.Funnel.Cohorts[0].Levels[0];
        var b1 = view.Funnel.Cohorts[1].Levels[0];
        // The split loses nothing: 2 + 1 started, 2 + 0 completions and 1 + 1 fails are the level
        // 1 totals of the unsplit funnel.
        Assert.Equal((2L, 2L, 1L), (a1.Started, a1.Completions, a1.Fails));
        Assert.Equal((1L, 0L, 1L), (b1.Started, b1.Completions, b1.Fails));

        var winRate = Assert.Single(view.Funnel.Comparisons);
        Assert.Equal(("win_rate level 1", "B", "A"), (winRate.Metric, winRate.Cohort, winRate.Baseline));
        // The difference is the cohort minus the baseline: B won 0 of 1 and A won 2 of 3, so 0 -
        // 2/3.
        Assert.Equal(-2.0 / 3, winRate.Difference, 9);
        Assert.InRange(winRate.Interval.Low, -1, winRate.Difference);
        Assert.InRange(winRate.Interval.High, winRate.Difference, 1);
        // The interval must reach above zero, because a single attempt in B is too little to prove
        // B worse.
        Assert.True(winRate.Interval.High > 0, "one player of B cannot show a clear difference");

        Assert.Equal([(2L, 2L), (1L, 0L)], view.Retention.Cohorts.Select(c => (c.Installs, c.Retention[0].Retained)));
        var day1 = view.Retention.Comparisons.Single(c => c.Metric == "retention day 1");
        // On day 1, 0 of 1 came back in B and 2 of 2 in A, so 0 - 1 = -1.
        Assert.Equal(-1.0, day1.Difference, 9);
        Assert.Equal(["A", "B"], view.Ads.Cohorts.Select(c => c.Cohort));
        Assert.Equal(new Dictionary<string, long> { ["A"] = 1, ["B"] = 1 }, view.Health.Exceptions.Single().ByCohort);
    }

    /// <summary>
    /// Each seed gives a different history, and the same one on every run, so a failing seed can be
    /// repeated.
    /// </summary>
    public static TheoryData<int> Seeds => [1, 2, 3];

    /// <summary>Filters the roll-ups must answer as the events do: days cutting sessions, versions, sources.</summary>
    private static readonly (string? From, string? To, string? Config, string? App, string? Sim)[] RollUpFilters =
    [
        (null, null, null, null, null),
        (null, null, null, null, "include"),
        (null, null, null, null, "only"),
        (null, null, null, null, "compare"),
        ("2026-12-04", null, null, null, null),
        (null, "2026-12-06", null, null, "include"),
        ("2026-12-03", "2026-12-09", "c1", null, null),
        (null, null, "c2", "1.0.0", "include"),
        ("2026-12-05", null, "c1", null, "include"),
        ("2026-12-05", "2026-12-05", string.Empty, "1.0.1", "compare"),
        ("1969-12-31", "2026-12-01", null, null, "include"),
    ];

    [SkippableTheory]
    [MemberData(nameof(Seeds))]
    public void TheRollUpsAnswerAsTheEventsDo(int seed)
    {
        // one store folded while the batches come, one folded once at the end
        using var folding = NewStore();
        // Refresh runs between batches, so later batches bring late events for days that are
        // already folded, and the roll-ups must take them in. The second store gets the same
        // history from the same seed but is never refreshed on the way.
        RandomEventSet.Load(folding, seed, folding.Refresh);
        using var once = NewStore();
        RandomEventSet.Load(once, seed, () => { });

        foreach (var store in new[] { folding, once })
        {
            foreach (var (from, to, config, app, sim) in RollUpFilters)
            {
                Assert.True(AnalyticsFilter.TryParse(from, to, config, app, sim, out var filter, out string error), error);
                // The switch makes one store answer the same view twice, first from its events as
                // the reference and then from its roll-ups. Comparing the serialized views covers
                // every figure in them, and lets the message show both.
                store.ReadsRollUps = false;
                string expected = System.Text.Json.JsonSerializer.Serialize(Dashboard.Of(store, TwoCohorts(), filter, RandomEventSet.Now));
                store.ReadsRollUps = true;
                string actual = System.Text.Json.JsonSerializer.Serialize(Dashboard.Of(store, TwoCohorts(), filter, RandomEventSet.Now));
                Assert.True(expected == actual, $"filter {filter.ToQuery()}: the roll-ups give\n{actual}\nthe events give\n{expected}");
            }
        }

        // Two empty views would also be equal, so this makes sure that the comparisons above had
        // players in them.
        Assert.True(Dashboard.FunnelOf(folding, TwoCohorts(), new AnalyticsFilter()).Cohorts.Sum(c => c.Players) > 10, "the set has players");
    }

    [SkippableFact]
    public void AStoreKeptBeforeTheRollUpsIsFoldedWhenItOpens()
    {
        // Not in a using statement, because ReopenWithoutRollUps disposes this store itself.
        var store = NewStore();
        RandomEventSet.Load(store, 4, () => { });
        // The reference is read from the events before the tables are dropped, so it does not
        // depend on the roll-ups in any way.
        store.ReadsRollUps = false;
        string expected = System.Text.Json.JsonSerializer.Serialize(Dashboard.Of(store, TwoCohorts(), new AnalyticsFilter(), RandomEventSet.Now));

        using var reopened = ReopenWithoutRollUps(store);

        Assert.Equal(reopened.LatestEvents(null, 1)[0].Seq, reopened.FoldedThrough()); // folded before the first view asks
        Assert.Equal(expected, System.Text.Json.JsonSerializer.Serialize(Dashboard.Of(reopened, TwoCohorts(), new AnalyticsFilter(), RandomEventSet.Now)));
    }

    /// <summary>
    /// A single arm with an empty name puts the players in one cohort, which leaves nothing to
    /// compare. The null argument works only as long as nothing called here reads it.
    /// </summary>
    private static Experiment NoExperiment() => new([new ExperimentArm(string.Empty, null!, 1)]);

    /// <summary>
    /// The order of the arms matters: A comes first and is the baseline that B is compared with.
    /// </summary>
    private static Experiment TwoCohorts() => new([new ExperimentArm("A", null!, 50), new ExperimentArm("B", null!, 50)]);
}
