using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Backend;

/// <summary>
/// The roll-up tables the views read instead of the events: per player and level (all days, and
/// per day), ads per player, level and day, and every player's sessions. They are folded from the
/// events in order of arrival up to a high-water mark (<c>rollup_mark</c>), each fold in one
/// transaction with the mark, so a crash leaves them either before or after a fold, never half
/// way; an event is folded once because the unique key keeps it once. A store kept before the
/// roll-ups existed is folded in full on its first start.
/// </summary>
public abstract partial class BackendStore
{
    /// <summary>Events folded per transaction when a view asks.</summary>
    public const int FoldChunk = 50_000;

    /// <summary>Events folded per transaction in the background: each fold holds the writer for a while, but the fewer folds, the less work per event.</summary>
    public const int BackgroundChunk = 50_000;


    /// <summary>Parts a view's per-level rows are read in, side by side.</summary>
    private const int ReadParts = 4;

    /// <summary>Events read per page when the sessions are built from scratch.</summary>
    private const int BuildPage = 100_000;

    /// <summary>
    /// The roll-up tables (both engines), in the engine's words for a 64-bit integer and a float,
    /// and what makes a table kept in the order of its key (<paramref name="clustered"/>), so a view reads it in that order.
    /// </summary>
    protected static string RollUpSchemaSql(string bigint, string real, string clustered) => $"""
        CREATE TABLE IF NOT EXISTS rollup_mark (
            name TEXT PRIMARY KEY,
            seq {bigint} NOT NULL);
        INSERT INTO rollup_mark (name, seq) VALUES ('events', 0) ON CONFLICT (name) DO NOTHING;
        CREATE TABLE IF NOT EXISTS level_players (
            device_id TEXT NOT NULL,
            level INTEGER NOT NULL,
            {LevelCounts(bigint)}
            PRIMARY KEY (device_id, level)){clustered};
        CREATE TABLE IF NOT EXISTS level_days (
            device_id TEXT NOT NULL,
            level INTEGER NOT NULL,
            day {bigint} NOT NULL,
            app_version TEXT NOT NULL,
            {LevelCounts(bigint)}
            PRIMARY KEY (device_id, level, day, app_version)){clustered};
        CREATE TABLE IF NOT EXISTS ad_days (
            device_id TEXT NOT NULL,
            level INTEGER NOT NULL,
            day {bigint} NOT NULL,
            app_version TEXT NOT NULL,
            name TEXT NOT NULL,
            simulated INTEGER NOT NULL,
            shown {bigint} NOT NULL,
            revenue {real} NOT NULL,
            revenues {bigint} NOT NULL,
            PRIMARY KEY (device_id, level, name, day, app_version)){clustered};
        CREATE TABLE IF NOT EXISTS ad_players (
            device_id TEXT NOT NULL,
            level INTEGER NOT NULL,
            name TEXT NOT NULL,
            simulated INTEGER NOT NULL,
            shown {bigint} NOT NULL,
            revenue {real} NOT NULL,
            revenues {bigint} NOT NULL,
            PRIMARY KEY (device_id, level, name)){clustered};
        CREATE TABLE IF NOT EXISTS sessions (
            whole INTEGER NOT NULL,
            version TEXT NOT NULL,
            device_id TEXT NOT NULL,
            start_ms {bigint} NOT NULL,
            start_seq {bigint} NOT NULL,
            end_ms {bigint} NOT NULL,
            simulated INTEGER NOT NULL,
            PRIMARY KEY (whole, version, device_id, start_ms, start_seq)){clustered};
        CREATE TABLE IF NOT EXISTS session_tails (
            whole INTEGER NOT NULL,
            version TEXT NOT NULL,
            device_id TEXT NOT NULL,
            start_ms {bigint} NOT NULL,
            start_seq {bigint} NOT NULL,
            end_ms {bigint} NOT NULL,
            PRIMARY KEY (whole, version, device_id)){clustered};
        CREATE INDEX IF NOT EXISTS session_tails_by_device ON session_tails (device_id);
        """;

    /// <summary>The columns of a player's plays of a level (both level roll-ups).</summary>
    private static string LevelCounts(string bigint) =>
        $"simulated INTEGER NOT NULL, starts {bigint} NOT NULL, completions {bigint} NOT NULL, fails {bigint} NOT NULL, first_start_ms {bigint}, first_complete_ms {bigint},";

