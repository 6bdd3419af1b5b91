using Platform.Backend;

namespace Platform.Orvello;

/// <summary>How the back-end transport keeps and sends its events.</summary>
public sealed record OrvelloTransportOptions
{
    /// <summary>Directory of the outbox file (the game's data directory).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The back-end; offline (the default) keeps every event in the outbox and sends nothing.</summary>
    public BackendSettings Backend { get; init; } = BackendSettings.Offline;

    /// <summary>Where the transport's own log lines go (called from background threads).</summary>
    public Action<TransportLogLevel, string>? Log { get; init; }

    /// <summary>The HTTP handler; by default the back-end's checked handler. Tests put a stub here.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>The most events the outbox keeps; beyond it the oldest pings are dropped first, then the oldest other events.</summary>
    public int MaxOutboxEvents { get; init; } = 10_000;

    /// <summary>The most events waiting in memory for the outbox (while it cannot be written); beyond it new events are dropped.</summary>
    public int MaxQueuedEvents { get; init; } = 10_000;

    /// <summary>The longest <see cref="OrvelloTransport.Dispose"/> takes, whatever the outbox or the network does.</summary>
    public TimeSpan ShutdownTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The clock of the retry waits and of the names of moved-aside files. Tests drive it by hand.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>When positive, the most pages the writer lets the outbox file grow to: a full disk, for tests.</summary>
    internal long OutboxMaxPageCount { get; init; }

    /// <summary>The writer opens the outbox read-only: a read-only file, for tests.</summary>
    internal bool OutboxReadOnly { get; init; }

    /// <summary>The most events posted in one request.</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>The wait after the first failed delivery; it doubles with every further failure, up to <see cref="MaxRetryDelay"/>, then a random 50 % to 100 % of it is waited.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between two attempts.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How long one request may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
}
