namespace Backend;

/// <summary>One game event as the back-end keeps it.</summary>
public sealed record ReceivedEvent
{
    /// <summary>Order of arrival at the back-end.</summary>
    public long Seq { get; init; }

    /// <summary>The sender's unique id; a second event with the same id is a duplicate.</summary>
    public required string Id { get; init; }

    /// <summary>When the event happened, Unix milliseconds (the sender's clock).</summary>
    public long Time { get; init; }

    /// <summary>When the back-end stored it, Unix milliseconds.</summary>
    public long Received { get; init; }

    public string GameId { get; init; } = string.Empty;
    public required string Name { get; init; }
    public int Level { get; init; }
    public int Stage { get; init; }
    public string Context { get; init; } = string.Empty;
    public string AppVersion { get; init; } = string.Empty;
    public string Device { get; init; } = string.Empty;
    public string DeviceId { get; init; } = string.Empty;
    public string DeviceIdfa { get; init; } = string.Empty;
    public string DeviceOs { get; init; } = string.Empty;
    public string Fps { get; init; } = string.Empty;
    public string Source { get; init; } = string.Empty;
    public string Campaign { get; init; } = string.Empty;
}