    // the UTC day of at_ms, rounded down also before 1970
    private const string DayOfAt = "((at_ms - (((at_ms % 86400000) + 86400000) % 86400000)) / 86400000)";

    private const string LevelSums =
        "SUM(CASE WHEN name = 'level_start' THEN 1 ELSE 0 END), "
        + "SUM(CASE WHEN name = 'level_complete' THEN 1 ELSE 0 END), "
        + "SUM(CASE WHEN name = 'level_fail' THEN 1 ELSE 0 END), "
        + "MIN(CASE WHEN name = 'level_start' THEN at_ms END), "
        + "MIN(CASE WHEN name = 'level_complete' THEN at_ms END)";

    private const string LevelEventsSince = " FROM events WHERE seq > @mark AND seq <= @max AND name IN ('level_start', 'level_complete', 'level_fail') AND level > 0";

    /// <summary>
    /// Whether the views read the roll-ups (the default) or compute from the events themselves;
    /// both give the same numbers, which the store's tests check.
    /// </summary>
    public bool ReadsRollUps { get; set; } = true;

    /// <summary>The highest event sequence number the roll-ups hold.</summary>
    public long FoldedThrough() => Read(connection =>
    {
        using var read = Command(connection, "SELECT seq FROM rollup_mark WHERE name = 'events'");
        return Convert.ToInt64(read.ExecuteScalar(), CultureInfo.InvariantCulture);
    });

    /// <summary>Folds every event kept so far into the roll-ups, a chunk per transaction.</summary>
    public void Refresh()
    {
        while (Run(connection => FoldOnce(connection, FoldChunk, waitForWriters: true)))
        {
        }
    }

