using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Platform.Backend;

namespace Platform.Orvello;

/// <summary>
/// The back-end client's transport. <see cref="SendEvent"/> costs the calling thread a few hundred
/// nanoseconds and no I/O: the event is handed through a queue to a background writer, which
/// appends it to the durable outbox in a transaction. A background sender posts the outbox in
/// order, in batches, to the back-end's "events" path, removes a batch only once the back-end has
/// acknowledged it, and retries with exponential back-off and jitter, so every stored event is
/// delivered at least once, across network failures and restarts; the back-end drops duplicates by
/// the event's id. Offline (no back-end set) the sender never starts and events wait in the outbox.
/// </summary>
public sealed class OrvelloTransport : IDisposable, IAsyncDisposable
{
    /// <summary>The desktop has no advertising id: this all-zero id stands for it.</summary>
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private const int MaxWriteBatch = 1000;

    private readonly OrvelloTransportOptions _options;
    private readonly Channel<OutboxEvent> _queue = Channel.CreateUnbounded<OutboxEvent>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly AsyncSignal _wake = new();
    private readonly HttpClient? _http;
    private readonly Task _writer;
    private readonly Task _sender;
    private readonly Random _jitter = new();
    private Credentials? _credentials;
    private long _commits;
    private long _emptyAtCommit = -1;
    private long _delivered;
    private int _fullWarned;
    private int _closedWarned;
    private int _disposed;

    public OrvelloTransport(OrvelloTransportOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxOutboxEvents, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.BatchSize, 1);
        _options = options;
        OutboxPath = Path.Combine(options.DataDirectory, Outbox.FileName);
        if (options.Backend.IsOnline)
        {
            _http = new HttpClient(options.Handler ?? BackendSettings.CreateHandler(), disposeHandler: options.Handler is null)
            {
                Timeout = Timeout.InfiniteTimeSpan,
            };
        }

