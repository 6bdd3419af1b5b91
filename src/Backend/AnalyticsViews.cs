/*
 * Computes the publisher's funnel, retention, ads and health figures in memory from rows already
 * read, keeping nothing between calls. Every view method assigns rows to cohorts through CohortOf,
 * sorts the cohorts with CohortOrder and fills the result records above the class. Funnel and
 * Retention then set every later cohort against the first one through Compare, which builds its
 * interval from two Wilson intervals. A null rate means there was nothing to divide by, which is
 * different from a rate of 0. Days are whole UTC days, got by dividing Unix milliseconds by
 * AnalyticsFilter.DayMs.
 */
using System.Globalization;
using System.Text.Json;

namespace Backend;

/// <summary>A 95 % confidence interval.</summary>
public sealed record Interval(double Low, double High);

/// <summary>One metric of a cohort against the baseline cohort: the difference and its 95 % interval.</summary>
public sealed record Comparison(string Metric, string Cohort, string Baseline, double Value, double BaselineValue, double Difference, Interval Interval);

/// <summary>
/// Started, Completed and Failed count play rows with at least one such event, while Attempts,
/// Completions and Fails add up the events themselves. With 4 attempts, 1 completion and 2 fails,
/// WinRate is 1/3, because the unfinished attempt is left out, and AttemptsPerCompletion is 4.
/// </summary>
public sealed record FunnelLevel(
    int Level,
    long Started,
    long Completed,
    long Failed,
    long Attempts,
    long Completions,
    long Fails,
    double? WinRate,
    Interval? WinRateInterval,
    double? CompletionRate,
    double? AttemptsPerCompletion,
    double? MedianSecondsToComplete,
    long Stopped,
    double? DropOff);

/// <summary>
/// Players counts distinct devices over all the cohort's rows, including those without a start, so
/// it can exceed Started of the first level.
/// </summary>
public sealed record FunnelCohort(string Cohort, long Players, IReadOnlyList<FunnelLevel> Levels);

public sealed record FunnelView(IReadOnlyList<FunnelCohort> Cohorts, IReadOnlyList<Comparison> Comparisons);

/// <summary>
/// Retained is counted among the Eligible players, so it cannot exceed them; Rate and Interval are
/// null when nobody is eligible yet.
/// </summary>
public sealed record RetentionRate(int Day, long Retained, long Eligible, double? Rate, Interval? Interval);

public sealed record InstallDay(string Day, long Installs, IReadOnlyList<RetentionRate> Retention);

/// <summary>
/// Installs and the retention figures cover players whose install day lies in the filter's range,
/// while the session figures cover sessions of the whole cohort that start before the range ends.
/// Sessions can therefore be above 0 where Installs is 0.
/// </summary>
public sealed record RetentionCohort(
    string Cohort,
    long Installs,
    IReadOnlyList<RetentionRate> Retention,
    IReadOnlyList<InstallDay> ByInstallDay,
    long Sessions,
    double? SessionsPerPlayerPerDay,
    double? MedianSessionSeconds,
    double? MeanSessionSeconds);

public sealed record RetentionView(IReadOnlyList<RetentionCohort> Cohorts, IReadOnlyList<Comparison> Comparisons);

/// <summary>
/// Players comes from the level plays, not from the ad rows, so a level can show ads with 0
/// players; its two ratios are then null.
/// </summary>
public sealed record AdLevel(int Level, long Players, long Interstitials, long Rewarded, double? InterstitialsPerPlayer, double? RewardedPerPlayer);

/// <summary>
/// Players, Arpdau and DailyActiveUsers rest on sessions, not on ad rows. Revenue is null when no
/// ad row carried any, as opposed to a sum of 0.
/// </summary>
public sealed record AdsCohort(
    string Cohort,
    long Players,
    long Interstitials,
    long Rewarded,
    long InterstitialNoFills,
    double? InterstitialsPerPlayer,
    double? RewardedPerPlayer,
    double? Revenue,
    double? Arpdau,
    double? DailyActiveUsers,
    IReadOnlyList<AdLevel> Levels);

