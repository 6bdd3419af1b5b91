/*
 * Keeps the load state of the ads: flags for the two full-screen formats and, in Context, the info
 * of the ads last loaded. InitializeInterstitial and InitializeRewarded must run before the
 * matching load call, since only the callbacks they subscribe clear the loading flag. A failed
 * load goes round a loop: the callback schedules an Invoke method, that raises the reload event,
 * and the ads service subscribed to it calls the load method again. Banner and MREC have no such
 * loop here; their requests are passed on and reported.
 */
using Platform.Mediation;
using Services.Analytics.Events;
using Services.Analytics.Models;
using Services.Init;

namespace Services.Ads.Internal.Loader;

/// <summary>
/// A plain loader: it asks the mediation platform for each ad unit once at start-up and again
/// when a show asks for a reload; a failed load is tried again after <see cref="RetryDelay"/>
/// seconds. Every request is reported. It answers the mediation platform's load callbacks of its
/// own ad units only.
/// </summary>
public sealed class StartupAdsLoader : IAdsLoader
{
    /// <summary>Seconds of real time between a failed load and the next try.</summary>
    public const float RetryDelay = 10f;

    private readonly QuillonBaseServices _services;
    private readonly ApplovinMaxConfig _config;
    private readonly IMediationPlatform _mediation;

    public StartupAdsLoader(QuillonBaseServices services, ApplovinMaxConfig config, IMediationPlatform mediation)
    {
        _services = services ?? throw new ArgumentNullException(nameof(services));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _mediation = mediation ?? throw new ArgumentNullException(nameof(mediation));
    }

    public event Action? OnInterstitialReloadRequired;

    public event Action? OnRewardedReloadRequired;

    public AdsLoaderContext Context { get; } = new();

    public bool IsLoadingInterstitial { get; private set; }

    public bool IsWaitingToStartLoadInterstitial { get; private set; }

    public bool IsLoadingRewarded { get; private set; }

    public bool IsWaitingToStartLoadRewarded { get; private set; }

    public void InitializeBanner()
    {
    }

    public void InitializeMrec()
    {
    }

    /// <summary>
    /// Call once: a second call would subscribe the handlers twice, and one failed load would then
    /// schedule two retries.
    /// </summary>
    public void InitializeInterstitial()
    {
        _mediation.Interstitial.AdLoaded += OnInterstitialLoaded;
        _mediation.Interstitial.AdLoadFailed += OnInterstitialLoadFailed;
    }

    public void InitializeRewarded()
    {
        _mediation.Rewarded.AdLoaded += OnRewardedLoaded;
        _mediation.Rewarded.AdLoadFailed += OnRewardedLoadFailed;
    }

    public void CreateBanner()
    {
        if (_config.ADUnitBanner is { } unit)
        {
            _mediation.CreateBanner(unit, _config.BannerPosition);
            _services.Analytics.TrackEvent(new AdRequestEvent(AdType.Banner));
        }
    }

    public void CreateMrec()
    {
        if (_config.ADUnitMrec is { } unit)
        {
            _mediation.CreateMrec(unit, 3);
            _services.Analytics.TrackEvent(new AdRequestEvent(AdType.MRec));
        }
    }

    /// <summary>
    /// Does nothing when no ad unit is configured, so the loading flag then stays false and no
    /// request is reported.
    /// </summary>
    public void LoadInterstitial()
    {
        if (_config.ADUnitInterstitial is { } unit)
        {
            // Set before the request, so a callback raised during the call can clear it and is not
            // overwritten afterwards.
            IsLoadingInterstitial = true;
            _mediation.LoadInterstitial(unit);
            _services.Analytics.TrackEvent(new AdRequestEvent(AdType.Interstitial));
        }
    }

    public void LoadRewarded()
    {
        if (_config.ADUnitRewarded is { } unit)
        {
            IsLoadingRewarded = true;
            _mediation.LoadRewarded(unit);
            _services.Analytics.TrackEvent(new AdRequestEvent(AdType.Rewarded));
        }
    }

    /// <summary>
    /// Loads only while a banner is meant to be on screen; once BannerShown is false the call sends
    /// and reports nothing.
    /// </summary>
    public void LoadBanner()
    {
        if (Context.BannerShown && _config.ADUnitBanner is { } unit)
        {
            _mediation.LoadBanner(unit);
            _services.Analytics.TrackEvent(new AdRequestEvent(AdType.Banner));
        }
    }

    /// <summary>
    /// Reached both from the delayed retry and from a show that has ended. It only raises the
    /// event; without a subscriber no load follows.
    /// </summary>
    public void InvokeInterstitialReload()
    {
        IsWaitingToStartLoadInterstitial = false;
        OnInterstitialReloadRequired?.Invoke();
    }

    public void InvokeRewardedReload()
    {
        IsWaitingToStartLoadRewarded = false;
        OnRewardedReloadRequired?.Invoke();
    }

    private void OnInterstitialLoaded(string adUnitId, MediationAdInfo adInfo)
    {
        if (adUnitId != _config.ADUnitInterstitial)
        {
            return;
        }

        IsLoadingInterstitial = false;
        // ShowRewardedProxy reads the revenue and network name of this record when it weighs the
        // interstitial against the video.
        Context.LoadedInterAdInfo = adInfo;
    }

    private void OnInterstitialLoadFailed(string adUnitId, MediationErrorInfo error)
    {
        if (adUnitId != _config.ADUnitInterstitial)
        {
            return;
        }

        // From here until the retry runs, 10 seconds later, the format counts as waiting and not
        // as loading; the loaded record in Context is left as it was.
        IsLoadingInterstitial = false;
        IsWaitingToStartLoadInterstitial = true;
        _services.Threading.ExecuteOnMainThread(InvokeInterstitialReload, RetryDelay);
    }

    private void OnRewardedLoaded(string adUnitId, MediationAdInfo adInfo)
    {
        if (adUnitId != _config.ADUnitRewarded)
        {
            return;
        }

        IsLoadingRewarded = false;
        Context.LoadedRewardedAdInfo = adInfo;
    }

    private void OnRewardedLoadFailed(string adUnitId, MediationErrorInfo error)
    {
        if (adUnitId != _config.ADUnitRewarded)
        {
            return;
        }

        IsLoadingRewarded = false;
        IsWaitingToStartLoadRewarded = true;
        _services.Threading.ExecuteOnMainThread(InvokeRewardedReload, RetryDelay);
    }
}
