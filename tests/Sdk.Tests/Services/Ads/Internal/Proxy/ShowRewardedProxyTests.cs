/*
 * Checks how a rewarded request picks between the rewarded video and a loaded interstitial, and
 * what the proxy reports, answers and reloads once that ad closes. Each test sets the scene
 * through shared fakes: readiness flags, the ad infos in the loader's context and the held ad
 * configuration. It then runs the proxy, and the recording mediation notes the ad unit asked for
 * but never closes it, so the test raises the mediation callbacks by hand to move the show on.
 * xUnit builds a new instance of the class for every case, so the fakes and the result list start
 * fresh.
 */
using Config;
using Platform.Mediation;
using Services.Ads;
using Services.Ads.Internal;
using Services.Ads.Internal.Loader;
using Services.Ads.Internal.Proxy;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Sdk.Tests.Services.Ads.Internal.Proxy;

public sealed class ShowRewardedProxyTests
{
    private readonly UnitServices _units = new();
    private readonly Loader _loader = new();
    private readonly Readiness _readiness = new();
    private readonly RecordingMediation _mediation = new();
    /// <summary>
    /// Make passes this list's Add as the result callback, so the list shows how often the callback
    /// ran as well as with what value.
    /// </summary>
    private readonly List<bool> _results = [];

    // what stands in for the rewarded video: nothing when disabled, the interstitial when no video
    // is loaded or when it pays strictly more from a network that is not ignored
    [Theory]
    [InlineData(false, true, true, 0.05, 0.01, "ORBIT_MEDIA", "unit-rewarded", null)]
    [InlineData(true, true, false, 0.02, 0d, "ORBIT_MEDIA", "unit-inter", AdRewardedReplaceEvent.ReasonRewardNotLoaded)]
    [InlineData(true, true, true, 0.02, 0.01, "ORBIT_MEDIA", "unit-inter", AdRewardedReplaceEvent.ReasonInterGreaterCpm)]
    [InlineData(true, true, true, 0.01, 0.01, "ORBIT_MEDIA", "unit-rewarded", null)]
    [InlineData(true, true, true, 0.05, 0.01, "FACEBOOK_NETWORK", "unit-rewarded", null)]
    [InlineData(true, false, true, 0.05, 0.01, "ORBIT_MEDIA", "unit-rewarded", null)]
    public void TheInterstitialReplacesTheVideoOnlyWhenItShould(bool enabled, bool interReady, bool rewardedReady, double interRevenue, double rewardedRevenue, string interNetwork, string shown, string? reason)
    {
        _units.AdConfig.AdSlots.RewardedInterstitial.Enabled = enabled;
        _readiness.Inter = interReady;
        _readiness.Rewarded = rewardedReady;
        // The ad info is set in step with the readiness flag, so a format that is not ready has no
        // price either. In the last row the interstitial's 0.05 therefore never reaches the proxy,
        // and the 0.01 video is kept.
        _loader.Context.LoadedInterAdInfo = interReady ? Ad("unit-inter", interNetwork, interRevenue) : null;
        _loader.Context.LoadedRewardedAdInfo = rewardedReady ? Ad("unit-rewarded", "NEBULA_EXCHANGE", rewardedRevenue) : null;

        var proxy = Make();
        proxy.Run();

        // Comparing with a one-element list also fails when both ads or none were asked for.
        Assert.Equal([shown], _mediation.Shown);
        // No close callback has been raised yet, so the show is still running at this point.
        Assert.True(_loader.Context.IsWatchingAd);
        // SingleOrDefault throws on two replace events and gives null for none, which then matches
        // the null reason of the rows that keep the video.
        var replace = _units.Analytics.Events.Select(e => e.Event).OfType<AdRewardedReplaceEvent>().SingleOrDefault();
        Assert.Equal(reason, replace?.Reason);
        if (reason == AdRewardedReplaceEvent.ReasonRewardNotLoaded)
        {
            // Without a loaded video there is no ad info to take a network or a price from, so the
            // event carries null and 0.
            Assert.Null(replace!.RewardedNetwork);
            Assert.Equal(0d, replace.RewardedRevenue);
        }
        else if (reason is not null)
        {
            // The literal networks fit because the one row that gets here uses ORBIT_MEDIA for the
            // interstitial; a new row with another network has to change this line too.
            Assert.Equal(("ORBIT_MEDIA", interRevenue, "NEBULA_EXCHANGE", rewardedRevenue), (replace!.InterNetwork, replace.InterRevenue, replace.RewardedNetwork, replace.RewardedRevenue));
        }
    }

    [Fact]
    public void AnInterstitialInPlaceOfTheVideoCountsAsEarnedOnceClosedAndIsReportedAsRewarded()
    {
        _units.AdConfig.AdSlots.RewardedInterstitial.Enabled = true;
        _readiness.Inter = true;
        _readiness.Rewarded = false;
        _loader.Context.LoadedInterAdInfo = Ad("unit-inter", "ORBIT_MEDIA", 0.02);
        var proxy = Make();
        int completed = 0;
        proxy.AdComplete += () => completed++;
        proxy.Run();

        // the video's callbacks do not concern a proxy that shows an interstitial
        _mediation.Rewarded.RaiseHidden("unit-rewarded", Ad("unit-rewarded", "X", 0.01));
        Assert.Empty(_results);

        // No reward callback is raised for the interstitial, so its close alone has to produce the
        // true result.
        _mediation.Interstitial.RaiseHidden("unit-inter", Ad("unit-inter", "ORBIT_MEDIA", 0.02));

        Assert.Equal([true], _results);
        var shown = _units.Analytics.Events.Select(e => e.Event).OfType<AdShownEvent>().Single();
        Assert.Equal((AdType.Rewarded, true), (shown.AdvertisementType, shown.Success));
        // The used ad leaves the context and one reload is asked for, so a later request cannot
        // pick the same ad again.
        Assert.Null(_loader.Context.LoadedInterAdInfo);
        Assert.Equal(1, _loader.InterReloads);
        Assert.Equal(1, completed);
        proxy.Dispose();
        // The flag is read only after Dispose, so the proxy is held to having cleared it by then,
        // not at the close.
        Assert.False(_loader.Context.IsWatchingAd);
    }

