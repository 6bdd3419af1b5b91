/*
 * Groups the ad waits, switches and nested records, each with a default that stays in force when
 * the configuration omits it.
 */
using Services.Utils;

namespace OrvelloSpace;

/// <summary>Ad pacing (seconds) and ad services.</summary>
public sealed class AdConfig
{
    /// <summary>
    /// Accepts 0 up to one day (86,400 s).
    /// </summary>
    [ConfigRange(0, 86_400, Unit = "s")]
    public int SkipAfterAppStart { get; set; } = 30;

    [ConfigRange(0, 86_400, Unit = "s")]
    public int SkipAfterAnyInterstitial { get; set; } = 35;

    [ConfigRange(0, 86_400, Unit = "s")]
    public int SkipAfterAnyRewarded { get; set; } = 45;

    public bool AdjustAdRevenueEnabled { get; set; }

    public bool MaxSdkShowMediationDebugger { get; set; }

    /// <summary>
    /// Starts as a record of defaults, so it isn't null when omitted.
    /// </summary>
    public AdSlots AdSlots { get; set; } = new();

    public AppHarbrConfig AppHarbr { get; set; } = new();

    public AdLoadWatchdogConfig AdLoadWatchdog { get; set; } = new();
}
