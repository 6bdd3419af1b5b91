/*
 * Posts replays over HTTP to a back-end started anew for each test, and checks the answer, the
 * store, the page and the download. A replay is addressed by its report's id, so a test first
 * posts a report through PostReportAsync and then sends bytes made by ReplayBytes to that id.
 * PostReplayAsync only returns the status, which lets the accepting and the refusing tests share
 * it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend.Testing;

namespace Backend.Tests;

/// <summary>
/// A replay is kept with the exception report it was posted for: with the game's token only, at
/// most the size cap, for a report that exists and has none yet; the page links the report to its download.
/// </summary>
public sealed class BackendReplayTests
{
    /// <summary>
    /// Builds the smallest thing these tests treat as a replay: the marker in bytes 0 to 7, the
    /// version in byte 8, zeros, and a non-zero last byte. The length must be at least 10: at 9 the
    /// last byte would overwrite the version, and anything shorter throws.
    /// </summary>
    private static byte[] ReplayBytes(int length, byte version = BackendServer.MaxReplayVersion)
    {
        var bytes = new byte[length];
        "SHREPLAY"u8.CopyTo(bytes);
        bytes[8] = version;
        bytes[^1] = 0x5A;
        return bytes;
    }

    /// <summary>
    /// The status is asserted here, so a failed setup shows as such and not as a wrong answer to
    /// the replay. The id comes from the JSON answer.
    /// </summary>
    private static async Task<long> PostReportAsync(LocalBackend backend)
    {
        using var request = LocalBackend.Authorized(HttpMethod.Post, "exceptions", LocalBackend.TestToken, new StringContent("{\"message\":\"boom\"}", Encoding.UTF8, "application/json"));
        using var response = await backend.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return answer.RootElement.GetProperty("id").GetInt64();
    }

    private static async Task<HttpStatusCode> PostReplayAsync(LocalBackend backend, string path, string? token, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var request = LocalBackend.Authorized(HttpMethod.Post, path, token, content);
        using var response = await backend.Client.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task AReplayIsKeptWithItsReportAndThePageLinksItsDownload()
    {
        await using var backend = await LocalBackend.StartAsync();
        long id = await PostReportAsync(backend);
        // Exactly the cap, the largest body that must be accepted; the refusals use one byte more.
        byte[] replay = ReplayBytes(BackendServer.MaxReplayBytes);

        Assert.Equal(HttpStatusCode.OK, await PostReplayAsync(backend, "replays/" + id, LocalBackend.TestToken, replay));

        using var download = await backend.Client.GetAsync(new Uri("replays/" + id, UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal("application/octet-stream", download.Content.Headers.ContentType?.MediaType);
        Assert.Equal("report-" + id + ".replay", download.Content.Headers.ContentDisposition?.FileName);
        Assert.Equal(replay, await download.Content.ReadAsByteArrayAsync());
        // Single also demands that the store lists one report only, so this has to come before the
        // others are posted.
        Assert.True(backend.Server.Store.LatestExceptions(10).Single().HasReplay);

        string page = await backend.Client.GetStringAsync(new Uri("/", UriKind.Relative));
        Assert.Contains("<a href=\"/replays/" + id + "\" download>replay</a>", page, StringComparison.Ordinal);

        // a report without a replay has no link and no download
        long other = await PostReportAsync(backend);
        using var none = await backend.Client.GetAsync(new Uri("replays/" + other, UriKind.Relative));
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        // The closing quote in the searched text keeps an id from matching a longer one:
        // /replays/2 is also the start of /replays/21.
        Assert.DoesNotContain("/replays/" + other + "\"", await backend.Client.GetStringAsync(new Uri("/", UriKind.Relative)), StringComparison.Ordinal);

        // a replay of the version before is taken as well
        long older = await PostReportAsync(backend);
        Assert.Equal(HttpStatusCode.OK, await PostReplayAsync(backend, "replays/" + older, LocalBackend.TestToken, ReplayBytes(100, BackendServer.MinReplayVersion)));
    }

    /// <summary>
    /// The versions are written as numbers, so changing the server's version constants does not
    /// silently change what is tested here.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task AReplayOfEitherVersionTheGameReadsIsKept(byte version)
    {
        await using var backend = await LocalBackend.StartAsync();
        long id = await PostReportAsync(backend);
        Assert.Equal(HttpStatusCode.OK, await PostReplayAsync(backend, "replays/" + id, LocalBackend.TestToken, ReplayBytes(100, version)));
        Assert.True(backend.Server.Store.LatestExceptions(10).Single().HasReplay);
    }

    /// <summary>
    /// The first column selects the change made in the test's switch. The token and size rows need
    /// none, as their token or length is already what gets them refused.
    /// </summary>
    public static TheoryData<string, string?, int, HttpStatusCode> Refusals() => new()
    {
        // case, token, body length, answer
        { "no token", null, 100, HttpStatusCode.Unauthorized },
        { "wrong token", "not-the-token", 100, HttpStatusCode.Unauthorized },
        { "over the size cap", LocalBackend.TestToken, BackendServer.MaxReplayBytes + 1, HttpStatusCode.RequestEntityTooLarge },
        { "not a replay", LocalBackend.TestToken, 100, HttpStatusCode.BadRequest },
        { "a version the game does not write", LocalBackend.TestToken, 100, HttpStatusCode.BadRequest },
        { "version 0", LocalBackend.TestToken, 100, HttpStatusCode.BadRequest },
        { "unknown report", LocalBackend.TestToken, 100, HttpStatusCode.NotFound },
        { "a second replay", LocalBackend.TestToken, 100, HttpStatusCode.Conflict },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AReplayIsRefusedWithoutTheTokenOverTheCapForAnUnknownReportOrTwice(string kind, string? token, int length, HttpStatusCode expected)
    {
        await using var backend = await LocalBackend.StartAsync();
        // A real report is posted even for the unknown-report row, because the download at the end
        // asks for this id.
        long id = await PostReportAsync(backend);
        // The body starts out well formed and a case spoils one thing at most, so the expected
        // status has a single cause.
        byte[] body = ReplayBytes(length);
        string path = "replays/" + id;
        switch (kind)
        {
            case "not a replay":
                body[0] = (byte)'X';
                break;
            case "a version the game does not write":
                // A constant expression, so it converts to byte without a cast as long as the
                // result fits.
                body[8] = BackendServer.MaxReplayVersion + 1;
                break;
            case "version 0":
                body[8] = 0;
                break;
            case "unknown report":
                // The store is fresh and holds one report, so an id 1000 higher belongs to none.
                // Only the path of the post changes, not the id used for the download.
                path = "replays/" + (id + 1000);
                break;
            case "a second replay":
                // The first replay has 50 bytes and the refused one 100, so the length of the
                // download tells which of them was kept.
                Assert.Equal(HttpStatusCode.OK, await PostReplayAsync(backend, path, token, ReplayBytes(50)));
                break;
            default:
                break;
        }

        // For the second-replay row this is the second post; for the others it is the first.
        Assert.Equal(expected, await PostReplayAsync(backend, path, token, body));

        using var download = await backend.Client.GetAsync(new Uri("replays/" + id, UriKind.Relative));
        if (kind == "a second replay")
        {
            // the first one stays
            Assert.Equal(50, (await download.Content.ReadAsByteArrayAsync()).Length);
        }
        else
        {
            // The status alone would not show whether a refused body had been stored all the same;
            // the missing download does.
            Assert.Equal(HttpStatusCode.NotFound, download.StatusCode);
        }
    }
}
