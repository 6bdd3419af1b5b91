using Platform.Mediation;

namespace Services.Ads.Internal.Loader;

/// <summary>What the loaders, the ads service and the show proxies share: view requests, the loaded ads and whether an ad is on screen.</summary>
public sealed class AdsLoaderContext
{
    public bool BannerShown { get; set; }

    public bool MrecShown { get; set; }

    /// <summary>The interstitial loaded last; cleared after it was shown.</summary>
    public MediationAdInfo? LoadedInterAdInfo { get; set; }

    /// <summary>The rewarded video loaded last; cleared after it was shown.</summary>
    public MediationAdInfo? LoadedRewardedAdInfo { get; set; }

    /// <summary>A full-screen ad show is running.</summary>
    public bool IsWatchingAd { get; set; }
}
