namespace Config;

/// <summary>Build-time project data; nothing reads it at run time.</summary>
public sealed class FirebaseConfig
{
    public string ProjectId { get; set; } = string.Empty;

    public string AndroidGoogleServiceConfiguration { get; set; } = string.Empty;

    public string IosGoogleServiceConfiguration { get; set; } = string.Empty;
}
