/*
 * Checks the cool-downs that the limiter puts in front of interstitials, while rewarded videos and
 * forced shows pass. The clock is the _now field, read through a delegate, and the wrapped service
 * is a script that answers within the call, so a test sets the time, makes a call and reads the
 * outcome straight away. A successful show is stamped with the value of _now at that moment, so
 * the time has to be set before the call. The limits come from the shared ad configuration, which
 * tests may change while the limiter is in use.
 */
using Services.Ads;
using Services.Ads.Internal.Service;
using Services.Analytics.Models;

namespace Sdk.Tests.Services.Ads.Internal.Service;

public sealed class RateLimitedAdsServiceTests
{
    private readonly UnitServices _units = new();
    private readonly ScriptedAds _inner = new();
    /// <summary>
    /// In seconds since the app started. Make passes a lambda over this field, so a later change is
    /// seen by limiters that already exist.
    /// </summary>
    private float _now;

    private RateLimitedAdsService Make() => new(_inner, _units.Services, () => _now);

    // the three cool-downs at their defaults 30/35/45, counted from start, from the last
    // interstitial and from the last rewarded video (both 0 until one succeeds)
    [Theory]
    [InlineData(10f, 0f, 0f, false, "skipAfterAppStart: 30 | Seconds since start: 10.00")]
    [InlineData(29.99f, 0f, 0f, false, "skipAfterAppStart")]
    [InlineData(30f, 0f, 0f, false, "skipAfterAnyInterstitial: 35 | Seconds since inter: 30.00 | Seconds since start: 30.00 | Last inter at: 0.00")]
    [InlineData(35f, 0f, 0f, false, "skipAfterAnyRewarded: 45 | Seconds since reward: 35.00 | Seconds since start: 35.00 | Last rewarded at: 0.00")]
    [InlineData(45f, 0f, 0f, true, null)]
    [InlineData(100f, 80f, 0f, false, "skipAfterAnyInterstitial: 35 | Seconds since inter: 20.00")]
    [InlineData(115f, 80f, 0f, true, null)]
    [InlineData(100f, 0f, 60f, false, "skipAfterAnyRewarded: 45 | Seconds since reward: 40.00")]
    [InlineData(105f, 0f, 60f, true, null)]
    public void TheCoolDownsHoldInterstitialsBackAndTheFirstThatHoldsIsLogged(float now, float lastInter, float lastRewarded, bool allowed, string? logged)
    {
        // At 30 s the start limit is met, but with no interstitial yet the second limit also
        // counts from 0, and 30 is less than 35, so the show is held. At 35 s the rewarded limit
        // of 45 still holds it, and at 45 s all three are met.
        var limited = Make();
        if (lastInter > 0)
        {
            _now = lastInter;
            // Forced, so that the earlier show is stamped whatever the cool-downs say. Stamped at
            // 80, the next is refused at 100 (20 s of 35) and allowed at 115, exactly 35 s later.
            limited.ShowInterstitialForced("p", LevelContext.Empty, null);
        }

        if (lastRewarded > 0)
        {
            _now = lastRewarded;
            limited.ShowRewardedAd("p", null, LevelContext.Empty);
        }

        // Drops whatever the earlier shows logged, so only the request under test is counted.
        _units.Log.Calls.Clear();
        _now = now;
        bool? result = null;
        // A forced show in the set-up also reaches the wrapped service, so the count is compared
        // with its value just before the request.
        int shownBefore = _inner.InterstitialShows;
        limited.ShowInterstitial("interstitial_win", LevelContext.Empty, r => result = r);

        Assert.Equal(allowed, _inner.InterstitialShows == shownBefore + 1);
        Assert.Equal(allowed, result);
        var limits = _units.Log.Calls.Where(c => c.Contains("rate-limited", StringComparison.Ordinal)).ToList();
        if (logged is null)
        {
            Assert.Empty(limits);
        }
        else
        {
            // At 10 s all three limits hold, yet a single line is expected, since checking stops
            // at the first one.
            var line = Assert.Single(limits);
            Assert.StartsWith("log [AdsService] Interstitial rate-limited | ", line, StringComparison.Ordinal);
            Assert.Contains(logged, line, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void ALimitOfZeroOrLessNeverBlocks(int limit)
    {
        _units.AdConfig.SkipAfterAppStart = limit;
        _units.AdConfig.SkipAfterAnyInterstitial = limit;
        _units.AdConfig.SkipAfterAnyRewarded = limit;
        var limited = Make();
        // Half a second is less than any positive whole limit, so these shows can pass only if the
        // limits are ignored.
        _now = 0.5f;

        Assert.True(limited.IsInterstitialReadyForShow());
        limited.ShowInterstitial("p", LevelContext.Empty, null);
        // Asked at the same instant as the show before it, so even zero seconds since the last
        // interstitial must not block.
        limited.ShowInterstitial("p", LevelContext.Empty, null);
        Assert.Equal(2, _inner.InterstitialShows);
    }

    [Fact]
    public void OnlyASuccessfulShowRestartsACoolDownAndAForcedOneIgnoresThemButRestartsTheInterstitialOne()
    {
        var limited = Make();
        // 50 s is past all three default limits, so the request reaches the wrapped service and it
        // is that service's false that leaves the time at 0.
        _now = 50f;
        _inner.Result = false;
        limited.ShowInterstitial("p", LevelContext.Empty, null);
        Assert.Equal(0f, limited.LastInterstitialPerformedAt);

        _now = 60f;
        _inner.Result = true;
        limited.ShowRewardedAd("r", null, LevelContext.Empty);
        Assert.Equal(60f, limited.LastRewardedPerformedAt);

        // right after the rewarded video: refused, and the refusal leaves the times alone
        _now = 61f;
        limited.ShowInterstitial("p", LevelContext.Empty, null);
        // The one show counted is the failed one at 50 s; the request at 61 s came 1 s after the
        // video and never got through.
        Assert.Equal(1, _inner.InterstitialShows);
        limited.ShowInterstitialForced("p", LevelContext.Empty, null);
        Assert.Equal(2, _inner.InterstitialShows);
        Assert.Equal(61f, limited.LastInterstitialPerformedAt);
        Assert.Equal(60f, limited.LastRewardedPerformedAt);
    }

    [Fact]
    public void RewardedVideosAreNeverRefusedAndTheReadinessQueryLogsOnlyWhenAnAdIsLoaded()
    {
        var limited = Make();
        // At 1 s every default cool-down still holds, yet the rewarded video goes through.
        _now = 1f;
        bool? rewarded = null;
        limited.ShowRewardedAd("r", r => rewarded = r, LevelContext.Empty);
        Assert.True(rewarded);

        Assert.False(limited.IsInterstitialReadyForShow());
        Assert.Single(_units.Log.Calls, c => c.Contains("rate-limited", StringComparison.Ordinal));
        _inner.Ready = false;
        Assert.False(limited.IsInterstitialReadyForShow());
        // Still the single line from the first query: with no ad loaded the answer is false
        // without a rate-limit line, so the log shows only the ads a limit really held back.
        Assert.Single(_units.Log.Calls, c => c.Contains("rate-limited", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewRemoteConfigurationAppliesAtTheNextCheck()
    {
        var limited = Make();
        _now = 10f;
        Assert.False(limited.IsInterstitialReadyForShow());
        _units.AdConfig.SkipAfterAppStart = 5;
        _units.AdConfig.SkipAfterAnyInterstitial = 5;
        _units.AdConfig.SkipAfterAnyRewarded = 5;
        // The same limiter now allows the show at 10 s, as each 5 s limit is met. This works only
        // if the limits are read at every check and not kept from construction.
        Assert.True(limited.IsInterstitialReadyForShow());
    }

    /// <summary>A wrapped service that is always ready and answers every show with <see cref="Result"/>.</summary>
    private sealed class ScriptedAds : IAdsService
    {
        public bool Result { get; set; } = true;

        public bool Ready { get; set; } = true;

        public int InterstitialShows { get; private set; }

        public void ShowBanner()
        {
        }

        public void HideBanner()
        {
        }

        public void ShowMrec()
        {
        }

        public void HideMrec()
        {
        }

        public void ShowInterstitial(string interstitialId, LevelContext levelContext, Action<bool>? action)
        {
            // Counts every request that gets through, even when the scripted answer is false, so
            // tests can tell a refusal by the limiter from a failed show.
            InterstitialShows++;
            action?.Invoke(Result);
        }

        public void ShowInterstitialForced(string interstitialId, LevelContext levelContext, Action<bool>? action) => throw new InvalidOperationException("the limiter forwards forced shows as plain ones");

        public bool IsInterstitialReady() => Ready;

        public bool IsInterstitialReadyForShow() => Ready;

        public void ShowRewardedAd(string rewardedAdId, Action<bool>? action, LevelContext levelContext) => action?.Invoke(Result);

        public bool IsRewardedAdReady() => Ready;

        public bool IsRewardedAdReadyForShow() => Ready;
    }
}
