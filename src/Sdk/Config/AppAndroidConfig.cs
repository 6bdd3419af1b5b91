namespace Config;

/// <summary>Build-time settings; nothing reads them at run time.</summary>
public sealed class AppAndroidConfig
{
    public string MinificationType { get; set; } = "minimal";

    public bool NoCompressOverride { get; set; } = true;
}
