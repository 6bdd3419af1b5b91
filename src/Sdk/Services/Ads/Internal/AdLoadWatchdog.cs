using System.Collections;
using System.Globalization;
using Engine;
using Services.Ads.Internal.Loader;
using Services.Analytics.Models;
using Services.Init;

namespace Services.Ads.Internal;

/// <summary>
/// Watches for a stuck ad pipeline: an enabled interstitial or rewarded slot with no ad loaded, no
/// load running, no reload scheduled and no ad on screen. Every <c>cooldown</c> seconds of real
/// time it looks, on the main thread, and reports each stuck format once as an error (no repair).
/// </summary>
public sealed class AdLoadWatchdog : IDisposable
{
    public const string AdLoadWatcherPrefix = "AdLoadWatchdog";

    private readonly int _cooldown;
    private readonly IAdsService _adsService;
    private readonly IAdsLoader _adsLoader;
    private readonly ApplovinMaxConfig _config;
    private readonly QuillonBaseServices _services;
    private readonly CancellationTokenSource _updateTokenSource = new();
    /// <summary>
    /// Entries are never removed, so a format that recovers and gets stuck again stays unreported
    /// by this instance.
    /// </summary>
    private readonly List<AdType> _reportedAds = [];

    public AdLoadWatchdog(int cooldown, IAdsService adsService, IAdsLoader adsLoader, ApplovinMaxConfig config, QuillonBaseServices services)
    {
        _cooldown = cooldown;
        _adsService = adsService ?? throw new ArgumentNullException(nameof(adsService));
        _adsLoader = adsLoader ?? throw new ArgumentNullException(nameof(adsLoader));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _services = services ?? throw new ArgumentNullException(nameof(services));
        // AdsStack.Stop disposes the watchdog as well, so Dispose has to bear repeated calls.
        Quillon.LifecycleManager.AddDisposable(this);
    }

    /// <summary>The formats reported so far.</summary>
    public IReadOnlyList<AdType> ReportedAds => _reportedAds;

    public bool IsRunning { get; private set; }

    /// <summary>Starts the check loop on the main thread and returns at once.</summary>
    public void StartUpdateTask()
    {
        // The token stays cancelled after Dispose, so a disposed watchdog cannot be restarted.
        if (IsRunning || _updateTokenSource.IsCancellationRequested)
        {
            return;
        }

        // Set before the coroutine is handed over, so a second call made before its first step
        // does not start another loop.
        IsRunning = true;
        _services.Threading.ExecuteOnMainThread(Update(_updateTokenSource.Token));
    }

    public void Dispose()
    {
        if (!_updateTokenSource.IsCancellationRequested)
        {
            // Only signals the loop, which ends at its next step; IsRunning can stay true until
            // then.
            _updateTokenSource.Cancel();
        }
    }

    public void ProcessAdsState()
    {
        CheckInterstitialStatus();
        CheckRewardedStatus();
    }

    private IEnumerator Update(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                // the wait ends early when cancelled; every round waits at least one frame, so
                // no cool-down can keep this loop inside one frame
                double until = Now() + _cooldown;
                do
                {
                    if (token.IsCancellationRequested)
                    {
                        yield break;
                    }

                    yield return null;
                }
                while (Now() < until);

                if (token.IsCancellationRequested)
                {
                    yield break;
                }

                try
                {
                    ProcessAdsState();
                }
                catch (Exception ex)
                {
                    _services.Logger.LogError("[" + AdLoadWatcherPrefix + "] exception in update task ", ex.Message);
                }
            }
        }
        finally
        {
            IsRunning = false;
        }
    }

    private void CheckInterstitialStatus()
    {
        if (_config.InterEnabled
            && !_reportedAds.Contains(AdType.Interstitial)
            && !_adsLoader.IsLoadingInterstitial
            && !_adsLoader.IsWaitingToStartLoadInterstitial
            && !_adsLoader.Context.IsWatchingAd
            && !_adsService.IsInterstitialReady())
        {
            Report(AdType.Interstitial, "Interstitial not ready but not loading or showing, internet status [{0}]");
        }
    }

    private void CheckRewardedStatus()
    {
        if (_config.RewardEnabled
            && !_reportedAds.Contains(AdType.Rewarded)
            && !_adsLoader.IsLoadingRewarded
            && !_adsLoader.IsWaitingToStartLoadRewarded
            && !_adsLoader.Context.IsWatchingAd
            && !_adsService.IsRewardedAdReady())
        {
            Report(AdType.Rewarded, "Rewarded not ready but not loading or showing, internet status [{0}]");
        }
    }

    private void Report(AdType type, string format)
    {
        string reachability = EngineContext.Current.Device.InternetReachability.ToString();
        _services.Logger.LogError(AdLoadWatcherPrefix, string.Format(CultureInfo.InvariantCulture, format, reachability));
        // Added after logging, so if building or logging the message throws, the format stays
        // unmarked and is tried again next round.
        _reportedAds.Add(type);
    }

    private static double Now() => EngineContext.Current.Time.RealtimeSinceStartup;
}
