/*
 * Groups the settings by the game, its outside services and its platforms; an omitted section
 * keeps its default record.
 */
namespace Config;

public sealed class AppRegistryConfig
{
    public AppConfig App { get; set; } = new();

    public FirebaseConfig Firebase { get; set; } = new();

    public FacebookConfig Facebook { get; set; } = new();

    public AppMarketAndroidConfig Android { get; set; } = new();

    public AppMarketConfig Ios { get; set; } = new();
}
