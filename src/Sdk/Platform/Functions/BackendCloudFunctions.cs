using System.Globalization;
using System.Net;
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

    /// <summary>Reports with a replay kept for a later start; older ones are dropped.</summary>
    public const int MaxUnsent = 8;

    private const int MaxKeptReportBytes = 1 << 20;

    /// <summary>Seconds of unscaled time between two posted reports.</summary>
    public const double MinReportGap = 5.0;

    private readonly BackendSettings _backend;
    private readonly HttpClient _http;
    private readonly Func<double>? _unscaledTime;
    private double _lastReport = double.NegativeInfinity;
    private int _pending;
    private int _replaysSent;
    private int _kept;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _keptHere = new(StringComparer.Ordinal);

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
        _http = new HttpClient(backend.NewHandler(), disposeHandler: true) { Timeout = TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = MaxAnswerBytes };
    }

    /// <summary>Reports left out because they came within <see cref="MinReportGap"/> of the previous one.</summary>
    public int Throttled { get; private set; }

    /// <summary>The ring whose excerpt goes with each report; null: none.</summary>
    public string? ReplayRing { get; set; }

    /// <summary>Whether the player's privacy choice lets a replay go with a report, asked on the main thread for each report; null: never.</summary>
    public Func<bool>? ReplayAllowed { get; set; }

    /// <summary>Where a report with a replay waits until the back-end has both (for the next start, when cut off); null: nowhere.</summary>
    public string? UnsentFolder { get; set; }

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

    private async Task PostAsync(string json, string? ring)
    {
        try
        {
            byte[]? replay = null;
            if (ring is not null)
            {
                try
                {
                    replay = ReplayExcerpt.Take(ring).Bytes;
                }
                catch (ReplayFormatException ex)
                {
                    Engine.Platform.Log.Warning("An exception report goes without its replay: " + ex.Message);
                }
            }

            string? kept = replay is null ? null : Keep(json, replay);
            await DeliverAsync(json, replay, kept, id: null).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _pending);
        }
    }

    /// <summary>
    /// Posts the report (unless the back-end has it already as <paramref name="id"/>), then its
    /// replay; what was kept as <paramref name="kept"/> is forgotten once the back-end took or
    /// refused it, and stays for the next start after a network failure or a server error.
    /// </summary>
    private async Task DeliverAsync(string json, byte[]? replay, string? kept, long? id)
    {
        try
        {
            if (id is null)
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
                    ForgetIfRefused(kept, response.StatusCode);
                    return;
                }

                if (replay is null)
                {
                    return;
                }

                id = await ReportIdAsync(response).ConfigureAwait(false);
                if (id is null)
                {
                    Engine.Platform.Log.Warning("The back-end at " + _backend + " gave no report id: the report's replay is not sent");
                    Forget(kept);
                    return;
                }

                if (kept is not null)
                {
                    // the report is in: the next start sends only the replay
                    File.WriteAllText(kept + ".id", id.Value.ToString(CultureInfo.InvariantCulture));
                }
            }

            if (replay is null)
            {
                Forget(kept);
                return;
            }

            using var post = new HttpRequestMessage(HttpMethod.Post, _backend.Resolve(ReplaysPath + id.Value.ToString(CultureInfo.InvariantCulture)))
            {
                Content = new ByteArrayContent(replay),
            };
            post.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            post.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _backend.Token);
            using var answer = await _http.SendAsync(post).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode)
            {
                Interlocked.Increment(ref _replaysSent);
                Forget(kept);
            }
            else
            {
                Engine.Platform.Log.Warning("The replay of report " + id + " was refused by the back-end at " + _backend + ": HTTP " + (int)answer.StatusCode);
                ForgetIfRefused(kept, answer.StatusCode);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or ObjectDisposedException)
        {
            Engine.Platform.Log.Warning("An exception report could not reach the back-end at " + _backend + ": " + ex.Message + (kept is null ? string.Empty : "; its replay waits for the next start"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Platform.Log.Warning("The replay kept for the next start cannot be updated: " + ex.Message);
        }
    }

    /// <summary>
    /// Keeps a report and its replay in <see cref="UnsentFolder"/> before they are posted (the newest
    /// <see cref="MaxUnsent"/>), so that a post the exit, a kill or the network cut off goes at the
    /// next start; null when there is no folder or it cannot be written.
    /// </summary>
    private string? Keep(string json, byte[] replay)
    {
        if (UnsentFolder is not { } folder)
        {
            return null;
        }

        try
        {
            Directory.CreateDirectory(folder);
            string stem = Path.Combine(folder, "report-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref _kept).ToString("D4", CultureInfo.InvariantCulture));

            // noted before it exists: this session delivers it itself, so the start's look for an
            // earlier session's reports, however late it runs, never sends it a second time
            _keptHere.TryAdd(stem, 0);
            File.WriteAllText(stem + ".json", json);
            File.WriteAllBytes(stem + ".tmp", replay);
            File.Move(stem + ".tmp", stem + ".replay", overwrite: true);
            foreach (string old in Directory.EnumerateFiles(folder, "report-*.replay").Order(StringComparer.Ordinal).SkipLast(MaxUnsent))
            {
                Forget(old[..^".replay".Length]);
            }

            return stem;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Platform.Log.Warning("A report's replay cannot be kept for a later start: " + ex.Message);
            return null;
        }
    }

    private static void ForgetIfRefused(string? kept, HttpStatusCode status)
    {
        // a refusal stays a refusal; a server error or a lost connection may pass later
        if ((int)status is >= 400 and < 500)
        {
            Forget(kept);
        }
    }

    private static void Forget(string? kept)
    {
        if (kept is null)
        {
            return;
        }

        foreach (string part in new[] { ".replay", ".json", ".id", ".tmp" })
        {
            try
            {
                File.Delete(kept + part);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Platform.Log.Warning("A sent replay cannot be removed from " + kept + part + ": " + ex.Message);
            }
        }
    }

    /// <summary>
    /// At a start: posts, off the calling thread and one after another, the reports and replays an
    /// earlier session kept in <see cref="UnsentFolder"/> and could not deliver, if
    /// <see cref="ReplayAllowed"/> says so now.
    /// </summary>
    public void SendUnsent()
    {
        if (UnsentFolder is not { } folder || ReplayAllowed?.Invoke() != true)
        {
            return;
        }

        Interlocked.Increment(ref _pending);
        _ = Task.Run(async () =>
        {
            try
            {
                string[] stems = Directory.Exists(folder)
                    ? [.. Directory.EnumerateFiles(folder, "report-*.replay").Order(StringComparer.Ordinal).Select(f => f[..^".replay".Length])]
                    : [];
                foreach (string stem in stems)
                {
                    if (_keptHere.ContainsKey(stem))
                    {
                        continue;
                    }

                    string? json = null;
                    byte[]? replay = null;
                    long? id = null;
                    try
                    {
                        json = Encoding.UTF8.GetString(ReadKept(stem + ".json", MaxKeptReportBytes));
                        replay = ReadKept(stem + ".replay", ReplayExcerpt.MaxBytes);
                        if (File.Exists(stem + ".id"))
                        {
                            id = long.TryParse(Encoding.ASCII.GetString(ReadKept(stem + ".id", 32)), NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0
                                ? n
                                : throw new InvalidDataException(stem + ".id: not a report id");
                        }
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
                    {
                        Engine.Platform.Log.Warning("A kept report and replay are dropped: " + ex.Message);
                        Forget(stem);
                        continue;
                    }

                    await DeliverAsync(json, replay, stem, id).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Platform.Log.Warning("The replays kept for this start cannot be read: " + ex.Message);
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        });
    }

    private static byte[] ReadKept(string path, int maxBytes)
    {
        using var stream = Engine.Storage.RegularFile.OpenRead(path);
        if (stream.Length > maxBytes)
        {
            throw new InvalidDataException(path + ": more than " + maxBytes + " bytes");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
