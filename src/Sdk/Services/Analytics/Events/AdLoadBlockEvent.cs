namespace Services.Analytics.Events;

/// <summary>The ad-quality screening blocked an ad: the network, its format code, the creative and why.</summary>
public sealed class AdLoadBlockEvent(string adNetwork, int adType, string adCreativeId, string adUnitId, string blockReasons) : IAnalyticsEvent
{
    public string AdNetwork { get; } = adNetwork;

    /// <summary>The screening's format code: 1 banner, 2 interstitial, 3 native, 4 rewarded, 5 rewarded interstitial, 6 splash screen.</summary>
    public int AdType { get; } = adType;

    public string AdCreativeId { get; } = adCreativeId;

    public string AdUnitId { get; } = adUnitId;

    /// <summary>The reasons joined with ",".</summary>
    public string BlockReasons { get; } = blockReasons;

    /// <summary>The format's name inside the event name.</summary>
    public static string FormatName(int adType) => adType switch
    {
        1 => "banner",
        2 => "interstitial",
        3 => "native",
        4 => "rewarded",
        5 => "rewarded_interstitial",
        6 => "splash_screen",
        _ => string.Empty,
    };

    /// <summary>The ad format whose context values the event reports.</summary>
    public static Models.AdType ContextFormat(int adType) => adType switch
    {
        1 => Models.AdType.Banner,
        2 => Models.AdType.Interstitial,
        4 => Models.AdType.Rewarded,
        _ => Models.AdType.MRec,
    };

    public override string ToString() => "AdLoadBlockEvent " + FormatName(AdType) + " " + AdUnitId;
}