    /// <summary>
    /// Folds in the background: in smaller chunks, stopping between them once <paramref name="stop"/>
    /// is set, and not at all while writers are at work on an engine where waiting for them would
    /// hold up the inserts (a view then brings the roll-ups up to date when it is asked).
    /// </summary>
    public void RefreshInBackground(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && Run(connection => FoldOnce(connection, BackgroundChunk, waitForWriters: false)))
        {
        }
    }

    /// <summary>
    /// The highest sequence number below which every event is committed, so a fold up to it misses
    /// none: with one writer the highest one kept; with several, the engine waits out the
    /// inserts in flight, or, without <paramref name="wait"/>, answers null when some are.
    /// </summary>
    protected abstract long? SettledSeq(DbConnection connection, bool wait);

    /// <summary>
    /// Rows per multi-row statement when a fold writes roll-up rows: many where a statement is a
    /// round trip; fewer on an engine that looks each parameter up by name among all of them.
    /// </summary>
    protected virtual int RowsPerStatement => 200;

    /// <summary>Keeps a second fold (another instance) out until this transaction ends.</summary>
    protected virtual void LockFold(DbConnection connection, DbTransaction transaction)
    {
    }

    private static string MinOf(string table, string column) =>
        $"CASE WHEN excluded.{column} IS NULL OR ({table}.{column} IS NOT NULL AND {table}.{column} <= excluded.{column}) THEN {table}.{column} ELSE excluded.{column} END";

    private static string LevelUpsert(string table) =>
        $"starts = {table}.starts + excluded.starts, completions = {table}.completions + excluded.completions, fails = {table}.fails + excluded.fails, "
        + $"first_start_ms = {MinOf(table, "first_start_ms")}, first_complete_ms = {MinOf(table, "first_complete_ms")}";

    private static DbCommand InTransaction(DbConnection connection, DbTransaction transaction, string sql, params IEnumerable<(string Name, object Value)> parameters)
    {
        var command = Command(connection, sql, parameters);
        command.Transaction = transaction;
        return command;
    }

    /// <summary>One fold of at most <paramref name="chunk"/> events; true when more wait.</summary>
    private bool FoldOnce(DbConnection connection, int chunk, bool waitForWriters)
    {
        if (SettledSeq(connection, waitForWriters) is not { } settled)
        {
            return false;
        }

        using var transaction = connection.BeginTransaction();
        LockFold(connection, transaction);
        long mark;
        using (var read = InTransaction(connection, transaction, "SELECT seq FROM rollup_mark WHERE name = 'events'"))
        {
            mark = Convert.ToInt64(read.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        if (settled <= mark)
        {
            transaction.Commit();
            return false;
        }

        // a first fold of a store holding events reads them all in one pass, in each player's order
        bool whole = mark == 0 && waitForWriters;
        long max = whole ? settled : Math.Min(settled, mark + chunk);
        (string, object)[] range = [("@mark", mark), ("@max", max)];
        using (var days = InTransaction(
            connection,
            transaction,
            "INSERT INTO level_days (device_id, level, day, app_version, simulated, starts, completions, fails, first_start_ms, first_complete_ms) "
            + "SELECT device_id, level, " + DayOfAt + ", app_version, MAX(simulated), " + LevelSums + LevelEventsSince
            + " GROUP BY device_id, level, " + DayOfAt + ", app_version"
            + " ON CONFLICT (device_id, level, day, app_version) DO UPDATE SET " + LevelUpsert("level_days"),
            range))
        {
            days.ExecuteNonQuery();
        }

        using (var players = InTransaction(
            connection,
            transaction,
            "INSERT INTO level_players (device_id, level, simulated, starts, completions, fails, first_start_ms, first_complete_ms) "
            + "SELECT device_id, level, MAX(simulated), " + LevelSums + LevelEventsSince
            + " GROUP BY device_id, level"
            + " ON CONFLICT (device_id, level) DO UPDATE SET " + LevelUpsert("level_players"),
            range))
        {
            players.ExecuteNonQuery();
        }

        FoldAds(connection, transaction, mark, max);
        if (whole)
        {
            BuildSessions(connection, transaction, max);
        }
        else
        {
            FoldSessions(connection, transaction, mark, max);
        }

        using (var advance = InTransaction(connection, transaction, "UPDATE rollup_mark SET seq = @max WHERE name = 'events'", ("@max", max)))
        {
            advance.ExecuteNonQuery();
        }

        transaction.Commit();
        return max < settled;
    }

    /// <summary>Gives <paramref name="row"/> each event of (mark, max] (its <paramref name="columns"/>; <paramref name="rest"/> narrows or orders them).</summary>
    private static void EachNewEvent(DbConnection connection, DbTransaction transaction, string columns, string rest, long mark, long max, Action<DbDataReader> row)
    {
        using var read = InTransaction(connection, transaction, "SELECT " + columns + " FROM events WHERE seq > @mark AND seq <= @max" + rest, ("@mark", mark), ("@max", max));
        using var reader = read.ExecuteReader();
        while (reader.Read())
        {
            row(reader);
        }
    }

    private void FoldAds(DbConnection connection, DbTransaction transaction, long mark, long max)
    {
        var sums = new Dictionary<(string Device, int Level, long Day, string Version, string Name), (long Shown, double Revenue, long Revenues)>();
        EachNewEvent(connection, transaction, "device_id, level, at_ms, app_version, name, context", " AND name IN ('int_shown', 'rew_shown', 'int_nofill') ORDER BY seq", mark, max, reader =>
        {
            var key = (reader.GetString(0), (int)Long(reader, 1), FloorDay(Long(reader, 2)), reader.GetString(3), reader.GetString(4));
            double? revenue = AnalyticsViews.AdRevenue(reader.GetString(5));
            var sum = sums.GetValueOrDefault(key);
            sums[key] = (sum.Shown + 1, sum.Revenue + (revenue ?? 0), sum.Revenues + (revenue is null ? 0 : 1));
        });

        using var write = new RowWriter(
            RowsPerStatement,
            connection,
            transaction,
            "ad_days (device_id, level, day, app_version, name, simulated, shown, revenue, revenues)",
            9,
            " ON CONFLICT (device_id, level, name, day, app_version) DO UPDATE SET shown = ad_days.shown + excluded.shown, "
            + "revenue = ad_days.revenue + excluded.revenue, revenues = ad_days.revenues + excluded.revenues");
        var all = new Dictionary<(string Device, int Level, string Name), (long Shown, double Revenue, long Revenues)>();
        foreach (var (key, sum) in sums)
        {
            write.Add(key.Device, key.Level, key.Day, key.Version, key.Name, IsSimulated(key.Device) ? 1 : 0, sum.Shown, sum.Revenue, sum.Revenues);
            var total = all.GetValueOrDefault((key.Device, key.Level, key.Name));
            all[(key.Device, key.Level, key.Name)] = (total.Shown + sum.Shown, total.Revenue + sum.Revenue, total.Revenues + sum.Revenues);
        }

        using var players = new RowWriter(
            RowsPerStatement,
            connection,
            transaction,
            "ad_players (device_id, level, name, simulated, shown, revenue, revenues)",
            7,
            " ON CONFLICT (device_id, level, name) DO UPDATE SET shown = ad_players.shown + excluded.shown, "
            + "revenue = ad_players.revenue + excluded.revenue, revenues = ad_players.revenues + excluded.revenues");
        foreach (var (key, sum) in all)
        {
            players.Add(key.Device, key.Level, key.Name, IsSimulated(key.Device) ? 1 : 0, sum.Shown, sum.Revenue, sum.Revenues);
        }
    }

    /// <summary>The sessions of every player from scratch, in one pass over the events in each player's order.</summary>
    private void BuildSessions(DbConnection connection, DbTransaction transaction, long max)
    {
        foreach (string table in new[] { "sessions", "session_tails" })
        {
            using var clear = InTransaction(connection, transaction, "DELETE FROM " + table);
            clear.ExecuteNonQuery();
        }

        using var sessions = SessionWriter(connection, transaction);
        using var tails = TailWriter(connection, transaction);
        string? device = null;
        var open = new Dictionary<(int Whole, string Version), SessionState>();
        void Close()
        {
            foreach (var (scope, state) in open)
            {
                state.Finish(sessions, tails, scope.Whole, scope.Version, device!);
            }

            open.Clear();
        }

        // a page at a time, each read whole before the rows are written (a connection runs one command at a time)
        var page = new List<(string Device, string Version, long At, long Seq, bool Opens)>(BuildPage);
        (string Device, long At, long Seq)? after = null;
        do
        {
            page.Clear();
            var parameters = new List<(string, object)> { ("@max", max) };
            string from = string.Empty;
            if (after is { } last)
            {
                from = " AND (device_id > @device OR (device_id = @device AND (at_ms > @at OR (at_ms = @at AND seq > @seq))))";
                parameters.AddRange([("@device", last.Device), ("@at", last.At), ("@seq", last.Seq)]);
            }

            using (var read = InTransaction(
                connection,
                transaction,
                "SELECT device_id, app_version, at_ms, seq, CASE WHEN name = 'app_start' THEN 1 ELSE 0 END FROM events WHERE seq <= @max" + from
                + " ORDER BY device_id, at_ms, seq LIMIT " + BuildPage.ToString(CultureInfo.InvariantCulture),
                parameters))
            using (var reader = read.ExecuteReader())
            {
                while (reader.Read())
                {
                    page.Add((reader.GetString(0), reader.GetString(1), Long(reader, 2), Long(reader, 3), Long(reader, 4) == 1));
                }
            }

            foreach (var (id, version, at, seq, opens) in page)
            {
                if (id != device)
                {
                    if (device is not null)
                    {
                        Close();
                    }

                    device = id;
                }

                foreach (var scope in new[] { (1, string.Empty), (0, version) })
                {
                    if (!open.TryGetValue(scope, out var state))
                    {
                        open[scope] = state = new SessionState();
                    }

                    state.Add(at, seq, opens, sessions, scope.Item1, scope.Item2, id);
                }
            }

            if (page.Count > 0)
            {
                after = (page[^1].Device, page[^1].At, page[^1].Seq);
            }
        }
        while (page.Count == BuildPage);

        if (device is not null)
        {
            Close();
        }
    }

    /// <summary>
    /// Folds the events of (mark, max] into the sessions. A player whose new events all come at
    /// or after the end of its last session continues from there; one with an event from before
    /// (a late arrival) has its sessions rebuilt from the last event it had before that one.
    /// </summary>
    private void FoldSessions(DbConnection connection, DbTransaction transaction, long mark, long max)
    {
        var scopes = new Dictionary<(int Whole, string Version, string Device), List<(long At, long Seq, bool Opens)>>();
        EachNewEvent(connection, transaction, "device_id, app_version, at_ms, seq, CASE WHEN name = 'app_start' THEN 1 ELSE 0 END", string.Empty, mark, max, reader =>
        {
            string device = reader.GetString(0);
            var e = (Long(reader, 2), Long(reader, 3), Long(reader, 4) == 1);
            foreach (var key in new[] { (1, string.Empty, device), (0, reader.GetString(1), device) })
            {
                if (!scopes.TryGetValue(key, out var list))
                {
                    scopes[key] = list = [];
                }

                list.Add(e);
            }
        });

        var tails = new Dictionary<(int Whole, string Version, string Device), (long Start, long StartSeq, long End)>();
        using (var read = InTransaction(
            connection,
            transaction,
            "SELECT whole, version, device_id, start_ms, start_seq, end_ms FROM session_tails WHERE device_id IN (SELECT device_id FROM events WHERE seq > @mark AND seq <= @max)",
            ("@mark", mark),
            ("@max", max)))
        using (var reader = read.ExecuteReader())
        {
            while (reader.Read())
            {
                tails[((int)Long(reader, 0), reader.GetString(1), reader.GetString(2))] = (Long(reader, 3), Long(reader, 4), Long(reader, 5));
            }
        }

        using var sessions = SessionWriter(connection, transaction);
        using var tailWriter = TailWriter(connection, transaction);
        foreach (var (key, arrived) in scopes)
        {
            var events = arrived;
            events.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Seq.CompareTo(b.Seq));
            var state = new SessionState();
            if (tails.TryGetValue(key, out var tail))
            {
                if (events[0].At >= tail.End)
                {
                    state.Resume(tail.Start, tail.StartSeq, tail.End);
                }
                else
                {
                    // a late event: everything from the last earlier one on is read again
                    sessions.Flush();
                    events = Replay(connection, transaction, key, events[0].At, mark, max, state);
                }
            }

            foreach (var (at, seq, opens) in events)
            {
                state.Add(at, seq, opens, sessions, key.Whole, key.Version, key.Device);
            }

            state.Finish(sessions, tailWriter, key.Whole, key.Version, key.Device);
        }
    }

    /// <summary>
    /// For a late event at <paramref name="firstAt"/>: drops the sessions from the one holding the
    /// player's last earlier event on, sets <paramref name="state"/> to that session up to that
    /// event, and returns the events after it (earlier arrivals and new ones), in order.
    /// </summary>
    private static List<(long At, long Seq, bool Opens)> Replay(DbConnection connection, DbTransaction transaction, (int Whole, string Version, string Device) key, long firstAt, long mark, long max, SessionState state)
    {
        string scope = key.Whole == 1 ? string.Empty : " AND app_version = @version";
        (long At, long Seq)? before = null;
        using (var read = InTransaction(
            connection,
            transaction,
            "SELECT at_ms, seq FROM events WHERE device_id = @device" + scope + " AND at_ms <= @at AND seq <= @mark ORDER BY at_ms DESC, seq DESC LIMIT 1",
            ("@device", key.Device),
            ("@version", key.Version),
            ("@at", firstAt),
            ("@mark", mark)))
        using (var reader = read.ExecuteReader())
        {
            if (reader.Read())
            {
                before = (Long(reader, 0), Long(reader, 1));
            }
        }

        (string, object)[] which = [("@whole", key.Whole), ("@version", key.Version), ("@device", key.Device)];
        const string OfScope = "whole = @whole AND version = @version AND device_id = @device";
        string after = string.Empty;
        var parameters = new List<(string, object)>(which) { ("@max", max) };
        if (before is { } last)
        {
            (long Start, long Seq) holding;
            using (var read = InTransaction(
                connection,
                transaction,
                "SELECT start_ms, start_seq FROM sessions WHERE " + OfScope + " AND (start_ms < @at OR (start_ms = @at AND start_seq <= @seq)) ORDER BY start_ms DESC, start_seq DESC LIMIT 1",
                [.. which, ("@at", last.At), ("@seq", last.Seq)]))
            using (var reader = read.ExecuteReader())
            {
                holding = reader.Read() ? (Long(reader, 0), Long(reader, 1)) : throw new InvalidDataException("the sessions of " + key.Device + " are out of step with its events");
            }

            using (var drop = InTransaction(connection, transaction, "DELETE FROM sessions WHERE " + OfScope + " AND (start_ms > @at OR (start_ms = @at AND start_seq >= @seq))", [.. which, ("@at", holding.Start), ("@seq", holding.Seq)]))
            {
                drop.ExecuteNonQuery();
            }

            state.Resume(holding.Start, holding.Seq, last.At);
            after = " AND (at_ms > @at OR (at_ms = @at AND seq > @seq))";
            parameters.Add(("@at", last.At));
            parameters.Add(("@seq", last.Seq));
        }
        else
        {
            using var drop = InTransaction(connection, transaction, "DELETE FROM sessions WHERE " + OfScope, which);
            drop.ExecuteNonQuery();
        }

        var events = new List<(long At, long Seq, bool Opens)>();
        using var rest = InTransaction(
            connection,
            transaction,
            "SELECT at_ms, seq, CASE WHEN name = 'app_start' THEN 1 ELSE 0 END FROM events WHERE device_id = @device" + scope + " AND seq <= @max" + after + " ORDER BY at_ms, seq",
            parameters);
        using var rows = rest.ExecuteReader();
        while (rows.Read())
        {
            events.Add((Long(rows, 0), Long(rows, 1), Long(rows, 2) == 1));
        }

        return events;
    }

    private RowWriter SessionWriter(DbConnection connection, DbTransaction transaction) => new(
        RowsPerStatement,
        connection,
        transaction,
        "sessions (whole, version, device_id, start_ms, start_seq, end_ms, simulated)",
        7,
        " ON CONFLICT (whole, version, device_id, start_ms, start_seq) DO UPDATE SET end_ms = excluded.end_ms");

    private RowWriter TailWriter(DbConnection connection, DbTransaction transaction) => new(
        RowsPerStatement,
        connection,
        transaction,
        "session_tails (whole, version, device_id, start_ms, start_seq, end_ms)",
        6,
        " ON CONFLICT (whole, version, device_id) DO UPDATE SET start_ms = excluded.start_ms, start_seq = excluded.start_seq, end_ms = excluded.end_ms");

    /// <summary>Per player and level from the roll-ups: one row each of every day and version, else summed over the days and the version asked for.</summary>
    private List<LevelPlay> LevelPlaysFromRollUps(AnalyticsFilter filter) => FromRollUps(
        filter,
        "SELECT device_id, level, starts, completions, fails, first_start_ms, first_complete_ms FROM level_players WHERE 1 = 1{where}",
        "SELECT device_id, level, CAST(SUM(starts) AS BIGINT), CAST(SUM(completions) AS BIGINT), CAST(SUM(fails) AS BIGINT), MIN(first_start_ms), MIN(first_complete_ms) "
            + "FROM level_days WHERE 1 = 1{where} GROUP BY device_id, level",
        reader => new LevelPlay(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetInt64(5), reader.IsDBNull(6) ? null : reader.GetInt64(6)));

    private List<AdCount> AdCountsFromRollUps(AnalyticsFilter filter) => FromRollUps(
        filter,
        "SELECT device_id, level, name, shown, revenue, revenues FROM ad_players WHERE 1 = 1{where}",
        "SELECT device_id, level, name, CAST(SUM(shown) AS BIGINT), SUM(revenue), CAST(SUM(revenues) AS BIGINT) FROM ad_days WHERE 1 = 1{where} GROUP BY device_id, level, name",
        reader => new AdCount(reader.GetString(0), reader.GetInt32(1), reader.GetString(2), reader.GetInt64(3), reader.GetDouble(4), reader.GetInt64(5)));

    /// <summary>
    /// Rows of the whole history (<paramref name="everything"/>) when the filter names no days and
    /// no version, else of the per-day table (<paramref name="byDay"/>); "{where}" takes the filter.
    /// </summary>
    private List<T> FromRollUps<T>(AnalyticsFilter filter, string everything, string byDay, Func<DbDataReader, T> row)
    {
        bool whole = filter.FromMs is null && filter.ToMs is null && filter.ConfigVersion is not { Length: > 0 };
        var (where, parameters) = RollUpWhere(filter, days: !whole);
        return InParts((whole ? everything : byDay).Replace("{where}", where + "{part}", StringComparison.Ordinal), parameters, row);
    }

    /// <summary>
    /// A query of per-level rows read in <see cref="ReadParts"/> parts side by side, each the levels
    /// of one remainder (so no group is split; "{part}" in <paramref name="sql"/> takes the condition).
    /// </summary>
    private List<T> InParts<T>(string sql, List<(string Name, object Value)> parameters, Func<DbDataReader, T> row)
    {
        var parts = new List<T>[ReadParts];
        Concurrently([.. Enumerable.Range(0, ReadParts).Select<int, Action>(part => () => parts[part] = Query(
            sql.Replace("{part}", " AND level % " + ReadParts.ToString(CultureInfo.InvariantCulture) + " = " + part.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            parameters,
            row))]);
        return [.. parts.SelectMany(p => p)];
    }

    /// <summary>
    /// The sessions from the roll-up: those of the configuration version asked for (or of all
    /// events), from the start of the range on; a session running into the range from before it
    /// starts at its first event inside.
    /// </summary>
    private IReadOnlyList<Session> SessionsFromRollUps(AnalyticsFilter filter)
    {
        var scope = new List<(string Name, object Value)> { ("@whole", filter.ConfigVersion is { Length: > 0 } ? 0 : 1), ("@version", filter.ConfigVersion ?? string.Empty) };
        var (devices, deviceParameters) = RollUpWhere(filter with { FromMs = null, ToMs = null, ConfigVersion = null }, days: false);
        scope.AddRange(deviceParameters);
        string where = " WHERE whole = @whole AND version = @version" + devices;
        var inRange = new List<(string, object)>(scope);
        string range = string.Empty;
        if (filter.FromMs is { } from)
        {
            range = " AND end_ms >= @from";
            inRange.Add(("@from", from));
        }

        // read in ranges of players side by side; the ranges follow the database's order of device ids, so together they keep it
        var devicesInOrder = Query("SELECT device_id FROM session_tails WHERE whole = @whole AND version = @version ORDER BY device_id", scope.Take(2), reader => reader.GetString(0));
        var bounds = Enumerable.Range(1, ReadParts - 1).Select(k => devicesInOrder.Count == 0 ? null : devicesInOrder[k * devicesInOrder.Count / ReadParts]).ToList();
        var parts = new List<(string Device, long Start, long End)>[ReadParts];
        Dictionary<string, long> firstSeen = [];
        var reads = new List<Action>
        {
            () => firstSeen = Query("SELECT device_id, MIN(start_ms) FROM sessions" + where + " GROUP BY device_id", scope, reader => (reader.GetString(0), Long(reader, 1)))
                .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal),
        };
        for (int part = 0; part < ReadParts; part++)
        {
            int index = part;
            var parameters = new List<(string, object)>(inRange);
            string within = string.Empty;
            if (index > 0 && bounds[index - 1] is { } low)
            {
                within += " AND device_id >= @low";
                parameters.Add(("@low", low));
            }

            if (index < ReadParts - 1 && bounds[index] is { } high)
            {
                within += " AND device_id < @high";
                parameters.Add(("@high", high));
            }
            else if (index < ReadParts - 1)
            {
                within += " AND 1 = 0"; // no players yet: the last part reads them all
            }

            reads.Add(() => parts[index] = Query(
                "SELECT device_id, start_ms, end_ms FROM sessions" + where + range + within + " ORDER BY device_id, start_ms, start_seq",
                parameters,
                reader => (Device: reader.GetString(0), Start: Long(reader, 1), End: Long(reader, 2))));
        }

        Concurrently([.. reads]);
        var found = parts.SelectMany(p => p).ToList();
        if (filter.FromMs is { } cut)
        {
            string version = filter.ConfigVersion is { Length: > 0 } ? " AND app_version = @version" : string.Empty;
            for (int i = 0; i < found.Count; i++)
            {
                if (found[i].Start < cut)
                {
                    var (device, _, end) = found[i];
                    long first = Query(
                        "SELECT MIN(at_ms) FROM events WHERE device_id = @device" + version + " AND at_ms >= @from AND at_ms <= @end",
                        [("@device", device), ("@version", filter.ConfigVersion ?? string.Empty), ("@from", cut), ("@end", end)],
                        reader => Long(reader, 0))[0];
                    found[i] = (device, first, end);
                }
            }
        }

        return [.. found.Select(s => new Session(s.Device, s.Start, s.End, firstSeen.TryGetValue(s.Device, out long first) ? first : s.Start))];
    }

    /// <summary>A filter's conditions on a roll-up table (whose days are whole days), each value a parameter.</summary>
    private static (string Sql, List<(string Name, object Value)> Parameters) RollUpWhere(AnalyticsFilter filter, bool days)
    {
        var sql = new StringBuilder();
        var parameters = new List<(string, object)>();
        if (days && filter.FromMs is { } from)
        {
            sql.Append(" AND day >= @from");
            parameters.Add(("@from", FloorDay(from)));
        }

        if (days && filter.ToMs is { } to)
        {
            sql.Append(" AND day < @to");
            parameters.Add(("@to", FloorDay(to)));
        }

        if (filter.ConfigVersion is { Length: > 0 } config)
        {
            sql.Append(" AND app_version = @config");
            parameters.Add(("@config", config));
        }

        if (filter.AppVersion is { Length: > 0 } app)
        {
            sql.Append(" AND device_id IN (SELECT device_id FROM players WHERE app_version = @app)");
            parameters.Add(("@app", app));
        }

        sql.Append(filter.Simulated switch
        {
            SimulatedPlayers.Only => " AND simulated = 1",
            SimulatedPlayers.Exclude => " AND simulated = 0",
            _ => string.Empty,
        });
        return (sql.ToString(), parameters);
    }

    /// <summary>Runs reads side by side; a failure comes out as itself (a store's failure stays a <see cref="DbException"/>).</summary>
    internal static void Concurrently(params Action[] reads)
    {
        try
        {
            Parallel.Invoke(reads);
        }
        catch (AggregateException ex) when (ex.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerExceptions[0]).Throw();
        }
    }

    /// <summary>Whether a filter's range is of whole days (as the query string gives it), which the roll-ups answer; another is answered from the events.</summary>
    private static bool WholeDays(AnalyticsFilter filter) =>
        filter.FromMs % AnalyticsFilter.DayMs is null or 0 && filter.ToMs % AnalyticsFilter.DayMs is null or 0;

    private static long FloorDay(long ms)
    {
        long day = ms / AnalyticsFilter.DayMs;
        return ms % AnalyticsFilter.DayMs < 0 ? day - 1 : day;
    }

    /// <summary>The session a fold is in for one player and scope, and what it found.</summary>
    private sealed class SessionState
    {
        private bool _open;
        private long _start;
        private long _startSeq;
        private long _last;

        public void Resume(long start, long startSeq, long last)
        {
            _open = true;
            _start = start;
            _startSeq = startSeq;
            _last = last;
        }

        public void Add(long at, long seq, bool opens, RowWriter sessions, int whole, string version, string device)
        {
            if (!_open || opens || at - _last > AnalyticsViews.SessionGapMs)
            {
                if (_open)
                {
                    sessions.Add(whole, version, device, _start, _startSeq, _last, IsSimulated(device) ? 1 : 0);
                }

                _open = true;
                _start = at;
                _startSeq = seq;
            }

            _last = at;
        }

        public void Finish(RowWriter sessions, RowWriter tails, int whole, string version, string device)
        {
            if (_open)
            {
                sessions.Add(whole, version, device, _start, _startSeq, _last, IsSimulated(device) ? 1 : 0);
                tails.Add(whole, version, device, _start, _startSeq, _last);
            }
        }
    }

    /// <summary>Writes rows with multi-row statements of <paramref name="rowsPerStatement"/> rows; the rest when disposed.</summary>
    private sealed class RowWriter(int rowsPerStatement, DbConnection connection, DbTransaction transaction, string into, int columns, string conflict) : IDisposable
    {
        private readonly List<object> _values = [];
        private DbCommand? _full;

        public void Add(params object[] row)
        {
            _values.AddRange(row);
            if (_values.Count == rowsPerStatement * columns)
            {
                _full ??= Statement(rowsPerStatement);
                Execute(_full);
            }
        }

        public void Flush()
        {
            if (_values.Count > 0)
            {
                using var statement = Statement(_values.Count / columns);
                Execute(statement);
            }
        }

        public void Dispose()
        {
            Flush();
            _full?.Dispose();
        }

        private void Execute(DbCommand statement)
        {
            for (int i = 0; i < _values.Count; i++)
            {
                statement.Parameters[i].Value = _values[i];
            }

            statement.ExecuteNonQuery();
            _values.Clear();
        }

        private DbCommand Statement(int rows)
        {
            var sql = new StringBuilder("INSERT INTO ").Append(into).Append(" VALUES ");
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            for (int row = 0; row < rows; row++)
            {
                sql.Append(row == 0 ? "(" : ", (");
                for (int c = 0; c < columns; c++)
                {
                    string name = "@p" + ((row * columns) + c).ToString(CultureInfo.InvariantCulture);
                    sql.Append(c == 0 ? string.Empty : ", ").Append(name);
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = name;
                    command.Parameters.Add(parameter);
                }

                sql.Append(')');
            }

            command.CommandText = sql.Append(conflict).ToString();
            return command;
        }
    }
}

/// <summary>The ads of one name one player was shown on one level, and the revenue their events carried.</summary>
public sealed record AdCount(string DeviceId, int Level, string Name, long Shown, double Revenue, long Revenues);
