using Config;
using Services.Data;

namespace Services.Ads.Internal;

/// <summary>
/// Every ad setting the ads service reads: the ad units from the store settings and the switches
/// from the remote ad configuration. Read anew on each access, so a new remote configuration
/// applies at once. An ad unit that is not configured reads as null.
/// </summary>
public sealed class ApplovinMaxConfig(IDataService dataService, AppMarketConfig appMarketConfig)
{
    private readonly IDataService _data = dataService ?? throw new ArgumentNullException(nameof(dataService));
    private readonly AppMarketConfig _market = appMarketConfig ?? throw new ArgumentNullException(nameof(appMarketConfig));

    public string? ADUnitBanner => NullIfEmpty(_market.Applovin.AdUnitBanner);

    public string? ADUnitInterstitial => NullIfEmpty(_market.Applovin.AdUnitInterstitial);

    public string? ADUnitRewarded => NullIfEmpty(_market.Applovin.AdUnitRewarded);

    public string? ADUnitMrec => NullIfEmpty(_market.Applovin.AdUnitMrec);

    public bool BannerEnabled => _data.AdConfig.AdSlots.BannerEnabled;

    public bool InterEnabled => _data.AdConfig.AdSlots.InterEnabled;

    public bool RewardEnabled => _data.AdConfig.AdSlots.RewardEnabled;

    public bool MrecEnabled => _data.AdConfig.AdSlots.MrecEnabled;

    public string ADUnitAmazonBannerMobile => _market.Amazon.BannerMobile;

    public string ADUnitAmazonBannerTablet => _market.Amazon.BannerTablet;

    public string ADUnitAmazonMrec => _market.Amazon.Mrec;

    public string ADUnitAmazonInterstitial =>
        _data.AdConfig.AdSlots.AmazonVideoInterstitialEnabled ? _market.Amazon.InterstitialVideo : _market.Amazon.InterstitialStatic;

    public bool AmazonVideoInterstitialEnabled => _data.AdConfig.AdSlots.AmazonVideoInterstitialEnabled;

    public bool AppHarbrEnabled => _data.AdConfig.AppHarbr.Enabled;

    public string ADUnitAmazonRewarded => _market.Amazon.Rewarded;

    public string AmazonAppId => _market.Amazon.AppId;

    public bool ShowMediationDebugger => _data.AdConfig.MaxSdkShowMediationDebugger;

    /// <summary>0 top left, 1 top centre, 2 top right, 3 centred, 4 centre left, 5 centre right, 6 bottom left, 7 bottom centre, 8 bottom right.</summary>
    public int BannerPosition => _data.AdConfig.AdSlots.BannerPosition;

    public bool BannerMonitoringEnabled => _data.AdConfig.AppHarbr.Enabled && _data.AdConfig.AppHarbr.BannerMonitoringEnabled;

    public int BannerRefreshInterval => _data.AdConfig.AppHarbr.BannerRefreshRate;

    public bool RewardedInterstitialEnabled => _data.AdConfig.AdSlots.RewardedInterstitial.Enabled;

    public string[] RewardedInterstitialIgnoredNetworks => _data.AdConfig.AdSlots.RewardedInterstitial.IgnoredNetworks ?? [];

    private static string? NullIfEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