    [Fact]
    public void TheAnalyticsEventComesBeforeTheCallbackAndTheReloadBeforeTheEnd()
    {
        // Both handlers write to one list together with the counts at that moment. "after 2
        // events" proves that both events were tracked before the callback ran, and "after 1
        // reloads" that the reload came before AdComplete.
        var order = new List<string>();
        var proxy = new ShowRewardedProxy(_loader, _readiness, Config(), _mediation, _units.Services, "rewarded_any", r => order.Add("callback " + r + " after " + _units.Analytics.Events.Count + " events"));
        proxy.AdComplete += () => order.Add("complete after " + _loader.RewardedReloads + " reloads");
        proxy.Run();

        // The reward has to be raised before the close, because a video closed without it counts
        // as not earned.
        _mediation.Rewarded.RaiseReceivedReward("unit-rewarded", new MediationReward("coins", 1), Ad("unit-rewarded", "X", 0.01));
        _mediation.Rewarded.RaiseHidden("unit-rewarded", Ad("unit-rewarded", "X", 0.01));

        Assert.Equal(["AdRewardCompleteEvent", "AdShownEvent"], _units.EventNames);
        Assert.Equal(["callback True after 2 events", "complete after 1 reloads"], order);
    }

    private ShowRewardedProxy Make() => new(_loader, _readiness, Config(), _mediation, _units.Services, "rewarded_any", _results.Add);

    /// <summary>
    /// The unit ids set here are the ones the tests look for in Shown and raise callbacks with; a
    /// mismatch would make the proxy ignore those callbacks.
    /// </summary>
    private ApplovinMaxConfig Config() => new(_units.Data, new AppMarketConfig { Applovin = new ApplovinConfig { AdUnitInterstitial = "unit-inter", AdUnitRewarded = "unit-rewarded" } });

    private static MediationAdInfo Ad(string unit, string network, double revenue) => new(unit, "X", network, "p", string.Empty, "c", revenue);

    /// <summary>
    /// Hands the proxy a real context to read and change, and counts the reloads it asks for;
    /// loading does nothing, so a cleared ad stays cleared.
    /// </summary>
    private sealed class Loader : IAdsLoader
    {
        public event Action? OnInterstitialReloadRequired;

        public event Action? OnRewardedReloadRequired;

        public AdsLoaderContext Context { get; } = new();

        public int InterReloads { get; private set; }

        public int RewardedReloads { get; private set; }

        public bool IsLoadingInterstitial => false;

        public bool IsWaitingToStartLoadInterstitial => false;

        public bool IsLoadingRewarded => false;

        public bool IsWaitingToStartLoadRewarded => false;

        public void InitializeBanner()
        {
        }

        public void InitializeMrec()
        {
        }

        public void InitializeInterstitial()
        {
        }

        public void InitializeRewarded()
        {
        }

        public void CreateBanner()
        {
        }

        public void CreateMrec()
        {
        }

        public void LoadInterstitial()
        {
        }

        public void LoadRewarded()
        {
        }

        public void LoadBanner()
        {
        }

        public void InvokeInterstitialReload()
        {
            // The count goes up before the event is raised, so a handler already sees the new
            // number.
            InterReloads++;
            OnInterstitialReloadRequired?.Invoke();
        }

        public void InvokeRewardedReload()
        {
            RewardedReloads++;
            OnRewardedReloadRequired?.Invoke();
        }
    }

    /// <summary>
    /// Answers the readiness queries from two flags. The show methods throw, so a proxy that went
    /// back through the service instead of the mediation platform would fail the test.
    /// </summary>
    private sealed class Readiness : IAdsService
    {
        public bool Inter { get; set; }

        /// <summary>
        /// True by default, so a test that sets nothing up gets the video, as the interstitial is
        /// not ready.
        /// </summary>
        public bool Rewarded { get; set; } = true;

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

        public void ShowInterstitial(string interstitialId, LevelContext levelContext, Action<bool>? action) => throw new InvalidOperationException("not asked");

        public void ShowInterstitialForced(string interstitialId, LevelContext levelContext, Action<bool>? action) => throw new InvalidOperationException("not asked");

        public bool IsInterstitialReady() => Inter;

        public bool IsInterstitialReadyForShow() => Inter;

        public void ShowRewardedAd(string rewardedAdId, Action<bool>? action, LevelContext levelContext) => throw new InvalidOperationException("not asked");

        public bool IsRewardedAdReady() => Rewarded;

        /// <summary>
        /// A ready interstitial is enough here, since it can stand in for the video.
        /// </summary>
        public bool IsRewardedAdReadyForShow() => Rewarded || Inter;
    }
}
