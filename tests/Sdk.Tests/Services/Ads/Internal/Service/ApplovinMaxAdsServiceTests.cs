/*
 * Exercises interstitials, rewarded videos, banners and MRECs from the public Quillon.Ads calls
 * down to the simulated network, its overlay and the reported events. A typical test starts the
 * stack with loaded ads, requests an ad, lets time pass with Watch, presses a button on the
 * overlay and waits for the callback before checking the results. Requests through Quillon.Ads
 * pass the rate limiter first; _ads.Service reaches the inner service directly. Some tests raise
 * mediation callbacks by hand to present values or ad units that a normal show would not produce.
 */
using Engine;
using Platform.Mediation;
using Services.Ads.Internal;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Sdk.Tests.Services.Ads.Internal.Service;

/// <summary>The ads service on the test ad network, headless on the fixed clock with the network's seed.</summary>
public sealed class ApplovinMaxAdsServiceTests : IDisposable
{
    /// <summary>
    /// The number 7 must come out again as level_number in the impression event.
    /// </summary>
    private static readonly LevelContext Level7 = new("normal", 7, "7");

    /// <summary>
    /// Not readonly, because tests that need another fill or failure rate dispose this harness and
    /// put a new one in its place.
    /// </summary>
    private AdsHarness _ads = new();

    /// <summary>
    /// Disposes whichever harness is current; xUnit creates a new instance of this class for each
    /// test, so none is shared.
    /// </summary>
    public void Dispose() => _ads.Dispose();

    [Fact]
    public void AnInterstitialIsShownInTheWindowPausesTheGameAndReportsEveryStepUntilItIsClosed()
    {
        _ads.StartLoaded();
        var engine = EngineContext.Current;
        bool? result = null;
        Quillon.Ads.ShowInterstitial("interstitial_win", Level7, r => result = r);

        // After 2 s of the 5 s before closing is allowed, the countdown must read 3.
        _ads.Watch(2);
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.Equal("3", _ads.Overlay.CountdownLabel!.Text);
        Assert.False(_ads.Overlay.CloseButton!.GameObject.ActiveSelf, "no close button before 5 s");
        Assert.True(_ads.Sdk.Engine.Input.BackCaptured, "the ad takes the back key");
        Assert.Null(result);

        // 2 s and 3.1 s make 5.1 s, just past the point where the close button appears.
        _ads.Sdk.Seconds(3.1f);
        Assert.True(_ads.Overlay.CloseButton!.GameObject.ActiveSelf);
        _ads.Overlay.PressClose();
        _ads.Until(() => result is not null, "the interstitial's callback");
        _ads.Settle();

        Assert.True(result);
        // Closing must undo what showing did: time runs again, the back key is released and no
        // proxy stays behind to block the next ad.
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.False(_ads.Sdk.Engine.Input.BackCaptured);
        Assert.Null(_ads.Service.RunningProxy);
        var names = _ads.FirebaseNames;
        // Where keeps the order of the log, so this checks the sequence of the five events while
        // ignoring others logged between them.
        Assert.Equal(["ad_inter_potential", "ad_inter_start", "ad_impression", "ad_inter_impression", "ad_revenue"], names.Where(n => n is "ad_inter_potential" or "ad_inter_start" or "ad_impression" or "ad_inter_impression" or "ad_revenue"));
        var impression = _ads.Firebase.Logged.ToList().Single(e => e.Name == "ad_inter_impression");
        Assert.Equal("interstitial_win", impression["placement_id"]);
        Assert.Equal(7L, impression["level_number"]);
        Assert.Contains(_ads.Orvello.Calls.ToList(), c => c.Name == "int_shown" && c.Context == "interstitial_win");
        // One load from the start and one after the close: a used ad is replaced without the game
        // asking.
        Assert.Equal(2, _ads.Network.Calls.ToList().Count(c => c == "LoadInterstitial " + AdsHarness.InterUnit));
    }

