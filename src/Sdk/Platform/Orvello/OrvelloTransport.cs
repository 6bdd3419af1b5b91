using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Platform.Orvello;

/// <summary>
/// The back-end client's transport. <see cref="SendEvent"/> costs the calling thread a few hundred
/// nanoseconds and no I/O: the event is handed through a bounded queue to a background writer,
/// which appends it to the durable outbox in a transaction. A background sender posts the outbox in
/// order, in batches, to the back-end's "events" path, removes a batch only once the back-end has
/// acknowledged it, and after a failure waits with exponential back-off and jitter up to a ceiling,
/// which new events do not cut short (only <see cref="Init"/>, <see cref="RetryNow"/> or a
/// delivered batch start it again from the first step). So every stored event is delivered at
/// least once, across network failures and restarts; the back-end drops duplicates by the event's
/// id. Offline (no back-end set) the sender never starts and events wait in the outbox. An outbox
/// that cannot be used is moved aside and a new one started; while none can be opened or written,
/// events wait in memory (at most <see cref="OrvelloTransportOptions.MaxQueuedEvents"/>). Closing
/// takes at most <see cref="OrvelloTransportOptions.ShutdownTimeout"/> and says how many events
/// stayed unstored.
/// </summary>
public sealed class OrvelloTransport : IDisposable, IAsyncDisposable
{
    /// <summary>The desktop has no advertising id: this all-zero id stands for it.</summary>
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private const int MaxWriteBatch = 1000;
    private static readonly TimeSpan FirstReopenDelay = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan MaxReopenDelay = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FirstWriteRetryDelay = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan MaxWriteRetryDelay = TimeSpan.FromSeconds(5);

    private readonly OrvelloTransportOptions _options;
    private readonly Channel<OutboxEvent> _queue = Channel.CreateUnbounded<OutboxEvent>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationTokenSource _closing = new();
    private readonly AsyncSignal _wake = new();
    private readonly AsyncSignal _retryNow = new();
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly HttpClient? _http;
    private readonly Task _writer;
    private readonly Task _sender;
    private readonly Random _jitter = new();
    private Credentials? _credentials;
    private long _commits;
    private long _emptyAtCommit = -1;
    private long _delivered;
    private long _resets;
    private int _queued;
    private long _overflowed;
    private long _lost;
    private string _lastFault = string.Empty;
    private bool _writeFailing;
    private int _fullWarned;
    private int _othersDroppedWarned;
    private int _overflowWarned;
    private int _closedWarned;
    private int _disposed;

    public OrvelloTransport(OrvelloTransportOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxOutboxEvents, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxQueuedEvents, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.BatchSize, 1);
        ArgumentNullException.ThrowIfNull(options.Clock);
        _options = options;
        OutboxPath = Path.Combine(options.DataDirectory, Outbox.FileName);
        if (options.Backend.IsOnline)
        {
            _http = new HttpClient(options.Handler ?? options.Backend.NewHandler(), disposeHandler: options.Handler is null)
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
        RetryNow();
    }

    /// <summary>Ends the back-off: the next attempt goes out at once and a new failure waits the first step again (a regained focus).</summary>
    public void RetryNow()
    {
        Interlocked.Increment(ref _resets);
        _retryNow.Set();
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
        // pings may fill the queue only up to its last tenth, which is kept for the events that matter
        int bound = e.Name == Outbox.PingEventName ? _options.MaxQueuedEvents - (_options.MaxQueuedEvents / 10) : _options.MaxQueuedEvents;
        if (Interlocked.Increment(ref _queued) > bound)
        {
            // the writer cannot keep up (the outbox cannot be written): memory stays bounded
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _overflowed);
            if (Interlocked.Exchange(ref _overflowWarned, 1) == 0)
            {
                Log(TransportLogLevel.Warning, "The queue of events for the outbox is full (" + _options.MaxQueuedEvents
                    + " events, the last tenth kept from pings): event \"" + e.Name + "\" and later ones are dropped until the outbox takes them again");
            }

            return;
        }

