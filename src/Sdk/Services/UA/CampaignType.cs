/*
 * Names the campaign kinds, which UAService keeps as an int and casts back.
 */
namespace Services.UA;

public enum CampaignType
{
    CPI_CPM = 0,
    AD_ROAS = 1,
    IAP = 2,
    BLENDED = 3,
    CPA_CPE = 4,
    Unknown = 5,
    Organic = 6,
}
