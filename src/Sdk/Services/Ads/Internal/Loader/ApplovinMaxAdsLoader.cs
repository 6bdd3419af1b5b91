/*
 * Turns load requests into calls to the mediation platform and follows their outcome for
 * interstitials and rewarded videos. A load raises its loading flag; the platform's callback
 * lowers it and either stores the ad in Context or schedules a retry. A retry does not load by
 * itself but raises a reload event, whose subscriber has to call the load method again.
 * InitializeInterstitial and InitializeRewarded must therefore run before the first load of their
 * format, since they attach the callbacks. Context is a single instance that the outer loaders
 * hand on.
 */
using System.Globalization;
using Platform.Mediation;
using Services.Analytics.Events;
using Services.Analytics.Models;
using Services.Init;

namespace Services.Ads.Internal.Loader;

/// <summary>
/// The inner end of the loader chain: it asks the mediation platform for ads, keeps the loading
/// flags, and retries a failed interstitial or rewarded load after 2, 4, 8, 16 and then 32 s
/// (a success starts the series again). Every request is reported. It answers the load callbacks
/// of its own ad units only; once stopped it answers nothing and schedules no more retries.
/// </summary>
public sealed class ApplovinMaxAdsLoader : IAdsLoader, IDisposable
{
    /// <summary>The colour behind the banner: fully transparent.</summary>
    public const string BannerBackground = "#00000000";

    /// <summary>The MREC's position code: centred.</summary>
    public const int MrecPosition = 3;

    private readonly QuillonBaseServices _services;
    private readonly ApplovinMaxConfig _config;
    private readonly IMediationPlatform _mediation;
    /// <summary>
    /// Failed loads since the last success; it sets the length of the next delay. Reloads asked for
    /// from outside leave it unchanged.
    /// </summary>
    private int _interstitialRetryCount;
    private int _rewardedRetryCount;
    /// <summary>
    /// Makes a repeated InitializeInterstitial harmless, as a second subscription would count each
    /// failure twice, and tells Dispose what to detach.
    /// </summary>
    private bool _interstitialSubscribed;
    private bool _rewardedSubscribed;
    private bool _stopped;

    public ApplovinMaxAdsLoader(QuillonBaseServices services, ApplovinMaxConfig config, IMediationPlatform mediation)
    {
        _services = services ?? throw new ArgumentNullException(nameof(services));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _mediation = mediation ?? throw new ArgumentNullException(nameof(mediation));
    }

    /// <summary>
    /// Raised when a retry is due or when an outer loader wants a fresh ad; the subscriber decides
    /// when to load.
    /// </summary>
    public event Action? OnInterstitialReloadRequired;

    public event Action? OnRewardedReloadRequired;

    public AdsLoaderContext Context { get; } = new();

    /// <summary>
    /// True from the request until the platform reports this unit as loaded or failed.
    /// </summary>
    public bool IsLoadingInterstitial { get; private set; }

    /// <summary>
    /// True from a failed load until the retry is announced, so during the delay neither a load nor
    /// an idle state is reported.
    /// </summary>
    public bool IsWaitingToStartLoadInterstitial { get; private set; }

    public bool IsLoadingRewarded { get; private set; }

    public bool IsWaitingToStartLoadRewarded { get; private set; }

    /// <summary>Whether <see cref="Dispose"/> ended this loader.</summary>
    public bool IsStopped => _stopped;

    /// <summary>Seconds before the next try after <paramref name="failuresInARow"/> failed loads: 2 to the power of at most 5.</summary>
    public static float RetryDelay(int failuresInARow) => MathF.Pow(2f, Math.Min(5, failuresInARow));

    /// <summary>
    /// Banners and the MREC need no preparation here, because this class follows no load callbacks
    /// for them.
    /// </summary>
    public void InitializeBanner()
    {
    }

    public void InitializeMrec()
    {
    }

    public void InitializeInterstitial()
    {
        if (_interstitialSubscribed)
        {
            return;
        }

        _interstitialSubscribed = true;
        _mediation.Interstitial.AdLoaded += OnInterstitialLoaded;
        _mediation.Interstitial.AdLoadFailed += OnInterstitialLoadFailed;
    }

    public void InitializeRewarded()
    {
        if (_rewardedSubscribed)
        {
            return;
        }

        _rewardedSubscribed = true;
        _mediation.Rewarded.AdLoaded += OnRewardedLoaded;
        _mediation.Rewarded.AdLoadFailed += OnRewardedLoadFailed;
    }

    public void CreateBanner()
    {
        // Without an ad unit nothing is requested and nothing is reported, so the request events
        // match the calls made to the platform.
        if (_stopped || _config.ADUnitBanner is not { } unit)
        {
            return;
        }

        // The banner is created first, because the calls after it adjust the banner of this unit.
        _mediation.CreateBanner(unit, _config.BannerPosition);
        if (_config.BannerMonitoringEnabled)
        {
            // the refresh routine reloads the banner instead, so screening sees every creative
            _mediation.StopBannerAutoRefresh(unit);
        }

        _mediation.SetBannerBackgroundColor(unit, BannerBackground);
        _services.Analytics.TrackEvent(new AdRequestEvent(AdType.Banner));
    }

    public void CreateMrec()
    {
        if (_stopped || _config.ADUnitMrec is not { } unit)
        {
            return;
        }

        _mediation.CreateMrec(unit, MrecPosition);
        _services.Analytics.TrackEvent(new AdRequestEvent(AdType.MRec));
    }

    public void LoadInterstitial()
    {
        if (_stopped || _config.ADUnitInterstitial is not { } unit)
        {
            return;
        }

        // Raised before the platform is called: if a callback arrived during the call, raising the
        // flag afterwards would leave it up with no load running.
        IsLoadingInterstitial = true;
        _mediation.LoadInterstitial(unit);
        _services.Analytics.TrackEvent(new AdRequestEvent(AdType.Interstitial));
    }

