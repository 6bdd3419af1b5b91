/*
 * Breaks the outbox in a different way per test and checks what the log and the file say
 * afterwards. A test prepares a temporary directory, in some cases through EarlierRunAsync, spoils
 * it or limits it by an option, starts a TransportFixture on it and sends events. Kept then opens
 * the same directory with an Outbox of its own, which is why the run is closed or flushed first.
 * Where events cannot be stored, the figures are checked as a balance: those kept plus those
 * reported unsent at closing make up the number sent.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Platform.Orvello;
using TestSupport;

namespace Sdk.Tests.Platform.Orvello;

/// <summary>
/// A damaged outbox file, a read-only outbox, a full disk and a locked file, each through the
/// transport with a real SQLite file: the run's events are kept where they can be, and closing
/// always returns, saying how many it could not keep.
/// </summary>
public sealed class OutboxFaultTests
{
    /// <summary>
    /// Reads the stored events oldest first, as name and level. The limit lies above the largest
    /// outbox used here, 10,000 rows, so the list is complete.
    /// </summary>
    private static List<(string Name, int Level)> Kept(string directory)
    {
        using var outbox = new Outbox(directory);
        return [.. outbox.Peek(100_000).Select(r =>
        {
            using var json = JsonDocument.Parse(r.Body);
            return (json.RootElement.GetProperty("name").GetString()!, json.RootElement.GetProperty("level").GetInt32());
        })];
    }

    /// <summary>A first run that leaves events 1 to 300 in a checkpointed outbox of several pages.</summary>
    private static async Task<string> EarlierRunAsync(TempDirectory data)
    {
        await using (var earlier = new TransportFixture(dataDirectory: data.Path))
        {
            earlier.SendNumbered(1, 300);

            // stored before the close, whose bound may run out first on a busy machine
            using var limit = new CancellationTokenSource(TransportFixture.Limit);
            await earlier.Transport.FlushAsync(limit.Token);
        }

        string path = data.File(Outbox.FileName);
        // The file must exceed 65,536 bytes: the page case overwrites bytes 4,096 to 16,383, and
        // the truncated case relies on losing pages that are in use.
        Assert.True(new FileInfo(path).Length > 16 * 4096, "the earlier run's outbox is too small to damage in the middle");
        return path;
    }

    /// <summary>
    /// With a plain file at this path, no directory can be made there and no outbox opened beneath
    /// it, without any change of permissions.
    /// </summary>
    private static string FileInPlaceOfTheDataDirectory(TempDirectory folder)
    {
        string path = folder.File("taken");
        File.WriteAllText(path, "a file where the data directory should be");
        return path;
    }

    public static TheoryData<string> Damages => ["header", "truncated", "page", "directory", "pipe", "log is a directory"];

    [SkippableTheory]
    [MemberData(nameof(Damages))]
    public async Task ADamagedOutboxIsMovedAsideOnceAndTheRunsEventsAreKept(string damage)
    {
        using var data = new TempDirectory();
        string path = await EarlierRunAsync(data);
        switch (damage)
        {
            // Overwrites the magic string at the start of an SQLite file. FileMode.Open keeps the
            // rest, so the length and the later pages stay as they were.
            case "header":
                using (var file = new FileStream(path, FileMode.Open, FileAccess.Write))
                {
                    file.Write("this is no SQLite file at all"u8);
                }

                break;
            // Cuts off the second half, so the header and the table's tree refer to pages that no
            // longer exist.
            case "truncated":
                using (var file = new FileStream(path, FileMode.Open, FileAccess.Write))
                {
                    file.SetLength(file.Length / 2);
                }

                break;
            // Page 1 with the header stays good, so the damage does not show at the file's start,
            // only once pages 2 to 4 are read.
            case "page":
                using (var file = new FileStream(path, FileMode.Open, FileAccess.Write))
                {
                    // the second page onwards: the table's tree, now garbage
                    file.Position = 4096;
                    file.Write(Enumerable.Repeat((byte)0xA5, 3 * 4096).ToArray());
                }

                break;
            case "directory":
                File.Delete(path);
                // Makes the outbox path itself a directory too. As it is not empty, a plain delete
                // cannot clear it away; it has to be moved.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            // Opening a pipe can block until someone opens its other end, so this case also checks
            // that the flush below ends within its limit.
            case "pipe":
                File.Delete(path);
                Skip.IfNot(NamedPipe.TryCreate(path), "needs mkfifo");
                break;
            // The database file itself is sound here, but SQLite needs the -wal name for its
            // write-ahead log and cannot use a directory. The outbox is still expected to be moved
            // aside.
            case "log is a directory":
                Directory.CreateDirectory(path + "-wal");
                break;
        }

        await using var run = new TransportFixture(dataDirectory: data.Path);
        run.Send("app_start", 1);
        run.Send("level_start", 2);
        using var limit = new CancellationTokenSource(TransportFixture.Limit);
        await run.Transport.FlushAsync(limit.Token);
        await run.CloseAsync();

        // Only the new run's two events: the 300 earlier ones must not turn up in the new outbox,
        // even where the damaged file was still partly readable.
        Assert.Equal([("app_start", 1), ("level_start", 2)], Kept(data.Path));
        var warning = Assert.Single(run.Log, l => l.Level != TransportLogLevel.Info);
        Assert.Equal(TransportLogLevel.Warning, warning.Level);
        Assert.Contains(path, warning.Message, StringComparison.Ordinal);
        // Looks for entries and not just files, because the directory case leaves a directory
        // under the moved name.
        string moved = Assert.Single(Directory.GetFileSystemEntries(data.Path, "orvello-outbox.corrupt-*.db"));
        Assert.Contains("moved to " + moved, warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("not kept", run.LogText, StringComparison.Ordinal);

        // the next run finds the new outbox whole and warns no more
        await using var next = new TransportFixture(dataDirectory: data.Path);
        next.Send("app_start", 3);
        await next.Transport.FlushAsync(limit.Token);
        await next.CloseAsync();
        Assert.Equal([("app_start", 1), ("level_start", 2), ("app_start", 3)], Kept(data.Path));
        Assert.Empty(next.Log);
    }

    [Fact]
    public async Task AReadOnlyOutboxIsSetAsideAndClosingCountsTheEventsNoOutboxCouldTake()
    {
        using var data = new TempDirectory();
        await EarlierRunAsync(data);

        // read-only for this run: the old file cannot take new events, and no new one can be made
        await using var run = new TransportFixture(dataDirectory: data.Path, tune: o => o with { OutboxReadOnly = true });
        run.SendNumbered(301, 350);
        // Closing before this error might meet a writer that has not yet given up on the file, so
        // the wait fixes the order.
        await run.WaitForLogAsync(TransportLogLevel.Error, "Could not open the outbox");
        var took = await run.CloseAsync();

        Assert.Contains("Closing with 50 events unsent", run.LogText, StringComparison.Ordinal);
        Assert.True(took < TimeSpan.FromSeconds(30), "closing took " + took);

        // the earlier run's events are kept in the file set aside
        string moved = Assert.Single(Directory.GetFiles(data.Path, "orvello-outbox.corrupt-*.db"));
        using var aside = new SqliteConnection("Data Source=" + moved + ";Mode=ReadOnly;Pooling=False");
        aside.Open();
        using var count = aside.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM outbox";
        Assert.Equal(300L, (long)count.ExecuteScalar()!);
    }

    [Fact]
    public async Task AFullDiskKeepsWhatFitsCountsTheRestAndDoesNotLetTheLogFillTheDisk()
    {
        // 400 pages of 4,096 bytes are 1,638,400 bytes, or about 273 for each of the 6,000 events,
        // indexes included, so not all of them fit.
        const int Sent = 6000;
        using var data = new TempDirectory();

        // room for some of the events only: the disk is "full" at 400 pages of 4 KB
        await using var run = new TransportFixture(dataDirectory: data.Path, tune: o => o with { OutboxMaxPageCount = 400 });
        run.SendNumbered(1, Sent);
        await run.WaitForLogAsync(TransportLogLevel.Error, "Could not write");
        // Measured while the run is open, because SQLite normally removes the log when the last
        // connection closes.
        var log = new FileInfo(Path.Combine(data.Path, Outbox.FileName + "-wal"));
        Assert.True(!log.Exists || log.Length <= Outbox.LogLimitBytes, "the write-ahead log holds " + log.Length + " bytes");
        await run.CloseAsync();

        string closing = Assert.Single(run.Log, l => l.Message.StartsWith("Closing with", StringComparison.Ordinal)).Message;
        int unsent = int.Parse(closing.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        var kept = Kept(data.Path);
        Assert.InRange(kept.Count, 1, Sent - 1);
        // Each event is either stored or counted as unsent, not both: 4,000 kept would call for
        // 2,000 unsent.
        Assert.Equal(Sent, kept.Count + unsent);
        Assert.Equal(Enumerable.Range(1, kept.Count), kept.Select(k => k.Level)); // the first ones, in order
        Assert.Contains("full", closing, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnOutboxLockedByAnotherProgramDoesNotHoldUpTheClose()
    {
        using var data = new TempDirectory();
        await EarlierRunAsync(data);
        await using var run = new TransportFixture(dataDirectory: data.Path);
        await run.Transport.FlushAsync();
        using var blocker = new SqliteConnection("Data Source=" + Path.Combine(data.Path, Outbox.FileName) + ";Pooling=False");
        blocker.Open();
        using (var begin = blocker.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }

        // the writer now waits on the lock for up to 30 s
        run.SendNumbered(301, 320);
        // The close has its own bound of 2 s, which has to win over the writer's longer wait. All
        // 20 events then count as unsent, since none could be committed under the lock.
        await run.CloseAsync();

        Assert.Contains("Closing with 20 events unsent", run.LogText, StringComparison.Ordinal);
        Assert.Contains("did not answer within 2 s", run.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnUnusableDataDirectoryIsReportedOnceAndClosingCountsTheEvents()
    {
        using var folder = new TempDirectory();
        string notADirectory = FileInPlaceOfTheDataDirectory(folder);

        await using var run = new TransportFixture(dataDirectory: notADirectory);
        run.SendNumbered(1, 5);
        await run.WaitForLogAsync(TransportLogLevel.Error, "Could not open the outbox");
        await run.CloseAsync();

        var error = Assert.Single(run.Log, l => l.Level == TransportLogLevel.Error);
        Assert.Contains(notADirectory, error.Message, StringComparison.Ordinal);
        Assert.Contains("Closing with 5 events unsent", run.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheQueueInMemoryIsBoundedWhileTheOutboxCannotBeOpened()
    {
        using var folder = new TempDirectory();
        string notADirectory = FileInPlaceOfTheDataDirectory(folder);

        await using var run = new TransportFixture(dataDirectory: notADirectory, tune: o => o with { MaxQueuedEvents = 100 });
        for (int i = 0; i < 150; i++)
        {
            run.Send(Outbox.PingEventName, i);
        }

        // pings fill 90 places; the last tenth is kept for the events that matter
        run.SendNumbered(1, 15);
        await run.CloseAsync();

        Assert.Single(run.Log, l => l.Message.Contains("queue of events for the outbox is full (100 events", StringComparison.Ordinal));
        // 100 events still queued and 65 dropped make 165: of the 150 pings 90 fit and 60 go, of
        // the 15 numbered events 10 take the reserved places and 5 go.
        Assert.Contains("Closing with " + (150 + 15) + " events unsent", run.LogText, StringComparison.Ordinal);
        Assert.Contains("(" + (60 + 5) + " of them dropped while the queue was full)", run.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AFullOutboxDropsPingsBeforeTheEventsThatMatter()
    {
        // One name repeats, so the running level, 1 to 6, is what tells the events apart and shows
        // their order.
        string[] named = ["app_start", "game_start", "level_start", "level_complete", "level_start", "level_fail"];
        await using var run = new TransportFixture();
        using var limit = new CancellationTokenSource(TransportFixture.Limit);
        int level = 0;
        foreach (string name in named)
        {
            run.Send(name, ++level);
            for (int i = 0; i < 3000; i++)
            {
                run.Send(Outbox.PingEventName, 1000 + i);
            }

            // at a game's pace: the writer keeps up
            await run.Transport.FlushAsync(limit.Token);
        }

        var kept = Kept(run.DataDirectory);
        // 6 named events and 18,000 pings went in and the cap leaves 10,000, so 8,006 pings had to
        // go but no named event, not even the oldest.
        Assert.Equal(10_000, kept.Count);
        Assert.Equal(named.Select((n, i) => (n, i + 1)), kept.Where(k => k.Name != Outbox.PingEventName));
        Assert.All(kept.Take(kept.Count - 3000).Where(k => k.Name == Outbox.PingEventName), k => Assert.InRange(k.Level, 1000, 3999));
        Assert.Single(run.Log, l => l.Message.Contains("pings are dropped", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnOutboxOfAnEarlierVersionHasItsPingsDroppedFirstToo()
    {
        using var data = new TempDirectory();
        using (var old = new SqliteConnection("Data Source=" + data.File(Outbox.FileName) + ";Pooling=False"))
        {
            old.Open();
            using var make = old.CreateCommand();
            // This table has no column for the event's name, so a ping can be told only from the
            // body.
            make.CommandText = "CREATE TABLE outbox (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, body TEXT NOT NULL); "
                + "INSERT INTO outbox (id, body) VALUES ('a', '{\"name\":\"ping\",\"level\":0}'), ('b', '{\"name\":\"app_start\",\"level\":1}'), ('c', '{\"name\":\"ping\",\"level\":0}');";
            make.ExecuteNonQuery();
        }

        // Three old rows and two new ones meet a cap of 3, so both pings go. Dropping merely the
        // oldest rows would lose app_start and keep the second ping.
        await using var run = new TransportFixture(dataDirectory: data.Path, maxOutboxEvents: 3);
        run.Send("level_start", 2);
        run.Send("level_complete", 3);
        using var limit = new CancellationTokenSource(TransportFixture.Limit);
        await run.Transport.FlushAsync(limit.Token);

        Assert.Equal([("app_start", 1), ("level_start", 2), ("level_complete", 3)], Kept(data.Path));
    }
}
