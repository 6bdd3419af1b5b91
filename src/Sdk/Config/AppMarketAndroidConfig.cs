namespace Config;

public sealed class AppMarketAndroidConfig
{
    /// <summary>The store record the game runs with (on the desktop too).</summary>
    public AppMarketConfig GooglePlay { get; set; } = new();

    public AppMarketConfig AmazonStore { get; set; } = new();
}
