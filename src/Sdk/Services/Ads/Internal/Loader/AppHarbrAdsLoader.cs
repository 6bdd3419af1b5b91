/*
 * Wraps another ads loader and adds creative screening to it. The Initialize methods choose which
 * formats get a reaction, while CreateBanner, LoadInterstitial and LoadRewarded name the ad units
 * to watch before they hand over to the inner loader; a format has to be initialised before a
 * block of it can lead to a reload. Screening answers come in through OnAdBlocked and OnAdAnalyzed
 * and are posted to the main thread, where they work on the per-format block counts. HandleBlocked
 * then picks between a new request through the inner loader and a mere log line.
 */
using System.Globalization;
using Platform.AdQuality;
using Services.Analytics.Events;
using Services.Init;

namespace Services.Ads.Internal.Loader;

/// <summary>
/// The outer end of the loader chain: it has the ad-quality screening watch the ad units and,
/// when a creative is blocked, asks for a fresh ad: a banner or an interstitial after at most two
/// blocks in a row, a rewarded video after one (further blocks are only logged). A clean creative
/// resets its format's count. Screening answers are handled on the main thread.
/// </summary>
public sealed class AppHarbrAdsLoader : IAdsLoader, IDisposable
{
    private static readonly string LoggerOrigin = AdsServiceConfig.LoggerOrigin;

    private readonly IAdsLoader _impl;
    private readonly QuillonBaseServices _services;
    private readonly ApplovinMaxConfig _config;
    private readonly IAdQualityPlatform _appHarbr;
    /// <summary>
    /// Formats whose answers are acted on. React alone fills it, so an answer for a format missing
    /// here is dropped, even when its ad unit is being watched.
    /// </summary>
    private readonly HashSet<AdQualityFormat> _formats = [];
    /// <summary>
    /// The three counts hold blocks in a row that led to a new request; ignored blocks and
    /// force-closed full-screen ads leave them as they are. They are touched only in handlers
    /// posted to the main thread.
    /// </summary>
    private int _bannerSeqBlockCount;
    private int _interstitialSeqBlockCount;
    private int _rewardedSeqBlockCount;
    private bool _subscribed;
    /// <summary>
    /// Unsubscribing does not reach answers already posted to the main thread; the handlers read
    /// this flag when they run and drop those.
    /// </summary>
    private bool _stopped;

    public AppHarbrAdsLoader(IAdsLoader impl, QuillonBaseServices services, ApplovinMaxConfig config, IAdQualityPlatform appHarbr)
    {
        _impl = impl ?? throw new ArgumentNullException(nameof(impl));
        _services = services ?? throw new ArgumentNullException(nameof(services));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _appHarbr = appHarbr ?? throw new ArgumentNullException(nameof(appHarbr));
    }

    /// <summary>
    /// Handlers go straight to the inner loader and this wrapper keeps no list of its own, so the
    /// inner loader is what holds a subscriber alive.
    /// </summary>
    public event Action? OnInterstitialReloadRequired
    {
        add => _impl.OnInterstitialReloadRequired += value;
        remove => _impl.OnInterstitialReloadRequired -= value;
    }

    public event Action? OnRewardedReloadRequired
    {
        add => _impl.OnRewardedReloadRequired += value;
        remove => _impl.OnRewardedReloadRequired -= value;
    }

    public AdsLoaderContext Context => _impl.Context;

    public bool IsLoadingInterstitial => _impl.IsLoadingInterstitial;

    public bool IsWaitingToStartLoadInterstitial => _impl.IsWaitingToStartLoadInterstitial;

    public bool IsLoadingRewarded => _impl.IsLoadingRewarded;

    public bool IsWaitingToStartLoadRewarded => _impl.IsWaitingToStartLoadRewarded;

    public void InitializeBanner()
    {
        // Reacting to banners needs both the general screening switch and the banner one; the two
        // full-screen formats need only the general switch.
        if (_config.BannerMonitoringEnabled)
        {
            React(AdQualityFormat.Banner);
        }

        _impl.InitializeBanner();
    }

