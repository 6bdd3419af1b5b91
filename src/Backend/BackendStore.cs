using System.Data.Common;
using System.Globalization;

namespace Backend;

/// <summary>
/// What the back-end received: events (unique by the sender's id, so a batch sent twice is kept
/// once, by any instance sharing the database), exception reports, and the players who asked for
/// a configuration (their app version and experiment cohort). Two engines keep it:
/// <see cref="SqliteBackendStore"/> (one file, the default) and <see cref="PostgresBackendStore"/>
/// (one database shared by several back-ends). Every query here is plain SQL both engines run,
/// with every outside value passed as a parameter.
/// </summary>
public abstract partial class BackendStore : IDisposable
{
    /// <summary>Device ids of simulated players (the balance bot's runs) begin with this.</summary>
    public const string SimulatedPrefix = "sim-";

    protected const string EventColumns =
        "seq, id, time_ms, received_ms, game_id, name, level, stage, context, app_version, device, device_id, device_idfa, device_os, fps, source, campaign";

    /// <summary>The columns an insert fills, in the order of <see cref="InsertValues"/>.</summary>
    protected const string InsertColumns =
        "id, time_ms, received_ms, at_ms, simulated, game_id, name, level, stage, context, app_version, device, device_id, device_idfa, device_os, fps, source, campaign";

    /// <summary>The indexes the views read by (both engines).</summary>
    protected const string IndexSql = """
        CREATE INDEX IF NOT EXISTS events_by_name ON events (name, seq);
        CREATE INDEX IF NOT EXISTS events_by_name_time ON events (name, at_ms);
        CREATE INDEX IF NOT EXISTS events_by_device_time ON events (device_id, at_ms);
        CREATE INDEX IF NOT EXISTS exceptions_by_time ON exceptions (received_ms);
        CREATE INDEX IF NOT EXISTS players_by_version ON players (app_version);
        """;

    /// <summary>Where the store is, for the start-up banner: a file, or a server and database (never a password).</summary>
    public abstract string Description { get; }

    /// <summary>The engine's name: "SQLite" or "PostgreSQL".</summary>
    public abstract string Engine { get; }

    /// <summary>
    /// The tables, in an engine's words for the sequence column (<paramref name="sequence"/>) and a
    /// 64-bit integer (<paramref name="bigint"/>) and a byte string (<paramref name="blob"/>).
    /// </summary>
    protected static string SchemaSql(string sequence, string bigint, string blob) => $"""
        CREATE TABLE IF NOT EXISTS events (
            seq {sequence},
            id TEXT NOT NULL UNIQUE,
            time_ms {bigint} NOT NULL,
            received_ms {bigint} NOT NULL,
            game_id TEXT NOT NULL,
            name TEXT NOT NULL,
            level INTEGER NOT NULL,
            stage INTEGER NOT NULL,
            context TEXT NOT NULL,
            app_version TEXT NOT NULL,
            device TEXT NOT NULL,
            device_id TEXT NOT NULL,
            device_idfa TEXT NOT NULL,
            device_os TEXT NOT NULL,
            fps TEXT NOT NULL,
            source TEXT NOT NULL,
            campaign TEXT NOT NULL,
            at_ms {bigint} NOT NULL DEFAULT 0,
            simulated INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS exceptions (
            seq {sequence},
            received_ms {bigint} NOT NULL,
            app_id TEXT NOT NULL,
            platform TEXT NOT NULL,
            app_version TEXT NOT NULL,
            quillon_version TEXT NOT NULL,
            message TEXT NOT NULL,
            stack_trace TEXT NOT NULL,
            client_timestamp TEXT NOT NULL,
            client_id TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS players (
            device_id TEXT PRIMARY KEY,
            app_version TEXT NOT NULL,
            cohort TEXT NOT NULL,
            first_ms {bigint} NOT NULL,
            last_ms {bigint} NOT NULL);
        CREATE TABLE IF NOT EXISTS replays (
            report_seq {bigint} PRIMARY KEY,
            received_ms {bigint} NOT NULL,
            data {blob} NOT NULL);
        """;

    /// <summary>Whether a device id is one of a simulated player.</summary>
    public static bool IsSimulated(string deviceId) => deviceId.StartsWith(SimulatedPrefix, StringComparison.Ordinal);