        if (!_queue.Writer.TryWrite(e))
        {
            Interlocked.Decrement(ref _queued);
            if (Interlocked.Exchange(ref _closedWarned, 1) == 0)
            {
                Log(TransportLogLevel.Warning, "The back-end transport is closed: event \"" + e.Name + "\" and later ones are not kept");
            }
        }
    }

    /// <summary>Starts determining the advertising id; on the desktop it is known at once.</summary>
    public void DetermineAdvertisingInfo()
    {
    }

    /// <summary>Completes once every event sent before the call is stored in the outbox (or the transport has closed).</summary>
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

    /// <summary>
    /// Stores what is still queued and stops the sender (an unanswered batch stays in the outbox),
    /// within <see cref="OrvelloTransportOptions.ShutdownTimeout"/> of wall-clock time. Events that
    /// could not be stored by then are counted in one warning.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        long started = Stopwatch.GetTimestamp();
        TimeSpan Left() => TimeSpan.FromTicks(Math.Max(0, (_options.ShutdownTimeout - Stopwatch.GetElapsedTime(started)).Ticks));

        _queue.Writer.TryComplete();
        await _closing.CancelAsync().ConfigureAwait(false);
        bool writerDone = await Within(_writer, Left()).ConfigureAwait(false);
        await _stop.CancelAsync().ConfigureAwait(false);
        bool senderDone = await Within(_sender, Left()).ConfigureAwait(false);

        long overflowed = Interlocked.Read(ref _overflowed);
        long unstored = Interlocked.Read(ref _lost) + (writerDone ? 0 : Volatile.Read(ref _queued)) + overflowed;
        if (unstored > 0)
        {
            string reason = Volatile.Read(ref _lastFault);
            Log(TransportLogLevel.Warning, "Closing with " + unstored + " events unsent and not stored in " + OutboxPath
                + (overflowed > 0 ? " (" + overflowed + " of them dropped while the queue was full)" : string.Empty)
                + (writerDone ? string.Empty : "; the outbox did not answer within " + _options.ShutdownTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s")
                + (reason.Length > 0 ? "; " + reason : string.Empty));
        }

        if (senderDone)
        {
            _http?.Dispose();
        }

        if (writerDone && senderDone)
        {
            _stop.Dispose();
            _closing.Dispose();
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Whether <paramref name="task"/> ended within <paramref name="bound"/>; a task left running finishes on its own.</summary>
    private static async Task<bool> Within(Task task, TimeSpan bound)
    {
        try
        {
            await task.WaitAsync(bound).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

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

    /// <summary>Waits <paramref name="delay"/> on the transport's clock, or less when the transport closes.</summary>
    private async Task<bool> PauseAsync(TimeSpan delay, CancellationToken token)
    {
        try
        {
            await Task.Delay(delay, _options.Clock, token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Lose(int count)
    {
        Interlocked.Add(ref _lost, count);
        Interlocked.Add(ref _queued, -count);
    }

    private async Task RunWriterAsync()
    {
        var reader = _queue.Reader;
        var pending = new List<OutboxEvent>();
        var flushes = new List<TaskCompletionSource>();
        // opened at once, so that the sender can deliver what earlier runs left before any new event
        var (outbox, firstFault) = TryOpen(0);
        int failures = firstFault is null ? 0 : 1;
        Volatile.Write(ref _lastFault, firstFault ?? string.Empty);
        try
        {
            while (true)
            {
                if (pending.Count == 0 && !await reader.WaitToReadAsync().ConfigureAwait(false))
                {
                    break;
                }

                while (reader.TryRead(out var item))
                {
                    if (item.Flush is not null)
                    {
                        flushes.Add(item.Flush);
                    }
                    else
                    {
                        pending.Add(item);
                    }
                }

                bool closed = reader.Completion.IsCompleted;
                string? fault = null;
                if (outbox is null)
                {
                    (outbox, fault) = TryOpen(failures);
                }

                if (outbox is not null)
                {
                    fault = WritePending(outbox, pending);
                }

                if (fault is null)
                {
                    if (failures > 0)
                    {
                        Log(TransportLogLevel.Info, "The outbox is written again after " + failures + " failed attempts");
                        failures = 0;
                    }

                    // everything read before these flush requests is stored now
                    CompleteAll(flushes);
                    continue;
                }

                failures++;
                Volatile.Write(ref _lastFault, fault);
                if (closed || _closing.IsCancellationRequested)
                {
                    break;
                }

                // the events stay in memory (the queue's bound holds) and are written on a later attempt
                var delay = outbox is null
                    ? RetryDelay.After(failures, FirstReopenDelay, MaxReopenDelay, _jitter.NextDouble())
                    : RetryDelay.After(failures, FirstWriteRetryDelay, MaxWriteRetryDelay, _jitter.NextDouble());
                await PauseAsync(delay, _closing.Token).ConfigureAwait(false);
            }
        }
        finally
        {
            if (pending.Count > 0)
            {
                Lose(pending.Count);
            }

            // what is left in the queue after the close can no longer be stored
            int left = 0;
            while (reader.TryRead(out var item))
            {
                if (item.Flush is not null)
                {
                    flushes.Add(item.Flush);
                }
                else
                {
                    left++;
                }
            }

            if (left > 0)
            {
                Lose(left);
            }

            CompleteAll(flushes);
            outbox?.Dispose();
        }
    }

    private static void CompleteAll(List<TaskCompletionSource> flushes)
    {
        foreach (var flush in flushes)
        {
            flush.TrySetResult();
        }

        flushes.Clear();
    }

    /// <summary>Opens the outbox (moving a damaged one aside); on failure the reason, logged at the first failure.</summary>
    private (Outbox? Outbox, string? Fault) TryOpen(int failures)
    {
        try
        {
            var outbox = Outbox.OpenForWriting(_options.DataDirectory, _options.Clock, message => Log(TransportLogLevel.Warning, message),
                _options.OutboxMaxPageCount, _options.OutboxReadOnly);
            _opened.TrySetResult();
            return (outbox, null);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            if (failures == 0)
            {
                Log(TransportLogLevel.Error, "Could not open the outbox " + OutboxPath + ": " + ex.Message
                    + "; events wait in memory (at most " + _options.MaxQueuedEvents + ") and opening is tried again");
            }

            return (null, "could not open the outbox: " + ex.Message);
        }
    }

    /// <summary>Writes the pending events in transactions of at most <see cref="MaxWriteBatch"/>; on failure the reason, logged at the first failure of a streak.</summary>
    private string? WritePending(Outbox outbox, List<OutboxEvent> pending)
    {
        while (pending.Count > 0)
        {
            int count = Math.Min(MaxWriteBatch, pending.Count);
            var chunk = pending.GetRange(0, count);
            try
            {
                var (pings, others) = outbox.Append(chunk, _options.MaxOutboxEvents);
                pending.RemoveRange(0, count);
                Interlocked.Add(ref _queued, -count);
                Interlocked.Increment(ref _commits);
                // one warning per full streak: pings go first, the others only once no ping is left
                if (others > 0 && Interlocked.Exchange(ref _othersDroppedWarned, 1) == 0)
                {
                    Interlocked.Exchange(ref _fullWarned, 1);
                    Log(TransportLogLevel.Warning, "The outbox is full (" + _options.MaxOutboxEvents
                        + " events) and holds no ping any more: the oldest undelivered events are dropped to make room for new ones");
                }
                else if (pings > 0 && Interlocked.Exchange(ref _fullWarned, 1) == 0)
                {
                    Log(TransportLogLevel.Warning, "The outbox is full (" + _options.MaxOutboxEvents
                        + " events): the oldest undelivered pings are dropped to make room for new events");
                }

                _wake.Set();
            }
            catch (SqliteException ex)
            {
                if (Outbox.IsFull(ex))
                {
                    // a full disk: the log gives its space back rather than keep the disk full
                    outbox.ShrinkLog();
                }

                string fault = "could not write " + pending.Count + " events to " + outbox.FilePath + ": " + ex.Message;
                if (!_writeFailing)
                {
                    _writeFailing = true;
                    Log(TransportLogLevel.Error, "Could not write " + pending.Count + " events to " + outbox.FilePath + ": " + ex.Message
                        + "; they wait in memory and are written on a later attempt");
                }

                return fault;
            }
        }

        _writeFailing = false;
        return null;
    }

    private async Task SendLoopAsync()
    {
        var stop = _stop.Token;
        Outbox? outbox = null;
        int failures = 0;
        try
        {
            // the writer opens the file first, so that a damaged one is replaced before anyone reads it
            await _opened.Task.WaitAsync(stop).ConfigureAwait(false);
            while (outbox is null)
            {
                try
                {
                    outbox = new Outbox(_options.DataDirectory);
                }
                catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
                {
                    failures++;
                    if (failures == 1)
                    {
                        Log(TransportLogLevel.Error, "Could not open the outbox " + OutboxPath + " for sending: " + ex.Message + "; opening is tried again");
                    }

                    if (!await PauseAsync(RetryDelay.After(failures, FirstReopenDelay, MaxReopenDelay, _jitter.NextDouble()), stop).ConfigureAwait(false))
                    {
                        return;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }

        using var owned = outbox;
        failures = 0;

        // failed attempts since the last delivery, across resets of the back-off: one warning for them all
        int undelivered = 0;

        // after a refused batch its events go one at a time, to find the one the back-end will not take
        int singlesLeft = 0;
        while (!stop.IsCancellationRequested)
        {
            long resets = Interlocked.Read(ref _resets);
            try
            {
                var credentials = Volatile.Read(ref _credentials);
                if (credentials is null)
                {
                    // nothing goes out before the game has handed over its token
                    await _wake.WaitAsync(Timeout.InfiniteTimeSpan, _options.Clock, stop).ConfigureAwait(false);
                    continue;
                }

                long commits = Interlocked.Read(ref _commits);
                var batch = outbox.Peek(singlesLeft > 0 ? 1 : _options.BatchSize);
                if (batch.Count == 0)
                {
                    Interlocked.Exchange(ref _emptyAtCommit, commits);
                    Interlocked.Exchange(ref _fullWarned, 0);
                    Interlocked.Exchange(ref _othersDroppedWarned, 0);
                    await _wake.WaitAsync(Timeout.InfiniteTimeSpan, _options.Clock, stop).ConfigureAwait(false);
                    continue;
                }

                var (outcome, fault) = await PostAsync(batch, credentials, stop).ConfigureAwait(false);
                if (outcome == Outcome.Delivered)
                {
                    outbox.DeleteThrough(batch[^1].Seq);
                    Interlocked.Add(ref _delivered, batch.Count);
                    singlesLeft = Math.Max(0, singlesLeft - 1);
                    if (undelivered > 0)
                    {
                        Log(TransportLogLevel.Info, "Events delivered again after " + undelivered + " failed attempts");
                    }

                    failures = 0;
                    undelivered = 0;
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
                if (++undelivered == 1)
                {
                    Log(TransportLogLevel.Warning, "Events not delivered (" + fault + "); they stay in the outbox and are retried with back-off");
                }

                failures = await BackOffAsync(failures, resets, stop).ConfigureAwait(false);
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
                    failures = await BackOffAsync(failures, resets, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// The wait after the <paramref name="failures"/>-th failure in a row. New events do not end it;
    /// a reset (<see cref="RetryNow"/>, <see cref="Init"/>) since the attempt began does, and then
    /// the streak starts over: returns the failure count to go on with.
    /// </summary>
    private async Task<int> BackOffAsync(int failures, long resets, CancellationToken stop)
    {
        var clock = _options.Clock;
        var due = clock.GetUtcNow() + RetryDelay.After(failures, _options.FirstRetryDelay, _options.MaxRetryDelay, _jitter.NextDouble());
        while (Interlocked.Read(ref _resets) == resets)
        {
            var left = due - clock.GetUtcNow();
            if (left <= TimeSpan.Zero)
            {
                return failures;
            }

            await _retryNow.WaitAsync(left, clock, stop).ConfigureAwait(false);
        }

        return 0;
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
