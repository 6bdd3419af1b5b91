using System.Text.Json.Serialization;

namespace OrvelloSpace;

/// <summary>The document's "game_settings" (kept, read by nothing else).</summary>
public sealed class OrvelloGameSettings
{
    [JsonPropertyName("facebook_id")]
    public string FacebookId { get; set; } = string.Empty;

    [JsonPropertyName("facebook_name")]
    public string FacebookName { get; set; } = string.Empty;

    [JsonPropertyName("ga_key")]
    public string GaKey { get; set; } = string.Empty;

    /// <summary>A secret: blanked in the stored copy and never logged.</summary>
    [JsonPropertyName("ga_secret")]
    public string GaSecret { get; set; } = string.Empty;

    [JsonPropertyName("admob_id")]
    public string AdmobId { get; set; } = string.Empty;
}
