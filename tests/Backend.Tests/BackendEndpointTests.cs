/*
 * Runs a real back-end per test and checks over HTTP what it answers, stores and logs. A test
 * starts a LocalBackend, builds JSON bodies with the Event, Batch and Json helpers, sends them
 * through the backend's client, and then looks at the reply, at Server.Store or at the log lines.
 * Because a test gets its own server, a check that the store is empty or holds exact ids does not
 * depend on other tests. The exception is the restart test, which gives two servers in turn the
 * same data directory.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Backend.Testing;
using TestSupport;

namespace Backend.Tests;

public sealed class BackendEndpointTests
{
    /// <summary>
    /// There is nothing to assert: the test passes when neither call throws. The variable is a
    /// plain one, not await using, because the test itself makes both DisposeAsync calls.
    /// </summary>
    [Fact]
    public async Task AServerStoppedTwiceStopsOnceAndTheSecondCallDoesNothing()
    {
        // a test or a host that stops the server and then leaves its scope stops it twice
        var backend = await LocalBackend.StartAsync();
        await backend.DisposeAsync();
        await backend.DisposeAsync();
    }

    /// <summary>
    /// The text goes out exactly as given and is not checked as JSON, so tests can also send broken
    /// bodies such as a lone brace.
    /// </summary>
    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// The parts are joined without escaping, so an id or name must not hold a quote or a
    /// backslash. The context is a JSON string whose text is itself JSON: it travels with escaped
    /// quotes and is read back as {"a":1}. All events share one default time, so their order in the
    /// store cannot come from that field.
    /// </summary>
    private static string Event(string id, string name = "level_start", long time = 1_766_600_000_000) =>
        "{\"id\":\"" + id + "\",\"name\":\"" + name + "\",\"time\":" + time + ",\"level\":3,\"context\":\"{\\\"a\\\":1}\"}";

    /// <summary>
    /// Entries are joined as raw text, so one need not be an object: Batch("7") gives
    /// {"events":[7]}, which a bad-batch row uses.
    /// </summary>
    private static string Batch(params string[] events) => "{\"events\":[" + string.Join(",", events) + "]}";

    /// <summary>
    /// The bodies must be valid, because the test ends by sending each row with the right token and
    /// expecting 200.
    /// </summary>
    public static TheoryData<string, string, string?> SecuredRequests => new()
    {
        // method, path, body
        { "GET", "info", null },
        { "GET", "mobile/configs/starhive/1.0.0?request_id=123456789&device_idfa=x&device_id=y", null },
        { "POST", "events", Batch(Event("e1")) },
        { "POST", "exceptions", "{\"message\":\"boom\",\"stack_trace\":\"at X\"}" },
    };

    /// <summary>
    /// The refusals run first and the accepted request last, since an accepted POST leaves an entry
    /// in the store and would spoil the check that it is empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(SecuredRequests))]
    public async Task SecuredPathsAnswerOnlyTheRightBearerToken(string method, string path, string? body)
    {
        await using var backend = await LocalBackend.StartAsync();
        // No token, an unrelated one, and the right one with a character added or its last
        // character removed. The last two would get through if the server compared only a prefix
        // or only the shorter length.
        string?[] refused = [null, "not-the-token", LocalBackend.TestToken + "x", LocalBackend.TestToken[..^1]];
        foreach (string? token in refused)
        {
            // An HttpRequestMessage can be sent only once, so each token gets a new request and
            // new content.
            using var request = LocalBackend.Authorized(new HttpMethod(method), path, token, body is null ? null : Json(body));
            using var response = await backend.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            // Single also fails if a second challenge is offered; on loopback the Bearer challenge
            // must stand alone.
            Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
        }

        // another scheme with the right value is refused too
        using (var basic = new HttpRequestMessage(new HttpMethod(method), path) { Content = body is null ? null : Json(body) })
        {
            // The raw token follows the scheme name, so the scheme is all that differs from a
            // request that would be accepted.
            basic.Headers.TryAddWithoutValidation("Authorization", "Basic " + LocalBackend.TestToken);
            using var response = await backend.Client.SendAsync(basic);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }

        // These two checks matter for the POST rows: a refused body must not have been stored.
        // They have to stay ahead of the accepted request below.
        Assert.Empty(backend.Server.Store.LatestEvents(null, 10));
        Assert.Empty(backend.Server.Store.LatestExceptions(10));

        using var accepted = LocalBackend.Authorized(new HttpMethod(method), path, LocalBackend.TestToken, body is null ? null : Json(body));
        using var answer = await backend.Client.SendAsync(accepted);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    /// <summary>
    /// The clock is read before and after both requests, in whole seconds. The range includes its
    /// ends, so the test holds when everything falls within one second as well as when a second
    /// passes in between.
    /// </summary>
    [Fact]
    public async Task ProbeAndServerTimeGiveTheTimeNow()
    {
        await using var backend = await LocalBackend.StartAsync();
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // the start-up probe sends no headers at all
        using var probe = JsonDocument.Parse(await backend.Client.GetStringAsync("/remoteConfig"));
        using var request = LocalBackend.Authorized(HttpMethod.Get, "info");
        using var response = await backend.Client.SendAsync(request);
        using var info = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.InRange(probe.RootElement.GetProperty("timestamp").GetInt64(), before, after);
        // GetInt32 throws if the number does not fit in 32 bits, so this checks the size of the
        // field as well as its value.
        Assert.InRange(info.RootElement.GetProperty("ts_int").GetInt32(), before, after);
    }

    /// <summary>
    /// The reply is compared with the file as text, so a server that parsed the document and wrote
    /// it again with other spacing or key order would fail. The empty device_idfa in the query must
    /// not lead to a refusal.
    /// </summary>
    [Fact]
    public async Task ConfigurationIsThePackagedDocument()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var request = LocalBackend.Authorized(HttpMethod.Get, "mobile/configs/starhive/1.0.0?request_id=100000000&device_idfa=&device_id=abc");
        using var response = await backend.Client.SendAsync(request);

        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(File.ReadAllText(BackendOptions.DefaultConfigPath), await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task DuplicateEventsAreKeptOnce()
    {
        await using var backend = await LocalBackend.StartAsync();

        // The second "a" repeats an id inside the same batch: two events are accepted and one is a
        // duplicate. In the next batch "b" is already stored from the first, which gives one of
        // each.
        var first = await PostAsync(backend, Batch(Event("a"), Event("b"), Event("a")));
        var second = await PostAsync(backend, Batch(Event("b"), Event("c")));

        Assert.Equal((2, 1), first);
        Assert.Equal((1, 1), second);
        var kept = backend.Server.Store.LatestEvents(null, 10);
        // The newest stored comes first. Sending "a" and "b" again does not move them forward, or
        // the order would differ.
        Assert.Equal(["c", "b", "a"], kept.Select(e => e.Id));
        Assert.Equal(3, kept[0].Level);
        Assert.Equal("{\"a\":1}", kept[0].Context);
    }

    /// <summary>
    /// Each row pairs a body with a fragment of the expected reason, not the whole message. Entries
    /// are counted from 0, so a fault in the second event is reported as events[1]. The id of 101
    /// characters is one over the limit of 100.
    /// </summary>
    public static TheoryData<string, string> BadBatches => new()
    {
        { "not json", "line 1" },
        { "{\"events\":{}}", "\"events\" array" },
        { "{\"events\":[]}", "1 to 1000 events" },
        { Batch(Event("ok"), "{\"id\":\"x\",\"time\":1}"), "events[1].name: missing" },
        { Batch("{\"id\":\"\",\"name\":\"n\",\"time\":1}"), "events[0].id: empty" },
        { Batch("{\"id\":\"" + new string('i', 101) + "\",\"name\":\"n\",\"time\":1}"), "events[0].id: longer than 100" },
        { Batch("{\"id\":\"x\",\"name\":\"n\",\"time\":\"soon\"}"), "events[0].time" },
        { Batch("{\"id\":\"x\",\"name\":\"n\",\"time\":1,\"level\":1.5}"), "events[0].level" },
        { Batch("{\"id\":\"x\",\"name\":\"n\",\"time\":1,\"context\":{}}"), "events[0].context: not a string" },
        { Batch("7"), "events[0]: not an object" },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task BadBatchIsRefusedWholeWithItsReason(string body, string reason)
    {
        await using var backend = await LocalBackend.StartAsync();
        using var request = LocalBackend.Authorized(HttpMethod.Post, "events", content: Json(body));
        using var response = await backend.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Contains(reason, error.RootElement.GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.DoesNotContain("LineNumber", error.RootElement.GetProperty("error").GetString(), StringComparison.Ordinal); // one line number, counted from 1
        // The row that starts with a valid event gives this check its force: one bad entry must
        // keep the good ones out of the store too.
        Assert.Empty(backend.Server.Store.LatestEvents(null, 10));
    }

    [Fact]
    public async Task EventsByNameNewestFirst()
    {
        await using var backend = await LocalBackend.StartAsync();
        await PostAsync(backend, Batch(Event("1", "app_start"), Event("2", "ping"), Event("3", "ping"), Event("4", "level_start")));

        // Both reads go out without a token, which works because this server listens on loopback.
        using var pings = JsonDocument.Parse(await backend.Client.GetStringAsync("/events?name=ping"));
        using var all = JsonDocument.Parse(await backend.Client.GetStringAsync("/events?limit=2"));

        Assert.Equal(["3", "2"], pings.RootElement.EnumerateArray().Select(e => e.GetProperty("id").GetString()));
        Assert.All(pings.RootElement.EnumerateArray(), e => Assert.Equal("ping", e.GetProperty("name").GetString()));
        // The limit keeps the newest two of the four events, not the first two that were sent.
        Assert.Equal(["4", "3"], all.RootElement.EnumerateArray().Select(e => e.GetProperty("id").GetString()));
    }

    [Fact]
    public async Task PageListsEventsByNameAndEscapesWhatItShows()
    {
        await using var backend = await LocalBackend.StartAsync();
        await PostAsync(backend, Batch(Event("1", "app_start"), Event("2", "<script>alert(1)</script>"), Event("3", "app_start")));

        string page = await backend.Client.GetStringAsync("/");
        string filtered = await backend.Client.GetStringAsync("/?name=app_start");

        // The two app_start events are counted together beside their name.
        Assert.Contains("app_start <b>2</b>", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;", page, StringComparison.Ordinal);
        Assert.Contains("<td class=\"time\">2025-12-24 18:13:20.000</td>", page, StringComparison.Ordinal); // the events' own time, 1766600000000 ms
        // Only the name directly followed by the end of a table cell is ruled out, so the row must
        // be gone; the check leaves open whether the name appears elsewhere on the filtered page.
        Assert.DoesNotContain("&lt;script&gt;alert(1)&lt;/script&gt;</td>", filtered, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ExceptionReportIsKept()
    {
        await using var backend = await LocalBackend.StartAsync();
        string report = "{\"app_id\":\"starhive\",\"platform\":\"desktop\",\"app_version\":\"1.0.0\",\"quillon_version\":\"1.5.2-rc2\","
            + "\"message\":\"NullReferenceException: x\",\"stack_trace\":\"at Game.Update()\",\"client_timestamp\":\"1766600000\",\"client_id\":\"abc\"}";
        using var request = LocalBackend.Authorized(HttpMethod.Post, "exceptions", content: Json(report));
        using var response = await backend.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Assert.Single fails on none or on several, and hands back the one report for the checks
        // below.
        var kept = Assert.Single(backend.Server.Store.LatestExceptions(10));
        Assert.Equal("NullReferenceException: x", kept.Message);
        Assert.Equal("at Game.Update()", kept.StackTrace);
        Assert.Equal("1766600000", kept.ClientTimestamp);
        Assert.Contains("NullReferenceException: x", await backend.Client.GetStringAsync("/"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task TokensNeverReachTheLog()
    {
        const string WrongToken = "wrong-token-that-must-not-be-logged";
        await using var backend = await LocalBackend.StartAsync();
        // Each token is used for two reads, a batch with a repeated event and a body of broken
        // JSON, so the log is searched after successes, duplicates and refusals alike.
        foreach (string? token in new[] { LocalBackend.TestToken, WrongToken })
        {
            using var info = LocalBackend.Authorized(HttpMethod.Get, "info", token);
            (await backend.Client.SendAsync(info)).Dispose();
            using var config = LocalBackend.Authorized(HttpMethod.Get, "mobile/configs/starhive/1.0.0", token);
            (await backend.Client.SendAsync(config)).Dispose();
            using var events = LocalBackend.Authorized(HttpMethod.Post, "events", token, Json(Batch(Event("x"), Event("x"))));
            (await backend.Client.SendAsync(events)).Dispose();
            using var bad = LocalBackend.Authorized(HttpMethod.Post, "events", token, Json("{"));
            (await backend.Client.SendAsync(bad)).Dispose();
        }

        var lines = backend.Log.Lines;
        // These two positive checks come first for a reason: with an empty log the two absence
        // checks below would pass without proving anything.
        Assert.Contains(lines, l => l.Contains("wrong bearer token", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Request starting", StringComparison.Ordinal)); // the log was on at every level
        Assert.DoesNotContain(lines, l => l.Contains(LocalBackend.TestToken, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(WrongToken, StringComparison.Ordinal));
    }

    [Fact]
    public async Task EventsSurviveARestartOfTheBackend()
    {
        using var data = new TempDirectory();
        // The block ends the first server before the second one opens the same directory. The
        // directory is declared outside it, so it is deleted only after both have stopped.
        await using (var backend = await LocalBackend.StartAsync(dataDirectory: data.Path))
        {
            await PostAsync(backend, Batch(Event("a"), Event("b")));
        }

        await using var again = await LocalBackend.StartAsync(dataDirectory: data.Path);
        // None accepted and two duplicates means the ids were recognised from what the first
        // server left on disk.
        Assert.Equal((0, 2), await PostAsync(again, Batch(Event("a"), Event("b"))));
        Assert.Equal(2, again.Server.Store.LatestEvents(null, 10).Count);
    }

    /// <summary>
    /// Only for batches that should succeed: any status but 200 fails here, before the counts are
    /// read. A body that must be refused needs its own request.
    /// </summary>
    private static async Task<(int Accepted, int Duplicates)> PostAsync(LocalBackend backend, string body)
    {
        using var request = LocalBackend.Authorized(HttpMethod.Post, "events", content: Json(body));
        using var response = await backend.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (answer.RootElement.GetProperty("accepted").GetInt32(), answer.RootElement.GetProperty("duplicates").GetInt32());
    }
}
