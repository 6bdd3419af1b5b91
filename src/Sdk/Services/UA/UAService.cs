using Platform.Attribution;

namespace Services.UA;

/// <summary>Classifies the attribution's campaign name; <see cref="CampaignType.Unknown"/> until the first answer.</summary>
public sealed class UAService : IUAService
{
    public const string LoggerOrigin = "UAService";

    private static readonly (string Marker, CampaignType Type)[] Rules =
    [
        ("_CPI_", CampaignType.CPI_CPM),
        ("_CPM_", CampaignType.CPI_CPM),
        ("_AD_ROAS_", CampaignType.AD_ROAS),
        ("_IAP_", CampaignType.IAP),
        ("_BLD_ROAS_", CampaignType.BLENDED),
        ("_CPA_", CampaignType.CPA_CPE),
        ("_CPE_", CampaignType.CPA_CPE),
    ];

    private readonly IAttributionPlatform _attribution;
    private volatile int _campaignType = (int)CampaignType.Unknown;

    public UAService(IAttributionPlatform attribution)
    {
        _attribution = attribution ?? throw new ArgumentNullException(nameof(attribution));
        RefreshCampaignType();
    }

    public CampaignType GetCampaignType() => (CampaignType)_campaignType;

    public void RefreshCampaignType()
    {
        try
        {
            _attribution.GetAttribution(UpdateCampaignType);
        }
        catch (Exception ex)
        {
            Quillon.Logger.LogError(LoggerOrigin, "The attribution could not be asked for; the campaign type stays " + GetCampaignType(), ex);
        }
    }

    public void UpdateCampaignType(AttributionRecord? attribution) => _campaignType = (int)Classify(attribution?.Campaign);

    /// <summary>
    /// The campaign type of a campaign name: organic when there is none, otherwise the first rule
    /// whose marker the upper-cased name contains. Upper-casing ignores the device's culture, so a
    /// Turkish locale does not turn "_cpi_" into "_CPİ_".
    /// </summary>
    public static CampaignType Classify(string? campaign)
    {
        if (string.IsNullOrEmpty(campaign))
        {
            return CampaignType.Organic;
        }

        string name = campaign.ToUpperInvariant();
        foreach (var (marker, type) in Rules)
        {
            if (name.Contains(marker, StringComparison.Ordinal))
            {
                return type;
            }
        }

        return CampaignType.Unknown;
    }
}
