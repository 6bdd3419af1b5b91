using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Engine.Replays;
using Platform.Backend;
using Services.Utils;

namespace Platform.Functions;

/// <summary>
/// Cloud functions served by the publisher back-end: "exceptionReceiver" posts its data as JSON to
/// the back-end's "exceptions" address with the bearer token. The call starts on a pool thread and
/// is not awaited; a failed delivery is noted on the engine console (the token never is). With a
/// clock, at most one report is posted per <see cref="MinReportGap"/> seconds of its time.
/// With <see cref="ReplayRing"/> set and <see cref="ReplayAllowed"/> true when the report is made
/// (the player allows analytics), the replay of the last minutes (<see cref="ReplayExcerpt"/>, at
/// most 256 KB) follows an accepted report to "replays/ID". Nothing waits for either post: the
/// game's exit never does, and a post cut short by it is simply lost.
/// </summary>
public sealed class BackendCloudFunctions : ICloudFunctions, IDisposable
{
    public const string ExceptionsPath = "exceptions";

    public const string ReplaysPath = "replays/";

    /// <summary>The message of the report a session that ended without closing in order gets at the next start.</summary>
    public const string UnclosedSessionMessage = "The last session ended without closing in order (a crash, a kill or a power cut); its replay is attached";

    private const int MaxAnswerBytes = 64 * 1024;

    /// <summary>Seconds of unscaled time between two posted reports.</summary>
    public const double MinReportGap = 5.0;

    private readonly BackendSettings _backend;
    private readonly HttpClient _http;
    private readonly Func<double>? _unscaledTime;
    private double _lastReport = double.NegativeInfinity;
    private int _pending;
    private int _replaysSent;

    /// <param name="backend">The back-end (must be online).</param>
    /// <param name="unscaledTime">The game's unscaled time in seconds; null posts every report.</param>
    public BackendCloudFunctions(BackendSettings backend, Func<double>? unscaledTime = null)
    {
        _unscaledTime = unscaledTime;
        ArgumentNullException.ThrowIfNull(backend);
        if (!backend.IsOnline)
        {
            throw new ArgumentException("The back-end is offline.", nameof(backend));
        }

        _backend = backend;
        _http = new HttpClient(BackendSettings.CreateHandler(), disposeHandler: true) { Timeout = TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = MaxAnswerBytes };
    }

    /// <summary>Reports left out because they came within <see cref="MinReportGap"/> of the previous one.</summary>
    public int Throttled { get; private set; }

    /// <summary>The ring whose excerpt goes with each report; null: none.</summary>
    public string? ReplayRing { get; set; }

    /// <summary>Whether the player's privacy choice lets a replay go with a report, asked on the main thread for each report; null: never.</summary>
    public Func<bool>? ReplayAllowed { get; set; }

    /// <summary>Replays the back-end accepted.</summary>
    public int ReplaysSent => Volatile.Read(ref _replaysSent);

    /// <summary>Calls started and not finished yet.</summary>
    public int Pending => Volatile.Read(ref _pending);

    public void Call(string functionName, IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(functionName);
        ArgumentNullException.ThrowIfNull(data);
        if (functionName != "exceptionReceiver")
        {
            throw new ArgumentException("The back-end serves no function \"" + functionName + "\".", nameof(functionName));
        }

        if (_unscaledTime is not null)
        {
            double now = _unscaledTime();
            if (now - _lastReport < MinReportGap)
            {
                Throttled++;
                return;
            }

            _lastReport = now;
        }

        string json = QuillonUtils.ToJson(data);
        string? ring = ReplayRing is not null && ReplayAllowed?.Invoke() == true ? ReplayRing : null;
        Interlocked.Increment(ref _pending);
        _ = Task.Run(() => PostAsync(json, ring));
    }

    /// <summary>
    /// At a start: when the ring of the session before (<paramref name="previousRing"/>) shows it
    /// did not close in order, posts <paramref name="report"/> (its message the caller's) and that
    /// ring's replay, off the calling thread, if <see cref="ReplayAllowed"/> says so now.
    /// </summary>
    public void ReportUnclosedSession(string previousRing, IReadOnlyDictionary<string, string> report)
    {
        ArgumentNullException.ThrowIfNull(previousRing);
        ArgumentNullException.ThrowIfNull(report);
        if (ReplayAllowed?.Invoke() != true)
        {
            return;
        }

        string json = QuillonUtils.ToJson(report);
        Interlocked.Increment(ref _pending);
        _ = Task.Run(async () =>
        {
            bool unclosed;
            try
            {
                unclosed = File.Exists(previousRing) && !ReplayReader.Read(previousRing, tolerateTornTail: true).Ended;
            }
            catch (ReplayFormatException ex)
            {
                Engine.Platform.Log.Warning("The last session's replay is not reported: " + ex.Message);
                unclosed = false;
            }

            if (unclosed)
            {
                Interlocked.Increment(ref _pending);
                await PostAsync(json, previousRing).ConfigureAwait(false);
            }

            Interlocked.Decrement(ref _pending);
        });
    }

    public void Dispose() => _http.Dispose();

    /// <summary>The "id" of the answer <c>{"accepted": 1, "id": N}</c>; null when it has none.</summary>
    private static async Task<long?> ReportIdAsync(HttpResponseMessage response)
    {
        try
        {
            // the client buffers at most MaxAnswerBytes of an answer
            byte[] body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            using var answer = JsonDocument.Parse(body);
            return answer.RootElement.ValueKind == JsonValueKind.Object
                && answer.RootElement.TryGetProperty("id", out var id)
                && id.TryGetInt64(out long value) && value > 0 ? value : null;
        }
        catch (Exception ex) when (ex is JsonException or HttpRequestException)
        {
            return null;
        }
    }

    private async Task PostReplayAsync(long id, string ring)
    {
        ReplayExcerpt excerpt;
        try
        {
            excerpt = ReplayExcerpt.Take(ring);
        }
        catch (ReplayFormatException ex)
        {
            Engine.Platform.Log.Warning("Report " + id + " goes without its replay: " + ex.Message);
            return;
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, _backend.Resolve(ReplaysPath + id.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            Content = new ByteArrayContent(excerpt.Bytes),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _backend.Token);
        using var response = await _http.SendAsync(request).ConfigureAwait(false);
        if (response.IsSuccessStatusCode)
        {
            Interlocked.Increment(ref _replaysSent);
        }
        else
        {
            Engine.Platform.Log.Warning("The replay of report " + id + " was refused by the back-end at " + _backend + ": HTTP " + (int)response.StatusCode);
        }
    }

    private async Task PostAsync(string json, string? ring)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _backend.Resolve(ExceptionsPath))
            {
                Content = new StringContent(json, Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _backend.Token);
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Engine.Platform.Log.Warning("An exception report was refused by the back-end at " + _backend + ": HTTP " + (int)response.StatusCode);
                return;
            }

            if (ring is not null)
            {
                long? id = await ReportIdAsync(response).ConfigureAwait(false);
                if (id is null)
                {
                    Engine.Platform.Log.Warning("The back-end at " + _backend + " gave no report id: the report's replay is not sent");
                    return;
                }

                await PostReplayAsync(id.Value, ring).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or ObjectDisposedException)
        {
            Engine.Platform.Log.Warning("An exception report could not reach the back-end at " + _backend + ": " + ex.Message);
        }
        finally
        {
            Interlocked.Decrement(ref _pending);
        }
    }
}
