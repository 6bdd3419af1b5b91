namespace Backend;

/// <summary>The filter a view was computed with, as the query string gives it.</summary>
public sealed record FilterEcho(string? From, string? To, string? Config, string? App, string Sim);

/// <summary>All four views at once, for the page and /api/dashboard.</summary>
public sealed record Dashboard(FilterEcho Filter, IReadOnlyList<string> Cohorts, FunnelView Funnel, RetentionView Retention, AdsView Ads, HealthView Health)
{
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

    public static FunnelView FunnelOf(BackendStore store, Experiment experiment, AnalyticsFilter filter)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(experiment);
        return AnalyticsViews.Funnel(store.LevelPlays(filter), store.Players(), experiment.CohortNames);
    }

    public static RetentionView RetentionOf(BackendStore store, Experiment experiment, AnalyticsFilter filter, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(experiment);
        return AnalyticsViews.Retention(store.Sessions(filter), filter, store.Players(), experiment.CohortNames, now);
    }

    public static AdsView AdsOf(BackendStore store, Experiment experiment, AnalyticsFilter filter)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(experiment);
        return AnalyticsViews.Ads(store.AdEvents(filter), store.LevelPlays(filter), store.Sessions(filter), filter, store.Players(), experiment.CohortNames);
    }

    public static HealthView HealthOf(BackendStore store, Experiment experiment, AnalyticsFilter filter)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(experiment);
        return AnalyticsViews.Health(store.ExceptionSightings(filter), store.Pings(filter), store.Players(), experiment.CohortNames);
    }

    public static Dashboard Of(BackendStore store, Experiment experiment, AnalyticsFilter filter, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(experiment);
        ArgumentNullException.ThrowIfNull(filter);
        var players = store.Players();
        var plays = store.LevelPlays(filter);
        var sessions = store.Sessions(filter);
        var order = experiment.CohortNames;
        var funnel = AnalyticsViews.Funnel(plays, players, order);
        var retention = AnalyticsViews.Retention(sessions, filter, players, order, now);
        var ads = AnalyticsViews.Ads(store.AdEvents(filter), plays, sessions, filter, players, order);
        var health = AnalyticsViews.Health(store.ExceptionSightings(filter), store.Pings(filter), players, order);
        var cohorts = AnalyticsViews.CohortOrder(funnel.Cohorts.Select(c => c.Cohort).Concat(retention.Cohorts.Select(c => c.Cohort)), order);
        return new Dashboard(Echo(filter), cohorts, funnel, retention, ads, health);
    }
}
