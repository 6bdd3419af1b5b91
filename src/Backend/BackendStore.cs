/*
 * Keeps received events and exception reports in two SQLite tables and reads them back for the
 * listings. The constructor opens the connection, sets its durability and creates missing tables,
 * so the object is ready once built. AddEvents and AddException write, while the listing methods
 * hand their SQL, parameters and row mapping to Query. Writers and Query take the same lock around
 * the shared connection. Columns are matched to values by position, both when events are inserted
 * and when rows are read.
 */
using Microsoft.Data.Sqlite;

namespace Backend;

/// <summary>
/// What the back-end received, in one SQLite file: events (unique by the sender's id, so a batch
/// sent twice is kept once) and exception reports. One connection, one caller at a time.
/// </summary>
public sealed class BackendStore : IDisposable
{
    /// <summary>
    /// The order is a contract with LatestEvents, which reads by ordinal from seq at 0 to campaign
    /// at 16. A column added in the middle shifts the ones after it.
    /// </summary>
    private const string EventColumns =
        "seq, id, time_ms, received_ms, game_id, name, level, stage, context, app_version, device, device_id, device_idfa, device_os, fps, source, campaign";

    private readonly SqliteConnection _connection;
    /// <summary>
    /// Requests run in parallel, but a SqliteConnection is not made for use by several threads at
    /// once, so each use after construction holds this lock.
    /// </summary>
    private readonly Lock _gate = new();