    [Fact]
    public void TheInterstitialSlotSwitchedOffRemotelyRefusesWithItsLineAndBothContextEventsButNoNoFill()
    {
        _ads.StartLoaded();
        // Changed after the start, so the slot's switch has to be read at the request and not
        // remembered from start-up.
        _ads.AdConfig.AdSlots.InterEnabled = false;
        bool? result = null;
        Quillon.Ads.ShowInterstitial("interstitial_win", Level7, r => result = r);
        _ads.Settle();

        Assert.False(result);
        Assert.True(_ads.Logged("log", "[AdsService] Interstitial disabled [interstitial_win]"));
        Assert.Contains("ShowAdsLevelContextEvent", _ads.AdEvents);
        Assert.Contains("AdPotentialEvent", _ads.AdEvents);
        // A slot that is switched off is not a lack of ads; counting it as a no-fill would distort
        // the fill figures.
        Assert.DoesNotContain("AdNoFillEvent", _ads.AdEvents);
        Assert.False(_ads.Overlay.IsShowingFullscreen);
    }

    [Fact]
    public void WithNothingLoadedTheRequestIsANoFillForAnalyticsAndTheBackEnd()
    {
        // The default harness has to go before its replacement is created; Dispose later takes
        // care of the new one.
        _ads.Dispose();
        _ads = new AdsHarness(AdsHarness.Quick(fill: 0));
        _ads.StartAds();
        // With the cool-downs removed, the refusal below can only come from the missing ad.
        _ads.NoCoolDowns();
        _ads.Until(() => _ads.AdEvents.Count(n => n == "AdLoadFailedEvent") >= 2, "the first loads to fail");
        // the rate limiter in front refuses an interstitial that is not loaded before the service sees it
        bool? limited = null;
        Quillon.Ads.ShowInterstitial("interstitial_win", Level7, r => limited = r);
        Assert.False(limited);
        // The service logs its requests, so the missing line proves that the limiter answered
        // alone.
        Assert.False(_ads.Logged("log", "ShowInterstitial requested"));

        bool? result = null;
        // Goes around the limiter to reach the service's own handling of an ad that is not loaded,
        // which is where the no-fill is reported.
        _ads.Service.ShowInterstitial("interstitial_win", Level7, r => result = r);
        _ads.Settle();

        Assert.False(result);
        Assert.True(_ads.Logged("log", "Interstitial not ready [interstitial_win]"));
        Assert.Contains("AdNoFillEvent", _ads.AdEvents);
        Assert.Contains(_ads.Orvello.Calls.ToList(), c => c.Name == "int_nofill");
        var error = _ads.Firebase.Logged.ToList().First(e => e.Name == "ad_inter_load_error");
        Assert.Equal("NoFill", error["error_code"]);
        Assert.Equal(204L, error["network_error_code"]);
    }

