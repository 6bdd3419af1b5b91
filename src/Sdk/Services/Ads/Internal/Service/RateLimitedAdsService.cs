/*
 * Wraps another IAdsService and decides, per call, whether an interstitial request may reach it.
 * Results flow back through wrapped callbacks: a true result stamps the clock into one of two
 * fields, and CanShowInterstitial later subtracts those stamps from the current time. The limits
 * are read from the remote config at each check, so a changed value applies to the next request.
 * The inner service has to report results through its callback, because nothing else starts the
 * two later cool-downs.
 */
using System.Globalization;
using Engine;
using Services.Analytics.Models;
using Services.Init;

namespace Services.Ads.Internal.Service;

/// <summary>
/// The ads service the facade holds while ads run: it keeps interstitials out of three remote
/// cool-downs (after the start, after the last interstitial, after the last rewarded video) and
/// passes everything else through. The clock is real time since the application started.
/// </summary>
public sealed class RateLimitedAdsService : IAdsService, IDeferredReady
{
    private static readonly string LoggerOrigin = AdsServiceConfig.LoggerOrigin;

    private readonly IAdsService _impl;
    private readonly QuillonBaseServices _services;
    private readonly Func<float> _clock;
    /// <summary>
    /// Seconds on the same clock as _clock. It starts at 0, so until a first interstitial succeeds
    /// its cool-down is measured from the application start.
    /// </summary>
    private float _lastInterstitialPerformedAt;
    private float _lastRewardedPerformedAt;

    public RateLimitedAdsService(IAdsService impl, QuillonBaseServices services, Func<float>? clock = null)
    {
        _impl = impl ?? throw new ArgumentNullException(nameof(impl));
        _services = services ?? throw new ArgumentNullException(nameof(services));
        _clock = clock ?? DefaultClock();
    }

    public IAdsService Inner => _impl;

    public float LastInterstitialPerformedAt => _lastInterstitialPerformedAt;

    public float LastRewardedPerformedAt => _lastRewardedPerformedAt;

    public void ShowBanner() => _impl.ShowBanner();

    public void HideBanner() => _impl.HideBanner();

    public void ShowMrec() => _impl.ShowMrec();

    public void HideMrec() => _impl.HideMrec();

    public void ShowInterstitial(string interstitialId, LevelContext levelContext, Action<bool>? action)
    {
        // A refusal is answered with false before this method returns and the inner service is not
        // called. That covers an interstitial that is not loaded as well as a running cool-down.
        if (CanShowInterstitial())
        {
            _impl.ShowInterstitial(interstitialId, levelContext, WrapInterstitial(action));
        }
        else
        {
            action?.Invoke(false);
        }
    }

    /// <summary>
    /// Skips the cool-downs and the readiness check, but still wraps the callback, so a forced
    /// interstitial that succeeds holds back the next ordinary one.
    /// </summary>
    public void ShowInterstitialForced(string interstitialId, LevelContext levelContext, Action<bool>? action) =>
        _impl.ShowInterstitial(interstitialId, levelContext, WrapInterstitial(action));

    public bool IsInterstitialReady() => _impl.IsInterstitialReady();

    /// <summary>
    /// The inner check comes first so that polling while nothing is loaded stops there and writes
    /// no rate-limit lines to the log.
    /// </summary>
    public bool IsInterstitialReadyForShow() => _impl.IsInterstitialReady() && CanShowInterstitial();

    public void ShowRewardedAd(string rewardedAdId, Action<bool>? action, LevelContext levelContext) =>
        _impl.ShowRewardedAd(
            rewardedAdId,
            result =>
            {
                if (result)
                {
                    // Taken when the result arrives, not when the video is requested, so time
                    // spent watching does not use up the cool-down. A false result leaves the old
                    // stamp.
                    _lastRewardedPerformedAt = _clock();
                }

                action?.Invoke(result);
            },
            levelContext);

    public bool IsRewardedAdReady() => _impl.IsRewardedAdReady();

    public bool IsRewardedAdReadyForShow() => _impl.IsRewardedAdReadyForShow();

    public bool IsReady() => _impl is IDeferredReady ready && ready.IsReady();

    /// <summary>Whether an interstitial may show now; the first cool-down that holds it back is logged.</summary>
    public bool CanShowInterstitial()
    {
        var config = _services.Data.AdConfig;
        float now = _clock();
        if (now < config.SkipAfterAppStart)
        {
            Log("Interstitial rate-limited | " + F("skipAfterAppStart: {0} | ", config.SkipAfterAppStart) + F("Seconds since start: {0:F2}", now));
            return false;
        }

        float sinceInter = now - _lastInterstitialPerformedAt;
        // The comparison is strict, so an elapsed time equal to the limit passes. With a start
        // limit of 30, an interstitial limit of 60 and nothing shown yet, a call at 45 s passes
        // the first check and fails here, since 45 - 0 is below 60.
        if (sinceInter < config.SkipAfterAnyInterstitial)
        {
            Log("Interstitial rate-limited | " + F("skipAfterAnyInterstitial: {0} | ", config.SkipAfterAnyInterstitial) + F("Seconds since inter: {0:F2} | ", sinceInter)
                + F("Seconds since start: {0:F2} | ", now) + F("Last inter at: {0:F2}", _lastInterstitialPerformedAt));
            return false;
        }

        float sinceRewarded = now - _lastRewardedPerformedAt;
        if (sinceRewarded < config.SkipAfterAnyRewarded)
        {
            Log("Interstitial rate-limited | " + F("skipAfterAnyRewarded: {0} | ", config.SkipAfterAnyRewarded) + F("Seconds since reward: {0:F2} | ", sinceRewarded)
                + F("Seconds since start: {0:F2} | ", now) + F("Last rewarded at: {0:F2}", _lastRewardedPerformedAt));
            return false;
        }

        return _impl.IsInterstitialReady();
    }

    private Action<bool> WrapInterstitial(Action<bool>? action) => result =>
    {
        if (result)
        {
            _lastInterstitialPerformedAt = _clock();
        }

        action?.Invoke(result);
    };

    private void Log(string message) => _services.Logger.Log(LoggerOrigin, message);

    private static string F(string format, object value) => string.Format(CultureInfo.InvariantCulture, format, value);

    private static Func<float> DefaultClock()
    {
        // The engine is looked up once, at construction, and the delegate keeps that instance, so
        // later reads do not depend on which thread calls them.
        var engine = EngineContext.Current;
        return () => (float)engine.Time.RealtimeSinceStartup;
    }
}
