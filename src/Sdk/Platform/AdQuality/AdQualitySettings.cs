using Services.Utils;

namespace Platform.AdQuality;

/// <summary>How the desktop's screening behaves (the "adQuality" part of the test ad network's settings file).</summary>
public sealed class AdQualitySettings
{
    [ConfigRange(0, 600, Unit = "s")]
    public double InitDelay { get; set; } = 0.1;

    /// <summary>Not empty: the start fails with this text.</summary>
    public string InitError { get; set; } = string.Empty;

    /// <summary>Seconds from a creative's load to the verdict.</summary>
    [ConfigRange(0, 600, Unit = "s")]
    public double AnalysisDelay { get; set; } = 0.2;

    /// <summary>Share of creatives blocked at random (0 to 1).</summary>
    [ConfigRange(0, 1)]
    public double BlockRate { get; set; } = 0.05;

    /// <summary>Networks whose every creative is blocked.</summary>
    public List<string> BlockedNetworks { get; set; } = [];

    /// <summary>Creative ids that are always blocked.</summary>
    public List<string> BlockedCreatives { get; set; } = [];

    public string? Problem()
    {
        BlockedNetworks ??= [];
        BlockedCreatives ??= [];
        return !(InitDelay >= 0) || !(AnalysisDelay >= 0) ? "\"adQuality.initDelay\" and \"analysisDelay\" must be 0 or more"
        : !(BlockRate is >= 0 and <= 1) ? "\"adQuality.blockRate\" must lie between 0 and 1"
        : null;
    }
}
