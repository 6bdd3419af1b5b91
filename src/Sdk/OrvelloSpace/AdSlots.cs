/*
 * Switches for the ad formats, plus the banner's position and the rewarded interstitial's own
 * record.
 */
using Services.Utils;

namespace OrvelloSpace;

public sealed class AdSlots
{
    public bool BannerEnabled { get; set; } = true;

    public bool InterEnabled { get; set; } = true;

    public bool RewardEnabled { get; set; } = true;

    /// <summary>
    /// Off unless the configuration turns it on, unlike the three switches above.
    /// </summary>
    public bool MrecEnabled { get; set; }

    public bool AmazonVideoInterstitialEnabled { get; set; }

    /// <summary>The mediation platform's banner position; 7 is bottom centre.</summary>
    [ConfigRange(0, 8)]
    public int BannerPosition { get; set; } = 7;

    public RewardedInterstitialConfig RewardedInterstitial { get; set; } = new();
}
