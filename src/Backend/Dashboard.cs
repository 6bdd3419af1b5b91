/*
 * Turns the store's recorded plays, sessions, ad counts, exception sightings and pings into the
 * four analytics views, one at a time or together. Each path first gets a player-to-cohort map and
 * a cohort order from CohortsOf, then reads the store under the filter and hands both to
 * AnalyticsViews, which does the computing. When the filter compares sources, SourceCohorts wraps
 * the player map so that the same view code groups by real or simulated instead of by experiment
 * cohort. Nothing is kept between calls.
 */
namespace Backend;

/// <summary>The filter a view was computed with, as the query string gives it.</summary>
public sealed record FilterEcho(string? From, string? To, string? Config, string? App, string Sim);

/// <summary>All four views at once, for the page and /api/dashboard.</summary>
public sealed record Dashboard(FilterEcho Filter, IReadOnlyList<string> Cohorts, FunnelView Funnel, RetentionView Retention, AdsView Ads, HealthView Health)
{
    /// <summary>
    /// ToMs is an exclusive end, so one day is taken off before it is formatted: a filter whose
    /// ToMs is the start of day 11 is echoed as day 10. An open end stays null, and the Simulated
    /// value is echoed as its name in lower case, so Compare becomes "compare".
    /// </summary>
    public static FilterEcho Echo(AnalyticsFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        return new FilterEcho(
            filter.FromMs is { } from ? AnalyticsFilter.Day(from) : null,
            filter.ToMs is { } to ? AnalyticsFilter.Day(to - AnalyticsFilter.DayMs) : null,
            filter.ConfigVersion,
            filter.AppVersion,
            filter.Simulated.ToString().ToLowerInvariant());
    }

    /// <summary>The cohort of the real players when <see cref="SimulatedPlayers.Compare"/> sets them beside the simulated ones (the baseline).</summary>
    public const string RealSource = "real players";

    /// <summary>The cohort of the simulated players under <see cref="SimulatedPlayers.Compare"/>.</summary>
    public const string SimulatedSource = "simulated";

    public static FunnelView FunnelOf(BackendStore store, Experiment experiment, AnalyticsFilter filter)
    {
        var (players, order) = CohortsOf(store, experiment, filter);
        return AnalyticsViews.Funnel(store.LevelPlays(filter), players, order);
    }

    /// <summary>
    /// The caller supplies the current time, so the result depends only on the store, the
    /// experiment, the filter and that moment.
    /// </summary>
    public static RetentionView RetentionOf(BackendStore store, Experiment experiment, AnalyticsFilter filter, DateTimeOffset now)
    {
        var (players, order) = CohortsOf(store, experiment, filter);
        return AnalyticsViews.Retention(store.Sessions(filter), filter, players, order, now);
    }

    public static AdsView AdsOf(BackendStore store, Experiment experiment, AnalyticsFilter filter)
    {
        var (players, order) = CohortsOf(store, experiment, filter);
        IReadOnlyList<AdCount> ads = [];
        IReadOnlyList<LevelPlay> plays = [];
        IReadOnlyList<Session> sessions = [];
        // Each callback assigns its own local, so the reads share no variable; the lists hold
        // their results only once Concurrently has returned.
        BackendStore.Concurrently(() => ads = store.AdCounts(filter), () => plays = store.LevelPlays(filter), () => sessions = store.Sessions(filter));
        return AnalyticsViews.Ads(ads, plays, sessions, filter, players, order);
    }

    public static HealthView HealthOf(BackendStore store, Experiment experiment, AnalyticsFilter filter)
    {
        var (players, order) = CohortsOf(store, experiment, filter);
        return AnalyticsViews.Health(store.ExceptionSightings(filter), store.Pings(filter), players, order);
    }

