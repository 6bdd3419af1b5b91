/*
 * Holds the ad-load watchdog's switch, off by default, and its cooldown.
 */
namespace OrvelloSpace;

public sealed class AdLoadWatchdogConfig
{
    public bool Enabled { get; set; }

    public int Cooldown { get; set; } = 10;
}
