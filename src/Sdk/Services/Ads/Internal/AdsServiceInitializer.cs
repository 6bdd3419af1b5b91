using System.Collections;
using System.Globalization;
using Config;
using Engine;
using OrvelloSpace;
using Platform;
using Platform.AdQuality;
using Platform.Consent;
using Platform.FirebaseAnalytics;
using Platform.Mediation;
using Services.Ads.Internal.Loader;
using Services.Ads.Internal.Service;
using Services.Analytics;
using Services.Analytics.Events;
using Services.Analytics.Handlers;
using Services.Init;
using Services.Utils;

namespace Services.Ads.Internal;

/// <summary>
/// The ads start-up. Unless ads are switched off it starts the ad-quality screening, runs the
/// consent flow, and once consent handling is done builds the loader chain, the ads service with
/// its rate limiter and the watchdog, starts the mediation platform, creates and loads the ad
/// units and puts the rate-limited service into the facade. The SDK's start-up waits for
/// <see cref="DoInitialize"/>, which ends as soon as consent handling is done: only a consent form
/// the player has to answer holds it up. The player's answer is what the mediation platform and
/// analytics are told. Every wait on an outside service has a bound.
/// </summary>
public sealed class AdsServiceInitializer : IServiceInitializer<IAdsService>
{
    public const string ZERO_IDFA = "00000000-0000-0000-0000-000000000000";

    /// <summary>Seconds of real time the mediation platform may take to start before start-up calls it failed.</summary>
    public const float MaxSdkInitTimeout = 10f;

    /// <summary>
    /// Seconds of unscaled time the consent information update, and the consent form's load, may
    /// take before the flow goes on as after a form error: ads start with consent denied and the
    /// player is asked again at a later start. The player's own time with the form is not bounded.
    /// </summary>
    public const float ConsentTimeout = 10f;

    /// <summary>The error code of a consent step that did not answer within <see cref="ConsentTimeout"/>.</summary>
    public const int ConsentTimeoutCode = -1;

    /// <summary>Seconds of real time the consent waits for analytics to be ready before it gives up.</summary>
    public const float FirebaseReadyTimeout = 30f;

    private static readonly string LoggerOrigin = AdsServiceConfig.LoggerOrigin;

    private readonly QuillonBaseServices _services;
    private readonly AdsService _adsService;
    private readonly AppMarketConfig _appMarketConfig;
    private AdLoadWatchdog? _adLoadWatchdog;
    private bool _cmpComplete;
    private bool _hasUserConsent = true;
    private double _consentShowTime;

    public AdsServiceInitializer(AdsServiceInitializerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _services = context.Services;
        _adsService = context.AdsService;
        _appMarketConfig = context.AppMarketConfig;
    }

    /// <summary>Whether consent handling is done (the start-up routine then ends).</summary>
    public bool CmpComplete => _cmpComplete;

    public AdLoadWatchdog? Watchdog => _adLoadWatchdog;

    private static QuillonPlatform Platform => QuillonPlatform.Current;

    public IEnumerator Initialize(out IAdsService service)
    {
        service = _adsService;
        return DoInitialize();
    }

    /// <summary>The start-up routine: screening, consent, then waits (polling) until consent handling is done.</summary>
    public IEnumerator DoInitialize()
    {
        if (AdsService.IsPermanentlyDisabled())
        {
            if (_adsService.Current is not DisabledAdsService)
            {
                _adsService.DisableAdsService();
            }

            yield break;
        }

        // a replay's checkpoint is not taken, and a playback does not start at one, while consent is being handled
        EngineContext.Current.Replay.WatchOutsideWork(() => !_cmpComplete);

        // the platforms' callbacks are handed to the main thread as they arrive (nothing to switch on here)
        InitAppHarbr();
        InitCmp();
        while (!_cmpComplete)
        {
            // looked at every frame, so a consent that needs no answer costs no loader time
            yield return null;
        }
    }

    /// <summary>Starts the ad-quality screening when the remote configuration switches it on.</summary>
    public void InitAppHarbr()
    {
        var config = _services.Data.AdConfig.AppHarbr;
        if (!config.Enabled)
        {
            return;
        }

        try
        {
            double startTime = TimeUtils.ProcessSeconds();
            var appHarbr = Platform.AdQuality;
            if (string.IsNullOrEmpty(config.ApiKey))
            {
                throw new InvalidOperationException("AppHarbr apiKey is null or empty");
            }

            var configuration = new AdQualityConfiguration(config.ApiKey, Quillon.IsDebugDevice(), BlockAll: false, ReportAll: false, BlockedDomains: [], Muted: false, config.LimitFullscreenAdsInSeconds);
            appHarbr.Initialize(configuration, error => _services.Threading.ExecuteOnMainThread(() => OnAppHarbrInitialized(appHarbr, error, startTime)));
        }
        catch (Exception ex)
        {
            _services.Logger.LogError(LoggerOrigin, "AppHarbr initialization failed", ex);
        }
    }

