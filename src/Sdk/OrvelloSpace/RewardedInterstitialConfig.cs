/*
 * Holds the rewarded-interstitial settings: disabled, with one network ignored, until values are
 * assigned.
 */
namespace OrvelloSpace;

public sealed class RewardedInterstitialConfig
{
    public bool Enabled { get; set; }

    public string[] IgnoredNetworks { get; set; } = ["FACEBOOK_NETWORK"];
}
