/*
 * Runs the ads facade against the test ad network and checks what a game sees before the stack is
 * up, after ads are switched off, and with the MREC switched on by configuration. Each test drives
 * frames through the AdsHarness, calls the static Quillon.Ads, then reads the network's call list,
 * the overlay or the facade's current service. The network answers on its own thread, so checks
 * that something did not happen come after Settle.
 */
using Services.Ads;
using Services.Analytics.Models;

namespace Sdk.Tests.Services.Ads;

/// <summary>The facade's states with the real ads stack on the test ad network behind them.</summary>
public sealed class AdsFacadeOnTheNetworkTests : IDisposable
{
    private readonly AdsHarness _ads = new();

    public void Dispose() => _ads.Dispose();

    [Fact]
    public void ShowsAskedForBeforeTheStackIsUpAreRefusedAtOnceAndNeverShownLater()
    {
        // Only the host is made here and no frame runs before the shows, so the answers must come
        // inside the calls themselves; a callback left waiting would leave null and fail the
        // comparison.
        _ads.Sdk.CreateHost();
        bool? inter = null;
        bool? rewarded = null;
        Quillon.Ads.ShowInterstitial("interstitial_win", LevelContext.Empty, r => inter = r);
        Quillon.Ads.ShowRewardedAd("rewarded_any", r => rewarded = r, LevelContext.Empty);
        Assert.Equal((false, false), (inter, rewarded));

        _ads.Sdk.RunUntilAnswered(() => Quillon.Initialized, "the SDK");
        // With no cool-downs and both ads loaded, nothing else would hold back a show kept from
        // earlier.
        _ads.NoCoolDowns();
        _ads.Until(() => _ads.Facade.Current is global::Services.Ads.Internal.Service.RateLimitedAdsService, "the ads stack");
        _ads.WaitLoaded();
        _ads.Settle();

        Assert.DoesNotContain(_ads.Network.Calls.ToList(), c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal) || c.StartsWith("ShowRewarded", StringComparison.Ordinal));
        Assert.False(_ads.Overlay.IsShowingFullscreen);
    }

    [Fact]
    public void SwitchingAdsOffHidesTheBannerOnScreenAndKeepsItHidden()
    {
        _ads.StartAds();
        Quillon.Ads.ShowBanner();
        _ads.Until(() => _ads.Overlay.ViewOf(AdsHarness.BannerUnit) is not null, "the banner on screen");

        Quillon.DisableAds();
        // Asking again after the switch-off checks that the banner stays hidden.
        Quillon.Ads.ShowBanner();
        _ads.Settle();

        Assert.Null(_ads.Overlay.ViewOf(AdsHarness.BannerUnit));
        Assert.IsType<DisabledAdsService>(_ads.Facade.Current);
        Assert.Equal(1, _ads.Sdk.Store.GetInt(AdsService.DisabledAdsKey));
        Assert.True(_ads.Facade.IsInitialized());
    }

    [Fact]
    public void AnMrecSwitchedOnRemotelyIsACentredCardOf300By250DesignUnits()
    {
        _ads.Sdk.StartSdk();
        // Set before the stack comes up, because the ad units are made then.
        _ads.AdConfig.AdSlots.MrecEnabled = true;
        _ads.Until(() => _ads.Facade.Current is global::Services.Ads.Internal.Service.RateLimitedAdsService, "the ads stack");
        Quillon.Ads.ShowMrec();
        _ads.Until(() => _ads.Overlay.ViewOf(AdsHarness.MrecUnit) is not null, "the MREC on screen");

        var card = _ads.Overlay.ViewOf(AdsHarness.MrecUnit)!.GetComponent<Engine.UI.RectTransform>()!;
        Assert.Equal(new System.Numerics.Vector2(300f * global::Platform.Mediation.TestAdOverlay.DesignUnit, 250f * global::Platform.Mediation.TestAdOverlay.DesignUnit), card.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), card.AnchorMin);
        _ads.Until(() => _ads.FirebaseNames.Contains("ad_mrec_impression"), "the MREC's impression");

        Quillon.Ads.HideMrec();
        _ads.Settle();
        Assert.Null(_ads.Overlay.ViewOf(AdsHarness.MrecUnit));
    }
}
