/*
 * Holds four switches read from the configuration document's "internals" object; a key left out
 * keeps its initialiser, so GdprEnabled starts false and the other three true.
 */
using System.Text.Json.Serialization;

namespace OrvelloSpace;

/// <summary>The document's "internals" (kept, read by nothing else).</summary>
public sealed class OrvelloGameInternals
{
    [JsonPropertyName("gdpr_enabled")]
    public bool GdprEnabled { get; set; }

    [JsonPropertyName("banner_enabled")]
    public bool BannerEnabled { get; set; } = true;

    [JsonPropertyName("interstitial_enabled")]
    public bool InterstitialEnabled { get; set; } = true;

    [JsonPropertyName("rewarded_enabled")]
    public bool RewardedEnabled { get; set; } = true;
}
