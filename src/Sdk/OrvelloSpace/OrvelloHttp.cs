using System.Net.Http.Headers;
using Engine.Replays;
using Platform.Backend;

namespace OrvelloSpace;

/// <summary>What a GET to the back-end brought: the status (0 when no answer came), the body and the error text of a failed connection.</summary>
public sealed record OrvelloHttpResult(int Status, string Body, long Bytes, string? Error)
{
    public bool ConnectionFailed => Error is not null;
}

/// <summary>
/// The back-end client's GET requests with the bearer token and a time-out. They run on pool
/// threads; a failure of any kind comes back as a result, never as an exception. Redirects are not
/// followed, so the token goes to the configured address only.
/// </summary>
public sealed class OrvelloHttp : IDisposable
{
    private readonly BackendSettings _backend;
    private readonly HttpClient _http;

    public OrvelloHttp(BackendSettings backend, HttpMessageHandler? handler)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        _http = new HttpClient(handler ?? backend.NewHandler(), disposeHandler: handler is null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>The most an answer may hold; the real configuration document is about 15 KB.</summary>
    public const int MaxAnswerBytes = 1024 * 1024;

    public bool IsOnline => _backend.IsOnline;

    public Uri Resolve(string pathAndQuery) => _backend.Resolve(pathAndQuery);

    /// <summary>
    /// GETs <paramref name="pathAndQuery"/> under the back-end; starts on a pool thread. An answer of
    /// more than <see cref="MaxAnswerBytes"/> is refused while it is read and comes back as a failure.
    /// </summary>
    /// <remarks>
    /// The answer decides the game's course (the configuration, the server's clock), so a replay
    /// keeps it, by the path (the query left out) and the request's place among that path's; a
    /// playback is answered from the replay and sends nothing.
    /// </remarks>
    public Task<OrvelloHttpResult> GetAsync(string pathAndQuery, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(pathAndQuery);
        int query = pathAndQuery.IndexOf('?', StringComparison.Ordinal);
        return ReplayHub.Ask(
            "back-end GET " + (query < 0 ? pathAndQuery : pathAndQuery[..query]),
            () => Task.Run(() => SendAsync(pathAndQuery, timeout)),
            static r => RecordedAnswer.Encode(r.Status, r.Bytes, r.Body, r.Error),
            static bytes => RecordedAnswer.TryDecode(bytes, 2, out int status, out long size, out var texts) && texts[0] is { } body
                ? new OrvelloHttpResult(status, body, size, texts[1])
                : null);
    }

    public void Dispose() => _http.Dispose();

    private async Task<OrvelloHttpResult> SendAsync(string pathAndQuery, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _backend.Resolve(pathAndQuery));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _backend.Token);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            byte[]? body = response.Content.Headers.ContentLength > MaxAnswerBytes ? null : await ReadCappedAsync(response.Content, cancel.Token).ConfigureAwait(false);
            if (body is null)
            {
                return new OrvelloHttpResult(0, string.Empty, 0, "The answer is larger than " + (MaxAnswerBytes / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture) + " KB; it was not read");
            }

            return new OrvelloHttpResult((int)response.StatusCode, System.Text.Encoding.UTF8.GetString(body), body.LongLength, null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new OrvelloHttpResult(0, string.Empty, 0, "Request timeout after " + timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            return new OrvelloHttpResult(0, string.Empty, 0, ex.Message);
        }
    }

    // null as soon as the body passes the cap: a huge answer is never held whole
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken cancel)
    {
        using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > MaxAnswerBytes)
            {
                return null;
            }

            body.Write(chunk, 0, read);
        }

        return body.ToArray();
    }
}
