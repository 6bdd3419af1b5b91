using Services.Analytics.Models;
using Services.Init;

namespace Services.Ads;

/// <summary>The placeholder until the mediation stack is up: nothing is ready, banner and MREC requests are remembered.</summary>
public sealed class NoopAdsService : IAdsService, IDeferredReady
{
    public bool BannerShown { get; private set; }

    public bool MrecShown { get; private set; }

    public void ShowBanner() => BannerShown = true;

    public void HideBanner() => BannerShown = false;

    public void ShowMrec() => MrecShown = true;

    public void HideMrec() => MrecShown = false;

    public void ShowInterstitial(string interstitialId, LevelContext levelContext, Action<bool>? action) => action?.Invoke(false);

    public void ShowInterstitialForced(string interstitialId, LevelContext levelContext, Action<bool>? action) => action?.Invoke(false);

    public bool IsInterstitialReady() => false;

    public bool IsInterstitialReadyForShow() => false;

    public void ShowRewardedAd(string rewardedAdId, Action<bool>? action, LevelContext levelContext) => action?.Invoke(false);

    public bool IsRewardedAdReady() => false;

    public bool IsRewardedAdReadyForShow() => false;

    public bool IsReady() => false;
}
