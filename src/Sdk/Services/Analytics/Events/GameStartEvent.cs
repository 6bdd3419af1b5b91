namespace Services.Analytics.Events;

/// <summary>Every start: the run number and whether the configuration came from a local copy.</summary>
public sealed class GameStartEvent(int sessionId, bool isLocalConfig) : LoadTimeInfoEvent
{
    public int SessionId { get; } = sessionId;

    public bool IsLocalConfig { get; } = isLocalConfig;

    public override string ToString() => nameof(GameStartEvent) + " " + SessionId;
}
