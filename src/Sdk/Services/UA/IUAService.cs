using Platform.Attribution;

namespace Services.UA;

/// <summary>Which kind of campaign brought the player.</summary>
public interface IUAService
{
    CampaignType GetCampaignType();

    void UpdateCampaignType(AttributionRecord? attribution);

    void RefreshCampaignType();
}
