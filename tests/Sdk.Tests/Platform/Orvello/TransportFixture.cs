/*
 * Builds a transport with short retry delays over a data directory, records what it logs, and
 * gives tests ways to send events, wait for a log line, count the outbox and time the closing. The
 * constructor settles the directory before it builds the options, because the options read it. The
 * log callback and the readers of the log share one lock on the list. Disposing the fixture closes
 * the transport first and then deletes the directory, if the fixture made one.
 */
using Backend.Testing;
using Platform.Backend;
using Platform.Orvello;
using TestSupport;

namespace Sdk.Tests.Platform.Orvello;

/// <summary>A transport over a temp data directory, with its log captured.</summary>
internal sealed class TransportFixture : IAsyncDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly List<(TransportLogLevel Level, string Message)> _log = [];

    public TransportFixture(
        BackendSettings? backend = null,
        int batchSize = 10,
        int maxOutboxEvents = 10_000,
        HttpMessageHandler? handler = null,
        TimeSpan? firstRetryDelay = null,
        string? dataDirectory = null,
        Func<OrvelloTransportOptions, OrvelloTransportOptions>? tune = null)
    {
        // With a caller's directory this stays null, so disposal leaves the data in place and
        // another fixture can be opened on it.
        Directory = dataDirectory is null ? new TempDirectory() : null;
        DataDirectory = dataDirectory ?? Directory!.Path;
        var options = Options(backend, batchSize, maxOutboxEvents, handler, firstRetryDelay);
        // The tune function receives the finished options and what it returns is used, so it has
        // the last word over the other arguments.
        Transport = new OrvelloTransport(tune is null ? options : tune(options));
    }

    public TempDirectory? Directory { get; }

    public string DataDirectory { get; }

    public OrvelloTransport Transport { get; private set; }

    public IReadOnlyList<(TransportLogLevel Level, string Message)> Log
    {
        get
        {
            lock (_log)
            {
                // A copy taken under the lock lets a caller enumerate it while the callback goes
                // on adding lines.
                return [.. _log];
            }
        }
    }

    public static BackendSettings Online(Uri address, string token = LocalBackend.TestToken)
    {
        // Arguments are evaluated from left to right, so the error is already filled in when it is
        // passed as the failure message.
        Assert.True(BackendSettings.TryCreate(address.ToString(), token, "the test", "the test", out var settings, out string error), error);
        return settings;
    }

    public static BackendSettings Online(int port) => Online(new Uri("http://127.0.0.1:" + port + "/"));

    /// <summary>Sends events numbered <paramref name="first"/> to <paramref name="last"/>: level = the number.</summary>
    public void SendNumbered(int first, int last)
    {
        // Both ends are included, and a last below first sends nothing. For i = 7 the third
        // argument is 1 and the payload is {"n":7,"place":"shop \"A\""}, which takes escaped
        // quotes through the transport.
        for (int i = first; i <= last; i++)
        {
            Transport.SendEvent("numbered", i, i % 3, "{\"n\":" + i + ",\"place\":\"shop \\\"A\\\"\"}", "1.0.0", "desktop", "device-1",
                OrvelloTransport.ZeroAdvertisingId, "Linux", string.Empty, "organic", "none");
        }
    }

    public long OutboxCount()
    {
        using var outbox = new Outbox(DataDirectory);
        return outbox.Count();
    }

    /// <summary>Waits until the log has a line of <paramref name="level"/> containing <paramref name="text"/>.</summary>
    public async Task WaitForLogAsync(TransportLogLevel level, string text)
    {
        using var limit = new CancellationTokenSource(Limit);
        // Each turn checks a fresh copy of the log, so a line logged before the call counts too.
        // Once the limit has passed, the delay throws and the test fails instead of hanging.
        while (!Log.Any(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal)))
        {
            await Task.Delay(10, limit.Token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The transport works in the directory, so it has to be closed before the directory goes.
        await Transport.DisposeAsync();
        Directory?.Dispose();
    }

    /// <summary>Every line logged so far, one per line.</summary>
    public string LogText => string.Join("\n", Log.Select(l => l.Level + ": " + l.Message));

    /// <summary>Sends one event named <paramref name="name"/> with level <paramref name="level"/>.</summary>
    public void Send(string name, int level) =>
        Transport.SendEvent(name, level, 0, string.Empty, "1.0.0", "desktop", "device-1", OrvelloTransport.ZeroAdvertisingId, "Linux", string.Empty, "organic", "none");

    /// <summary>Closes the transport, failing when that takes longer than a generous bound; returns how long it took.</summary>
    public async Task<TimeSpan> CloseAsync()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var closing = Transport.DisposeAsync().AsTask();
        // WhenAny returns whichever task ends first, so the check fails if the 30-second delay
        // wins. Awaiting the closing task afterwards brings out an exception it may have ended
        // with.
        Assert.Same(closing, await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(30))));
        await closing;
        return watch.Elapsed;
    }

    /// <summary>
    /// Without a retry delay the waits start at 20 ms and are capped at 200 ms; a given delay is
    /// capped at four times itself, so 100 ms gives 400 ms.
    /// </summary>
    private OrvelloTransportOptions Options(BackendSettings? backend, int batchSize, int maxOutboxEvents, HttpMessageHandler? handler, TimeSpan? firstRetryDelay) =>
        new()
        {
            DataDirectory = DataDirectory,
            Backend = backend ?? BackendSettings.Offline,
            BatchSize = batchSize,
            MaxOutboxEvents = maxOutboxEvents,
            Handler = handler,
            FirstRetryDelay = firstRetryDelay ?? TimeSpan.FromMilliseconds(20),
            MaxRetryDelay = TimeSpan.FromMilliseconds(firstRetryDelay is null ? 200 : firstRetryDelay.Value.TotalMilliseconds * 4),
            RequestTimeout = TimeSpan.FromSeconds(10),
            Log = (level, message) =>
            {
                lock (_log)
                {
                    _log.Add((level, message));
                }
            },
        };
}