    public BackendStore(string directory)
    {
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, "backend.db");
        // Without pooling, Dispose really closes the file; a pooled connection would keep it open,
        // and on Windows it could then not be deleted. The builder quotes a path that contains
        // special characters such as a semicolon.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        // With WAL, FULL syncs the log at each commit, so a batch that was answered as accepted
        // should survive a power cut. Unlike the journal mode, this setting is not stored in the
        // file and must be set each time it is opened.
        Execute("PRAGMA synchronous=FULL;");
        // IF NOT EXISTS keeps the data across restarts, but it also leaves an existing table as it
        // is: a column added here does not appear in an older file. UNIQUE on id is what AddEvents
        // relies on to find duplicates, and the index on name and seq serves the newest-first
        // listing of one name.
        Execute("""
            CREATE TABLE IF NOT EXISTS events (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                id TEXT NOT NULL UNIQUE,
                time_ms INTEGER NOT NULL,
                received_ms INTEGER NOT NULL,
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
                campaign TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS events_by_name ON events (name, seq);
            CREATE TABLE IF NOT EXISTS exceptions (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                received_ms INTEGER NOT NULL,
                app_id TEXT NOT NULL,
                platform TEXT NOT NULL,
                app_version TEXT NOT NULL,
                quillon_version TEXT NOT NULL,
                message TEXT NOT NULL,
                stack_trace TEXT NOT NULL,
                client_timestamp TEXT NOT NULL,
                client_id TEXT NOT NULL);
            """);
    }

    public string FilePath { get; }

    /// <summary>Stores a batch in one transaction; events whose id is already kept are counted as duplicates.</summary>
    public (int Accepted, int Duplicates) AddEvents(IReadOnlyList<ReceivedEvent> batch, long receivedMs)
    {
        ArgumentNullException.ThrowIfNull(batch);
        lock (_gate)
        {
            // If an insert throws, the transaction is disposed without Commit and rolls back, so
            // no part of the batch stays.
            using var transaction = _connection.BeginTransaction();
            using var insert = _connection.CreateCommand();
            insert.Transaction = transaction;
            // OR IGNORE skips a row whose id is already in the table instead of failing the batch.
            // The first copy stays unchanged, also when both copies are in the same batch.
            insert.CommandText = "INSERT OR IGNORE INTO events (id, time_ms, received_ms, game_id, name, level, stage, context, app_version, device, device_id, device_idfa, device_os, fps, source, campaign) "
                + "VALUES ($id, $time, $received, $game, $name, $level, $stage, $context, $version, $device, $deviceId, $idfa, $os, $fps, $source, $campaign)";
            // These 16 names and the 16 values below are paired by index, so both lists must
            // change together. A swapped pair of text fields would raise no error and would store
            // each in the other's column.
            string[] names = ["$id", "$time", "$received", "$game", "$name", "$level", "$stage", "$context", "$version", "$device", "$deviceId", "$idfa", "$os", "$fps", "$source", "$campaign"];
            foreach (string name in names)
            {
                insert.Parameters.Add(new SqliteParameter { ParameterName = name });
            }

            int accepted = 0;
            // The command and its parameters are built once; each event only replaces the values
            // before the command runs again.
            foreach (var e in batch)
            {
                object[] values = [e.Id, e.Time, receivedMs, e.GameId, e.Name, e.Level, e.Stage, e.Context, e.AppVersion, e.Device, e.DeviceId, e.DeviceIdfa, e.DeviceOs, e.Fps, e.Source, e.Campaign];
                for (int i = 0; i < values.Length; i++)
                {
                    insert.Parameters[i].Value = values[i];
                }

                // ExecuteNonQuery returns 1 for a stored row and 0 for an ignored one, so the sum
                // counts the new events. With 10 events and a sum of 7, the result is (7, 3).
                accepted += insert.ExecuteNonQuery();
            }

            transaction.Commit();
            return (accepted, batch.Count - accepted);
        }
    }

    /// <summary>
    /// Reports have no unique key, so one sent twice gives two rows. The single INSERT commits by
    /// itself and needs no explicit transaction.
    /// </summary>
    public void AddException(ReceivedException report, long receivedMs)
    {
        ArgumentNullException.ThrowIfNull(report);
        lock (_gate)
        {
            using var insert = _connection.CreateCommand();
            insert.CommandText = "INSERT INTO exceptions (received_ms, app_id, platform, app_version, quillon_version, message, stack_trace, client_timestamp, client_id) "
                + "VALUES ($received, $app, $platform, $version, $quillon, $message, $stack, $stamp, $client)";
            insert.Parameters.AddWithValue("$received", receivedMs);
            insert.Parameters.AddWithValue("$app", report.AppId);
            insert.Parameters.AddWithValue("$platform", report.Platform);
            insert.Parameters.AddWithValue("$version", report.AppVersion);
            insert.Parameters.AddWithValue("$quillon", report.QuillonVersion);
            insert.Parameters.AddWithValue("$message", report.Message);
            insert.Parameters.AddWithValue("$stack", report.StackTrace);
            insert.Parameters.AddWithValue("$stamp", report.ClientTimestamp);
            insert.Parameters.AddWithValue("$client", report.ClientId);
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>The latest events, newest first; only those named <paramref name="name"/> when it is given.</summary>
    public IReadOnlyList<ReceivedEvent> LatestEvents(string? name, int limit) =>
        Query(
            "SELECT " + EventColumns + " FROM events" + (string.IsNullOrEmpty(name) ? string.Empty : " WHERE name = $name") + " ORDER BY seq DESC LIMIT $limit",
            query =>
            {
                // The test must match the one that builds the SQL: a $name in the text without a
                // value makes the query fail. The name travels as a parameter, so quotes in it
                // cannot alter the statement.
                if (!string.IsNullOrEmpty(name))
                {
                    query.Parameters.AddWithValue("$name", name);
                }

                query.Parameters.AddWithValue("$limit", limit);
            },
            reader => new ReceivedEvent
            {
                Seq = reader.GetInt64(0),
                Id = reader.GetString(1),
                Time = reader.GetInt64(2),
                Received = reader.GetInt64(3),
                GameId = reader.GetString(4),
                Name = reader.GetString(5),
                Level = reader.GetInt32(6),
                Stage = reader.GetInt32(7),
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
            _ => { },
            reader => (reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)));

    /// <summary>
    /// Newest first by seq, the order of arrival, and not by the client's own timestamp. The
    /// ordinals 0 to 9 follow the SELECT list, and the limit is used as given, so callers keep it
    /// in range.
    /// </summary>
    public IReadOnlyList<ReceivedException> LatestExceptions(int limit) =>
        Query(
            "SELECT seq, received_ms, app_id, platform, app_version, quillon_version, message, stack_trace, client_timestamp, client_id "
            + "FROM exceptions ORDER BY seq DESC LIMIT $limit",
            query => query.Parameters.AddWithValue("$limit", limit),
            reader => new ReceivedException
            {
                Seq = reader.GetInt64(0),
                Received = reader.GetInt64(1),
                AppId = reader.GetString(2),
                Platform = reader.GetString(3),
                AppVersion = reader.GetString(4),
                QuillonVersion = reader.GetString(5),
                Message = reader.GetString(6),
                StackTrace = reader.GetString(7),
                ClientTimestamp = reader.GetString(8),
                ClientId = reader.GetString(9),
            });

    /// <summary>
    /// Does not take the lock, so callers must be done by then; BackendServer stops the host first.
    /// </summary>
    public void Dispose() => _connection.Dispose();

    /// <summary>
    /// Holds the lock until the last row is read and returns a finished list, so nobody touches the
    /// connection after the lock is released. The bind and row callbacks run under the lock and
    /// should stay short.
    /// </summary>
    private List<T> Query<T>(string sql, Action<SqliteCommand> bind, Func<SqliteDataReader, T> row)
    {
        lock (_gate)
        {
            using var query = _connection.CreateCommand();
            query.CommandText = sql;
            bind(query);
            using var reader = query.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(row(reader));
            }

            return rows;
        }
    }

    /// <summary>
    /// Takes no lock because only the constructor calls it, before another thread can have the
    /// object.
    /// </summary>
    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
