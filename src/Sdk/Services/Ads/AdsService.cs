/*
 * Forwards ad calls to whichever implementation the container holds at that moment, so callers can
 * keep one facade while the service behind it changes. A stored flag picks the first
 * implementation and later decides whether ReplaceService may install another. Turning ads off or
 * on swaps the implementation and updates that flag together. When a placeholder is swapped out,
 * OnItemReplaced carries its banner and MREC requests over to the successor.
 */
using Engine.Storage;
using Services.Analytics.Models;
using Services.Init;

namespace Services.Ads;

/// <summary>
/// The long-lived ads facade: every call goes to a replaceable implementation (placeholder,
/// the working service, or the disabled one). It also owns the stored switch that turns ads off.
/// </summary>
public sealed class AdsService : IAdsService, IDeferredReady, IReplaceableContainer<IAdsService>.IListener
{
    public const string DisabledAdsKey = "QuillonAdsDisabled";

    private readonly ReplaceableContainer<IAdsService> _container;

    public AdsService()
    {
        _container = new ReplaceableContainer<IAdsService>(IsPermanentlyDisabled() ? new DisabledAdsService() : new NoopAdsService(), this);
    }

    /// <summary>The implementation in use.</summary>
    public IAdsService Current => _container.GetItem();

    /// <summary>
    /// Only a stored value of exactly 1 counts as off. Being static, it can be asked before any
    /// facade exists.
    /// </summary>
    public static bool IsPermanentlyDisabled() => Prefs.Store.GetInt(DisabledAdsKey) == 1;

    public void DisableAdsService()
    {
        // Hiding must come before the swap: afterwards Current is the disabled service, and these
        // calls would no longer reach the implementation showing the ads.
        Current.HideBanner();
        Current.HideMrec();

        // the running loaders, their retries, the banner refresh and the watchdog end with the switch
        if (Engine.EngineContext.CurrentOrNull is not null)
        {
            Internal.AdsStack.Current?.Stop();
        }

        _container.ReplaceItem(new DisabledAdsService());
        Prefs.Store.SetInt(DisabledAdsKey, 1);
        Prefs.Store.Save();
    }

    public void EnableAdsService()
    {
        // Goes straight to the container because ReplaceService would refuse while the flag is
        // still 1. Only a placeholder is installed here; Quillon.EnableAds then runs the ads
        // start-up again.
        _container.ReplaceItem(new NoopAdsService());
        Prefs.Store.DeleteKey(DisabledAdsKey);
        Prefs.Store.Save();
    }

    public void ReplaceService(IAdsService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        // While ads are turned off, a service handed over is dropped without an error, so the
        // disabled one stays in place.
        if (!IsPermanentlyDisabled())
        {
            _container.ReplaceItem(service);
        }
    }

    /// <summary>
    /// Also true when ads are turned off, since the disabled service is not the placeholder.
    /// </summary>
    public bool IsInitialized() => Current is not NoopAdsService;

    /// <summary>
    /// An implementation without IDeferredReady counts as not ready.
    /// </summary>
    public bool IsReady() => Current is IDeferredReady ready && ready.IsReady();

    public void OnItemReplaced(IAdsService oldItem, IAdsService newItem)
    {
        // Other swaps, such as working service to disabled, replay nothing.
        if (oldItem is NoopAdsService placeholder && newItem is not null)
        {
            if (placeholder.BannerShown)
            {
                newItem.ShowBanner();
            }

            if (placeholder.MrecShown)
            {
                newItem.ShowMrec();
            }
        }
    }

    public void ShowBanner() => Current.ShowBanner();

    public void HideBanner() => Current.HideBanner();

    public void ShowMrec() => Current.ShowMrec();

    public void HideMrec() => Current.HideMrec();

    public void ShowInterstitial(string interstitialId, LevelContext levelContext, Action<bool>? action) =>
        Current.ShowInterstitial(interstitialId, levelContext, action);

    public void ShowInterstitialForced(string interstitialId, LevelContext levelContext, Action<bool>? action) =>
        Current.ShowInterstitialForced(interstitialId, levelContext, action);

    public bool IsInterstitialReady() => Current.IsInterstitialReady();

    public bool IsInterstitialReadyForShow() => Current.IsInterstitialReadyForShow();

    public void ShowRewardedAd(string rewardedAdId, Action<bool>? action, LevelContext levelContext) =>
        Current.ShowRewardedAd(rewardedAdId, action, levelContext);

    public bool IsRewardedAdReady() => Current.IsRewardedAdReady();

    public bool IsRewardedAdReadyForShow() => Current.IsRewardedAdReadyForShow();
}