        // even opening the file happens off the caller's thread
        _writer = Task.Run(RunWriterAsync);
        _sender = _http is null ? Task.CompletedTask : Task.Run(SendLoopAsync);
    }

    /// <summary>The outbox file.</summary>
    public string OutboxPath { get; }

    /// <summary>Events acknowledged by the back-end since this transport started.</summary>
    public long Delivered => Interlocked.Read(ref _delivered);

    /// <summary>Always false: the all-zero advertising id is known at once.</summary>
    public bool CheckIdfa => false;

    /// <summary>The advertising id: the all-zero id on the desktop.</summary>
    public string Idfa => ZeroAdvertisingId;

    /// <summary>Keeps the token and the game id for the requests that follow; a new call replaces them and retries at once.</summary>
    public void Init(string appToken, string gameId)
    {
        ArgumentNullException.ThrowIfNull(appToken);
        ArgumentNullException.ThrowIfNull(gameId);
        Volatile.Write(ref _credentials, new Credentials(appToken, gameId));
        _wake.Set();
    }

    /// <summary>Queues one event for the outbox. Never blocks, never throws for a full or closed outbox.</summary>
    public void SendEvent(
        string eventName,
        int level,
        int stage,
        string context,
        string appVersion,
        string device,
        string deviceId,
        string deviceIdfa,
        string deviceOs,
        string fps,
        string source,
        string campaign)
    {
        var e = new OutboxEvent
        {
            Id = Guid.CreateVersion7(),
            TimeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            GameId = Volatile.Read(ref _credentials)?.GameId ?? string.Empty,
            Name = eventName ?? string.Empty,
            Level = level,
            Stage = stage,
            Context = context ?? string.Empty,
            AppVersion = appVersion ?? string.Empty,
            Device = device ?? string.Empty,
            DeviceId = deviceId ?? string.Empty,
            DeviceIdfa = deviceIdfa ?? string.Empty,
            DeviceOs = deviceOs ?? string.Empty,
            Fps = fps ?? string.Empty,
            Source = source ?? string.Empty,
            Campaign = campaign ?? string.Empty,
        };
        if (!_queue.Writer.TryWrite(e) && Interlocked.Exchange(ref _closedWarned, 1) == 0)
        {
            Log(TransportLogLevel.Warning, "The back-end transport is closed: event \"" + e.Name + "\" and later ones are not kept");
        }
    }

    /// <summary>Starts determining the advertising id; on the desktop it is known at once.</summary>
    public void DetermineAdvertisingInfo()
    {
    }

    /// <summary>Completes once every event sent before the call is stored in the outbox.</summary>
    public Task FlushAsync(CancellationToken cancellation = default)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new OutboxEvent { Flush = done }))
        {
            return _writer.WaitAsync(cancellation);
        }

        return done.Task.WaitAsync(cancellation);
    }

    /// <summary>
    /// Completes once every event sent before the call has been acknowledged by the back-end (or set
    /// aside as refused). Offline, or before <see cref="Init"/>, it waits until cancelled.
    /// </summary>
    public async Task WhenDeliveredAsync(CancellationToken cancellation = default)
    {
        await FlushAsync(cancellation).ConfigureAwait(false);
        long target = Interlocked.Read(ref _commits);
        _wake.Set();
        while (Interlocked.Read(ref _emptyAtCommit) < target)
        {
            await Task.Delay(5, cancellation).ConfigureAwait(false);
        }
    }

    /// <summary>Stores what is still queued, then stops the sender (an unanswered batch stays in the outbox).</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
        await _stop.CancelAsync().ConfigureAwait(false);
        await _sender.ConfigureAwait(false);
        _http?.Dispose();
        _stop.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private void Log(TransportLogLevel level, string message)
    {
        try
        {
            _options.Log?.Invoke(level, message);
        }
#pragma warning disable CA1031 // a failing log callback must not stop the outbox
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    private async Task RunWriterAsync()
    {
        Outbox outbox;
        try
        {
            outbox = new Outbox(_options.DataDirectory);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log(TransportLogLevel.Error, "Could not open the outbox " + OutboxPath + ": " + ex.Message + "; events are not kept");
            await DiscardLoopAsync().ConfigureAwait(false);
            return;
        }

        await WriteLoopAsync(outbox).ConfigureAwait(false);
    }

    /// <summary>Without an outbox the queue is still drained, so callers and flushes never wait for ever.</summary>
    private async Task DiscardLoopAsync()
    {
        await foreach (var item in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            item.Flush?.TrySetResult();
        }
    }

    private async Task WriteLoopAsync(Outbox outbox)
    {
        using (outbox)
        {
            var reader = _queue.Reader;
            var events = new List<OutboxEvent>(MaxWriteBatch);
            var flushes = new List<TaskCompletionSource>();
            int failures = 0;
            while (events.Count > 0 || await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (events.Count < MaxWriteBatch && reader.TryRead(out var item))
                {
                    if (item.Flush is not null)
                    {
                        flushes.Add(item.Flush);
                    }
                    else
                    {
                        events.Add(item);
                    }
                }

                if (events.Count > 0)
                {
                    try
                    {
                        int dropped = outbox.Append(events, _options.MaxOutboxEvents);
                        if (failures > 0)
                        {
                            Log(TransportLogLevel.Info, "The outbox is written again after " + failures + " failed attempts");
                            failures = 0;
                        }

                        events.Clear();
                        Interlocked.Increment(ref _commits);
                        if (dropped > 0 && Interlocked.Exchange(ref _fullWarned, 1) == 0)
                        {
                            Log(TransportLogLevel.Warning, "The outbox is full (" + _options.MaxOutboxEvents
                                + " events): the oldest undelivered events are dropped to make room for new ones");
                        }
                    }
                    catch (SqliteException ex)
                    {
                        // the events stay in memory and are written on the next attempt
                        failures++;
                        if (failures == 1)
                        {
                            Log(TransportLogLevel.Error, "Could not write " + events.Count + " events to " + outbox.FilePath + ": " + ex.Message);
                        }

                        if (reader.Completion.IsCompleted && failures >= 3)
                        {
                            Log(TransportLogLevel.Error, "Closing with " + events.Count + " events not written to " + outbox.FilePath);
                            events.Clear();
                        }
                        else
                        {
                            await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(100 * failures, 2000))).ConfigureAwait(false);
                            continue;
                        }
                    }

                    _wake.Set();
                }

                // everything read before a flush request is stored now
                foreach (var flush in flushes)
                {
                    flush.TrySetResult();
                }

                flushes.Clear();
            }

            foreach (var flush in flushes)
            {
                flush.TrySetResult();
            }
        }
    }

    private async Task SendLoopAsync()
    {
        Outbox outbox;
        try
        {
            outbox = new Outbox(_options.DataDirectory);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log(TransportLogLevel.Error, "Could not open the outbox " + OutboxPath + " for sending: " + ex.Message + "; no event is sent");
            return;
        }

        using var owned = outbox;
        var stop = _stop.Token;
        int failures = 0;

        // after a refused batch its events go one at a time, to find the one the back-end will not take
        int singlesLeft = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var credentials = Volatile.Read(ref _credentials);
                if (credentials is null)
                {
                    // nothing goes out before the game has handed over its token
                    await _wake.WaitAsync(Timeout.InfiniteTimeSpan, stop).ConfigureAwait(false);
                    continue;
                }

                long commits = Interlocked.Read(ref _commits);
                var batch = outbox.Peek(singlesLeft > 0 ? 1 : _options.BatchSize);
                if (batch.Count == 0)
                {
                    Interlocked.Exchange(ref _emptyAtCommit, commits);
                    Interlocked.Exchange(ref _fullWarned, 0);
                    await _wake.WaitAsync(Timeout.InfiniteTimeSpan, stop).ConfigureAwait(false);
                    continue;
                }

                var (outcome, fault) = await PostAsync(batch, credentials, stop).ConfigureAwait(false);
                if (outcome == Outcome.Delivered)
                {
                    outbox.DeleteThrough(batch[^1].Seq);
                    Interlocked.Add(ref _delivered, batch.Count);
                    singlesLeft = Math.Max(0, singlesLeft - 1);
                    if (failures > 0)
                    {
                        Log(TransportLogLevel.Info, "Events delivered again after " + failures + " failed attempts");
                    }

                    failures = 0;
                    continue;
                }

                if (outcome == Outcome.Refused)
                {
                    failures = 0;
                    if (batch.Count > 1)
                    {
                        singlesLeft = batch.Count;
                        continue;
                    }

                    outbox.SetAside(batch[0].Seq, fault);
                    singlesLeft = Math.Max(0, singlesLeft - 1);
                    Log(TransportLogLevel.Warning, "The back-end refused an event (" + fault + "); it is kept aside in " + outbox.FilePath);
                    continue;
                }

                failures++;
                var delay = RetryDelay.After(failures, _options.FirstRetryDelay, _options.MaxRetryDelay, _jitter.NextDouble());
                if (failures == 1)
                {
                    Log(TransportLogLevel.Warning, "Events not delivered (" + fault + "); they stay in the outbox and are retried with back-off");
                }

                // a new Init (a new token) cuts the wait short
                await _wake.WaitAsync(delay, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SqliteException ex)
            {
                failures++;
                Log(TransportLogLevel.Error, "Could not read the outbox " + outbox.FilePath + ": " + ex.Message);
                try
                {
                    await Task.Delay(RetryDelay.After(failures, _options.FirstRetryDelay, _options.MaxRetryDelay, _jitter.NextDouble()), stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Posts one batch: delivered when the back-end acknowledged all of it, else what went wrong.</summary>
    private async Task<(Outcome Outcome, string Fault)> PostAsync(List<(long Seq, string Body)> batch, Credentials credentials, CancellationToken stop)
    {
        var payload = new StringBuilder(batch.Count * 400);
        payload.Append("{\"events\":[");
        for (int i = 0; i < batch.Count; i++)
        {
            if (i > 0)
            {
                payload.Append(',');
            }

            payload.Append(batch[i].Body);
        }

        payload.Append("]}");
        using var request = new HttpRequestMessage(HttpMethod.Post, _options.Backend.Resolve("events"))
        {
            Content = new StringContent(payload.ToString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credentials.Token);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(_options.RequestTimeout);
        try
        {
            using var response = await _http!.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            string body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            if (status is 400 or 413 or 422)
            {
                // the batch as it stands will never be taken; anything else may pass on a later try
                return (Outcome.Refused, "HTTP " + status + RefusalReason(body));
            }

            if (!response.IsSuccessStatusCode)
            {
                return (Outcome.Failed, "HTTP " + status);
            }

            return Acknowledges(body, batch.Count)
                ? (Outcome.Delivered, string.Empty)
                : (Outcome.Failed, "HTTP " + status + " without an acknowledgement of the batch");
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return (Outcome.Failed, "no answer within " + _options.RequestTimeout.TotalSeconds + " s");
        }
        catch (HttpRequestException ex)
        {
            return (Outcome.Failed, ex.Message);
        }
    }

    /// <summary>": " + the back-end's {"error": ...} text, when it gave one.</summary>
    private static string RefusalReason(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String
                ? ": " + error.GetString()
                : string.Empty;
        }
        catch (JsonException)
        {
            return string.Empty;
        }
    }

    /// <summary>True for the back-end's answer {"accepted": a, "duplicates": d} with a + d = the batch's size.</summary>
    internal static bool Acknowledges(string body, int count)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("accepted", out var accepted) && accepted.TryGetInt32(out int a)
                && root.TryGetProperty("duplicates", out var duplicates) && duplicates.TryGetInt32(out int d)
                && a >= 0 && d >= 0 && a + d == count;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private enum Outcome
    {
        Delivered,
        Failed,
        Refused,
    }

    private sealed record Credentials(string Token, string GameId);
}
