namespace Services.Analytics.Models;

/// <summary>What this install runs with: the configuration versions at start and at the first run, and the build id.</summary>
public sealed class GameContext(string currentConfigVersion, string initialConfigVersion, string buildId)
{
    public string CurrentConfigVersion { get; } = currentConfigVersion ?? string.Empty;

    public string InitialConfigVersion { get; } = initialConfigVersion ?? string.Empty;

    /// <summary>Empty when no build information is packaged.</summary>
    public string BuildId { get; } = buildId ?? string.Empty;
}
