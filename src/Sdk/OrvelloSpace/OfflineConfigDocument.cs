using System.Text.Json;
using System.Text.Json.Serialization;

namespace OrvelloSpace;

/// <summary>The packaged configuration copy the offline client starts from: a version and a "game_config" object.</summary>
public sealed class OfflineConfigDocument
{
    public const string ResourcePath = "QuillonOfflineConfig.json";

    [JsonPropertyName("version")]
    public string Version { get; set; } = string.Empty;

    [JsonPropertyName("game_config")]
    public JsonElement? GameConfig { get; set; }
}