public sealed record AdsView(IReadOnlyList<AdsCohort> Cohorts);

/// <summary>
/// Count and ByCohort include sightings without a device id, but Players leaves them out, so
/// Players can be 0 for a message that was seen.
/// </summary>
public sealed record ExceptionGroup(string Message, long Count, long FirstSeenMs, long LastSeenMs, long Players, IReadOnlyList<string> AppVersions, IReadOnlyDictionary<string, long> ByCohort);

/// <summary>
/// Pings also counts pings whose fps text gave no usable sample; Samples is the number of single
/// values behind Median and P5.
/// </summary>
public sealed record FrameRate(string Cohort, string AppVersion, long Pings, long Samples, double Median, double P5);

public sealed record HealthView(IReadOnlyList<ExceptionGroup> Exceptions, IReadOnlyList<FrameRate> FrameRates);

/// <summary>
/// The publisher's views, derived from what the store returns: the level funnel, retention by
/// install day, ads, and health, each split by experiment cohort. The cohort of a player is the
/// one recorded when the player last asked for a configuration; a player who never asked is in
/// <see cref="NoCohort"/>.
/// </summary>
public static class AnalyticsViews
{
    /// <summary>A session ends after this long without an event (the game pings every 20 s while it runs).</summary>
    public const long SessionGapMs = 30 * 60 * 1000;

    public const string NoCohort = "all";

    /// <summary>
    /// Rates yields one entry per day listed here, in this order, for every cohort; the comparison
    /// in Retention looks up its baseline rate by these days.
    /// </summary>
    public static readonly int[] RetentionDays = [1, 3, 7, 30];

    /// <summary>
    /// The two-sided 95 % quantile of the normal distribution; changing it changes the confidence
    /// level of every interval here.
    /// </summary>
    private const double Z = 1.959964;

    /// <summary>
    /// Applied after sorting by count, so the rarest messages are the ones dropped.
    /// </summary>
    private const int MaxExceptionGroups = 100;

    /// <summary>
    /// The cut message is also the grouping key, so messages that share their first 300 characters
    /// fall into one group.
    /// </summary>
    private const int MaxMessageLength = 300;

    /// <summary>The cohorts in order: those of <paramref name="order"/> first (the first is the baseline), then the others by name.</summary>
    public static List<string> CohortOrder(IEnumerable<string> seen, IReadOnlyList<string> order)
    {
        var set = seen.ToHashSet(StringComparer.Ordinal);
        // Cohorts in the given order that have no rows are skipped, so the baseline is the first
        // one actually seen. With order [control, b] and seen {all, b, a} the result is [b, a,
        // all], and b becomes the baseline.
        var result = order.Where(set.Contains).ToList();
        result.AddRange(set.Except(result, StringComparer.Ordinal).Order(StringComparer.Ordinal));
        return result;
    }

    /// <summary>
    /// An unknown player and one recorded with an empty cohort both fall into NoCohort, so no row
    /// is lost for want of a cohort.
    /// </summary>
    public static string CohortOf(IReadOnlyDictionary<string, PlayerRecord> players, string deviceId) =>
        players.TryGetValue(deviceId, out var player) && player.Cohort.Length > 0 ? player.Cohort : NoCohort;