    /// <summary>
    /// The time an event counts at: the sender's time, but never later than its arrival (a clock
    /// running ahead cannot put events in the future).
    /// </summary>
    public static long EffectiveTime(long senderMs, long receivedMs) => Math.Min(senderMs, receivedMs);

    /// <summary>The values of one insert row, in the order of <see cref="InsertColumns"/>.</summary>
    protected static object[] InsertValues(ReceivedEvent e, long receivedMs) =>
    [
        e.Id, e.Time, receivedMs, EffectiveTime(e.Time, receivedMs), IsSimulated(e.DeviceId) ? 1 : 0, e.GameId, e.Name, e.Level, e.Stage, e.Context,
        e.AppVersion, e.Device, e.DeviceId, e.DeviceIdfa, e.DeviceOs, e.Fps, e.Source, e.Campaign,
    ];

    /// <summary>Stores a batch in one transaction; events whose id is already kept are counted as duplicates.</summary>
    public abstract (int Accepted, int Duplicates) AddEvents(IReadOnlyList<ReceivedEvent> batch, long receivedMs);

    /// <summary>Runs <paramref name="work"/> on an open connection of this store.</summary>
    protected abstract T Run<T>(Func<DbConnection, T> work);

    /// <summary>Runs <paramref name="work"/>, which only reads, on an open connection; several may read at once.</summary>
    protected virtual T Read<T>(Func<DbConnection, T> work) => Run(work);

    /// <summary>Keeps an exception report; returns its id (the number its replay is posted under).</summary>
    public long AddException(ReceivedException report, long receivedMs)
    {
        ArgumentNullException.ThrowIfNull(report);
        return Run(connection =>
        {
            using var insert = Command(
                connection,
                "INSERT INTO exceptions (received_ms, app_id, platform, app_version, quillon_version, message, stack_trace, client_timestamp, client_id) "
                + "VALUES (@received, @app, @platform, @version, @quillon, @message, @stack, @stamp, @client) RETURNING seq",
                ("@received", receivedMs),
                ("@app", report.AppId),
                ("@platform", report.Platform),
                ("@version", report.AppVersion),
                ("@quillon", report.QuillonVersion),
                ("@message", report.Message),
                ("@stack", report.StackTrace),
                ("@stamp", report.ClientTimestamp),
                ("@client", report.ClientId));
            return Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
        });
    }

