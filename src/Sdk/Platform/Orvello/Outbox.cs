using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Platform.Orvello;

/// <summary>
/// The durable queue of events not yet delivered: one SQLite file in the data directory, one row
/// per event in the order they were sent, each row already the JSON the back-end takes. Rows are
/// written in transactions and leave only after the back-end has acknowledged them, or when the
/// outbox is full (pings first, then the oldest). Each thread uses its own <see cref="Outbox"/>
/// over the same file; the writer opens it first with <see cref="OpenForWriting"/>, which replaces
/// a damaged file.
/// </summary>
internal sealed class Outbox : IDisposable
{
    public const string FileName = "orvello-outbox.db";

    /// <summary>The periodic frame-rate report: the first to go when the outbox is full.</summary>
    public const string PingEventName = "ping";

    /// <summary>A larger file is not taken for an outbox (10,000 events take a few megabytes).</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>The most refused events kept for inspection; beyond it the oldest go.</summary>
    public const int MaxRefusedRows = 1000;

    /// <summary>What the write-ahead log is cut back to after a checkpoint.</summary>
    public const long LogLimitBytes = 1024 * 1024;

    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteNotADatabase = 26;

    private static readonly string[] SideFiles = ["-wal", "-shm"];

    private readonly SqliteConnection _connection;

