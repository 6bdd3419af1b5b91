namespace Platform.RemoteConfig;

/// <summary>How a request to the endpoint went.</summary>
public enum RemoteConfigResult
{
    /// <summary>No endpoint is set: nothing was sent.</summary>
    NotSent = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

/// <summary>The outcome of one request: its result and, on success, the body.</summary>
public sealed record RemoteConfigResponse(RemoteConfigResult Result, string? Body = null, string? Error = null)
{
    public static RemoteConfigResponse NotSent { get; } = new(RemoteConfigResult.NotSent);
}
