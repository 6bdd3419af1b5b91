using System.Text.Json.Serialization;

namespace OrvelloSpace;

/// <summary>The back-end client's settings file "OrvelloSettings.json". It never holds the token.</summary>
public sealed class OrvelloSavedSettings
{
    [JsonPropertyName("deviceId")]
    public string DeviceId { get; set; } = string.Empty;

    [JsonPropertyName("source")]
    public string Source { get; set; } = string.Empty;

    [JsonPropertyName("campaign")]
    public string Campaign { get; set; } = string.Empty;

    [JsonPropertyName("creative")]
    public string Creative { get; set; } = string.Empty;

    [JsonPropertyName("tracker")]
    public string Tracker { get; set; } = string.Empty;

    [JsonPropertyName("externalDeviceId")]
    public string ExternalDeviceId { get; set; } = string.Empty;

    [JsonPropertyName("sourceAppId")]
    public string SourceAppId { get; set; } = string.Empty;

    [Services.Utils.ConfigRange(0, int.MaxValue)]
    [JsonPropertyName("level")]
    public int Level { get; set; }

    [Services.Utils.ConfigRange(0, int.MaxValue)]
    [JsonPropertyName("stage")]
    public int Stage { get; set; }

    /// <summary>Never set by this game; kept for the file's readers.</summary>
    [JsonPropertyName("trackingPopupShown")]
    public bool TrackingPopupShown { get; set; }

    [JsonPropertyName("noads")]
    public bool NoAds { get; set; }

    /// <summary>The application version under which a downloaded configuration was first applied.</summary>
    [JsonPropertyName("remoteConfigLoadedVersion")]
    public string RemoteConfigLoadedVersion { get; set; } = string.Empty;

    public OrvelloSavedSettings Copy() => (OrvelloSavedSettings)MemberwiseClone();
}
