namespace Config;

/// <summary>Build-time app data; nothing reads it at run time.</summary>
public sealed class FacebookConfig
{
    public string AppId { get; set; } = string.Empty;

    public string ClientToken { get; set; } = string.Empty;
}
