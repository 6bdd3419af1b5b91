using Services.Analytics.Models;
using Services.Init;

namespace Services.Ads;

/// <summary>Ads switched off: every request is refused at once.</summary>
public sealed class DisabledAdsService : IAdsService, IDeferredReady
{
    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void ShowMrec()
    {
    }

    public void HideMrec()
    {
    }

    public void ShowInterstitial(string interstitialId, LevelContext levelContext, Action<bool>? action) => action?.Invoke(false);

    public void ShowInterstitialForced(string interstitialId, LevelContext levelContext, Action<bool>? action) => action?.Invoke(false);

    public bool IsInterstitialReady() => false;

    public bool IsInterstitialReadyForShow() => false;

    public void ShowRewardedAd(string rewardedAdId, Action<bool>? action, LevelContext levelContext) => action?.Invoke(false);

    public bool IsRewardedAdReady() => false;

    public bool IsRewardedAdReadyForShow() => false;

    public bool IsReady() => true;
}
