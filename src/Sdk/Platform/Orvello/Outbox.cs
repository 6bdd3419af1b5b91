using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Platform.Orvello;

/// <summary>
/// The durable queue of events not yet delivered: one SQLite file in the data directory, one row
/// per event in the order they were sent, each row already the JSON the back-end takes. Rows are
/// written in transactions and leave only after the back-end has acknowledged them. Each thread
/// uses its own <see cref="Outbox"/> over the same file.
/// </summary>
internal sealed class Outbox : IDisposable
{
    public const string FileName = "orvello-outbox.db";

    private readonly SqliteConnection _connection;

    public Outbox(string directory)
    {
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, FileName);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        _connection.Open();
        Execute("PRAGMA busy_timeout=30000;");
        Execute("PRAGMA journal_mode=WAL;");
        // every commit reaches the disk before the writer reports it stored
        Execute("PRAGMA synchronous=FULL;");
        Execute("CREATE TABLE IF NOT EXISTS outbox (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, body TEXT NOT NULL);");
        Execute("CREATE TABLE IF NOT EXISTS refused (seq INTEGER PRIMARY KEY, id TEXT NOT NULL, body TEXT NOT NULL, reason TEXT NOT NULL, refused_ms INTEGER NOT NULL);");
    }

    public string FilePath { get; }

    /// <summary>
    /// Appends the events in one transaction, then drops the oldest rows beyond <paramref name="maxRows"/>.
    /// Returns how many were dropped.
    /// </summary>
    public int Append(IReadOnlyList<OutboxEvent> events, int maxRows)
    {
        using var transaction = _connection.BeginTransaction();
        using var insert = _connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT OR IGNORE INTO outbox (id, body) VALUES ($id, $body)";
        var id = insert.Parameters.Add("$id", SqliteType.Text);
        var body = insert.Parameters.Add("$body", SqliteType.Text);
        insert.Prepare();
        var buffer = new ArrayBufferWriter<byte>(1024);
        foreach (var e in events)
        {
            buffer.ResetWrittenCount();
            id.Value = e.Id.ToString();
            body.Value = Serialize(e, buffer);
            insert.ExecuteNonQuery();
        }

        int dropped = 0;
        using (var count = _connection.CreateCommand())
        {
            count.Transaction = transaction;
            // rows only ever leave from the oldest end, so the span of sequence numbers bounds the
            // count cheaply; only a span past the limit needs the exact count
            count.CommandText = "SELECT COALESCE(MAX(seq) - MIN(seq) + 1, 0) FROM outbox";
            long rows = (long)count.ExecuteScalar()!;
            if (rows > maxRows)
            {
                count.CommandText = "SELECT COUNT(*) FROM outbox";
                rows = (long)count.ExecuteScalar()!;
            }

            if (rows > maxRows)
            {
                using var trim = _connection.CreateCommand();
                trim.Transaction = transaction;
                trim.CommandText = "DELETE FROM outbox WHERE seq IN (SELECT seq FROM outbox ORDER BY seq LIMIT $excess)";
                trim.Parameters.AddWithValue("$excess", rows - maxRows);
                dropped = trim.ExecuteNonQuery();
            }
        }

        transaction.Commit();
        return dropped;
    }

    /// <summary>The oldest rows, at most <paramref name="max"/>, in order.</summary>
    public List<(long Seq, string Body)> Peek(int max)
    {
        using var query = _connection.CreateCommand();
        query.CommandText = "SELECT seq, body FROM outbox ORDER BY seq LIMIT $max";
        query.Parameters.AddWithValue("$max", max);
        using var reader = query.ExecuteReader();
        var rows = new List<(long, string)>(max);
        while (reader.Read())
        {
            rows.Add((reader.GetInt64(0), reader.GetString(1)));
        }

        return rows;
    }

    /// <summary>
    /// Removes a delivered batch: every row up to <paramref name="lastSeq"/>. A batch is always the
    /// oldest rows, and rows only ever leave from the oldest end, so nothing else is touched.
    /// </summary>
    public void DeleteThrough(long lastSeq)
    {
        using var delete = _connection.CreateCommand();
        delete.CommandText = "DELETE FROM outbox WHERE seq <= $last";
        delete.Parameters.AddWithValue("$last", lastSeq);
        delete.ExecuteNonQuery();
    }

    /// <summary>
    /// Moves the oldest row, which the back-end refused as it stands, out of the queue into the
    /// "refused" table, where it is kept with the reason instead of blocking every later event.
    /// </summary>
    public void SetAside(long seq, string reason)
    {
        using var transaction = _connection.BeginTransaction();
        using var move = _connection.CreateCommand();
        move.Transaction = transaction;
        move.CommandText = "INSERT OR REPLACE INTO refused (seq, id, body, reason, refused_ms) SELECT seq, id, body, $reason, $now FROM outbox WHERE seq = $seq; "
            + "DELETE FROM outbox WHERE seq = $seq;";
        move.Parameters.AddWithValue("$seq", seq);
        move.Parameters.AddWithValue("$reason", reason);
        move.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        move.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>The bodies of the events the back-end refused, oldest first.</summary>
    public List<(string Body, string Reason)> Refused()
    {
        using var query = _connection.CreateCommand();
        query.CommandText = "SELECT body, reason FROM refused ORDER BY seq";
        using var reader = query.ExecuteReader();
        var rows = new List<(string, string)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), reader.GetString(1)));
        }

        return rows;
    }

    public long Count()
    {
        using var count = _connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM outbox";
        return (long)count.ExecuteScalar()!;
    }

    public void Dispose() => _connection.Dispose();

    /// <summary>The event as the back-end takes it: one JSON object with snake_case keys.</summary>
    internal static string Serialize(OutboxEvent e, ArrayBufferWriter<byte> buffer)
    {
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", e.Id.ToString());
            json.WriteNumber("time", e.TimeMs);
            json.WriteString("game_id", e.GameId);
            json.WriteString("name", e.Name);
            json.WriteNumber("level", e.Level);
            json.WriteNumber("stage", e.Stage);
            json.WriteString("context", e.Context);
            json.WriteString("app_version", e.AppVersion);
            json.WriteString("device", e.Device);
            json.WriteString("device_id", e.DeviceId);
            json.WriteString("device_idfa", e.DeviceIdfa);
            json.WriteString("device_os", e.DeviceOs);
            json.WriteString("fps", e.Fps);
            json.WriteString("source", e.Source);
            json.WriteString("campaign", e.Campaign);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