    public void LoadRewarded()
    {
        if (_stopped || _config.ADUnitRewarded is not { } unit)
        {
            return;
        }

        IsLoadingRewarded = true;
        _mediation.LoadRewarded(unit);
        _services.Analytics.TrackEvent(new AdRequestEvent(AdType.Rewarded));
    }

    public void LoadBanner()
    {
        // A banner that is not on screen is not reloaded; the call then ends without a request or
        // an event.
        if (!_stopped && Context.BannerShown && _config.ADUnitBanner is { } unit)
        {
            _mediation.LoadBanner(unit);
            _services.Analytics.TrackEvent(new AdRequestEvent(AdType.Banner));
        }
    }

    public void InvokeInterstitialReload()
    {
        // Lowered before the event, so a subscriber that checks the flag sees that the wait is
        // over. The method also serves reloads that follow no failure, where the flag is already
        // false.
        IsWaitingToStartLoadInterstitial = false;
        if (!_stopped)
        {
            OnInterstitialReloadRequired?.Invoke();
        }
    }

    public void InvokeRewardedReload()
    {
        IsWaitingToStartLoadRewarded = false;
        if (!_stopped)
        {
            OnRewardedReloadRequired?.Invoke();
        }
    }

    /// <summary>
    /// The four setters make the same platform call; the ad unit alone decides which format gets
    /// the value.
    /// </summary>
    public void SetBannerLocalExtraParameter(string adUnit, string key, object? value) => _mediation.SetLocalExtraParameter(adUnit, key, value);

    public void SetMRecLocalExtraParameter(string adUnit, string key, object? value) => _mediation.SetLocalExtraParameter(adUnit, key, value);

    public void SetInterstitialLocalExtraParameter(string adUnit, string key, object? value) => _mediation.SetLocalExtraParameter(adUnit, key, value);

    public void SetRewardedAdLocalExtraParameter(string adUnit, string key, object? value) => _mediation.SetLocalExtraParameter(adUnit, key, value);

    /// <summary>Ends the loader: its callbacks are unsubscribed and scheduled retries do nothing.</summary>
    public void Dispose()
    {
        if (_stopped)
        {
            return;
        }

        // Set before anything is detached, so retries already scheduled find it when their delay
        // ends.
        _stopped = true;
        if (_interstitialSubscribed)
        {
            _mediation.Interstitial.AdLoaded -= OnInterstitialLoaded;
            _mediation.Interstitial.AdLoadFailed -= OnInterstitialLoadFailed;
        }

        if (_rewardedSubscribed)
        {
            _mediation.Rewarded.AdLoaded -= OnRewardedLoaded;
            _mediation.Rewarded.AdLoadFailed -= OnRewardedLoadFailed;
        }

        // Drops the subscribers too, so this loader no longer keeps them alive.
        OnInterstitialReloadRequired = null;
        OnRewardedReloadRequired = null;
    }

    private void OnInterstitialLoaded(string adUnitId, MediationAdInfo adInfo)
    {
        // The platform's event is not limited to this loader's unit; without the check another
        // unit's ad would end this load and be stored as the loaded one.
        if (adUnitId != _config.ADUnitInterstitial)
        {
            return;
        }

        IsLoadingInterstitial = false;
        _interstitialRetryCount = 0;
        Context.LoadedInterAdInfo = adInfo;
    }

    private void OnInterstitialLoadFailed(string adUnitId, MediationErrorInfo error)
    {
        if (adUnitId != _config.ADUnitInterstitial)
        {
            return;
        }

        // The state passes from loading to waiting before the retry is scheduled, so it is already
        // right if the scheduled action runs.
        IsLoadingInterstitial = false;
        IsWaitingToStartLoadInterstitial = true;
        // The counter goes by reference so that one method can serve both formats while each keeps
        // its own series.
        OnAdLoadFailure(ref _interstitialRetryCount, InvokeInterstitialReload, nameof(InvokeInterstitialReload));
    }

    private void OnRewardedLoaded(string adUnitId, MediationAdInfo adInfo)
    {
        if (adUnitId != _config.ADUnitRewarded)
        {
            return;
        }

        IsLoadingRewarded = false;
        _rewardedRetryCount = 0;
        Context.LoadedRewardedAdInfo = adInfo;
    }

    private void OnRewardedLoadFailed(string adUnitId, MediationErrorInfo error)
    {
        if (adUnitId != _config.ADUnitRewarded)
        {
            return;
        }

        IsLoadingRewarded = false;
        // Stays up until InvokeRewardedReload lowers it, either from the scheduled retry or from
        // an earlier reload request.
        IsWaitingToStartLoadRewarded = true;
        OnAdLoadFailure(ref _rewardedRetryCount, InvokeRewardedReload, nameof(InvokeRewardedReload));
    }

    private void OnAdLoadFailure(ref int retryCount, Action action, string name)
    {
        // Counted before the delay is worked out, so the first failure gives 2 to the power of 1,
        // or 2 s, and not 1 s. At the sixth failure the count is 6, the exponent is capped at 5
        // and the delay stays at 32 s.
        retryCount++;
        float delay = RetryDelay(retryCount);
        _services.Logger.LogWarning(AdsServiceConfig.LoggerOrigin, string.Format(CultureInfo.InvariantCulture, "Ad load failed. Calling {0} in {1:F2}s", name, delay));
        _services.Threading.ExecuteOnMainThread(
            () =>
            {
                // Checked when the delay ends and not when it starts, because Dispose may come in
                // between and the scheduled action is not cancelled.
                if (!_stopped)
                {
                    action();
                }
            },
            delay);
    }
}
