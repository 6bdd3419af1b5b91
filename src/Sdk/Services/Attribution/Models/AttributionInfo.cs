using System.Text.Json;
using System.Text.Json.Serialization;

namespace Services.Attribution.Models;

/// <summary>The install's attribution as the back-end receives it in "conversion_data".</summary>
public sealed record AttributionInfo
{
    [JsonPropertyName("adid")]
    public string Adid { get; init; } = string.Empty;

    [JsonPropertyName("network")]
    public string Network { get; init; } = string.Empty;

    [JsonPropertyName("campaign")]
    public string Campaign { get; init; } = string.Empty;

    [JsonPropertyName("adgroup")]
    public string Adgroup { get; init; } = string.Empty;

    [JsonPropertyName("creative")]
    public string Creative { get; init; } = string.Empty;

    [JsonPropertyName("trackerToken")]
    public string TrackerToken { get; init; } = string.Empty;

    [JsonPropertyName("currency")]
    public string Currency { get; init; } = string.Empty;

    /// <summary>Kept with the record but not written: the JSON carries only the texts.</summary>
    [JsonIgnore]
    public double? Cost { get; init; }

    /// <summary>The texts in their order, absent ones as empty texts, no cost.</summary>
    public string ToJson() => JsonSerializer.Serialize(this);
}