    /// <summary>
    /// Neither React nor Watch is called for MREC views, so they pass through here unscreened.
    /// </summary>
    public void InitializeMrec() => _impl.InitializeMrec();

    public void InitializeInterstitial()
    {
        if (_config.AppHarbrEnabled)
        {
            React(AdQualityFormat.Interstitial);
        }

        _impl.InitializeInterstitial();
    }

    public void InitializeRewarded()
    {
        if (_config.AppHarbrEnabled)
        {
            React(AdQualityFormat.Rewarded);
        }

        _impl.InitializeRewarded();
    }

    public void CreateBanner()
    {
        // Without a configured banner unit the watch is skipped, yet the inner call still runs.
        // The watch comes first, so the screening knows the unit before the inner loader starts
        // its work.
        if (_config.BannerMonitoringEnabled && _config.ADUnitBanner is { } unit)
        {
            Watch(AdQualityFormat.Banner, unit, PositionName(_config.BannerPosition));
        }

        _impl.CreateBanner();
    }

    public void CreateMrec() => _impl.CreateMrec();

    public void LoadInterstitial()
    {
        if (_config.AppHarbrEnabled && _config.ADUnitInterstitial is { } unit)
        {
            Watch(AdQualityFormat.Interstitial, unit, null);
        }

        _impl.LoadInterstitial();
    }

    public void LoadRewarded()
    {
        if (_config.AppHarbrEnabled && _config.ADUnitRewarded is { } unit)
        {
            Watch(AdQualityFormat.Rewarded, unit, null);
        }

        _impl.LoadRewarded();
    }

    public void LoadBanner() => _impl.LoadBanner();

    public void InvokeInterstitialReload() => _impl.InvokeInterstitialReload();

    public void InvokeRewardedReload() => _impl.InvokeRewardedReload();

    /// <summary>Ends the chain: the screening's answers are unsubscribed, the inner loaders stopped.</summary>
    public void Dispose()
    {
        // Set first, so that an answer still waiting finds the chain ended. A second Dispose skips
        // the unsubscribing but is passed on to the inner loader again.
        _stopped = true;
        if (_subscribed)
        {
            _subscribed = false;
            _appHarbr.AdBlocked -= OnAdBlocked;
            _appHarbr.AdAnalyzed -= OnAdAnalyzed;
        }

        (_impl as IDisposable)?.Dispose();
    }

    /// <summary>A banner position code as the screening names it.</summary>
    public static string PositionName(int position) => position switch
    {
        0 => "TopLeft",
        1 => "TopCenter",
        2 => "TopRight",
        3 => "Centered",
        4 => "CenterLeft",
        5 => "CenterRight",
        6 => "BottomLeft",
        8 => "BottomRight",
        _ => "BottomCenter",
    };

    /// <summary>
    /// Subscribes on the first call only. With banner and interstitial both screened, the set holds
    /// two formats and each event still has one handler, so a block is not counted twice.
    /// </summary>
    private void React(AdQualityFormat format)
    {
        _formats.Add(format);
        if (!_subscribed)
        {
            _subscribed = true;
            _appHarbr.AdBlocked += OnAdBlocked;
            _appHarbr.AdAnalyzed += OnAdAnalyzed;
        }
    }

    private void OnAdBlocked(AdQualityIncident incident) => _services.Threading.ExecuteOnMainThread(() =>
    {
        if (!_stopped && _formats.Contains(incident.Format))
        {
            HandleBlocked(incident);
        }
    });

    private void OnAdAnalyzed(AdQualityFormat format, string adUnitId) => _services.Threading.ExecuteOnMainThread(() =>
    {
        if (_stopped || !_formats.Contains(format))
        {
            return;
        }

        // Only the count of the analysed format is cleared: after two blocked banners, one clean
        // banner takes that count from 2 to 0, and two more blocks can again ask for a fresh ad.
        switch (format)
        {
            case AdQualityFormat.Banner:
                _bannerSeqBlockCount = 0;
                break;
            case AdQualityFormat.Interstitial:
                _interstitialSeqBlockCount = 0;
                break;
            case AdQualityFormat.Rewarded:
                _rewardedSeqBlockCount = 0;
                break;
        }
    });