    /// <summary>Runs the consent flow; every path ends in <see cref="InitAdsService"/> exactly once.</summary>
    public void InitCmp()
    {
        var cmp = _services.Data.CmpConfig;
        var consent = new GuardedConsentPlatform(Platform.Consent, _services.Logger, LoggerOrigin);
        if (!cmp.Enabled)
        {
            _services.Logger.Log(LoggerOrigin, "CMP disabled");
            _services.Analytics.TrackEvent(new ConsentStatusEvent((int)consent.ConsentStatus));
            ShowDefaultConsentDialog("configuration");
            SetConsentStatus(true);
            return;
        }

        _services.Logger.Log(LoggerOrigin, "CMP enabled");
        if (IsEmptyAdvertisingId(AdvertisingId()) && !cmp.EnabledForEmptyIdfa)
        {
            _services.Analytics.TrackEvent(new ConsentStatusEvent((int)consent.ConsentStatus));
            _services.Logger.LogWarning(LoggerOrigin, "CMP disabled for an empty IDFA");
            ShowDefaultConsentDialog("empty IDFA");
            return;
        }

        // one outcome: the platform's answer, or the time-out if it comes first; a late answer changes nothing
        bool settled = false;
        QuillonState.Current.NoteStartupWait(static () => "the consent information update");
        consent.RequestConsentInfoUpdate(false, error => _services.Threading.ExecuteOnMainThread(() =>
        {
            if (settled)
            {
                _services.Logger.LogWarning(LoggerOrigin, "CMP consent information arrived after " + Seconds(ConsentTimeout) + "; the ads already started without consent");
                return;
            }

            settled = true;
            OnConsentInfoUpdated(consent, error);
        }));
        _services.Threading.ExecuteOnMainThread(
            () =>
            {
                if (!settled)
                {
                    settled = true;
                    OnConsentInfoUpdated(consent, new ConsentError(ConsentTimeoutCode, "Consent information update did not answer within " + Seconds(ConsentTimeout)));
                }
            },
            ConsentTimeout);
    }

    private static string Seconds(float seconds) => seconds.ToString(CultureInfo.InvariantCulture) + " s";

    /// <summary>The device's advertising id as the back-end client found it (else as the platform gives it).</summary>
    private static string? AdvertisingId() => Quillon.BackendClient is OrvelloClient client ? client.DeviceIDFA : Platform.AdvertisingId;

    /// <summary>Null, empty and the all-zero id count as no advertising id.</summary>
    public static bool IsEmptyAdvertisingId(string? id) =>
        string.IsNullOrEmpty(id) || id == Guid.Empty.ToString() || id == ZERO_IDFA;

    /// <summary>The game's own consent dialog when it has one (extension hook), then the ads; without a hook the ads at once.</summary>
    public void ShowDefaultConsentDialog(string reason)
    {
        if (_services.Extension is null)
        {
            InitAdsService();
            return;
        }

        _services.Threading.ExecuteOnMainThread(GuardedRoutine.Run(DefaultConsentDialog(reason), ex =>
        {
            _services.Logger.LogError(LoggerOrigin, "Failure while showing the default consent dialog", ex);
            InitAdsService();
        }));
    }

    /// <summary>Tells analytics the consent (all four switches), once it is ready, and the mediation platform's next start.</summary>
    public void SetConsentStatus(bool granted)
    {
        _hasUserConsent = granted;
        Platform.SetAnalyticsConsent(granted);
        _services.Threading.ExecuteOnMainThread(GuardedRoutine.Run(ConsentToFirebase(_services, granted), ex => _services.Logger.LogError(LoggerOrigin, "Failure while setting the analytics consent", ex)));
    }

