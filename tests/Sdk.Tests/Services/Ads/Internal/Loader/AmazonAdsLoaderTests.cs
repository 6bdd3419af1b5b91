/*
 * Checks how AmazonAdsLoader puts a header bid in front of the first load of a full-screen format
 * and leaves the loading itself to the ApplovinMaxAdsLoader it wraps. A load asks the
 * ScriptedBidder for a bid, which the test grants, refuses or leaves unanswered. The outcome
 * reaches the mediation as a local extra parameter of the ad unit, or as nothing after a timeout,
 * and the load then starts in each case.
 */
using Platform.HeaderBidding;
using Services.Ads.Internal.Loader;

namespace Sdk.Tests.Services.Ads.Internal.Loader;

public sealed class AmazonAdsLoaderTests
{
    /// <summary>
    /// Wrapper and inner loader share one mediation, so f.Mediation records the loads and the
    /// extras together.
    /// </summary>
    private static AmazonAdsLoader Loader(LoaderFixture f) => new(new ApplovinMaxAdsLoader(f.Services, f.Config, f.Mediation), f.Services, f.Config, f.Bidder, f.Mediation);

    [Fact]
    public void TheFirstLoadWaitsForItsBidWhichGoesToTheMediationAndLaterLoadsDoNotBid()
    {
        using var f = new LoaderFixture();
        var loader = Loader(f);
        loader.InitializeInterstitial();
        loader.LoadInterstitial();

        // The loader already counts as loading while only the bid is out and the mediation has not
        // been asked for anything.
        Assert.True(loader.IsLoadingInterstitial);
        Assert.Empty(f.Mediation.Names);
        var bid = Assert.Single(f.Bidder.Pending);
        var response = new object();
        bid.Success(new BidResponse("usd1.25", response));
        // The step gives the main-thread dispatcher a turn before the load is checked.
        f.Sdk.Step();

        Assert.Equal(["LoadInterstitial " + LoaderFixture.InterUnit], f.Mediation.Names);
        Assert.Same(response, f.Mediation.Extras[LoaderFixture.InterUnit + "/" + AmazonAdsLoader.AmazonAdResponseKey]);
        Assert.Contains("log [AdsService] APS Static Interstitial success [usd1.25]", f.Lines);
        Assert.True(loader.IsLoadingInterstitial);
        f.Mediation.FillInterstitial();
        Assert.False(loader.IsLoadingInterstitial);

        loader.LoadInterstitial();
        // Pending keeps answered requests, so a count still at one means that the second load made
        // no new request, while the mediation's count rises to two.
        Assert.Single(f.Bidder.Pending);
        Assert.Equal(2, f.Mediation.Names.Count);
        Assert.Equal(["Initialize aps-app", "SetMediationNetwork MAX", "SetMraidSupportedVersions 1.0,2.0,3.0", "SetMraidPolicy Custom", "LoadAd interstitial aps-inter"], f.Bidder.Calls);
    }

    [Fact]
    public void NoBidStillLoadsWithTheErrorHandedToTheMediation()
    {
        using var f = new LoaderFixture();
        var loader = Loader(f);
        loader.InitializeRewarded();
        loader.LoadRewarded();
        var error = new object();
        // A refused bid does not cancel the load. The same error object must arrive under the
        // error key, for the mediation to use.
        f.Bidder.Pending[0].Failure(new BidError(204, "No bid", error));
        f.Sdk.Step();

        Assert.Equal(["LoadRewarded " + LoaderFixture.RewardedUnit], f.Mediation.Names);
        Assert.Same(error, f.Mediation.Extras[LoaderFixture.RewardedUnit + "/" + AmazonAdsLoader.AmazonAdErrorKey]);
        Assert.Contains("warning [AdsService] APS Rewarded failed [204:No bid]", f.Lines);
        Assert.Equal(["LoadAd video 320x480 aps-rewarded"], f.Bidder.Calls.Where(c => c.StartsWith("LoadAd", StringComparison.Ordinal)));
    }

    [Fact]
    public void ABidThatNeverAnswersIsGivenUpAfterThreeSecondsAndItsLateAnswerIsDropped()
    {
        using var f = new LoaderFixture();
        var loader = Loader(f);
        loader.InitializeInterstitial();
        loader.LoadInterstitial();

        // Just short of the 3 s limit; the next 0.2 s brings the total to 3.1 s, just past it.
        f.Sdk.Seconds(2.9f);
        Assert.Empty(f.Mediation.Names);
        Assert.True(loader.IsLoadingInterstitial);

        f.Sdk.Seconds(0.2f);
        Assert.Equal(["LoadInterstitial " + LoaderFixture.InterUnit], f.Mediation.Names);
        Assert.Contains("warning [AdsService] APS Static Interstitial bid timed out after 3s", f.Lines);
        f.Mediation.FillInterstitial();
        Assert.False(loader.IsLoadingInterstitial);

        // The load went ahead without a bid and has been filled, so this answer must not add an
        // extra, start a second load or set the loading flag again.
        f.Bidder.Pending[0].Success(new BidResponse("usd9.99", new object()));
        f.Sdk.Step(2);
        Assert.Single(f.Mediation.Names);
        Assert.Empty(f.Mediation.Extras);
        Assert.False(loader.IsLoadingInterstitial);
    }

    [Fact]
    public void WithoutABidderAppEveryLoadGoesStraightToTheMediation()
    {
        // With no Amazon ids in the config the bidder is not even initialized, hence the empty
        // call list.
        using var f = new LoaderFixture(amazon: false);
        var loader = Loader(f);
        loader.InitializeBanner();
        loader.InitializeInterstitial();
        loader.CreateBanner();
        loader.LoadInterstitial();

        Assert.Empty(f.Bidder.Calls);
        Assert.Equal(["CreateBanner " + LoaderFixture.BannerUnit, "LoadInterstitial " + LoaderFixture.InterUnit], f.Mediation.Names);
    }
}
