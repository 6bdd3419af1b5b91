namespace Services.Analytics.Models;

/// <summary>The two text forms of an ad format: inside event names, and as the "ad_format" value.</summary>
public static class AdTypeExtensions
{
    public static string AsStatValue(this AdType adType) => adType switch
    {
        AdType.Banner => "banner",
        AdType.Interstitial => "inter",
        AdType.Rewarded => "reward",
        AdType.MRec => "mrec",
        _ => string.Empty,
    };

    /// <summary>MREC ads report the format "banner".</summary>
    public static string AsAdFormatValue(this AdType adType) => adType switch
    {
        AdType.Banner => "banner",
        AdType.Interstitial => "interstitial",
        AdType.Rewarded => "rewarded",
        AdType.MRec => "banner",
        _ => string.Empty,
    };
}
