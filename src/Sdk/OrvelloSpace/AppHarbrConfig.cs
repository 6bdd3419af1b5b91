using Services.Utils;

namespace OrvelloSpace;

public sealed class AppHarbrConfig
{
    public bool Enabled { get; set; }

    public string ApiKey { get; set; } = string.Empty;

    [ConfigRange(0, 86_400, Unit = "s")]
    public int LimitFullscreenAdsInSeconds { get; set; } = 30;

    public bool BannerMonitoringEnabled { get; set; }

    /// <summary>Seconds between two banner refreshes: above 0, a refresh takes a load.</summary>
    [ConfigRange(1, 3_600, Unit = "s")]
    public int BannerRefreshRate { get; set; } = 10;

    public bool DebuggerEnabled { get; set; }
}
