namespace Config;

/// <summary>The SDK's per-game settings, read once from the packaged "QuillonSettings" document.</summary>
public sealed class AppRegistrySettings
{
    /// <summary>Version of the document; only logged.</summary>
    public long Version { get; set; }

    public AppRegistryConfig Config { get; set; } = new();
}
