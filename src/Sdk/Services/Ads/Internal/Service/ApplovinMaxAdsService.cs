/*
 * Takes show requests from the game and decides whether an ad may run. A full-screen request
 * passes a fixed order of steps: refusal while another ad is on screen, analytics, the remote
 * switch, readiness, and then Start, which runs a proxy. The caller's action gets its result from
 * the proxy when a show was started, and false at once otherwise. Banner and MREC calls use no
 * proxy and go to the mediation platform. The constructor closes the reload loop by leading the
 * loader's reload events back to its load methods. The loader's Context is the state shared with
 * the proxies.
 */
using Platform.Mediation;
using Services.Ads.Internal.Loader;
using Services.Ads.Internal.Proxy;
using Services.Analytics.Events;
using Services.Analytics.Models;
using Services.Init;

namespace Services.Ads.Internal.Service;

/// <summary>
/// The ads service that really shows ads through the mediation platform. It checks the remote slot
/// switches and readiness, reports the request and hands the show to a proxy; loading is the
/// loader's. Only one full-screen ad runs at a time: a request while one is on screen is refused.
/// </summary>
public sealed class ApplovinMaxAdsService : IAdsService, IDeferredReady
{
    private static readonly string LoggerOrigin = AdsServiceConfig.LoggerOrigin;

    private readonly IAdsLoader _adsLoader;
    private readonly QuillonBaseServices _services;
    private readonly ApplovinMaxConfig _applovinMaxConfig;
    private readonly IMediationPlatform _mediation;

    public ApplovinMaxAdsService(IAdsLoader adsLoader, QuillonBaseServices services, ApplovinMaxConfig applovinMaxConfig, IMediationPlatform mediation)
    {
        _adsLoader = adsLoader ?? throw new ArgumentNullException(nameof(adsLoader));
        _services = services ?? throw new ArgumentNullException(nameof(services));
        _applovinMaxConfig = applovinMaxConfig ?? throw new ArgumentNullException(nameof(applovinMaxConfig));
        _mediation = mediation ?? throw new ArgumentNullException(nameof(mediation));
        // The loader only signals that a reload is due; these handlers do the loading. Without
        // them neither a finished show nor a failed load would be followed by a new request.
        _adsLoader.OnInterstitialReloadRequired += () =>
        {
            _services.Logger.Log(LoggerOrigin, "Reloading interstitial");
            _adsLoader.LoadInterstitial();
        };
        _adsLoader.OnRewardedReloadRequired += () =>
        {
            _services.Logger.Log(LoggerOrigin, "Reloading rewarded");
            _adsLoader.LoadRewarded();
        };
    }

    /// <summary>The proxy of the full-screen show that runs now, or null.</summary>
    public AdsProxy? RunningProxy { get; private set; }

    public void ShowBanner()
    {
        if (_applovinMaxConfig.BannerEnabled)
        {
            // Set even when no ad unit is configured: it records that a banner is wanted, and the
            // loader's LoadBanner tests it.
            _adsLoader.Context.BannerShown = true;
            if (_applovinMaxConfig.ADUnitBanner is { } unit)
            {
                _mediation.ShowBanner(unit);
            }
        }
    }

    /// <summary>
    /// Does not look at BannerEnabled, so a banner shown earlier can still be taken down after the
    /// switch goes off.
    /// </summary>
    public void HideBanner()
    {
        _adsLoader.Context.BannerShown = false;
        if (_applovinMaxConfig.ADUnitBanner is { } unit)
        {
            _mediation.HideBanner(unit);
        }
    }

    public void ShowMrec()
    {
        if (_applovinMaxConfig.MrecEnabled)
        {
            _adsLoader.Context.MrecShown = true;
            if (_applovinMaxConfig.ADUnitMrec is { } unit)
            {
                _mediation.ShowMrec(unit);
            }
        }
    }

    public void HideMrec()
    {
        _adsLoader.Context.MrecShown = false;
        if (_applovinMaxConfig.ADUnitMrec is { } unit)
        {
            _mediation.HideMrec(unit);
        }
    }

    public void ShowInterstitial(string interstitialId, LevelContext levelContext, Action<bool>? action)
    {
        _services.Logger.Log(LoggerOrigin, "ShowInterstitial requested [" + interstitialId + "]");
        // Comes before the analytics calls, so a refused request leaves a log line but no events.
        if (RefuseWhileWatching(interstitialId, action))
        {
            return;
        }

        _services.Analytics.TrackEvent(new ShowAdsLevelContextEvent(AdType.Interstitial, levelContext));
        _services.Analytics.TrackEvent(new AdPotentialEvent(AdType.Interstitial, interstitialId, levelContext));
        if (!_applovinMaxConfig.InterEnabled)
        {
            _services.Logger.Log(LoggerOrigin, "Interstitial disabled [" + interstitialId + "]");
        }
        else if (IsInterstitialReady())
        {
            _services.Logger.Log(LoggerOrigin, "ShowInterstitial ready [" + interstitialId + "]");
            var proxy = new ShowInterstitialProxy(_adsLoader, _applovinMaxConfig, _mediation, _services, interstitialId, result => SafeInvoke(action, result));
            // The null-forgiving operator holds because IsInterstitialReady is true only with an
            // ad unit set.
            Start(proxy, new AdStartEvent(AdType.Interstitial, interstitialId, _applovinMaxConfig.ADUnitInterstitial!));
            // The proxy now delivers the result; falling through would also report false to the
            // caller.
            return;
        }
        else
        {
            _services.Logger.Log(LoggerOrigin, "Interstitial not ready [" + interstitialId + "]");
            _services.Analytics.TrackEvent(new AdNoFillEvent(AdType.Interstitial, interstitialId));
        }

        SafeInvoke(action, false);
    }

