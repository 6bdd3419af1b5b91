using System.Globalization;

namespace Backend;

/// <summary>Whether simulated players (device ids beginning with <see cref="BackendStore.SimulatedPrefix"/>) are counted.</summary>
public enum SimulatedPlayers
{
    /// <summary>Real players only (the default).</summary>
    Exclude,

    /// <summary>Real and simulated players together.</summary>
    Include,

    /// <summary>Simulated players only: the bot's prediction.</summary>
    Only,

    /// <summary>Both, side by side: the real players and the simulated ones as two cohorts.</summary>
    Compare,
}

/// <summary>
/// Which events a view counts: a range of days (UTC, the last day included) on the time an event
/// counts at, the configuration version the events carry, the app version the player's
/// configuration request carried, and whether simulated players count.
/// </summary>
public sealed record AnalyticsFilter
{
    public const long DayMs = 86_400_000;

    public long? FromMs { get; init; }

    /// <summary>End of the range, excluded.</summary>
    public long? ToMs { get; init; }

    public string? ConfigVersion { get; init; }

    public string? AppVersion { get; init; }

    public SimulatedPlayers Simulated { get; init; }

    /// <summary>The filter of a query string: from=YYYY-MM-DD, to=YYYY-MM-DD, config=, app=, sim=exclude|include|only|compare.</summary>
    public static bool TryParse(string? from, string? to, string? config, string? app, string? sim, out AnalyticsFilter filter, out string error)
    {
        filter = new AnalyticsFilter();
        error = string.Empty;
        long? fromMs = null;
        long? toMs = null;
        if (!string.IsNullOrEmpty(from))
        {
            if (!TryDay(from, out long day))
            {
                error = "from: not a day written YYYY-MM-DD: " + ListenAddress.Quote(from);
                return false;
            }

            fromMs = day;
        }

        if (!string.IsNullOrEmpty(to))
        {
            if (!TryDay(to, out long day))
            {
                error = "to: not a day written YYYY-MM-DD: " + ListenAddress.Quote(to);
                return false;
            }

            toMs = day + DayMs;
        }

        if (fromMs > toMs - DayMs)
        {
            error = "from: later than to";
            return false;
        }

        foreach (var (key, value) in new[] { ("config", config), ("app", app) })
        {
            if (value is { Length: > EventBatchReader.MaxNameLength })
            {
                error = key + ": longer than " + EventBatchReader.MaxNameLength + " characters";
                return false;
            }
        }

        SimulatedPlayers simulated;
        switch (sim)
        {
            case null or "" or "exclude":
                simulated = SimulatedPlayers.Exclude;
                break;
            case "include":
                simulated = SimulatedPlayers.Include;
                break;
            case "only":
                simulated = SimulatedPlayers.Only;
                break;
            case "compare":
                simulated = SimulatedPlayers.Compare;
                break;
            default:
                error = "sim: one of exclude, include, only, compare, not " + ListenAddress.Quote(sim);
                return false;
        }

        filter = new AnalyticsFilter
        {
            FromMs = fromMs,
            ToMs = toMs,
            ConfigVersion = string.IsNullOrEmpty(config) ? null : config,
            AppVersion = string.IsNullOrEmpty(app) ? null : app,
            Simulated = simulated,
        };
        return true;
    }

    /// <summary>The filter as a query string (for links on the page), without the empty members.</summary>
    public string ToQuery()
    {
        var parts = new List<string>();
        if (FromMs is { } from)
        {
            parts.Add("from=" + Day(from));
        }

        if (ToMs is { } to)
        {
            parts.Add("to=" + Day(to - DayMs));
        }

        if (ConfigVersion is not null)
        {
            parts.Add("config=" + Uri.EscapeDataString(ConfigVersion));
        }

        if (AppVersion is not null)
        {
            parts.Add("app=" + Uri.EscapeDataString(AppVersion));
        }

        if (Simulated != SimulatedPlayers.Exclude)
        {
            parts.Add("sim=" + Simulated.ToString().ToLowerInvariant());
        }

        return string.Join("&", parts);
    }

    public static string Day(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(unixMs, -62_135_596_800_000, 253_402_300_799_999)).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static bool TryDay(string text, out long unixMs)
    {
        unixMs = 0;
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
        {
            return false;
        }

        unixMs = new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();
        return true;
    }
}