    public static FunnelView Funnel(IReadOnlyList<LevelPlay> plays, IReadOnlyDictionary<string, PlayerRecord> players, IReadOnlyList<string> order)
    {
        ArgumentNullException.ThrowIfNull(plays);
        ArgumentNullException.ThrowIfNull(players);
        // Grouping by cohort first lets FunnelOf work on one cohort's rows alone; the lookup below
        // cannot miss, since CohortOrder returns only keys of this dictionary.
        var byCohort = plays.GroupBy(p => CohortOf(players, p.DeviceId), StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var cohorts = CohortOrder(byCohort.Keys, order).Select(c => FunnelOf(c, byCohort[c])).ToList();
        var comparisons = new List<Comparison>();
        if (cohorts.Count > 1)
        {
            var baseline = cohorts[0];
            foreach (var cohort in cohorts.Skip(1))
            {
                foreach (var level in cohort.Levels)
                {
                    // A level that nobody in the baseline cohort has a row for is left out of the
                    // comparisons.
                    var other = baseline.Levels.FirstOrDefault(l => l.Level == level.Level);
                    // The trials are ended attempts, completions plus fails, the same base as
                    // WinRate. Compare gives null when either side has none, and the pattern then
                    // adds nothing.
                    if (other is not null && Compare("win_rate level " + level.Level, cohort.Cohort, baseline.Cohort, level.Completions, level.Completions + level.Fails, other.Completions, other.Completions + other.Fails) is { } c)
                    {
                        comparisons.Add(c);
                    }
                }
            }
        }

        return new FunnelView(cohorts, comparisons);
    }

    private static FunnelCohort FunnelOf(string cohort, List<LevelPlay> plays)
    {
        // the last level each player reached: the highest one started
        var last = plays.Where(p => p.Starts > 0).GroupBy(p => p.DeviceId, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Max(p => p.Level), StringComparer.Ordinal);
        var levels = new List<FunnelLevel>();
        foreach (var group in plays.GroupBy(p => p.Level).OrderBy(g => g.Key))
        {
            long started = group.Count(p => p.Starts > 0);
            long completed = group.Count(p => p.Completions > 0);
            long failed = group.Count(p => p.Fails > 0);
            long attempts = group.Sum(p => p.Starts);
            long completions = group.Sum(p => p.Completions);
            long fails = group.Sum(p => p.Fails);
            // Attempts that neither completed nor failed are not in this number, so quitting a
            // level midway does not lower the win rate.
            long ended = completions + fails;
            // Seconds from first start to first completion. A missing completion makes the
            // comparison false, so the row drops out, as does one whose completion precedes its
            // start; that is what makes both Value reads below valid.
            var times = group
                .Where(p => p.FirstStartMs is not null && p.FirstCompletionMs >= p.FirstStartMs)
                .Select(p => (p.FirstCompletionMs!.Value - p.FirstStartMs!.Value) / 1000.0)
                .ToList();
            // Each device with a start counts at one level only, its highest started, whether or
            // not it completed that level. If 10 started a level and 4 of them also started a
            // higher one, 6 stopped here and DropOff is 0.6.
            long stopped = last.Count(l => l.Value == group.Key);
            // The completion rate takes the smaller of completed and started because a row can
            // hold a completion without a start, which would otherwise push the rate above 1.
            levels.Add(new FunnelLevel(
                group.Key,
                started,
                completed,
                failed,
                attempts,
                completions,
                fails,
                ended > 0 ? (double)completions / ended : null,
                ended > 0 ? Wilson(completions, ended) : null,
                started > 0 ? (double)Math.Min(completed, started) / started : null,
                completions > 0 ? (double)attempts / completions : null,
                Median(times),
                stopped,
                started > 0 ? (double)stopped / started : null));
        }

        return new FunnelCohort(cohort, plays.Select(p => p.DeviceId).Distinct(StringComparer.Ordinal).LongCount(), levels);
    }

    /// <summary>
    /// Retention by install day (the UTC day a player was first seen): the share of a day's
    /// installs active again exactly 1, 3, 7 and 30 days later, counted only for install days
    /// that lie that far back from <paramref name="now"/>.
    /// </summary>
    public static RetentionView Retention(IReadOnlyList<Session> sessions, AnalyticsFilter filter, IReadOnlyDictionary<string, PlayerRecord> players, IReadOnlyList<string> order, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(sessions);
        ArgumentNullException.ThrowIfNull(filter);
        // A whole day number since the Unix epoch, comparable with the Day and Active values
        // below.
        long today = now.ToUnixTimeMilliseconds() / AnalyticsFilter.DayMs;
        var byCohort = sessions.GroupBy(s => CohortOf(players, s.DeviceId), StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var cohorts = new List<RetentionCohort>();
        foreach (string cohort in CohortOrder(byCohort.Keys, order))
        {
            var mine = byCohort[cohort];
            // One entry per player. The install day is read from the player's first session in the
            // list, so all sessions of a device must carry the same InstallMs. Active holds the
            // days on which a session started, not days it merely ran into.
            var installs = mine.GroupBy(s => s.DeviceId, StringComparer.Ordinal)
                .Select(g => (Device: g.Key, Day: g.First().InstallMs / AnalyticsFilter.DayMs, Active: g.Select(s => s.StartMs / AnalyticsFilter.DayMs).ToHashSet()))
                .Where(p => (filter.FromMs is null || p.Day * AnalyticsFilter.DayMs >= filter.FromMs) && (filter.ToMs is null || p.Day * AnalyticsFilter.DayMs < filter.ToMs))
                .ToList();

            List<RetentionRate> Rates(IEnumerable<(string Device, long Day, HashSet<long> Active)> group) =>
                [.. RetentionDays.Select(n =>
                {
                    // A player counts for day n only once that day has come, today included.
                    // Installed on day 100 with today 103, the player is eligible for 1 and 3 but
                    // not for 7 or 30, so recent installs do not pull the longer rates down.
                    var eligible = group.Where(p => p.Day + n <= today).ToList();
                    // Only activity on exactly day n counts; a player back on day 4 but not on day
                    // 3 is not retained for day 3.
                    long retained = eligible.Count(p => p.Active.Contains(p.Day + n));
                    return new RetentionRate(n, retained, eligible.Count, eligible.Count > 0 ? (double)retained / eligible.Count : null, eligible.Count > 0 ? Wilson(retained, eligible.Count) : null);
                })];

            var byDay = installs.GroupBy(p => p.Day).OrderBy(g => g.Key)
                .Select(g => new InstallDay(AnalyticsFilter.Day(g.Key * AnalyticsFilter.DayMs), g.Count(), Rates(g)))
                .ToList();

            // sessions and their length inside the range
            var inRange = mine.Where(s => filter.ToMs is null || s.StartMs < filter.ToMs).ToList();
            // Distinct pairs of player and start day. Three sessions of one player spread over two
            // days give 3 / 2 = 1.5 sessions per player per day.
            long playerDays = inRange.Select(s => (s.DeviceId, s.StartMs / AnalyticsFilter.DayMs)).Distinct().LongCount();
            var lengths = inRange.Select(s => (s.EndMs - s.StartMs) / 1000.0).ToList();
            // Average throws on an empty list, hence the count test, whereas Median returns null
            // by itself. Median also sorts the lengths in place, which does not affect the mean.
            cohorts.Add(new RetentionCohort(
                cohort,
                installs.Count,
                Rates(installs),
                byDay,
                inRange.Count,
                playerDays > 0 ? (double)inRange.Count / playerDays : null,
                Median(lengths),
                lengths.Count > 0 ? lengths.Average() : null));
        }

        var comparisons = new List<Comparison>();
        if (cohorts.Count > 1)
        {
            foreach (var cohort in cohorts.Skip(1))
            {
                foreach (var rate in cohort.Retention)
                {
                    // First finds a match because every cohort's rates were built from the same
                    // RetentionDays.
                    var other = cohorts[0].Retention.First(r => r.Day == rate.Day);
                    if (Compare("retention day " + rate.Day, cohort.Cohort, cohorts[0].Cohort, rate.Retained, rate.Eligible, other.Retained, other.Eligible) is { } c)
                    {
                        comparisons.Add(c);
                    }
                }
            }
        }

        return new RetentionView(cohorts, comparisons);
    }

    /// <summary>
    /// Ads per level and per player: "int_shown" and "rew_shown" (the level the player was on),
    /// per player of the level (from the funnel) and per active player; revenue when an ad event's
    /// context is a JSON object with a numeric "revenue" (US dollars), and ARPDAU as revenue per
    /// active player-day.
    /// </summary>
    public static AdsView Ads(IReadOnlyList<AdCount> ads, IReadOnlyList<LevelPlay> plays, IReadOnlyList<Session> sessions, AnalyticsFilter filter, IReadOnlyDictionary<string, PlayerRecord> players, IReadOnlyList<string> order)
    {
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(plays);
        ArgumentNullException.ThrowIfNull(sessions);
        ArgumentNullException.ThrowIfNull(filter);
        // The end of the range is excluded and tested on the session's start, so a session that
        // begins before it and runs past it still counts.
        var inRange = sessions.Where(s => filter.ToMs is null || s.StartMs < filter.ToMs).ToList();
        // Cohorts are gathered from both ads and sessions, so one with sessions but no ads still
        // gets a row, and the other way round.
        var seen = ads.Select(a => CohortOf(players, a.DeviceId)).Concat(inRange.Select(s => CohortOf(players, s.DeviceId)));
        var cohorts = new List<AdsCohort>();
        foreach (string cohort in CohortOrder(seen, order))
        {
            var mine = ads.Where(a => CohortOf(players, a.DeviceId) == cohort).ToList();
            var active = inRange.Where(s => CohortOf(players, s.DeviceId) == cohort).ToList();
            long activePlayers = active.Select(s => s.DeviceId).Distinct(StringComparer.Ordinal).LongCount();
            long playerDays = active.Select(s => (s.DeviceId, s.StartMs / AnalyticsFilter.DayMs)).Distinct().LongCount();
            // Counts only days with at least one session in the cohort, not the calendar days of
            // the range. With 3 players on one day and 1 on another, playerDays is 4, days is 2
            // and the daily average is 2.
            long days = active.Select(s => s.StartMs / AnalyticsFilter.DayMs).Distinct().LongCount();
            var levelPlayers = plays.Where(p => p.Starts > 0 && CohortOf(players, p.DeviceId) == cohort).GroupBy(p => p.Level).ToDictionary(g => g.Key, g => g.LongCount());
            // Requests that found no ad are kept out of the levels and reported only as a cohort
            // total; without this filter they could create level rows with nothing shown.
            var levels = mine.Where(a => a.Name != "int_nofill").GroupBy(a => a.Level).OrderBy(g => g.Key).Select(g =>
            {
                long n = levelPlayers.TryGetValue(g.Key, out long p) ? p : 0;
                long inter = g.Where(a => a.Name == "int_shown").Sum(a => a.Shown);
                long rewarded = g.Where(a => a.Name == "rew_shown").Sum(a => a.Shown);
                return new AdLevel(g.Key, n, inter, rewarded, n > 0 ? (double)inter / n : null, n > 0 ? (double)rewarded / n : null);
            }).ToList();
            long interstitials = mine.Where(a => a.Name == "int_shown").Sum(a => a.Shown);
            long rewardedShown = mine.Where(a => a.Name == "rew_shown").Sum(a => a.Shown);
            // Null marks that no revenue was reported, and it carries over to ARPDAU. A revenue of
            // 0.50 over 4 player-days gives 0.125.
            double? revenue = mine.Any(a => a.Revenues > 0) ? mine.Where(a => a.Revenues > 0).Sum(a => a.Revenue) : null;
            cohorts.Add(new AdsCohort(
                cohort,
                activePlayers,
                interstitials,
                rewardedShown,
                mine.Where(a => a.Name == "int_nofill").Sum(a => a.Shown),
                activePlayers > 0 ? (double)interstitials / activePlayers : null,
                activePlayers > 0 ? (double)rewardedShown / activePlayers : null,
                revenue,
                revenue is not null && playerDays > 0 ? revenue / playerDays : null,
                days > 0 ? (double)playerDays / days : null,
                levels));
        }

        return new AdsView(cohorts);
    }

    /// <summary>Exceptions grouped by their message's first line; frame rates (median, 5th percentile) per cohort and app version.</summary>
    public static HealthView Health(IReadOnlyList<ExceptionSighting> sightings, IReadOnlyList<PingSamples> pings, IReadOnlyDictionary<string, PlayerRecord> players, IReadOnlyList<string> order)
    {
        ArgumentNullException.ThrowIfNull(sightings);
        ArgumentNullException.ThrowIfNull(pings);
        ArgumentNullException.ThrowIfNull(players);
        // The version recorded for the player wins over the one the row carries, so all rows of
        // such a player fall under one version; the carried one serves unknown players and empty
        // records.
        string VersionOf(string device, string carried) => players.TryGetValue(device, out var p) && p.AppVersion.Length > 0 ? p.AppVersion : carried;

        var groups = sightings
            .GroupBy(s => MessageOf(s), StringComparer.Ordinal)
            .Select(g => new ExceptionGroup(
                g.Key,
                g.LongCount(),
                g.Min(s => s.AtMs),
                g.Max(s => s.AtMs),
                g.Where(s => s.DeviceId.Length > 0).Select(s => s.DeviceId).Distinct(StringComparer.Ordinal).LongCount(),
                [.. g.Select(s => VersionOf(s.DeviceId, s.Version)).Where(v => v.Length > 0).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)],
                g.GroupBy(s => CohortOf(players, s.DeviceId), StringComparer.Ordinal).ToDictionary(c => c.Key, c => c.LongCount(), StringComparer.Ordinal)))
            .OrderByDescending(g => g.Count)
            .ThenBy(g => g.Message, StringComparer.Ordinal)
            .Take(MaxExceptionGroups)
            .ToList();

        var samples = new Dictionary<(string Cohort, string Version), (long Pings, List<int> Samples)>();
        foreach (var ping in pings)
        {
            var key = (CohortOf(players, ping.DeviceId), VersionOf(ping.DeviceId, ping.Version));
            if (!samples.TryGetValue(key, out var entry))
            {
                entry = (0, []);
            }

            entry.Samples.AddRange(FrameSamples(ping.Fps));
            // The tuple is a copy, though its list is shared: the samples are already added, but
            // the raised ping count is lost unless the entry is written back.
            samples[key] = (entry.Pings + 1, entry.Samples);
        }

        var cohortOrder = CohortOrder(samples.Keys.Select(k => k.Cohort), order);
        // Keys without samples must go before the next step, since Median would return null and
        // Percentile would fail on an empty list. IndexOf finds every cohort because the order was
        // built from these same keys.
        var rates = samples.Where(s => s.Value.Samples.Count > 0)
            .OrderBy(s => cohortOrder.IndexOf(s.Key.Cohort)).ThenBy(s => s.Key.Version, StringComparer.Ordinal)
            .Select(s =>
            {
                // Percentile expects sorted input and does not sort; Median works on its own list
                // of doubles.
                s.Value.Samples.Sort();
                return new FrameRate(s.Key.Cohort, s.Key.Version, s.Value.Pings, s.Value.Samples.Count, Median(s.Value.Samples.Select(v => (double)v).ToList())!.Value, Percentile(s.Value.Samples, 5));
            })
            .ToList();
        return new HealthView(groups, rates);
    }

    /// <summary>The Wilson score interval of <paramref name="successes"/> in <paramref name="trials"/>.</summary>
    public static Interval Wilson(long successes, long trials)
    {
        // There is no interval without trials, so callers test for 0 first. Successes must lie
        // between 0 and trials, or the square root below can become NaN.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(trials);
        double n = trials;
        double p = successes / n;
        double z2 = Z * Z;
        double denominator = 1 + (z2 / n);
        // The centre is pulled from p towards one half, more strongly for few trials. For 8 of 10,
        // p is 0.8 but the centre is about 0.717 and the half width 0.227, giving roughly 0.490 to
        // 0.943.
        double centre = (p + (z2 / (2 * n))) / denominator;
        double half = Z * Math.Sqrt((p * (1 - p) / n) + (z2 / (4 * n * n))) / denominator;
        // The clamp keeps rounding from pushing a bound outside 0 to 1 when p is at either end.
        return new Interval(Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>
    /// The difference of two proportions (cohort minus baseline) with Newcombe's interval, built
    /// from the two Wilson intervals; null when either side has no trials.
    /// </summary>
    public static Comparison? Compare(string metric, string cohort, string baseline, long successes, long trials, long baselineSuccesses, long baselineTrials)
    {
        if (trials <= 0 || baselineTrials <= 0)
        {
            return null;
        }

        double p1 = (double)successes / trials;
        double p0 = (double)baselineSuccesses / baselineTrials;
        var w1 = Wilson(successes, trials);
        var w0 = Wilson(baselineSuccesses, baselineTrials);
        double d = p1 - p0;
        // The lower bound combines the cohort's distance down with the baseline's distance up, and
        // the upper bound the reverse. For 8 of 10 against 5 of 10 the difference is 0.3 with an
        // interval of about -0.11 to 0.60; as that includes 0, the difference is not clear.
        double low = d - Math.Sqrt(((p1 - w1.Low) * (p1 - w1.Low)) + ((w0.High - p0) * (w0.High - p0)));
        double high = d + Math.Sqrt(((w1.High - p1) * (w1.High - p1)) + ((p0 - w0.Low) * (p0 - w0.Low)));
        return new Comparison(metric, cohort, baseline, p1, p0, d, new Interval(low, high));
    }

    /// <summary>
    /// Sorts the caller's list in place, so pass a list whose order no longer matters. An even
    /// count averages the two middle values: [10, 1, 5, 3] gives 4.
    /// </summary>
    public static double? Median(List<double> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0)
        {
            return null;
        }

        values.Sort();
        int middle = values.Count / 2;
        return values.Count % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2;
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    public static double Percentile(List<int> sorted, int percent)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        // The rank counts from 1 and is rounded up: 5 % of 50 samples is 2.5, so rank 3 and index
        // 2. The clamp below covers percent 0, which would give index -1; an empty list still
        // throws.
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    /// <summary>The samples of a ping's fps text ("[60,59,58]"); anything else gives none.</summary>
    public static IEnumerable<int> FrameSamples(string fps)
    {
        ArgumentNullException.ThrowIfNull(fps);
        var result = new List<int>();
        string text = fps.Trim();
        // The length test must come first, because indexing an empty text would throw.
        if (text.Length < 2 || text[0] != '[' || text[^1] != ']')
        {
            return result;
        }

        // Parts are judged one by one, so "[60,x,58]" still gives 60 and 58, and "[]" gives none.
        foreach (string part in text[1..^1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // a frame rate is at least 0 and well under ten thousand; other values are not samples
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int sample) && sample is >= 0 and < 10_000)
            {
                result.Add(sample);
            }
        }

        return result;
    }

    /// <summary>The revenue an ad event's context carries: a JSON object with a finite, non-negative number "revenue" (US dollars); else none.</summary>
    public static double? AdRevenue(string context)
    {
        // Skips the parser for text that cannot be an object, and ensures that the parsed root is
        // one, since TryGetProperty throws on any other kind. Text with a leading space therefore
        // counts as carrying no revenue.
        if (context.Length == 0 || context[0] != '{')
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(context);
            // The kind is tested before TryGetDouble, which throws on a value that is not a
            // number.
            return document.RootElement.TryGetProperty("revenue", out var value) && value.ValueKind == JsonValueKind.Number
                && value.TryGetDouble(out double revenue) && double.IsFinite(revenue) && revenue >= 0
                ? revenue
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The first line of an exception's message: from a report as it came, from an "engine_exception" event its "exception" member.</summary>
    private static string MessageOf(ExceptionSighting sighting)
    {
        string text = sighting.Text;
        // Only event text is unpacked; a report that happens to start with a brace is grouped by
        // its text as it stands.
        if (sighting.FromEvent && text.StartsWith('{'))
        {
            try
            {
                using var document = JsonDocument.Parse(text);
                if (document.RootElement.ValueKind == JsonValueKind.Object
                    && document.RootElement.TryGetProperty("exception", out var exception)
                    && exception.ValueKind == JsonValueKind.String)
                {
                    text = exception.GetString()!;
                }
            }
            catch (JsonException)
            {
                // not the event's JSON: grouped by its text
            }
        }

        int end = text.IndexOfAny(['\r', '\n']);
        text = (end >= 0 ? text[..end] : text).Trim();
        // Blank text gets a fixed label, so such sightings form one group instead of having an
        // empty key.
        return text.Length > MaxMessageLength ? text[..MaxMessageLength] : text.Length == 0 ? "(no message)" : text;
    }
}