    /// <summary>
    /// Keeps the replay of the exception report <paramref name="reportSeq"/>: false when there is
    /// no such report, or it has a replay already (a replay is never replaced).
    /// </summary>
    public bool AddReplay(long reportSeq, byte[] data, long receivedMs)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Run(connection =>
        {
            using var insert = Command(
                connection,
                "INSERT INTO replays (report_seq, received_ms, data) SELECT seq, @received, @data FROM exceptions WHERE seq = @seq "
                + "ON CONFLICT (report_seq) DO NOTHING",
                ("@seq", reportSeq),
                ("@received", receivedMs),
                ("@data", data));
            return insert.ExecuteNonQuery() == 1;
        });
    }

    /// <summary>The replay kept with the exception report <paramref name="reportSeq"/>; null when it has none.</summary>
    public byte[]? Replay(long reportSeq) =>
        Query("SELECT data FROM replays WHERE report_seq = @seq", [("@seq", reportSeq)], reader => (byte[])reader.GetValue(0)).FirstOrDefault();

    /// <summary>
    /// Records a player who asked for the configuration: the app version the request carried and
    /// the cohort whose document was served. A later request updates both.
    /// </summary>
    public void RecordPlayer(string deviceId, string appVersion, string cohort, long receivedMs)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        Run(connection =>
        {
            using var upsert = Command(
                connection,
                "INSERT INTO players (device_id, app_version, cohort, first_ms, last_ms) VALUES (@device, @version, @cohort, @now, @now) "
                + "ON CONFLICT (device_id) DO UPDATE SET app_version = excluded.app_version, cohort = excluded.cohort, last_ms = excluded.last_ms",
                ("@device", deviceId),
                ("@version", appVersion),
                ("@cohort", cohort),
                ("@now", receivedMs));
            return upsert.ExecuteNonQuery();
        });
    }

    /// <summary>The latest events, newest first; only those named <paramref name="name"/> when it is given.</summary>
    public IReadOnlyList<ReceivedEvent> LatestEvents(string? name, int limit) =>
        Query(
            "SELECT " + EventColumns + " FROM events" + (string.IsNullOrEmpty(name) ? string.Empty : " WHERE name = @name") + " ORDER BY seq DESC LIMIT @limit",
            string.IsNullOrEmpty(name) ? [("@limit", limit)] : [("@name", name), ("@limit", limit)],
            reader => new ReceivedEvent
            {
                Seq = Long(reader, 0),
                Id = reader.GetString(1),
                Time = Long(reader, 2),
                Received = Long(reader, 3),
                GameId = reader.GetString(4),
                Name = reader.GetString(5),
                Level = (int)Long(reader, 6),
                Stage = (int)Long(reader, 7),
                Context = reader.GetString(8),
                AppVersion = reader.GetString(9),
                Device = reader.GetString(10),
                DeviceId = reader.GetString(11),
                DeviceIdfa = reader.GetString(12),
                DeviceOs = reader.GetString(13),
                Fps = reader.GetString(14),
                Source = reader.GetString(15),
                Campaign = reader.GetString(16),
            });

    /// <summary>Every event name with its count and the time of its latest arrival, most frequent first.</summary>
    public IReadOnlyList<(string Name, long Count, long LastReceived)> EventNames() =>
        Query(
            "SELECT name, COUNT(*), MAX(received_ms) FROM events GROUP BY name ORDER BY COUNT(*) DESC, name",
            [],
            reader => (reader.GetString(0), Long(reader, 1), Long(reader, 2)));

    public IReadOnlyList<ReceivedException> LatestExceptions(int limit) =>
        Query(
            "SELECT seq, received_ms, app_id, platform, app_version, quillon_version, message, stack_trace, client_timestamp, client_id, "
            + "(SELECT COUNT(*) FROM replays WHERE report_seq = exceptions.seq) FROM exceptions ORDER BY seq DESC LIMIT @limit",
            [("@limit", limit)],
            reader => new ReceivedException
            {
                Seq = Long(reader, 0),
                Received = Long(reader, 1),
                AppId = reader.GetString(2),
                Platform = reader.GetString(3),
                AppVersion = reader.GetString(4),
                QuillonVersion = reader.GetString(5),
                Message = reader.GetString(6),
                StackTrace = reader.GetString(7),
                ClientTimestamp = reader.GetString(8),
                ClientId = reader.GetString(9),
                HasReplay = Long(reader, 10) > 0,
            });

    /// <summary>Per player and level: starts, completions, failures, the first start and the first completion.</summary>
    public IReadOnlyList<LevelPlay> LevelPlays(AnalyticsFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (ReadsRollUps && WholeDays(filter))
        {
            Refresh();
            return LevelPlaysFromRollUps(filter);
        }

        var (where, parameters) = Where(filter, withTime: true);
        return Query(
            "SELECT device_id, level, "
            + "SUM(CASE WHEN name = 'level_start' THEN 1 ELSE 0 END), "
            + "SUM(CASE WHEN name = 'level_complete' THEN 1 ELSE 0 END), "
            + "SUM(CASE WHEN name = 'level_fail' THEN 1 ELSE 0 END), "
            + "MIN(CASE WHEN name = 'level_start' THEN at_ms END), "
            + "MIN(CASE WHEN name = 'level_complete' THEN at_ms END) "
            + "FROM events WHERE name IN ('level_start', 'level_complete', 'level_fail') AND level > 0" + where
            + " GROUP BY device_id, level",
            parameters,
            reader => new LevelPlay(reader.GetString(0), (int)Long(reader, 1), Long(reader, 2), Long(reader, 3), Long(reader, 4), NullableLong(reader, 5), NullableLong(reader, 6)));
    }

    /// <summary>
    /// The sessions of the players the filter selects, from the start of its range on: a session
    /// begins with "app_start" or after <see cref="AnalyticsViews.SessionGapMs"/> without events.
    /// Events of the same millisecond come in the order the database gives them.
    /// The install time of each player (first event ever) comes with it.
    /// </summary>
    public IReadOnlyList<Session> Sessions(AnalyticsFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (ReadsRollUps && WholeDays(filter))
        {
            Refresh();
            return SessionsFromRollUps(filter);
        }

        var open = filter with { ToMs = null };
        var (where, parameters) = Where(open, withTime: true);
        var (installWhere, installParameters) = Where(open with { FromMs = null }, withTime: false);
        var firstSeen = Query(
                "SELECT device_id, MIN(at_ms) FROM events WHERE 1 = 1" + installWhere + " GROUP BY device_id",
                installParameters,
                reader => (reader.GetString(0), Long(reader, 1)))
            .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);
        // one pass over the player's events in time order (the index on device_id, at_ms gives it)
        var sessions = Read(connection =>
        {
            using var query = Command(connection, "SELECT device_id, at_ms, CASE WHEN name = 'app_start' THEN 1 ELSE 0 END FROM events WHERE 1 = 1" + where + " ORDER BY device_id, at_ms, seq", parameters);
            using var reader = query.ExecuteReader();
            var found = new List<(string Device, long Start, long End)>();
            string? device = null;
            long start = 0;
            long last = 0;
            while (reader.Read())
            {
                string id = reader.GetString(0);
                long at = Long(reader, 1);
                bool opens = Long(reader, 2) == 1;
                if (id != device || opens || at - last > AnalyticsViews.SessionGapMs)
                {
                    if (device is not null)
                    {
                        found.Add((device, start, last));
                    }

                    device = id;
                    start = at;
                }

                last = at;
            }

            if (device is not null)
            {
                found.Add((device, start, last));
            }

            return found;
        });
        return [.. sessions.Select(s => new Session(s.Device, s.Start, s.End, firstSeen.TryGetValue(s.Device, out long first) ? first : s.Start))];
    }

    /// <summary>Ads shown and not filled ("int_shown", "rew_shown", "int_nofill") per player, level and name, with the revenue their events carried.</summary>
    public IReadOnlyList<AdCount> AdCounts(AnalyticsFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (ReadsRollUps && WholeDays(filter))
        {
            Refresh();
            return AdCountsFromRollUps(filter);
        }

        var (where, parameters) = Where(filter, withTime: true);
        var sums = new Dictionary<(string Device, int Level, string Name), (long Shown, double Revenue, long Revenues)>();
        foreach (var (device, level, name, context) in Query(
            "SELECT device_id, level, name, context FROM events WHERE name IN ('int_shown', 'rew_shown', 'int_nofill')" + where + " ORDER BY seq",
            parameters,
            reader => (reader.GetString(0), (int)Long(reader, 1), reader.GetString(2), reader.GetString(3))))
        {
            double? revenue = AnalyticsViews.AdRevenue(context);
            var sum = sums.GetValueOrDefault((device, level, name));
            sums[(device, level, name)] = (sum.Shown + 1, sum.Revenue + (revenue ?? 0), sum.Revenues + (revenue is null ? 0 : 1));
        }

        return [.. sums.Select(s => new AdCount(s.Key.Device, s.Key.Level, s.Key.Name, s.Value.Shown, s.Value.Revenue, s.Value.Revenues))];
    }

    /// <summary>The frame-rate samples of the pings, with the version each ping carried.</summary>
    public IReadOnlyList<PingSamples> Pings(AnalyticsFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var (where, parameters) = Where(filter, withTime: true);
        return Query(
            "SELECT device_id, app_version, fps FROM events WHERE name = 'ping'" + where,
            parameters,
            reader => new PingSamples(reader.GetString(0), reader.GetString(1), reader.GetString(2)));
    }

    /// <summary>Exception reports (posted to /exceptions) and "engine_exception" events, as one list.</summary>
    public IReadOnlyList<ExceptionSighting> ExceptionSightings(AnalyticsFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var (where, parameters) = Where(filter, withTime: true);
        var fromEvents = Query(
            "SELECT device_id, app_version, context, at_ms FROM events WHERE name = 'engine_exception'" + where,
            parameters,
            reader => new ExceptionSighting(reader.GetString(0), reader.GetString(1), reader.GetString(2), Long(reader, 3), FromEvent: true));

        var (reportWhere, reportParameters) = Where(filter, withTime: true, "received_ms", "client_id",
            simulated: "client_id LIKE '" + SimulatedPrefix + "%'", real: "client_id NOT LIKE '" + SimulatedPrefix + "%'");
        var reports = Query(
            "SELECT client_id, app_version, message, received_ms FROM exceptions WHERE 1 = 1" + reportWhere,
            reportParameters,
            reader => new ExceptionSighting(reader.GetString(0), reader.GetString(1), reader.GetString(2), Long(reader, 3), FromEvent: false));
        return [.. fromEvents, .. reports];
    }

    /// <summary>Every player who asked for a configuration: device id to app version and cohort.</summary>
    public IReadOnlyDictionary<string, PlayerRecord> Players() =>
        Query("SELECT device_id, app_version, cohort FROM players", [], reader => new PlayerRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2)))
            .ToDictionary(p => p.DeviceId, StringComparer.Ordinal);

    /// <summary>The configuration versions the events carry, and the app versions the players reported, for the filters.</summary>
    public (IReadOnlyList<string> ConfigVersions, IReadOnlyList<string> AppVersions) Versions() =>
        (Query("SELECT DISTINCT app_version FROM events WHERE name = 'app_start' ORDER BY app_version", [], reader => reader.GetString(0)),
         Query("SELECT DISTINCT app_version FROM players ORDER BY app_version", [], reader => reader.GetString(0)));

    public void Dispose()
    {
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>The conditions of a filter on the events table, each value a parameter.</summary>
    protected static (string Sql, List<(string Name, object Value)> Parameters) Where(AnalyticsFilter filter, bool withTime) =>
        Where(filter, withTime, "at_ms", "device_id", simulated: "simulated = 1", real: "simulated = 0");

    /// <summary>
    /// The conditions of a filter on a table whose time, device and configuration version are
    /// <paramref name="time"/>, <paramref name="device"/> and app_version; each value a parameter.
    /// </summary>
    private static (string Sql, List<(string Name, object Value)> Parameters) Where(AnalyticsFilter filter, bool withTime, string time, string device, string simulated, string real)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var sql = new System.Text.StringBuilder();
        var parameters = new List<(string, object)>();
        if (withTime && filter.FromMs is { } from)
        {
            sql.Append(" AND ").Append(time).Append(" >= @from");
            parameters.Add(("@from", from));
        }

        if (withTime && filter.ToMs is { } to)
        {
            sql.Append(" AND ").Append(time).Append(" < @to");
            parameters.Add(("@to", to));
        }

        if (filter.ConfigVersion is { Length: > 0 } config)
        {
            sql.Append(" AND app_version = @config");
            parameters.Add(("@config", config));
        }

        if (filter.AppVersion is { Length: > 0 } app)
        {
            sql.Append(" AND ").Append(device).Append(" IN (SELECT device_id FROM players WHERE app_version = @app)");
            parameters.Add(("@app", app));
        }

        sql.Append(filter.Simulated switch
        {
            SimulatedPlayers.Only => " AND " + simulated,
            SimulatedPlayers.Exclude => " AND " + real,
            _ => string.Empty,
        });
        return (sql.ToString(), parameters);
    }

    protected static DbCommand Command(DbConnection connection, string sql, params IEnumerable<(string Name, object Value)> parameters)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    protected static long Long(DbDataReader reader, int ordinal)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return reader.IsDBNull(ordinal) ? 0 : Convert.ToInt64(reader.GetValue(ordinal), CultureInfo.InvariantCulture);
    }

    private static long? NullableLong(DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : Convert.ToInt64(reader.GetValue(ordinal), CultureInfo.InvariantCulture);

    private List<T> Query<T>(string sql, IEnumerable<(string Name, object Value)> parameters, Func<DbDataReader, T> row) =>
        Read(connection =>
        {
            using var query = Command(connection, sql, parameters);
            using var reader = query.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(row(reader));
            }

            return rows;
        });
}

/// <summary>One player's plays of one level.</summary>
public sealed record LevelPlay(string DeviceId, int Level, long Starts, long Completions, long Fails, long? FirstStartMs, long? FirstCompletionMs);

/// <summary>One session of a player, and when that player was first seen.</summary>
public sealed record Session(string DeviceId, long StartMs, long EndMs, long InstallMs);

public sealed record PingSamples(string DeviceId, string Version, string Fps);

public sealed record ExceptionSighting(string DeviceId, string Version, string Text, long AtMs, bool FromEvent);

public sealed record PlayerRecord(string DeviceId, string AppVersion, string Cohort);
