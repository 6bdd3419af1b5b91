namespace Platform.AdQuality;

/// <summary>The screening service's ad formats (its codes).</summary>
public enum AdQualityFormat
{
    Banner = 1,
    Interstitial = 2,
    Native = 3,
    Rewarded = 4,
    RewardedInterstitial = 5,
    SplashScreen = 6,
}