    /// <summary>
    /// An interstitial shows the path: the first block finds 0 and the second finds 1, and each is
    /// logged, counted and followed by a reload request. The third finds 2 and is only logged,
    /// until OnAdAnalyzed sets the count back to 0.
    /// </summary>
    private void HandleBlocked(AdQualityIncident incident)
    {
        bool forceClosed = incident.Reasons.Contains(AdQualityIncident.ForceCloseReason);
        switch (incident.Format)
        {
            case AdQualityFormat.Banner:
                // A force-closed banner is logged and still goes on to the limit and the reload
                // below, whereas the full-screen formats stop after the log line.
                if (forceClosed)
                {
                    LogForceClosed(incident);
                }

                if (_bannerSeqBlockCount >= 2)
                {
                    LogIgnored(incident, _bannerSeqBlockCount);
                    return;
                }

                LogBlocked(incident);
                _bannerSeqBlockCount++;
                LoadBanner();
                break;
            case AdQualityFormat.Interstitial:
                // A force close asks for no reload here and does not use up one of the two tries.
                // A show that ends through AdsProxy.EndInterstitial asks for its own reload.
                if (forceClosed)
                {
                    LogForceClosed(incident);
                    return;
                }

                if (_interstitialSeqBlockCount >= 2)
                {
                    LogIgnored(incident, _interstitialSeqBlockCount);
                    return;
                }

                LogBlocked(incident);
                _interstitialSeqBlockCount++;
                InvokeInterstitialReload();
                break;
            case AdQualityFormat.Rewarded:
                if (forceClosed)
                {
                    LogForceClosed(incident);
                    return;
                }

                if (_rewardedSeqBlockCount >= 1)
                {
                    LogIgnored(incident, _rewardedSeqBlockCount);
                    return;
                }

                LogBlocked(incident);
                _rewardedSeqBlockCount++;
                InvokeRewardedReload();
                break;
        }
    }

    private void LogForceClosed(AdQualityIncident incident) =>
        _services.Logger.LogWarning(LoggerOrigin, "AppHarbr ad force closed | " + Format("Format: {0} | ", incident.Format) + Format("Network: {0} | ", incident.Network) + "Creative: " + incident.CreativeId);

    private void LogIgnored(AdQualityIncident incident, int count) =>
        _services.Logger.LogWarning(
            LoggerOrigin,
            "AppHarbr ad block ignored | " + Format("Sequential block count: {0} | ", count) + Format("Format: {0} | ", incident.Format) + Format("Network: {0} | ", incident.Network)
            + "Creative: " + incident.CreativeId + " | Reason: " + string.Join(",", incident.Reasons));

    private void LogBlocked(AdQualityIncident incident)
    {
        string reasons = string.Join(",", incident.Reasons);
        _services.Logger.LogWarning(
            LoggerOrigin,
            "AppHarbr ad blocked " + Format("Format: {0} | ", incident.Format) + Format("Network: {0} | ", incident.Network) + "Creative: " + incident.CreativeId + " | Reasons: " + reasons);
        // The format goes out as its enum number, so renumbering AdQualityFormat would change what
        // the reported values mean. Ignored and force-closed full-screen ads send no such event.
        _services.Analytics.TrackEvent(new AdLoadBlockEvent(incident.Network, (int)incident.Format, incident.CreativeId, incident.AdUnitId, reasons));
    }

    private static string Format(string format, object value) => string.Format(CultureInfo.InvariantCulture, format, value);

    // a screening that throws costs its own watch, never the load
    private void Watch(AdQualityFormat format, string adUnitId, string? position)
    {
        try
        {
            _appHarbr.Watch(format, adUnitId, position);
        }
        catch (Exception ex)
        {
            Quillon.Logger.LogError("AppHarbr", "The ad screening threw while asked to watch " + adUnitId, ex);
        }
    }
}
