using Services.Utils;

namespace OrvelloSpace;

public sealed class AdLoadWatchdogConfig
{
    public bool Enabled { get; set; }

    /// <summary>Seconds between two checks of the ad loaders: above 0, or the check would run again in the same frame.</summary>
    [ConfigRange(1, 3_600, Unit = "s")]
    public int Cooldown { get; set; } = 10;
}
