/*
 * Binds three id strings to their JSON names; a name absent from the JSON leaves its property as
 * initialised here.
 */
using System.Text.Json.Serialization;

namespace OrvelloSpace;

/// <summary>The document's "ad_internals" (kept, read by nothing else).</summary>
public sealed class OrvelloAdsInternals
{
    [JsonPropertyName("banner_id")]
    public string BannerId { get; set; } = string.Empty;

    [JsonPropertyName("interstitial_id")]
    public string InterstitialId { get; set; } = string.Empty;

    [JsonPropertyName("rewarded_id")]
    public string RewardedId { get; set; } = string.Empty;
}
