/*
 * Runs OrvelloTransport against a local back-end, a refusing port or a recording handler, and
 * checks that events reach the store once and in order. Events pass from SendEvent through a queue
 * in memory to the SQLite outbox, and from there in batches to the back-end; they are removed once
 * an answer accounts for the whole batch. Nothing goes out before Init supplies the token.
 * FlushAsync marks the point where sent events can be counted in the outbox, WhenDeliveredAsync
 * the point where the store can be read. Two tests at the end check the acknowledgement parser and
 * the serializer alone.
 */
using System.Text.Json;
using Backend.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Platform.Backend;
using Platform.Orvello;
using TestSupport;

namespace Sdk.Tests.Platform.Orvello;

public sealed class OrvelloTransportTests
{
    /// <summary>
    /// Sorting by Seq undoes the store's newest-first order. Levels are not made distinct, so
    /// comparing with 1 to n exposes a lost, repeated or reordered event in one assertion.
    /// </summary>
    private static List<int> DeliveredLevels(LocalBackend backend) =>
        [.. backend.Server.Store.LatestEvents("numbered", 100_000).OrderBy(e => e.Seq).Select(e => e.Level)];

    [Fact]
    public async Task OfflineKeepsEveryEventAndMakesNoRequest()
    {
        var handler = new RecordingHandler();
        await using var fixture = new TransportFixture(BackendSettings.Offline, handler: handler);
        fixture.Transport.Init(LocalBackend.TestToken, "starhive");
        fixture.SendNumbered(1, 50);
        await fixture.Transport.FlushAsync();
        // Leaves time for a wrongly started request to reach the handler; without the pause the
        // zero below could pass merely because the sender had not run yet.
        await Task.Delay(200);

        Assert.Equal(50, fixture.OutboxCount());
        Assert.Equal(0, handler.Requests);
    }

