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
            Execute(RollUpSchemaSql("INTEGER", "REAL"));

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
    /// one sync to disk): the caller that takes the writer's lock writes every batch waiting then,
    /// and each caller returns once the commit holding its batch is done.
    /// </summary>
    public override (int Accepted, int Duplicates) AddEvents(IReadOnlyList<ReceivedEvent> batch, long receivedMs)
    {
        ArgumentNullException.ThrowIfNull(batch);
        var mine = new PendingBatch(batch, receivedMs);
        lock (_pendingGate)
        {
            _pending.Add(mine);
        }

        lock (_gate)
        {
            if (!mine.Done)
            {
                List<PendingBatch> group;
                lock (_pendingGate)
                {
                    group = _pending;
                    _pending = [];
                }

                WriteGroup(group);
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
            using var insert = _connection.CreateCommand();
            insert.Transaction = transaction;
            string[] columns = InsertColumns.Split(", ");
            insert.CommandText = "INSERT INTO events (" + InsertColumns + ") VALUES (" + string.Join(", ", columns.Select(c => "@" + c)) + ") ON CONFLICT (id) DO NOTHING";
            foreach (string column in columns)
            {
                insert.Parameters.Add(new SqliteParameter { ParameterName = "@" + column });
            }

            insert.Prepare();
            foreach (var pending in group)
            {
                int accepted = 0;
                foreach (var e in pending.Batch)
                {
                    object[] values = InsertValues(e, pending.ReceivedMs);
                    for (int i = 0; i < values.Length; i++)
                    {
                        insert.Parameters[i].Value = values[i];
                    }

                    accepted += insert.ExecuteNonQuery();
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
            }
        }
    }

    /// <summary>A batch waiting for the writer, and what became of it.</summary>
    private sealed class PendingBatch(IReadOnlyList<ReceivedEvent> batch, long receivedMs)
    {
        public IReadOnlyList<ReceivedEvent> Batch { get; } = batch;

        public long ReceivedMs { get; } = receivedMs;

        public int Accepted { get; set; }

        public SqliteException? Failure { get; set; }

        public bool Done { get; set; }
    }

    /// <summary>Every write goes through the one connection under the writer's lock, so the highest kept is settled.</summary>
    protected override long SettledSeq(DbConnection connection)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT COALESCE(MAX(seq), 0) FROM events";
        return (long)command.ExecuteScalar()!;
    }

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