    /// <summary>Where consent handling ends: builds the ads stack once (a second call only warns).</summary>
    public void InitAdsService()
    {
        _cmpComplete = true;
        if (_adsService.IsInitialized())
        {
            _services.Logger.LogWarning(LoggerOrigin, "AdsService already initialized");
            return;
        }

        var config = new ApplovinMaxConfig(_services.Data, _appMarketConfig);
        var mediation = MainThreadMediationPlatform.For(_services);
        var platform = Platform;

        // a run before this one (ads switched off and on again) stops before anything new starts
        AdsStack.Current?.Stop();
        var maxLoader = new ApplovinMaxAdsLoader(_services, config, mediation);
        var amazonLoader = new AmazonAdsLoader(maxLoader, _services, config, platform.HeaderBidding, mediation);
        var appHarbrLoader = new AppHarbrAdsLoader(amazonLoader, _services, config, platform.AdQuality);
        var service = new ApplovinMaxAdsService(appHarbrLoader, _services, config, mediation);
        var limited = new RateLimitedAdsService(service, _services);
        var watchdogConfig = _services.Data.AdConfig.AdLoadWatchdog;
        if (watchdogConfig.Enabled)
        {
            _adLoadWatchdog = new AdLoadWatchdog(watchdogConfig.Cooldown, limited, appHarbrLoader, config, _services);
        }

        var stack = new AdsStack(appHarbrLoader, _adLoadWatchdog);
        AdsStack.Replace(stack);
        InitMaxSdk(limited, appHarbrLoader, config, mediation, stack);
    }

    private void InitMaxSdk(IAdsService adsService, IAdsLoader adsLoader, ApplovinMaxConfig config, IMediationPlatform mediation, AdsStack stack)
    {
        SystemLoadTracking.ApplovinMaxInitStartTime = TimeUtils.ProcessSeconds();
        mediation.SetHasUserConsent(_hasUserConsent);
        ApplovinMaxCallbackListener.Init(_services, mediation);
        if (mediation.IsInitialized)
        {
            InitMaxSdkAdUnits(adsService, adsLoader, config, mediation, stack);
            return;
        }

        // the time-out reports a slow start; the platform's answer still builds the ad units when it comes
        bool answered = false;
        bool timedOut = false;
        double startedAt = EngineContext.Current.Time.UnscaledTime;
        mediation.Initialize(configuration =>
        {
            if (answered || stack.Stopped)
            {
                return;
            }

            answered = true;
            if (timedOut)
            {
                _services.Logger.LogWarning(LoggerOrigin, string.Format(
                    CultureInfo.InvariantCulture,
                    "MaxSdk answered after {0:f1} s (more than {1} s); the ad units are made now",
                    EngineContext.Current.Time.UnscaledTime - startedAt,
                    MaxSdkInitTimeout));
            }

            OnMaxSdkInitialized(configuration, adsService, adsLoader, config, mediation, stack);
        });

        // nor while the mediation platform is starting
        EngineContext.Current.Replay.WatchOutsideWork(() => !answered && !timedOut && !stack.Stopped);
        _services.Threading.ExecuteOnMainThread(
            () =>
            {
                if (answered || stack.Stopped)
                {
                    return;
                }

                timedOut = true;
                _services.Logger.LogError(LoggerOrigin, "MaxSdk initialization failure", new TimeoutException("MaxSdk did not answer within " + Seconds(MaxSdkInitTimeout)));
            },
            MaxSdkInitTimeout);
    }

    private void OnMaxSdkInitialized(MediationSdkConfiguration configuration, IAdsService adsService, IAdsLoader adsLoader, ApplovinMaxConfig config, IMediationPlatform mediation, AdsStack stack)
    {
        if (!configuration.IsSuccessfullyInitialized)
        {
            _services.Logger.LogError(LoggerOrigin, "MaxSdk initialization failure");
            return;
        }

        _services.Logger.SetCustomKey("Country", configuration.CountryCode);
        var networks = configuration.Networks;
        _services.Analytics.TrackEvent(new ApplovinMaxInitEvent(mediation.Version, networks));
        if (networks.Count <= 2)
        {
            string message = string.Format(CultureInfo.InvariantCulture, "MaxSDK no networks available. SDK version {0}. Networks: {1} {2}", mediation.Version, networks.Count, string.Join(",", networks.Select(n => n.Name)));
            _services.Logger.LogError(LoggerOrigin, "MaxSdk no networks available", new InvalidOperationException(message));
        }

        InitMaxSdkAdUnits(adsService, adsLoader, config, mediation, stack);
    }

