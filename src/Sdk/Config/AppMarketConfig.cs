namespace Config;

/// <summary>The identifiers of one store that the SDK hands to its outside services.</summary>
public sealed class AppMarketConfig
{
    public string OrvelloGameId { get; set; } = string.Empty;

    /// <summary>Empty means the attribution platform is not started.</summary>
    public string AdjustAppToken { get; set; } = string.Empty;

    public string AdmobAppId { get; set; } = string.Empty;

    public ApplovinConfig Applovin { get; set; } = new();

    public AmazonConfig Amazon { get; set; } = new();

    public MediationConfig[] Mediations { get; set; } = [];
}