    /// <summary>
    /// Each player's cohort and the cohorts' order: the experiment's, or, comparing the sources,
    /// "real players" (the baseline) and "simulated", whatever cohort a player is in.
    /// </summary>
    private static (IReadOnlyDictionary<string, PlayerRecord> Players, IReadOnlyList<string> Order) CohortsOf(BackendStore store, Experiment experiment, AnalyticsFilter filter)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(experiment);
        ArgumentNullException.ThrowIfNull(filter);
        // The player map is read without the filter; the filter narrows only the plays, sessions
        // and other records that are looked up against it.
        var players = store.Players();
        return filter.Simulated == SimulatedPlayers.Compare
            ? (new SourceCohorts(players), [RealSource, SimulatedSource])
            : (players, experiment.CohortNames);
    }

    /// <summary>
    /// Reads each record set once and shares it: plays feed both the funnel and the ads view,
    /// sessions both retention and ads. Calling the four single-view methods instead would read the
    /// players four times, and plays and sessions twice each.
    /// </summary>
    public static Dashboard Of(BackendStore store, Experiment experiment, AnalyticsFilter filter, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(experiment);
        ArgumentNullException.ThrowIfNull(filter);
        var (players, order) = CohortsOf(store, experiment, filter);

        // the store's answers are read side by side (on SQLite each on a reader of its own)
        IReadOnlyList<LevelPlay> plays = [];
        IReadOnlyList<Session> sessions = [];
        IReadOnlyList<AdCount> adCounts = [];
        IReadOnlyList<ExceptionSighting> sightings = [];
        IReadOnlyList<PingSamples> pings = [];
        BackendStore.Concurrently(
            () => plays = store.LevelPlays(filter),
            () => sessions = store.Sessions(filter),
            () => adCounts = store.AdCounts(filter),
            () => sightings = store.ExceptionSightings(filter),
            () => pings = store.Pings(filter));
        var funnel = AnalyticsViews.Funnel(plays, players, order);
        var retention = AnalyticsViews.Retention(sessions, filter, players, order, now);
        var ads = AnalyticsViews.Ads(adCounts, plays, sessions, filter, players, order);
        var health = AnalyticsViews.Health(sightings, pings, players, order);
        // The page's cohort list is drawn from the cohorts present in the funnel and retention
        // views, arranged by the same order the views were given.
        var cohorts = AnalyticsViews.CohortOrder(funnel.Cohorts.Select(c => c.Cohort).Concat(retention.Cohorts.Select(c => c.Cohort)), order);
        return new Dashboard(Echo(filter), cohorts, funnel, retention, ads, health);
    }
}

/// <summary>Every device's record with its cohort replaced by its source: real or simulated (its app version kept).</summary>
internal sealed class SourceCohorts(IReadOnlyDictionary<string, PlayerRecord> players) : IReadOnlyDictionary<string, PlayerRecord>
{
    public int Count => players.Count;

    public IEnumerable<string> Keys => players.Keys;

    public IEnumerable<PlayerRecord> Values => players.Values.Select(Source);

    public PlayerRecord this[string key] => TryGetValue(key, out var player) ? player : throw new KeyNotFoundException(key);

    /// <summary>
    /// True even for a device the store has no record of, because a source can be worked out from
    /// the id alone. Count, Keys, Values and enumeration still cover known players only, so a key
    /// found here may be missing from them.
    /// </summary>
    public bool ContainsKey(string key) => true;

    /// <summary>
    /// A known player is returned as a copy with its cohort replaced; an unknown device gets a
    /// record made up on the spot and not stored. Since the result is true either way, no lookup
    /// drops a device for lacking a record.
    /// </summary>
    public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out PlayerRecord value)
    {
        value = players.TryGetValue(key, out var known) ? Source(known) : new PlayerRecord(key, string.Empty, Cohort(key));
        return true;
    }

    public IEnumerator<KeyValuePair<string, PlayerRecord>> GetEnumerator() =>
        players.Select(p => KeyValuePair.Create(p.Key, Source(p.Value))).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    private static string Cohort(string deviceId) => BackendStore.IsSimulated(deviceId) ? Dashboard.SimulatedSource : Dashboard.RealSource;

    /// <summary>
    /// The with expression copies the record, so the wrapped map keeps the experiment's cohorts.
    /// </summary>
    private static PlayerRecord Source(PlayerRecord player) => player with { Cohort = Cohort(player.DeviceId) };
}
