using Platform.Backend;

namespace Platform.Orvello;

/// <summary>How the back-end transport keeps and sends its events.</summary>
public sealed class OrvelloTransportOptions
{
    /// <summary>Directory of the outbox file (the game's data directory).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The back-end; offline (the default) keeps every event in the outbox and sends nothing.</summary>
    public BackendSettings Backend { get; init; } = BackendSettings.Offline;

    /// <summary>Where the transport's own log lines go (called from background threads).</summary>
    public Action<TransportLogLevel, string>? Log { get; init; }

    /// <summary>The HTTP handler; by default the back-end's checked handler. Tests put a stub here.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>The most events the outbox keeps; beyond it the oldest are dropped.</summary>
    public int MaxOutboxEvents { get; init; } = 10_000;

    /// <summary>The most events posted in one request.</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>The wait after the first failed delivery; it doubles with every further failure.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between two attempts.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How long one request may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
}