    /// <summary>
    /// Forced changes nothing here: the switch, the readiness check and the refusal apply as usual.
    /// </summary>
    public void ShowInterstitialForced(string interstitialId, LevelContext levelContext, Action<bool>? action) =>
        ShowInterstitial(interstitialId, levelContext, action);

    public bool IsInterstitialReady() =>
        _applovinMaxConfig.ADUnitInterstitial is { } unit && _mediation.IsInterstitialReady(unit);

    public bool IsInterstitialReadyForShow() => IsInterstitialReady();

    public void ShowRewardedAd(string rewardedAdId, Action<bool>? action, LevelContext levelContext)
    {
        _services.Logger.Log(LoggerOrigin, "ShowRewardedAd requested [" + rewardedAdId + "]");
        if (RefuseWhileWatching(rewardedAdId, action))
        {
            return;
        }

        _services.Analytics.TrackEvent(new ShowAdsLevelContextEvent(AdType.Rewarded, levelContext));
        if (!_applovinMaxConfig.RewardEnabled)
        {
            _services.Logger.Log(LoggerOrigin, "Rewarded disabled [" + rewardedAdId + "]");
        }
        else if (IsRewardedAdReadyForShow())
        {
            _services.Logger.Log(LoggerOrigin, "ShowRewardedAd ready [" + rewardedAdId + "]");
            var proxy = new ShowRewardedProxy(_adsLoader, this, _applovinMaxConfig, _mediation, _services, rewardedAdId, result => SafeInvoke(action, result));
            // The rewarded unit can be null here: with RewardedInterstitialEnabled a ready
            // interstitial is enough to start, and ShowRewardedProxy then shows that one.
            Start(proxy, new AdStartEvent(AdType.Rewarded, rewardedAdId, _applovinMaxConfig.ADUnitRewarded ?? string.Empty));
            return;
        }
        else
        {
            _services.Logger.Log(LoggerOrigin, "Rewarded not ready [" + rewardedAdId + "]");
            _services.Analytics.TrackEvent(new AdNoFillEvent(AdType.Rewarded, rewardedAdId));
        }

        SafeInvoke(action, false);
    }

    public bool IsRewardedAdReady() =>
        _applovinMaxConfig.ADUnitRewarded is { } unit && _mediation.IsRewardedReady(unit);

    /// <summary>
    /// With the swap enabled and an interstitial ready this is true even without a video, which
    /// matches the choice ShowRewardedProxy makes. With the swap off, or no interstitial ready, the
    /// video alone decides.
    /// </summary>
    public bool IsRewardedAdReadyForShow() =>
        _applovinMaxConfig.RewardedInterstitialEnabled && IsInterstitialReady() ? true : IsRewardedAdReady();

    public bool IsReady() => true;

    /// <summary>Invokes <paramref name="action"/> when given; what it throws is dropped.</summary>
    public static void SafeInvoke(Action<bool>? action, bool result)
    {
        if (action is null)
        {
            return;
        }

        // A proxy's result callback ends up here before the proxy asks for the reload and raises
        // AdComplete. An exception let through would skip those steps, and IsWatchingAd would stay
        // true, so later full-screen requests would be refused.
        try
        {
            action(result);
        }
        catch (Exception)
        {
            // the caller's failure must reach neither the mediation platform nor the ads service
        }
    }

    /// <summary>
    /// IsWatchingAd is cleared when the proxy is disposed, which follows the result callback, so a
    /// request made from inside that callback is refused too.
    /// </summary>
    private bool RefuseWhileWatching(string placementId, Action<bool>? action)
    {
        if (!_adsLoader.Context.IsWatchingAd)
        {
            return false;
        }

        _services.Logger.Log(LoggerOrigin, "Fullscreen ad already showing, request refused [" + placementId + "]");
        SafeInvoke(action, false);
        return true;
    }

    private void Start(AdsProxy proxy, AdStartEvent start)
    {
        // The property and the end handler are in place before Run, since the show may end while
        // Run is still on the stack.
        RunningProxy = proxy;
        proxy.AdComplete += () =>
        {
            // Removes the platform handlers and clears IsWatchingAd, which lets the next request
            // in.
            proxy.Dispose();
            if (RunningProxy == proxy)
            {
                RunningProxy = null;
            }
        };
        _services.Analytics.TrackEvent(start);
        proxy.Run();
    }
}