    private void InitMaxSdkAdUnits(IAdsService adsService, IAdsLoader adsLoader, ApplovinMaxConfig config, IMediationPlatform mediation, AdsStack stack)
    {
        if (config.BannerEnabled)
        {
            adsLoader.InitializeBanner();
            adsLoader.CreateBanner();
            if (config.BannerMonitoringEnabled)
            {
                adsLoader.LoadBanner();
                _services.Threading.ExecuteOnMainThread(RefreshBannerRoutine(adsLoader, config.BannerRefreshInterval, stack));
            }
        }
        else
        {
            _services.Logger.LogWarning(LoggerOrigin, "AD Banner slot disabled");
        }

        if (config.MrecEnabled)
        {
            adsLoader.InitializeMrec();
            adsLoader.CreateMrec();
        }
        else
        {
            _services.Logger.LogWarning(LoggerOrigin, "AD MREC slot disabled");
        }

        if (config.InterEnabled)
        {
            adsLoader.InitializeInterstitial();
            adsLoader.LoadInterstitial();
        }
        else
        {
            _services.Logger.LogWarning(LoggerOrigin, "AD Interstitial slot disabled");
        }

        if (config.RewardEnabled)
        {
            adsLoader.InitializeRewarded();
            adsLoader.LoadRewarded();
        }
        else
        {
            _services.Logger.LogWarning(LoggerOrigin, "AD Rewarded slot disabled");
        }

        _adsService.ReplaceService(adsService);
        stack.Watchdog?.StartUpdateTask();
        if (Quillon.IsDebugDevice() && config.ShowMediationDebugger)
        {
            mediation.ShowMediationDebugger();
        }

        var loaded = new SubsystemLoadEvent("AppLovinMax", mediation.Version, SystemLoadTracking.ApplovinMaxInitStartTime);
        _services.Logger.Log(Quillon.LoggerOrigin, string.Format(CultureInfo.InvariantCulture, "AppLovin MAX initialized @ {0:f2}s", loaded.ProcessTime));
        _services.Analytics.TrackEvent(loaded);
    }

    /// <summary>Reloads the banner every <paramref name="refreshRate"/> seconds of real time until its run is stopped.</summary>
    public static IEnumerator RefreshBannerRoutine(IAdsLoader adsLoader, float refreshRate, AdsStack stack)
    {
        ArgumentNullException.ThrowIfNull(adsLoader);
        ArgumentNullException.ThrowIfNull(stack);
        while (!stack.Stopped)
        {
            double until = EngineContext.Current.Time.RealtimeSinceStartup + Math.Max(refreshRate, 0.1f);
            while (EngineContext.Current.Time.RealtimeSinceStartup < until)
            {
                if (stack.Stopped)
                {
                    yield break;
                }

                yield return null;
            }

            if (!stack.Stopped)
            {
                adsLoader.LoadBanner();
            }
        }
    }

    private void OnAppHarbrInitialized(IAdQualityPlatform appHarbr, string? error, double startTime)
    {
        if (error is not null)
        {
            _services.Logger.LogError(LoggerOrigin, "AppHarbr initialization failed: [" + error + "]");
            return;
        }

        if (Quillon.IsDebugDevice() && _services.Data.AdConfig.AppHarbr.DebuggerEnabled)
        {
            appHarbr.ShowIntegrationDashboard();
        }

        var loaded = new SubsystemLoadEvent("AppHarbr", appHarbr.Version, startTime);
        _services.Logger.Log(Quillon.LoggerOrigin, string.Format(CultureInfo.InvariantCulture, "AppHarbr initialized @ {0:f2}s", loaded.ProcessTime));
        _services.Logger.SetCustomKey("AppHarbr", string.Format(CultureInfo.InvariantCulture, "{0:f0}", loaded.ProcessTime));
        _services.Analytics.TrackEvent(loaded);
    }

    private void OnConsentInfoUpdated(IConsentPlatform consent, ConsentError? error)
    {
        if (error is not null)
        {
            _services.Logger.LogWarning(LoggerOrigin, string.Format(CultureInfo.InvariantCulture, "CMP error [{0}/{1}]", error.Code, error.Message));
            _services.Analytics.TrackEvent(new ConsentErrorEvent("generic", error.Code, "cmp", TimeUtils.ProcessSeconds(), 0, error.Message));

            // nobody agreed to anything: the networks hear so before they start
            _hasUserConsent = false;
            ShowDefaultConsentDialog("form error");
            SetConsentStatus(false);
            return;
        }

        var status = consent.ConsentStatus;
        var statusEvent = new ConsentStatusEvent((int)status);
        _services.Logger.Log(LoggerOrigin, "CMP consent status : " + statusEvent.StatusName);
        _services.Analytics.TrackEvent(statusEvent);
        SystemLoadTracking.HandleConsentStatusUpdate(statusEvent.StatusName);
        switch (status)
        {
            case ConsentStatus.Required:
                _consentShowTime = EngineContext.Current.Time.RealtimeSinceStartup;
                _services.Analytics.TrackEvent(new ConsentShowEvent("cmp"));
                ShowConsentForm(consent);
                break;
            case ConsentStatus.Obtained:
                // answered on an earlier run: the kept answer is what the networks hear
                _hasUserConsent = consent.Choice != ConsentChoice.Rejected;

                // what leaves the machine for analytics alone (a report's replay) needs the answer yes
                Platform.SetAnalyticsConsent(consent.Choice == ConsentChoice.Accepted);
                InitAdsService();
                break;
            default:
                ShowDefaultConsentDialog("form status");
                SetConsentStatus(true);
                break;
        }
    }

