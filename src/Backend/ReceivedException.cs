namespace Backend;

/// <summary>One exception report from a game.</summary>
public sealed record ReceivedException
{
    public long Seq { get; init; }
    public long Received { get; init; }
    public string AppId { get; init; } = string.Empty;
    public string Platform { get; init; } = string.Empty;
    public string AppVersion { get; init; } = string.Empty;
    public string QuillonVersion { get; init; } = string.Empty;
    public string Message { get; init; } = string.Empty;
    public string StackTrace { get; init; } = string.Empty;
    public string ClientTimestamp { get; init; } = string.Empty;
    public string ClientId { get; init; } = string.Empty;

    /// <summary>A replay of the game's last minutes came with the report (<c>GET /replays/{Seq}</c>).</summary>
    public bool HasReplay { get; init; }
}
