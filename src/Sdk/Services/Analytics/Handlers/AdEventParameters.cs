using Platform;
using Platform.Mediation;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

/// <summary>The parameter groups and context values that the ads events share.</summary>
public static class AdEventParameters
{
    public const string Currency = "USD";

    /// <summary>The country the mediation platform reported at start-up (empty before).</summary>
    public static string CountryCode => QuillonPlatform.Current.MediationIfMade?.Configuration?.CountryCode ?? string.Empty;

    /// <summary>Whether "ad_revenue" goes out: always before start-up has finished, then as the settings say.</summary>
    public static bool SendAdRevenue => !Quillon.Initialized || Quillon.Data.AppFlags.SendAdRevenue;

    /// <summary>Seconds since the format's current request started.</summary>
    public static double LoadTime(AdsContext ads, AdType type) => AnalyticsClock.RealTime - ads.GetRequestStartTime(type);

    /// <summary>Seconds since the format's ad started to show.</summary>
    public static double ShowTime(AdsContext ads, AdType type) => AnalyticsClock.RealTime - ads.GetAdWatchStartTime(type);

    /// <summary>The format's loaded ad, when the context holds one.</summary>
    public static MediationAdInfo? LoadedAd(AdsContext ads, AdType type) => ads.GetLoadedAd(type) as MediationAdInfo;

    /// <summary>"country_code", "network_name", "network_placement", "creative_id", "creative_review_id", "currency", "value"; nothing without an ad.</summary>
    public static FirebaseEventBuilder WithAdInfo(this FirebaseEventBuilder builder, MediationAdInfo? ad, string creativeReviewId)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (ad is null)
        {
            return builder;
        }

        return builder.AddParameter("country_code", CountryCode)
            .AddParameter("network_name", ad.NetworkName)
            .AddParameter("network_placement", ad.NetworkPlacement)
            .AddParameter("creative_id", ad.CreativeIdentifier)
            .AddParameter("creative_review_id", creativeReviewId)
            .AddParameter("currency", Currency)
            .AddParameter("value", ad.Revenue);
    }

    /// <summary>"waterfall_name", "waterfall_test_name"; nothing without an ad.</summary>
    public static FirebaseEventBuilder WithExperiment(this FirebaseEventBuilder builder, MediationAdInfo? ad)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (ad is null)
        {
            return builder;
        }

        return builder.AddParameter("waterfall_name", ad.WaterfallInfo?.Name ?? string.Empty)
            .AddParameter("waterfall_test_name", ad.WaterfallInfo?.TestName ?? string.Empty);
    }

    /// <summary>An event name with "{0}" formed with the format's short name ("inter", "reward", ...).</summary>
    public static string Name(string pattern, AdType type) => pattern.Replace("{0}", type.AsStatValue(), StringComparison.Ordinal);
}
