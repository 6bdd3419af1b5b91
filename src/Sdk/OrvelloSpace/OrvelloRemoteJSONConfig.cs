using System.Text.Json;
using System.Text.Json.Serialization;

namespace OrvelloSpace;

/// <summary>
/// The back-end's configuration document. The "game_config" object is kept as raw JSON and read
/// into its records separately, so a malformed one costs only its own defaults.
/// </summary>
public sealed class OrvelloRemoteJSONConfig
{
    [JsonPropertyName("game_config")]
    public JsonElement? GameConfig { get; set; }

    [JsonPropertyName("debug")]
    public bool Debug { get; set; }

    [JsonPropertyName("mediation_debugger")]
    public bool MediationDebugger { get; set; }

    [JsonPropertyName("game_settings")]
    public OrvelloGameSettings GameSettings { get; set; } = new();

    [JsonPropertyName("internals")]
    public OrvelloGameInternals Internals { get; set; } = new();

    [JsonPropertyName("ad_config")]
    public OrvelloAdsConfig AdConfig { get; set; } = new();

    [JsonPropertyName("ad_internals")]
    public OrvelloAdsInternals AdInternals { get; set; } = new();

    [JsonPropertyName("localization")]
    public LocalizationData[] Localization { get; set; } = [];

    [JsonPropertyName("version")]
    public string Version { get; set; } = string.Empty;
}