    /// <summary>
    /// Loads and shows the form with a bound on its load: a form that is not on the screen after
    /// <see cref="ConsentTimeout"/> counts as a form error. An answer the player gives on a form
    /// that appears later is still kept, and reaches analytics and the networks.
    /// </summary>
    private void ShowConsentForm(IConsentPlatform consent)
    {
        bool settled = false;
        QuillonState.Current.NoteStartupWait(() => consent.FormShowing ? "the player's answer to the consent form" : "the consent form to load");
        consent.LoadAndShowConsentFormIfRequired(formError => _services.Threading.ExecuteOnMainThread(() =>
        {
            if (settled)
            {
                OnLateConsentAnswer(consent, formError);
                return;
            }

            settled = true;
            OnConsentFormDismissed(consent, formError);
        }));
        _services.Threading.ExecuteOnMainThread(
            () =>
            {
                if (!settled && !consent.FormShowing)
                {
                    settled = true;
                    OnConsentFormDismissed(consent, new ConsentError(ConsentTimeoutCode, "Consent form did not load within " + Seconds(ConsentTimeout)));
                }
            },
            ConsentTimeout);
    }

    private void OnLateConsentAnswer(IConsentPlatform consent, ConsentError? formError)
    {
        if (formError is not null || consent.Choice == ConsentChoice.None)
        {
            return;
        }

        bool granted = consent.Choice == ConsentChoice.Accepted;
        _services.Logger.Log(LoggerOrigin, "CMP consent " + (granted ? "granted" : "rejected") + " on a form that loaded after " + Seconds(ConsentTimeout));
        _hasUserConsent = granted;
        MainThreadMediationPlatform.For(_services).SetHasUserConsent(granted);
        SetConsentStatus(granted);
    }

    private void OnConsentFormDismissed(IConsentPlatform consent, ConsentError? formError)
    {
        double duration = EngineContext.Current.Time.RealtimeSinceStartup - _consentShowTime;
        if (formError is not null)
        {
            _services.Logger.LogWarning(LoggerOrigin, string.Format(CultureInfo.InvariantCulture, "CMP form error [{0}/{1}]", formError.Code, formError.Message));
            _services.Analytics.TrackEvent(new ConsentErrorEvent("form", formError.Code, "cmp", TimeUtils.ProcessSeconds(), duration, formError.Message));
            _hasUserConsent = false;
            InitAdsService();
            SetConsentStatus(false);
            return;
        }

        // closed unanswered counts as no consent, like a rejection
        bool granted = consent.Choice == ConsentChoice.Accepted;
        _services.Logger.Log(LoggerOrigin, granted ? "CMP consent granted" : "CMP consent rejected");
        _services.Analytics.TrackEvent(new ConsentActionEvent("cmp", granted ? "grant" : "reject", duration));
        _hasUserConsent = granted;
        InitAdsService();
        SetConsentStatus(granted);
    }

    private IEnumerator DefaultConsentDialog(string reason)
    {
        if (_services.Extension is { } extension)
        {
            _services.Logger.Log(LoggerOrigin, "CMP show default dialog : " + reason);
            QuillonState.Current.NoteStartupWait(static () => "the game's own consent dialog");
            yield return extension.ShowDefaultConsentDialog();
        }

        InitAdsService();
    }

    /// <summary>Gives analytics the consent (all four switches) once Firebase is ready, or gives up with a warning after <see cref="FirebaseReadyTimeout"/>.</summary>
    internal static IEnumerator ConsentToFirebase(QuillonBaseServices services, bool granted)
    {
        var clock = EngineContext.Current.Time;
        double giveUpAt = clock.RealtimeSinceStartup + FirebaseReadyTimeout;
        while (!FirebaseEventBuilder.FirebaseReady)
        {
            if (clock.RealtimeSinceStartup >= giveUpAt)
            {
                services.Logger.LogWarning(LoggerOrigin, "Firebase consent not set: Firebase is not ready after " + FirebaseReadyTimeout.ToString(CultureInfo.InvariantCulture) + " s");
                yield break;
            }

            yield return null;
        }

        Platform.FirebaseAnalytics.SetConsent(ConsentFlags.All(granted));
        services.Logger.Log(LoggerOrigin, "Firebase consent " + ConsentFlags.Name(granted));
    }
}
