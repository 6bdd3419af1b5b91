using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Backend;

/// <summary>The store in one SQLite file (backend.db in the data folder): one connection, one caller at a time.</summary>
public sealed class SqliteBackendStore : BackendStore
{
    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();
    private readonly Lock _pendingGate = new();
    private List<PendingBatch> _pending = [];
    private readonly System.Collections.Concurrent.ConcurrentBag<SqliteConnection> _readers = [];
    private bool _writing;
    private SqliteCommand? _insert;

    public SqliteBackendStore(string directory)
    {
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, "backend.db");
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
        try
        {
            _connection.Open();
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
            Execute("PRAGMA cache_size=-65536;");
            Execute(SchemaSql("INTEGER PRIMARY KEY AUTOINCREMENT", "INTEGER", "BLOB"));

            // a file kept before the views existed lacks the time the views count by and the simulated mark
            if (!Columns("events").Contains("at_ms"))
            {
                using var migrate = _connection.BeginTransaction();
                Execute("ALTER TABLE events ADD COLUMN at_ms INTEGER NOT NULL DEFAULT 0;", migrate);
                Execute("ALTER TABLE events ADD COLUMN simulated INTEGER NOT NULL DEFAULT 0;", migrate);
                Execute("UPDATE events SET at_ms = MIN(time_ms, received_ms), simulated = CASE WHEN device_id LIKE '" + SimulatedPrefix + "%' THEN 1 ELSE 0 END;", migrate);
                migrate.Commit();
            }

            Execute(IndexSql);
            Execute(RollUpSchemaSql("INTEGER", "REAL", " WITHOUT ROWID"));

            // a store kept before the roll-ups existed is folded in full now
            Refresh();
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public string FilePath { get; }

    public override string Description => FilePath;

    public override string Engine => "SQLite";

    /// <summary>
    /// Stores a batch durably. Batches posted at the same time share one transaction (one commit,
    /// one sync to disk): when no writer is at work the caller becomes the writer and writes every
    /// batch waiting then; the others wait for the commit holding theirs. A writer writes one group
    /// and hands the writing on to the first batch that came while it wrote, so no caller writes
    /// for the others for long.
    /// </summary>
    public override (int Accepted, int Duplicates) AddEvents(IReadOnlyList<ReceivedEvent> batch, long receivedMs)
    {
        ArgumentNullException.ThrowIfNull(batch);
        using var mine = new PendingBatch(batch, receivedMs);
        bool writer;
        lock (_pendingGate)
        {
            _pending.Add(mine);
            writer = !_writing;
            _writing = true;
        }

        if (!writer)
        {
            mine.Signal.Wait();
        }

        if (!mine.Done)
        {
            // this caller writes: every batch waiting now, its own among them
            List<PendingBatch> group;
            lock (_pendingGate)
            {
                group = _pending;
                _pending = [];
            }

            try
            {
                lock (_gate)
                {
                    WriteGroup(group);
                }
            }
            finally
            {
                lock (_pendingGate)
                {
                    if (_pending.Count == 0)
                    {
                        _writing = false;
                    }
                    else
                    {
                        _pending[0].Signal.Set(); // the next writer
                    }
                }
            }
        }

        return mine.Failure is { } failure
            ? throw new SqliteException("the store could not keep the batch: " + failure.Message, failure.SqliteErrorCode, failure.SqliteExtendedErrorCode)
            : (mine.Accepted, batch.Count - mine.Accepted);
    }

    private void WriteGroup(List<PendingBatch> group)
    {
        try
        {
            using var transaction = _connection.BeginTransaction();
            _insert ??= Insert();
            _insert.Transaction = transaction;
            foreach (var pending in group)
            {
                int accepted = 0;
                foreach (var e in pending.Batch)
                {
                    object[] values = InsertValues(e, pending.ReceivedMs);
                    for (int i = 0; i < values.Length; i++)
                    {
                        _insert.Parameters[i].Value = values[i];
                    }

                    accepted += _insert.ExecuteNonQuery();
                }

                pending.Accepted = accepted;
            }

            transaction.Commit();
        }
        catch (SqliteException ex)
        {
            foreach (var pending in group)
            {
                pending.Failure = ex;
            }
        }
        finally
        {
            foreach (var pending in group)
            {
                pending.Done = true;
                pending.Signal.Set();
            }
        }
    }

    /// <summary>The prepared insert of one event, kept for the next group (its parameters in the order of the insert columns).</summary>
    private SqliteCommand Insert()
    {
        string[] columns = InsertColumns.Split(", ");
        var insert = _connection.CreateCommand();
        insert.CommandText = "INSERT INTO events (" + InsertColumns + ") VALUES (" + string.Join(", ", columns.Select(c => "@" + c)) + ") ON CONFLICT (id) DO NOTHING";
        foreach (string column in columns)
        {
            insert.Parameters.Add(new SqliteParameter { ParameterName = "@" + column });
        }

        return insert;
    }

    /// <summary>A batch waiting for the writer, and what became of it.</summary>
    private sealed class PendingBatch(IReadOnlyList<ReceivedEvent> batch, long receivedMs) : IDisposable
    {
        /// <summary>Set when the batch is written, or when its caller is to write.</summary>
        public ManualResetEventSlim Signal { get; } = new();

        public IReadOnlyList<ReceivedEvent> Batch { get; } = batch;

        public long ReceivedMs { get; } = receivedMs;

        public int Accepted { get; set; }

        public SqliteException? Failure { get; set; }

        public bool Done { get; set; }

        public void Dispose() => Signal.Dispose();
    }

    /// <summary>Every write goes through the one connection under the writer's lock, so the highest kept is settled.</summary>
    protected override long? SettledSeq(DbConnection connection, bool wait)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT COALESCE(MAX(seq), 0) FROM events";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Reads on a connection of their own (the write-ahead log lets readers and the writer work at
    /// once), each seeing what was committed when it began; the connections are kept for reuse.
    /// </summary>
    protected override T Read<T>(Func<DbConnection, T> work)
    {
        if (!_readers.TryTake(out var reader))
        {
            reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
            reader.Open();
            using var pragma = reader.CreateCommand();
            pragma.CommandText = "PRAGMA cache_size=-16384;";
            pragma.ExecuteNonQuery();
        }

        try
        {
            return work(reader);
        }
        finally
        {
            _readers.Add(reader);
        }
    }

    /// <summary>Microsoft.Data.Sqlite finds each parameter by name among all of a statement's: a few rows at a time.</summary>
    protected override int RowsPerStatement => 16;

    protected override T Run<T>(Func<DbConnection, T> work)
    {
        lock (_gate)
        {
            return work(_connection);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _insert?.Dispose();
            while (_readers.TryTake(out var reader))
            {
                reader.Dispose();
            }

            _connection.Dispose();
        }
    }

    private HashSet<string> Columns(string table)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('" + table + "')";
        using var reader = command.ExecuteReader();
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }

        return names;
    }

    private void Execute(string sql, SqliteTransaction? transaction = null)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
