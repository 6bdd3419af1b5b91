using Services.Utils;

namespace OrvelloSpace;

/// <summary>One CPA milestone: its kind, threshold and the attribution event token to send.</summary>
public sealed class CpaEvent
{
    public string Type { get; set; } = string.Empty;

    /// <summary>The threshold of the count types: a count, so 0 or more.</summary>
    [ConfigRange(0, int.MaxValue)]
    public int Value { get; set; }

    public string EventKey { get; set; } = string.Empty;
}
