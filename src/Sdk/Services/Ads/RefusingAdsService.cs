/*
 * Runs the callback on the caller's stack with false, so code that waits for an ad result
 * continues without an ad; a null callback is skipped. Banner, MREC and IsReady stay abstract
 * because subclasses differ there: NoopAdsService, for one, remembers the requests and reports
 * itself not ready.
 */
using Services.Analytics.Models;
using Services.Init;

namespace Services.Ads;

/// <summary>What the placeholder and the disabled implementation share: every show is answered false at once, nothing is ready.</summary>
public abstract class RefusingAdsService : IAdsService, IDeferredReady
{
    public abstract void ShowBanner();

    public abstract void HideBanner();

    public abstract void ShowMrec();

    public abstract void HideMrec();

    public void ShowInterstitial(string interstitialId, LevelContext levelContext, Action<bool>? action) => action?.Invoke(false);

    public void ShowInterstitialForced(string interstitialId, LevelContext levelContext, Action<bool>? action) => action?.Invoke(false);

    public bool IsInterstitialReady() => false;

    public bool IsInterstitialReadyForShow() => false;

    public void ShowRewardedAd(string rewardedAdId, Action<bool>? action, LevelContext levelContext) => action?.Invoke(false);

    public bool IsRewardedAdReady() => false;

    public bool IsRewardedAdReadyForShow() => false;

    public abstract bool IsReady();
}
