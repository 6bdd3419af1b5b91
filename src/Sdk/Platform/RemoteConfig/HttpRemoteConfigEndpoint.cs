/*
 * Performs one GET per call and turns the outcome into a RemoteConfigResponse, so the expected
 * network failures reach the caller as result codes instead of exceptions.
 */
namespace Platform.RemoteConfig;

/// <summary>The endpoint over HTTP: GET host + path, with no headers, body or query added.</summary>
public sealed class HttpRemoteConfigEndpoint(HttpClient client, Uri host) : IRemoteConfigEndpoint
{
    private readonly HttpClient _client = client ?? throw new ArgumentNullException(nameof(client));
    private readonly Uri _host = host ?? throw new ArgumentNullException(nameof(host));

    public async Task<RemoteConfigResponse> GetAsync(string path)
    {
        HttpResponseMessage response;
        try
        {
            // Without its leading slash the path resolves below the host's own path: "/b" on a
            // host path "/a/" gives "/a/b", where "/b" untrimmed would replace it.
            response = await _client.GetAsync(new Uri(_host, path.TrimStart('/'))).ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            return new RemoteConfigResponse(RemoteConfigResult.ConnectionError, Error: ex.Message);
        }
        catch (TaskCanceledException ex)
        {
            // HttpClient reports its timeout as a cancellation, so a timeout counts as a
            // connection error too.
            return new RemoteConfigResponse(RemoteConfigResult.ConnectionError, Error: ex.Message);
        }

        using (response)
        {
            if (!response.IsSuccessStatusCode)
            {
                return new RemoteConfigResponse(RemoteConfigResult.ProtocolError, Error: "HTTP " + (int)response.StatusCode);
            }

            try
            {
                // GetAsync has already buffered the body, so a failure here is mainly one of
                // decoding, such as an unknown charset.
                return new RemoteConfigResponse(RemoteConfigResult.Success, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
            {
                return new RemoteConfigResponse(RemoteConfigResult.DataProcessingError, Error: ex.Message);
            }
        }
    }
}