    [Fact]
    public async Task DeliversInOrderOnceTheBackendComesBack()
    {
        // the port stays this test's while the back-end is down: a second suite's back-end never takes it
        using var down = new RefusingPort();
        // With batches of 7, the 100 events need at least 15 posts (14 full ones carry 98), so the
        // order is checked across batch borders as well as within them.
        await using var fixture = new TransportFixture(TransportFixture.Online(down.Port), batchSize: 7);
        fixture.Transport.Init(LocalBackend.TestToken, "starhive");
        fixture.SendNumbered(1, 100);
        // Waits until a delivery has failed, so that the recovery below ends a real failure streak
        // and has a "delivered again" line to log.
        await fixture.WaitForLogAsync(TransportLogLevel.Warning, "Events not delivered");

        down.Release();
        await using var backend = await LocalBackend.StartAsync(down.Port);
        using var limit = new CancellationTokenSource(TransportFixture.Limit);
        await fixture.Transport.WhenDeliveredAsync(limit.Token);

        Assert.Equal(Enumerable.Range(1, 100), DeliveredLevels(backend));
        Assert.Equal(0, fixture.OutboxCount());
        Assert.Single(fixture.Log, l => l.Message.Contains("Events not delivered", StringComparison.Ordinal)); // one line per failure streak
        Assert.Contains(fixture.Log, l => l.Message.Contains("delivered again", StringComparison.Ordinal));

        var kept = backend.Server.Store.LatestEvents("numbered", 1000);
        Assert.Equal(100, kept.Select(e => e.Id).Distinct().Count());
        var last = kept[0];
        Assert.Equal(("starhive", 100, 1), (last.GameId, last.Level, last.Stage));
        // The context is itself JSON text carried as a string, so its inner quotes must survive a
        // second round of escaping unchanged.
        Assert.Equal("{\"n\":100,\"place\":\"shop \\\"A\\\"\"}", last.Context);
        Assert.Equal(("1.0.0", "desktop", "device-1", OrvelloTransport.ZeroAdvertisingId, "Linux", "organic", "none"),
            (last.AppVersion, last.Device, last.DeviceId, last.DeviceIdfa, last.DeviceOs, last.Source, last.Campaign));
        Assert.InRange(last.Time, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>
    /// Each case is an answer that must not count as a delivery: an error code, a 2xx whose body is
    /// no acknowledgement, or a count of 1, short of a batch of several. The cases with true lose
    /// only the answer, so the resent batch meets ids the back-end already has.
    /// </summary>
    public static TheoryData<int, string, bool> FaultyAnswers => new()
    {
        // status, body, whether the back-end stored the batch before the fault
        { 500, "{\"error\":\"down\"}", false },
        { 503, string.Empty, false },
        { 200, "<html><body>Welcome to the hotel network</body></html>", false },
        { 200, "{\"accepted\":1,\"duplicates\":0}", false },
        { 204, string.Empty, false },
        { 200, "garbage", true },
        { 502, "Bad gateway", true },
    };

    [Theory]
    [MemberData(nameof(FaultyAnswers))]
    public async Task FaultyAnswerKeepsTheEventsUntilAGoodOne(int status, string body, bool storedFirst)
    {
        int faults = 0;
        bool failing = true;
        await using var backend = await LocalBackend.StartAsync(pipeline: app => app.Use(async (context, next) =>
        {
            if (!Volatile.Read(ref failing) || context.Request.Path != "/events")
            {
                await next(context);
                return;
            }

            if (storedFirst)
            {
                // the back-end keeps the batch, but its answer is lost on the way
                var answer = context.Response.Body;
                // The real answer goes into a throwaway stream, so the response has not started
                // when next returns and its status can still be replaced below.
                context.Response.Body = new MemoryStream();
                await next(context);
                context.Response.Body = answer;
            }

            Interlocked.Increment(ref faults);
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(body);
        }));
        await using var fixture = new TransportFixture(TransportFixture.Online(backend.BaseAddress), batchSize: 8);
        fixture.Transport.Init(LocalBackend.TestToken, "starhive");
        fixture.SendNumbered(1, 20);

        using var limit = new CancellationTokenSource(TransportFixture.Limit);
        while (Volatile.Read(ref faults) < 3)
        {
            await Task.Delay(10, limit.Token);
        }

        // All 20 are still there even where the back-end has stored a batch, since only a good
        // answer may remove events.
        Assert.Equal(20, fixture.OutboxCount());
        Volatile.Write(ref failing, false);
        await fixture.Transport.WhenDeliveredAsync(limit.Token);

        // With storedFirst, a batch was posted again after it had been stored; each level
        // appearing once shows that the back-end recognised the ids.
        Assert.Equal(Enumerable.Range(1, 20), DeliveredLevels(backend));
        Assert.Equal(0, fixture.OutboxCount());
    }

    [Fact]
    public async Task WrongTokenIsRetriedAndANewInitSendsAtOnceWithoutEverLoggingAToken()
    {
        const string WrongToken = "stale.token.value";
        await using var backend = await LocalBackend.StartAsync();
        // a long back-off: only the new Init can make the delivery quick
        await using var fixture = new TransportFixture(TransportFixture.Online(backend.BaseAddress), firstRetryDelay: TimeSpan.FromMinutes(10));
        fixture.Transport.Init(WrongToken, "starhive");
        fixture.SendNumbered(1, 5);
        // The second Init has to wait for the 401; otherwise the wrong token might be replaced
        // before it was ever used.
        await fixture.WaitForLogAsync(TransportLogLevel.Warning, "HTTP 401");

        fixture.Transport.Init(LocalBackend.TestToken, "starhive");
        using var limit = new CancellationTokenSource(TransportFixture.Limit);
        await fixture.Transport.WhenDeliveredAsync(limit.Token);

        Assert.Equal(Enumerable.Range(1, 5), DeliveredLevels(backend));
        // Joins the logs of both sides. The refusal text must be found first, which shows that the
        // logs cover the failed try and that the absence of the tokens means something.
        string everything = string.Join("\n", fixture.Log.Select(l => l.Message)) + "\n" + string.Join("\n", backend.Log.Lines);
        Assert.Contains("wrong bearer token", everything, StringComparison.Ordinal);
        Assert.DoesNotContain(WrongToken, everything, StringComparison.Ordinal);
        Assert.DoesNotContain(LocalBackend.TestToken, everything, StringComparison.Ordinal);
    }

    [Fact]
    public async Task EventTheBackendRefusesIsSetAsideAndTheRestGoOn()
    {
        await using var backend = await LocalBackend.StartAsync();
        await using var fixture = new TransportFixture(TransportFixture.Online(backend.BaseAddress), batchSize: 6);
        fixture.Transport.Init(LocalBackend.TestToken, "starhive");
        // Full batches of 6 would be 1 to 6, then 7, 8, the nameless event and 9 to 11, so good
        // events on both sides of it have to be freed from the refused batch.
        fixture.SendNumbered(1, 8);
        // a nameless event: the back-end refuses the batch that holds it as long as it is in there
        fixture.Transport.SendEvent(string.Empty, 99, 0, string.Empty, "1.0.0", "desktop", "device-1", string.Empty, "Linux", string.Empty, string.Empty, string.Empty);
        fixture.SendNumbered(9, 20);

        using var limit = new CancellationTokenSource(TransportFixture.Limit);
        // Completes although one event was refused: an event set aside no longer counts as
        // waiting.
        await fixture.Transport.WhenDeliveredAsync(limit.Token);

        Assert.Equal(Enumerable.Range(1, 20), DeliveredLevels(backend));
        using var outbox = new Outbox(fixture.DataDirectory);
        var (body, reason) = Assert.Single(outbox.Refused());
        Assert.Equal(99, JsonDocument.Parse(body).RootElement.GetProperty("level").GetInt32());
        Assert.Contains("name: empty", reason, StringComparison.Ordinal);
        Assert.Single(fixture.Log, l => l.Message.Contains("refused an event", StringComparison.Ordinal));
    }

    [Fact]
    public async Task NothingIsSentBeforeInit()
    {
        var handler = new RecordingHandler();
        await using var fixture = new TransportFixture(TransportFixture.Online(LocalBackend.FreePort()), handler: handler);
        fixture.SendNumbered(1, 3);
        await fixture.Transport.FlushAsync();
        await Task.Delay(200);
        Assert.Equal(0, handler.Requests);

        // Init alone, with no new event after it, has to start the sending of what was stored
        // earlier.
        fixture.Transport.Init(LocalBackend.TestToken, "starhive");
        using var limit = new CancellationTokenSource(TransportFixture.Limit);
        while (handler.Requests == 0)
        {
            await Task.Delay(10, limit.Token);
        }
    }

    [Fact]
    public async Task FullOutboxDropsTheOldestWithOneWarning()
    {
        await using var fixture = new TransportFixture(maxOutboxEvents: 10);
        fixture.SendNumbered(1, 25);
        await fixture.Transport.FlushAsync();
        // The first 25 events overflow the cap of 10 and these 15 do so again, so levels 1 to 30
        // go and 31 to 40 stay. The single warning covers both overflows.
        fixture.SendNumbered(26, 40);
        await fixture.Transport.FlushAsync();

        using var outbox = new Outbox(fixture.DataDirectory);
        var kept = outbox.Peek(100).Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("level").GetInt32());
        Assert.Equal(Enumerable.Range(31, 10), kept);
        Assert.Single(fixture.Log, l => l.Level == TransportLogLevel.Warning && l.Message.Contains("outbox is full", StringComparison.Ordinal));
    }

    [Fact]
    public async Task EventsQueuedAtCloseAreDeliveredByTheNextRun()
    {
        using var data = new TempDirectory();
        // a close bound that a busy machine's disk never reaches: only a hung outbox is cut short
        await using (var offline = new TransportFixture(dataDirectory: data.Path, tune: o => o with { ShutdownTimeout = TransportFixture.Limit }))
        {
            // no flush: closing stores what is still queued
            offline.SendNumbered(1, 30);
        }

        await using var backend = await LocalBackend.StartAsync();
        await using var online = new TransportFixture(TransportFixture.Online(backend.BaseAddress), dataDirectory: data.Path);
        online.Transport.Init(LocalBackend.TestToken, "starhive");
        using var limit = new CancellationTokenSource(TransportFixture.Limit);
        await online.Transport.WhenDeliveredAsync(limit.Token);

        Assert.Equal(Enumerable.Range(1, 30), DeliveredLevels(backend));
    }

    [Fact]
    public async Task SendEventDoesNoFileWorkOnTheCallingThread()
    {
        await using var fixture = new TransportFixture();
        // Lets the transport open its outbox file first, so that the lock below meets a running
        // writer and not a file still being made.
        await fixture.Transport.FlushAsync();

        // another process holding the outbox file locked would stall any caller that wrote to it
        using (var blocker = new SqliteConnection("Data Source=" + Path.Combine(fixture.DataDirectory, Outbox.FileName) + ";Pooling=False"))
        {
            blocker.Open();
            using (var begin = blocker.CreateCommand())
            {
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();
            }

            // a caller that wrote would wait the file's 30 s busy time-out at every event
            var sending = Task.Run(() => fixture.SendNumbered(1, 200));
            Assert.True(sending == await Task.WhenAny(sending, Task.Delay(TransportFixture.Limit)), "SendEvent waited for the locked outbox file");
            await sending;
            var flush = fixture.Transport.FlushAsync();
            // The flush must still be pending after 300 ms, which proves that the lock really
            // holds up the writer and that the calls above did not simply meet an unlocked file.
            Assert.NotSame(flush, await Task.WhenAny(flush, Task.Delay(300)));
        }

        using var limit = new CancellationTokenSource(TransportFixture.Limit);
        // Disposing the blocker has ended its transaction and released the lock, so the waiting
        // writer can now store all 200.
        await fixture.Transport.FlushAsync(limit.Token);
        Assert.Equal(200, fixture.OutboxCount());
    }

    [Fact]
    public async Task AdvertisingIdIsTheZeroIdAtOnce()
    {
        await using var fixture = new TransportFixture();
        fixture.Transport.DetermineAdvertisingInfo();
        Assert.False(fixture.Transport.CheckIdfa);
        Assert.Equal("00000000-0000-0000-0000-000000000000", fixture.Transport.Idfa);
    }

    /// <summary>
    /// Accepted plus duplicates must equal the batch size, as 1 + 2 = 3 does. The pair 4 and -1
    /// also adds up to 3 and is still refused, so the sum alone is not enough. A count written as a
    /// string, a missing count, a body that is no object and text that is no JSON must give false
    /// and not an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"accepted\":3,\"duplicates\":0}", 3, true)]
    [InlineData("{\"accepted\":1,\"duplicates\":2}", 3, true)]
    [InlineData("{\"accepted\":2,\"duplicates\":0}", 3, false)]
    [InlineData("{\"accepted\":4,\"duplicates\":-1}", 3, false)]
    [InlineData("{\"accepted\":\"3\",\"duplicates\":0}", 3, false)]
    [InlineData("{\"accepted\":3}", 3, false)]
    [InlineData("[3]", 3, false)]
    [InlineData("", 3, false)]
    [InlineData("OK", 3, false)]
    public void AcknowledgementMustCoverTheWholeBatch(string body, int count, bool acknowledged)
    {
        Assert.Equal(acknowledged, OrvelloTransport.Acknowledges(body, count));
    }

    [Fact]
    public void SerializedEventEscapesItsTexts()
    {
        // Holds a quote, an escaped quote inside nested JSON and a line break, characters that
        // would break the JSON if written raw.
        var e = new OutboxEvent { Id = Guid.Empty, TimeMs = 5, Name = "a\"b", Context = "{\"place\":\"x\\\"y\"}\n" };
        using var json = JsonDocument.Parse(Outbox.Serialize(e, new System.Buffers.ArrayBufferWriter<byte>()));
        Assert.Equal("a\"b", json.RootElement.GetProperty("name").GetString());
        Assert.Equal("{\"place\":\"x\\\"y\"}\n", json.RootElement.GetProperty("context").GetString());
        Assert.Equal(5, json.RootElement.GetProperty("time").GetInt64());
    }
}
