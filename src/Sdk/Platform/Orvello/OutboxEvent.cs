namespace Platform.Orvello;

/// <summary>One event on its way from the game's thread to the outbox writer.</summary>
internal sealed class OutboxEvent
{
    public Guid Id;
    public long TimeMs;
    public string GameId = string.Empty;
    public string Name = string.Empty;
    public int Level;
    public int Stage;
    public string Context = string.Empty;
    public string AppVersion = string.Empty;
    public string Device = string.Empty;
    public string DeviceId = string.Empty;
    public string DeviceIdfa = string.Empty;
    public string DeviceOs = string.Empty;
    public string Fps = string.Empty;
    public string Source = string.Empty;
    public string Campaign = string.Empty;

    /// <summary>Set instead of the fields for a flush request: completed once everything before it is stored.</summary>
    public TaskCompletionSource? Flush;
}
