/*
 * Holds the AppHarbr key, switches and limits; the service, banner monitoring and debugger all
 * start off.
 */
namespace OrvelloSpace;

public sealed class AppHarbrConfig
{
    public bool Enabled { get; set; }

    public string ApiKey { get; set; } = string.Empty;

    public int LimitFullscreenAdsInSeconds { get; set; } = 30;

    public bool BannerMonitoringEnabled { get; set; }

    public int BannerRefreshRate { get; set; } = 10;

    public bool DebuggerEnabled { get; set; }
}
