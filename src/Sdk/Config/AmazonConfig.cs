/*
 * Holds the bidding app id and one slot id per ad placement, with banners split by mobile and
 * tablet and interstitials by static and video; an id the settings leave out stays empty.
 */
namespace Config;

/// <summary>The bidding app id and slot ids.</summary>
public sealed class AmazonConfig
{
    public string AppId { get; set; } = string.Empty;

    public string BannerMobile { get; set; } = string.Empty;

    public string BannerTablet { get; set; } = string.Empty;

    public string InterstitialStatic { get; set; } = string.Empty;

    public string InterstitialVideo { get; set; } = string.Empty;

    public string Rewarded { get; set; } = string.Empty;

    public string Mrec { get; set; } = string.Empty;
}
