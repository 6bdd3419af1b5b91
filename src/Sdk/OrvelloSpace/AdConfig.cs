/*
 * Gathers the ad pacing gaps with the switches and nested settings of the ad services; without
 * overrides the gaps are 30, 35 and 45 seconds and both switches are off.
 */
namespace OrvelloSpace;

/// <summary>Ad pacing (seconds) and ad services.</summary>
public sealed class AdConfig
{
    public int SkipAfterAppStart { get; set; } = 30;

    public int SkipAfterAnyInterstitial { get; set; } = 35;

    public int SkipAfterAnyRewarded { get; set; } = 45;

    public bool AdjustAdRevenueEnabled { get; set; }

    public bool MaxSdkShowMediationDebugger { get; set; }

    public AdSlots AdSlots { get; set; } = new();

    public AppHarbrConfig AppHarbr { get; set; } = new();

    public AdLoadWatchdogConfig AdLoadWatchdog { get; set; } = new();
}
