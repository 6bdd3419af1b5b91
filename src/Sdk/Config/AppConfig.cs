namespace Config;

/// <summary>The game itself: <see cref="Name"/> is its app id in exception reports.</summary>
public sealed class AppConfig
{
    public string Name { get; set; } = string.Empty;

    public string Code { get; set; } = string.Empty;

    public AppFlags Flags { get; set; } = new();

    public AppAndroidConfig Android { get; set; } = new();
}
