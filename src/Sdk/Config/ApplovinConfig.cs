/*
 * Carries the SDK key and one ad-unit id per format for a store record; an omitted id stays empty,
 * not null.
 */
namespace Config;

/// <summary>Ad-unit ids of the four formats.</summary>
public sealed class ApplovinConfig
{
    public string SdkKey { get; set; } = string.Empty;

    public string AdUnitBanner { get; set; } = string.Empty;

    public string AdUnitInterstitial { get; set; } = string.Empty;

    public string AdUnitRewarded { get; set; } = string.Empty;

    public string AdUnitMrec { get; set; } = string.Empty;
}
