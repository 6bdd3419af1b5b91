namespace OrvelloSpace;

/// <summary>One CPA milestone: its kind, threshold and the attribution event token to send.</summary>
public sealed class CpaEvent
{
    public string Type { get; set; } = string.Empty;

    public int Value { get; set; }

    public string EventKey { get; set; } = string.Empty;
}
