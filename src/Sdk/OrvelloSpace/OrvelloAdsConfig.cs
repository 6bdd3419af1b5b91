using Services.Utils;

using System.Text.Json.Serialization;

namespace OrvelloSpace;

/// <summary>The document's "ad_config" (kept; the ad pacing in use is the one inside "game_config").</summary>
public sealed class OrvelloAdsConfig
{
    [ConfigRange(0, 86_400, Unit = "s")]
    [JsonPropertyName("between_interstitial")]
    public float BetweenInterstitial { get; set; } = 35f;

    [ConfigRange(0, 86_400, Unit = "s")]
    [JsonPropertyName("after_rewarded")]
    public float AfterRewarded { get; set; } = 45f;

    [JsonPropertyName("test_ads")]
    public bool TestAds { get; set; }

    [ConfigRange(0, 86_400, Unit = "s")]
    [JsonPropertyName("after_start")]
    public float AfterStart { get; set; } = 30f;
}