    /// <summary>Opens (or makes) the outbox in <paramref name="directory"/>.</summary>
    /// <param name="directory">The data directory.</param>
    /// <param name="maxPageCount">When positive, the most pages the file may grow to on this connection (a full disk in tests).</param>
    /// <param name="readOnly">Opens the file read-only (a read-only file in tests).</param>
    public Outbox(string directory, long maxPageCount = 0, bool readOnly = false)
    {
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, FileName);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Pooling = false,
            DefaultTimeout = 30,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        }.ToString());
        try
        {
            _connection.Open();
            Execute("PRAGMA busy_timeout=30000;");
            if (maxPageCount > 0)
            {
                Execute("PRAGMA max_page_count=" + maxPageCount.ToString(CultureInfo.InvariantCulture) + ";");
            }

            Execute("PRAGMA journal_mode=WAL;");
            // every commit reaches the disk before the writer reports it stored
            Execute("PRAGMA synchronous=FULL;");
            // after each checkpoint the log is cut back, so it never keeps a full disk full
            Execute("PRAGMA journal_size_limit=" + LogLimitBytes.ToString(CultureInfo.InvariantCulture) + ";");
            if (!readOnly)
            {
                CreateTables();
            }
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens the outbox for the writer: a file that is not a regular file, is too large, is not a
    /// database, fails SQLite's quick check or cannot be written is moved aside (with its log files)
    /// to "orvello-outbox.corrupt-&lt;UTC time&gt;.db", <paramref name="warn"/> is told once, and a
    /// new outbox is started in its place.
    /// </summary>
    /// <exception cref="SqliteException">The outbox cannot be opened, even anew.</exception>
    /// <exception cref="IOException">The directory cannot be made, or a damaged file cannot be moved aside.</exception>
    /// <exception cref="UnauthorizedAccessException">As <see cref="IOException"/>.</exception>
    public static Outbox OpenForWriting(string directory, TimeProvider clock, Action<string> warn, long maxPageCount = 0, bool readOnly = false)
    {
        Directory.CreateDirectory(directory);
        string path = Path.Combine(directory, FileName);
        string? damage = Damage(path);
        if (damage is null)
        {
            try
            {
                return OpenChecked(directory, maxPageCount, readOnly);
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase or SqliteReadOnly)
            {
                damage = ex.Message;
            }
        }

        string movedTo;
        try
        {
            movedTo = MoveAside(path, clock);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException("it cannot be used (" + damage + ") and cannot be moved aside: " + ex.Message, ex);
        }

        warn("The outbox " + path + " cannot be used (" + damage + "); it was moved to " + movedTo + " and a new outbox is started");
        return OpenChecked(directory, maxPageCount, readOnly);
    }

    /// <summary>True for SQLite's "database or disk is full".</summary>
    public static bool IsFull(SqliteException ex) => ex.SqliteErrorCode == SqliteFull;

    /// <summary>
    /// Appends the events in one transaction, then drops rows beyond <paramref name="maxRows"/>:
    /// the oldest pings first, then the oldest of the others. Returns how many of each were dropped.
    /// </summary>
    public (int Pings, int Others) Append(IReadOnlyList<OutboxEvent> events, int maxRows)
    {
        using var transaction = _connection.BeginTransaction();
        using var insert = _connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT OR IGNORE INTO outbox (id, body, ping) VALUES ($id, $body, $ping)";
        var id = insert.Parameters.Add("$id", SqliteType.Text);
        var body = insert.Parameters.Add("$body", SqliteType.Text);
        var ping = insert.Parameters.Add("$ping", SqliteType.Integer);
        insert.Prepare();
        var buffer = new ArrayBufferWriter<byte>(1024);
        foreach (var e in events)
        {
            buffer.ResetWrittenCount();
            id.Value = e.Id.ToString();
            body.Value = Serialize(e, buffer);
            ping.Value = e.Name == PingEventName ? 1 : 0;
            insert.ExecuteNonQuery();
        }

        int pings = 0;
        int others = 0;
        using (var count = _connection.CreateCommand())
        {
            count.Transaction = transaction;
            // the span of sequence numbers bounds the count cheaply; only a span past the limit
            // needs the exact count
            count.CommandText = "SELECT COALESCE(MAX(seq) - MIN(seq) + 1, 0) FROM outbox";
            long rows = (long)count.ExecuteScalar()!;
            if (rows > maxRows)
            {
                count.CommandText = "SELECT COUNT(*) FROM outbox";
                rows = (long)count.ExecuteScalar()!;
            }

            if (rows > maxRows)
            {
                pings = Trim(transaction, "WHERE ping = 1", rows - maxRows);
                if (rows - maxRows > pings)
                {
                    others = Trim(transaction, string.Empty, rows - maxRows - pings);
                }
            }
        }

        transaction.Commit();
        return (pings, others);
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
    /// oldest rows and new rows always come after them, so nothing else is touched.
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
    /// "refused" table, where it is kept with the reason instead of blocking every later event
    /// (the newest <see cref="MaxRefusedRows"/> are kept).
    /// </summary>
    public void SetAside(long seq, string reason)
    {
        using var transaction = _connection.BeginTransaction();
        using var move = _connection.CreateCommand();
        move.Transaction = transaction;
        move.CommandText = "INSERT OR REPLACE INTO refused (seq, id, body, reason, refused_ms) SELECT seq, id, body, $reason, $now FROM outbox WHERE seq = $seq; "
            + "DELETE FROM outbox WHERE seq = $seq; "
            + "DELETE FROM refused WHERE seq NOT IN (SELECT seq FROM refused ORDER BY seq DESC LIMIT $keep);";
        move.Parameters.AddWithValue("$seq", seq);
        move.Parameters.AddWithValue("$reason", reason);
        move.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        move.Parameters.AddWithValue("$keep", MaxRefusedRows);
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

    /// <summary>Copies the write-ahead log into the file and empties it, giving its space back (best effort).</summary>
    public void ShrinkLog()
    {
        try
        {
            Execute("PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException)
        {
            // a reader on another connection or a disk too full even for this: the next write tries again
        }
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

    /// <summary>Opens the outbox and proves it whole and writable; a failure is an <see cref="SqliteException"/>.</summary>
    private static Outbox OpenChecked(string directory, long maxPageCount, bool readOnly)
    {
        var outbox = new Outbox(directory, maxPageCount, readOnly);
        try
        {
            outbox.Check();
            return outbox;
        }
        catch
        {
            outbox.Dispose();
            throw;
        }
    }

    /// <summary>Why the file (or one of its log files) cannot be an outbox, before SQLite opens it; null when it may be.</summary>
    private static string? Damage(string path)
    {
        foreach (string file in (string[])[path, .. SideFiles.Select(s => path + s)])
        {
            if (Directory.Exists(file))
            {
                return file + " is a folder";
            }

            try
            {
                // a pipe in its place would block SQLite's first read for ever
                using var stream = RegularFile.OpenRead(file);
                if (stream.Length > MaxFileBytes)
                {
                    return file + " is larger than " + (MaxFileBytes / (1024 * 1024)) + " MB";
                }
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                // nothing there yet
            }
            catch (InvalidDataException ex)
            {
                return file + " " + ex.Message;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return file + " cannot be read: " + ex.Message;
            }
        }

        return null;
    }

    /// <summary>Renames the file and its log files to names no other file has, keeping them for inspection.</summary>
    private static string MoveAside(string path, TimeProvider clock)
    {
        string directory = Path.GetDirectoryName(path)!;
        string stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string stem = Path.GetFileNameWithoutExtension(path) + ".corrupt-" + stamp;
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            string target = Path.Combine(directory, stem + (attempt == 1 ? string.Empty : "-" + attempt.ToString(CultureInfo.InvariantCulture)) + Path.GetExtension(path));
            if (Path.Exists(target) || SideFiles.Any(s => Path.Exists(target + s)))
            {
                continue;
            }

            foreach (string suffix in (string[])["", .. SideFiles])
            {
                if (Path.Exists(path + suffix))
                {
                    // Directory.Move renames a file, a folder or a pipe alike
                    Directory.Move(path + suffix, target + suffix);
                }
            }

            return target;
        }

        throw new IOException("No free name to move " + path + " aside to");
    }

    /// <summary>Reads the whole file once and writes its header: a damaged or read-only file fails here, not at the first event.</summary>
    private void Check()
    {
        using (var check = _connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check(1);";
            string result = check.ExecuteScalar() as string ?? "no result";
            if (result != "ok")
            {
                throw new SqliteException("the quick check says: " + result, SqliteCorrupt);
            }
        }

        // a write of the unchanged schema counter: refused at once by a read-only file
        using var version = _connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        long current = (long)version.ExecuteScalar()!;
        version.CommandText = "PRAGMA user_version=" + current.ToString(CultureInfo.InvariantCulture) + ";";
        version.ExecuteNonQuery();
    }

    private void CreateTables()
    {
        Execute("CREATE TABLE IF NOT EXISTS outbox (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, body TEXT NOT NULL, ping INTEGER NOT NULL DEFAULT 0);");
        Execute("CREATE TABLE IF NOT EXISTS refused (seq INTEGER PRIMARY KEY, id TEXT NOT NULL, body TEXT NOT NULL, reason TEXT NOT NULL, refused_ms INTEGER NOT NULL);");
        using (var has = _connection.CreateCommand())
        {
            has.CommandText = "SELECT COUNT(*) FROM pragma_table_info('outbox') WHERE name = 'ping';";
            if ((long)has.ExecuteScalar()! == 0)
            {
                // an outbox of an earlier version: its pings are marked once
                using var transaction = _connection.BeginTransaction();
                using var upgrade = _connection.CreateCommand();
                upgrade.Transaction = transaction;
                upgrade.CommandText = "ALTER TABLE outbox ADD COLUMN ping INTEGER NOT NULL DEFAULT 0; "
                    + "UPDATE outbox SET ping = 1 WHERE json_valid(body) AND json_extract(body, '$.name') = '" + PingEventName + "';";
                upgrade.ExecuteNonQuery();
                transaction.Commit();
            }
        }

        Execute("CREATE INDEX IF NOT EXISTS outbox_ping ON outbox (ping, seq);");
    }

    private int Trim(SqliteTransaction transaction, string where, long excess)
    {
        using var trim = _connection.CreateCommand();
        trim.Transaction = transaction;
        trim.CommandText = "DELETE FROM outbox WHERE seq IN (SELECT seq FROM outbox " + where + " ORDER BY seq LIMIT $excess)";
        trim.Parameters.AddWithValue("$excess", excess);
        return trim.ExecuteNonQuery();
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
