using System.Net.Http.Headers;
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
        _http = new HttpClient(handler ?? BackendSettings.CreateHandler(), disposeHandler: handler is null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public bool IsOnline => _backend.IsOnline;

    public Uri Resolve(string pathAndQuery) => _backend.Resolve(pathAndQuery);

    /// <summary>GETs <paramref name="pathAndQuery"/> under the back-end; starts on a pool thread.</summary>
    public Task<OrvelloHttpResult> GetAsync(string pathAndQuery, TimeSpan timeout) => Task.Run(() => SendAsync(pathAndQuery, timeout));

    public void Dispose() => _http.Dispose();

    private async Task<OrvelloHttpResult> SendAsync(string pathAndQuery, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _backend.Resolve(pathAndQuery));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _backend.Token);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            byte[] body = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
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
}
