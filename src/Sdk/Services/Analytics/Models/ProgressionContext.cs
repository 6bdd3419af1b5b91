namespace Services.Analytics.Models;

/// <summary>When each level was last started (real seconds since start-up), by its level key.</summary>
public sealed class ProgressionContext
{
    public Dictionary<string, double> LevelsStartTime { get; } = new(StringComparer.Ordinal);
}