    [Fact]
    public void ASecondFullScreenRequestWhileOneIsOnScreenIsRefusedAtOnce()
    {
        _ads.StartLoaded();
        Quillon.Ads.ShowInterstitial("interstitial_win", Level7, null);
        _ads.Watch(1);
        // Kept for comparison: the refused requests must leave this very proxy running, not swap
        // in a new one.
        var first = _ads.Service.RunningProxy;
        Assert.NotNull(first);

        bool? rewarded = null;
        bool? second = null;
        Quillon.Ads.ShowRewardedAd("rewarded_any", r => rewarded = r, Level7);
        Quillon.Ads.ShowInterstitialForced("interstitial_win", Level7, r => second = r);

        // No frame is stepped between the requests and these checks, so both callbacks must have
        // been called before the requests returned.
        Assert.False(rewarded);
        Assert.False(second);
        Assert.Same(first, _ads.Service.RunningProxy);
        // Counts both formats together, so only the first interstitial may have reached the
        // network.
        Assert.Single(_ads.Network.Calls.ToList(), c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal) || c.StartsWith("ShowRewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void AProxyIgnoresTheCallbacksOfOtherAdUnits()
    {
        _ads.StartLoaded();
        bool? result = null;
        Quillon.Ads.ShowInterstitial("interstitial_win", Level7, r => result = r);
        _ads.Watch(1);
        // Raised through the same main-thread platform the running proxy listens to, so only its
        // ad unit check can keep these callbacks out.
        var mediation = _ads.Sdk.Engine.Services.Get<MainThreadMediationPlatform>()!;
        var stranger = new MediationAdInfo("someone-else", "INTER", "ORBIT_MEDIA", "p", "x", "c", 0.01);

        mediation.Interstitial.RaiseHidden("someone-else", stranger);
        mediation.Interstitial.RaiseDisplayFailed("someone-else", new MediationErrorInfo(MediationErrorCode.AdDisplayFailed, "x", 0, string.Empty, string.Empty), stranger);

        // Had the proxy accepted either callback, it would have answered the request or ended the
        // show.
        Assert.Null(result);
        Assert.NotNull(_ads.Service.RunningProxy);
    }

    [Fact]
    public void TheFirstLoadOfAFormatIsReportedOnceAndEachRequestCountsUp()
    {
        _ads.StartLoaded();
        Quillon.Ads.ShowInterstitial("interstitial_win", Level7, null);
        // Just past the 5 s wait, so the close press counts and leads to the second load that the
        // id lists below need.
        _ads.Watch(5.2);
        _ads.Overlay.PressClose();
        _ads.WaitLoaded();
        _ads.Settle();

        var inter = _ads.Firebase.Logged.ToList().Where(e => e.Name.StartsWith("ad_inter_", StringComparison.Ordinal)).ToList();
        Assert.Single(inter, e => e.Name == "ad_inter_first_load");
        // Request and load carry the same number, 1 for the load at the start and 2 for the
        // reload, so the two events can be paired.
        Assert.Equal([1L, 2L], inter.Where(e => e.Name == "ad_inter_request").Select(e => e["ad_request_id"]));
        Assert.Equal([1L, 2L], inter.Where(e => e.Name == "ad_inter_load").Select(e => e["ad_request_id"]));
        int first = inter.FindIndex(e => e.Name == "ad_inter_first_load");
        // The first-load event must come directly before the ordinary load event of the same ad,
        // with no other interstitial event between them.
        Assert.Equal("ad_inter_load", inter[first + 1].Name);

        // the test network answers after 0.5 s; a busy machine only makes the measured time longer
        Assert.InRange((double)inter[first]["ad_load_time"]!, 0.45, 60);
    }

    [Theory]
    [InlineData(0d, false)]
    [InlineData(-0.01, false)]
    [InlineData(double.NaN, false)]
    [InlineData(double.PositiveInfinity, false)]
    [InlineData(0.0125, true)]
    public void OnlyAFiniteRevenueAboveZeroIsReported(double revenue, bool reported)
    {
        _ads.StartAds();
        _ads.Settle();
        var mediation = _ads.Sdk.Engine.Services.Get<MainThreadMediationPlatform>()!;
        var ad = new MediationAdInfo(AdsHarness.InterUnit, "INTER", "ORBIT_MEDIA", "p", string.Empty, "c", revenue);

        // Raised directly without a show, so the revenue check is tested apart from the rest of
        // the ad's life.
        mediation.Interstitial.RaiseRevenuePaid(AdsHarness.InterUnit, ad);
        _ads.Settle();

        Assert.Equal(reported, _ads.AdEvents.Contains("AdRevenuePaidEvent"));
        // Exactly one of the two outcomes is allowed: a reported revenue gives no warning, and a
        // refused one must be logged. The invariant culture keeps -0.01 from being written with a
        // comma.
        Assert.Equal(!reported, _ads.Logged("warning", "[AdsService] Illegal revenue [" + revenue.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]"));
    }

    [Fact]
    public void ARewardedVideoClosedBeforeItsEndGivesNoRewardButIsReportedShown()
    {
        _ads.StartLoaded();
        bool? result = null;
        Quillon.Ads.ShowRewardedAd("rewarded_any", r => result = r, Level7);
        _ads.Watch(3);
        // 3 s watched and 12 s left make a 15 s video; unlike the interstitial, it can be closed
        // before that.
        Assert.Contains("Reward in 12 s", _ads.Overlay.StatusLabel!.Text, StringComparison.Ordinal);
        _ads.Overlay.PressClose();
        _ads.Until(() => result is not null, "the rewarded callback");
        _ads.Settle();

        Assert.False(result);
        Assert.DoesNotContain("AdRewardCompleteEvent", _ads.AdEvents);
        Assert.False(_ads.Sdk.Logged(Engine.Platform.LogType.Info, "Test ad: reward earned"));
        var shown = _ads.Sdk.Analytics.Dispatched.Select(d => d.Event).OfType<AdShownEvent>().Single();
        // The show is still reported, with Success false, so an abandoned video can be told from
        // one that was never shown.
        Assert.False(shown.Success);
        Assert.Contains(_ads.Orvello.Calls.ToList(), c => c.Name == "rew_shown" && c.Context == "rewarded_any");
        // Stays at zero because only a rewarded video that paid out may delay the next
        // interstitial.
        Assert.Equal(0f, _ads.Limited.LastRewardedPerformedAt);
        Assert.Equal(2, _ads.Network.Calls.ToList().Count(c => c == "LoadRewarded " + AdsHarness.RewardedUnit));
    }

    [Fact]
    public void ARewardedVideoWatchedToItsEndEarnsTheRewardBeforeItIsReportedShown()
    {
        _ads.StartLoaded();
        bool? result = null;
        Quillon.Ads.ShowRewardedAd("rewarded_any", r => result = r, Level7);
        // Just beyond the 15 s length of the video, so the reward is due while the ad is still
        // open.
        _ads.Watch(15.1);
        _ads.Until(() => _ads.AdEvents.Contains("AdRewardCompleteEvent"), "the reward");

        // a player with a real pointer learns from the log that the reward is in and where the X is
        Assert.True(_ads.Sdk.Logged(Engine.Platform.LogType.Info, "Test ad: reward earned (rewarded_any)"));
        Assert.True(_ads.Sdk.Logged(Engine.Platform.LogType.Info, "Test ad buttons: close at "));
        _ads.Overlay.PressClose();
        _ads.Until(() => result is not null, "the rewarded callback");
        _ads.Settle();

        Assert.True(result);
        var events = _ads.AdEvents;
        // IndexOf gives -1 for a missing event. The wait above has already found the reward, so a
        // missing shown event makes the comparison fail instead of passing unnoticed.
        Assert.True(events.IndexOf("AdRewardCompleteEvent") < events.IndexOf("AdShownEvent"));
        Assert.True(_ads.Sdk.Analytics.Dispatched.Select(d => d.Event).OfType<AdShownEvent>().Single().Success);
        Assert.Contains("ad_reward_complete", _ads.FirebaseNames);
        Assert.True(_ads.Limited.LastRewardedPerformedAt > 0, "a successful rewarded video holds the next interstitial back");
    }

    [Fact]
    public void ADisplayFailureAnswersFalseAsksForAReloadAndEndsTheShow()
    {
        _ads.Dispose();
        // A failure rate of 1 makes the show fail for certain, whatever the network's seed.
        _ads = new AdsHarness(AdsHarness.Quick(displayFail: 1));
        _ads.StartLoaded();
        bool? result = null;
        Quillon.Ads.ShowInterstitial("interstitial_win", Level7, r => result = r);
        _ads.Until(() => result is not null, "the failed show's callback");
        _ads.Settle();

        Assert.False(result);
        Assert.Null(_ads.Service.RunningProxy);
        Assert.False(_ads.Overlay.IsShowingFullscreen);
        // The ad never appeared, so it must not count as shown, yet a reload has to be requested
        // to have one ready for the next try.
        Assert.DoesNotContain("AdShownEvent", _ads.AdEvents);
        Assert.True(_ads.Logged("log", "[AdsService] Reloading interstitial"));
        // A failed show must not start the interstitial cool-down, or the player's next chance
        // would be blocked by an ad nobody saw.
        Assert.Equal(0f, _ads.Limited.LastInterstitialPerformedAt);
    }

    [Fact]
    public void ABannerAskedForDuringStartUpIsShownOnceTheStackIsUpAndOneHiddenAgainIsNot()
    {
        // Creates the host without waiting, so the three calls below arrive before the SDK is
        // initialized and have to be remembered.
        _ads.Sdk.CreateHost();
        Quillon.Ads.ShowBanner();
        Quillon.Ads.ShowMrec();
        // Withdraws the request made one line earlier; the pending state must follow the last
        // call.
        Quillon.Ads.HideMrec();
        _ads.Sdk.RunUntilAnswered(() => Quillon.Initialized, "the SDK");
        _ads.Until(() => _ads.Overlay.ViewOf(AdsHarness.BannerUnit) is not null, "the banner on screen");

        var banner = _ads.Network.Views.Single(v => v.AdUnitId == AdsHarness.BannerUnit);
        Assert.True(banner.Visible);
        Assert.Equal(7, banner.Position);
        // Allows a MREC view to exist, as long as it is not visible.
        Assert.DoesNotContain(_ads.Network.Views, v => v.AdUnitId == AdsHarness.MrecUnit && v.Visible);
        _ads.Until(() => _ads.FirebaseNames.Contains("ad_banner_impression"), "the banner's impression");
    }

    [Fact]
    public void WithAdsSwitchedOffTheMediationPlatformIsNeverStarted()
    {
        // Stored before the start, which chooses the ads service from it.
        _ads.Sdk.Store.SetInt(global::Services.Ads.AdsService.DisabledAdsKey, 1);
        _ads.Sdk.StartSdk();
        _ads.Settle(30);
        bool? result = null;
        Quillon.Ads.ShowInterstitial("interstitial_win", Level7, r => result = r);

        Assert.False(result);
        Assert.IsType<global::Services.Ads.DisabledAdsService>(_ads.Facade.Current);
        // Shows that the mediation was not even created, so no network code runs for a player with
        // ads switched off.
        Assert.Null(global::Platform.QuillonPlatform.Current.MediationIfMade);
    }

    [Fact]
    public void WhileAFullScreenAdIsUpPressesAndTheBackKeyReachOnlyTheAd()
    {
        _ads.StartLoaded();
        var engine = _ads.Sdk.Engine;
        bool? result = null;
        Quillon.Ads.ShowInterstitial("interstitial_win", Level7, r => result = r);
        _ads.Watch(1);
        engine.Ui.LateFrame();

        // A point in the corner, away from the ad's controls, must hit the ad's root; otherwise
        // presses there would reach the game underneath.
        var corner = engine.Ui.HitTest(new System.Numerics.Vector2(5f, 5f));
        Assert.NotNull(corner);
        Assert.Same(_ads.Overlay.FullscreenRoot, corner!.GameObject);

        // the back key is the ad's: before its close button shows it keeps the ad and says why, after that it closes the ad
        Assert.Equal(TestAdOverlay.WaitText, _ads.Overlay.StatusLabel!.Text);
        engine.Input.PressBack();
        _ads.Sdk.Step(2);
        Assert.True(_ads.Overlay.IsShowingFullscreen);
        // One of the 5 s has passed, so the refused back press must name the remaining 4 s.
        Assert.Equal("Not yet: this ad can be closed in 4 s", _ads.Overlay.StatusLabel!.Text);
        // Takes the ad past 5 s, after which the same key closes it.
        _ads.Sdk.Seconds(4.2f);
        Assert.Equal(TestAdOverlay.ClosableText, _ads.Overlay.StatusLabel!.Text);
        engine.Input.PressBack();
        _ads.Sdk.Step();
        // The ad has used up the press, so game code that checks the back key in this frame does
        // not react as well.
        Assert.False(engine.Input.BackPressed);
        _ads.Until(() => result is not null, "the interstitial's callback");
        Assert.True(result);
    }
}
