using Services.Analytics.Models;

namespace Services.Ads;

/// <summary>The one contract through which the game and the SDK ask for advertising.</summary>
public interface IAdsService
{
    void ShowBanner();

    void HideBanner();

    void ShowMrec();

    void HideMrec();

    void ShowInterstitial(string interstitialId, LevelContext levelContext, Action<bool>? action);

    void ShowInterstitialForced(string interstitialId, LevelContext levelContext, Action<bool>? action);

    bool IsInterstitialReady();

    bool IsInterstitialReadyForShow();

    /// <remarks>The callback comes before the level context, unlike <see cref="ShowInterstitial"/>.</remarks>
    void ShowRewardedAd(string rewardedAdId, Action<bool>? action, LevelContext levelContext);

    bool IsRewardedAdReady();

    bool IsRewardedAdReadyForShow();
}
