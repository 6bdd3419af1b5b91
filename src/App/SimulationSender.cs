using System.Net;
using System.Net.Http.Headers;
using Platform.Backend;

namespace App;

/// <summary>What <see cref="SimulationSender"/> managed to post.</summary>
internal sealed record SendOutcome(int Players, int Events, int Sent, int Unsent, string? Problem)
{
    public bool Complete => Unsent == 0;
}

/// <summary>
/// Sends a simulation to the back-end as its players: each first asks for its configuration as the
/// game does (the request carries the device id and the app version, so the back-end records the
/// player and places it in an experiment cohort), and its events then carry the version of the
/// document it was served, as the game's do once the document is applied. The events follow in
/// batches. Every request is retried with back-off on a network failure or an answer of 408, 429
/// or 5xx, all within one deadline; what stayed unsent is counted and named, never silently dropped.
/// </summary>
internal sealed class SimulationSender
{
    /// <summary>Events per posted batch (the back-end takes at most 1000).</summary>
    public const int BatchSize = 500;

    /// <summary>How long the exit waits for the back-end at most.</summary>
    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromSeconds(30);

    /// <summary>The largest configuration document read back.</summary>
    public const int MaxDocumentBytes = 1024 * 1024;

    /// <summary>The game id the configuration request names, the one the events carry.</summary>
    public const string GameId = "starhive";

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(4);

    private readonly BackendSettings _backend;
    private readonly TimeSpan _deadline;

    public SimulationSender(BackendSettings backend, TimeSpan? deadline = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        _deadline = deadline ?? DefaultDeadline;
    }

    /// <summary>The app version the configuration request names: the game's own, as the game sends it.</summary>
    public static string ApplicationVersion => typeof(SimulationSender).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public SendOutcome Send(IReadOnlyList<SimulatedEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var devices = events.Select(e => e.DeviceId).Distinct(StringComparer.Ordinal).ToList();
        using var cancel = new CancellationTokenSource(_deadline);
        using var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };

        // each player asks for its configuration first; one that gets no document keeps the version of a game without one
        var versions = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string device in devices)
        {
            string? served = null;
            string? refused = SendWithRetries(client, () => ConfigurationRequest(device), response => served = ServedVersion(response), cancel.Token);
            if (refused is not null && cancel.IsCancellationRequested)
            {
                return new SendOutcome(devices.Count, events.Count, 0, events.Count, refused);
            }

            versions[device] = served ?? SimulatedPlayers.AppVersion;
        }

        var address = _backend.Resolve("events");
        int sent = 0;
        string? problem = null;
        for (int start = 0; start < events.Count; start += BatchSize)
        {
            var batch = events.Skip(start).Take(BatchSize).Select(e => e with { AppVersion = versions[e.DeviceId] }).ToList();
            byte[] body = SimulatedPlayers.Body(batch);
            problem = SendWithRetries(client, () => EventsRequest(address, body), read: null, cancel.Token);
            if (problem is not null)
            {
                break;
            }

            sent += batch.Count;
        }

        return new SendOutcome(devices.Count, events.Count, sent, events.Count - sent, problem);
    }

    /// <summary>
    /// The "version" text of a served configuration document (at most <see cref="MaxDocumentBytes"/>
    /// bytes, a JSON object, a version of 1 to 100 characters); null for anything else.
    /// </summary>
    internal static string? ServedVersion(HttpResponseMessage response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.Content.Headers.ContentLength > MaxDocumentBytes)
        {
            return null;
        }

        using var stream = response.Content.ReadAsStream();
        var buffer = new byte[MaxDocumentBytes + 1];
        int length = 0;
        for (int read; length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0;)
        {
            length += read;
        }

        if (length > MaxDocumentBytes)
        {
            return null;
        }

        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(buffer.AsMemory(0, length));
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && document.RootElement.TryGetProperty("version", out var version)
                && version.ValueKind == System.Text.Json.JsonValueKind.String
                && version.GetString() is { Length: > 0 and <= 100 } text
                && !text.Any(char.IsControl)
                ? text
                : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private HttpRequestMessage ConfigurationRequest(string device)
    {
        string path = "mobile/configs/" + Uri.EscapeDataString(GameId) + "/" + Uri.EscapeDataString(ApplicationVersion)
            + "?request_id=" + Random.Shared.Next(100_000_000, 1_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "&device_idfa=&device_id=" + Uri.EscapeDataString(device);
        var request = new HttpRequestMessage(HttpMethod.Get, _backend.Resolve(path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _backend.Token);
        return request;
    }

    private HttpRequestMessage EventsRequest(Uri address, byte[] body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _backend.Token);
        return request;
    }

    /// <summary>Null once the request is answered with success (its answer given to <paramref name="read"/>); else why it was not.</summary>
    private string? SendWithRetries(HttpClient client, Func<HttpRequestMessage> build, Action<HttpResponseMessage>? read, CancellationToken deadline)
    {
        for (int failures = 1; ; failures++)
        {
            string problem;
            bool retry;
            try
            {
                using var request = build();
                using var attempt = CancellationTokenSource.CreateLinkedTokenSource(deadline);
                attempt.CancelAfter(RequestTimeout);
                using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, attempt.Token);
                if (response.IsSuccessStatusCode)
                {
                    // the answer's body is read within the same bound: a stalled one is cut off
                    using (attempt.Token.Register(response.Dispose))
                    {
                        read?.Invoke(response);
                    }

                    return null;
                }

                int status = (int)response.StatusCode;
                problem = "the back-end answered " + status + " " + response.ReasonPhrase;
                retry = response.StatusCode is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests || status >= 500;
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                return "no answer within " + _deadline.TotalSeconds + " s";
            }
            catch (OperationCanceledException)
            {
                problem = "no answer within " + RequestTimeout.TotalSeconds + " s";
                retry = true;
            }
            catch (HttpRequestException ex)
            {
                problem = ex.Message;
                retry = true;
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                problem = "the answer was cut off: " + ex.Message;
                retry = true;
            }

            if (!retry)
            {
                return problem;
            }

            var wait = Platform.Orvello.RetryDelay.After(failures, FirstRetry, LastRetry, Random.Shared.NextDouble());
            if (deadline.WaitHandle.WaitOne(wait))
            {
                return problem + " (gave up after " + _deadline.TotalSeconds + " s)";
            }
        }
    }
}
