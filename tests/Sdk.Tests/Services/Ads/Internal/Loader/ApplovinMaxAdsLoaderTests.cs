/*
 * Checks the retry series, the disposal and the banner rule of ApplovinMaxAdsLoader against a
 * mediation that the test answers by hand. A failed load makes the loader wait and then raise its
 * reload event; the loader does not load again by itself, so a subscriber has to call Load. The
 * retry test makes that connection and reads the delays from the engine times recorded with each
 * call.
 */
using Services.Ads.Internal.Loader;
using Services.Analytics.Events;

namespace Sdk.Tests.Services.Ads.Internal.Loader;

public sealed class ApplovinMaxAdsLoaderTests
{
    [Fact]
    public void FailedLoadsAreRetriedAfterTwoFourEightSixteenThenThirtyTwoSecondsAndASuccessStartsAgain()
    {
        using var f = new LoaderFixture(amazon: false);
        var loader = new ApplovinMaxAdsLoader(f.Services, f.Config, f.Mediation);
        // Closes the retry loop: the event raised after each delay starts the next load.
        loader.OnInterstitialReloadRequired += loader.LoadInterstitial;
        loader.InitializeInterstitial();
        loader.LoadInterstitial();
        f.Mediation.FailInterstitial();
        Assert.False(loader.IsLoadingInterstitial);
        Assert.True(loader.IsWaitingToStartLoadInterstitial);

        // The first load has already failed above, so the loop reacts only from the second one on.
        int answered = 1;
        // Covers 140 s at 60 steps a second. The gaps checked below add up to 94 s before the fill
        // and 30 s after it, 124 s in all.
        for (int frame = 0; frame < 60 * 140; frame++)
        {
            f.Sdk.Step();
            var loads = f.Mediation.Calls.Where(c => c.Call.StartsWith("LoadInterstitial", StringComparison.Ordinal)).ToList();
            if (loads.Count > answered)
            {
                answered = loads.Count;
                Assert.True(loader.IsLoadingInterstitial);
                Assert.False(loader.IsWaitingToStartLoadInterstitial);
                if (answered == 7)
                {
                    // the seventh load fills; the next failure starts the series again
                    f.Mediation.FillInterstitial();
                    // Load eight starts in the same frame as the fill, which gives the gap of 0.
                    // It is counted by hand because the loop has not seen it, and the failure
                    // below then applies to it.
                    loader.LoadInterstitial();
                    answered++;
                }

                f.Mediation.FailInterstitial();
            }
        }

        var times = f.Mediation.Calls.Where(c => c.Call.StartsWith("LoadInterstitial", StringComparison.Ordinal)).Select(c => c.At).ToList();
        // Pairs each load with the next one. Rounding to a tenth of a second hides the part of a
        // frame by which a retry can be late.
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a, 1)).ToList();
        Assert.Equal([2, 4, 8, 16, 32, 32, 0, 2, 4, 8, 16], gaps.Take(11));
        Assert.Equal(
            ["2.00", "4.00", "8.00", "16.00", "32.00", "32.00", "2.00"],
            f.Warnings.Take(7).Select(w => w.Split(" in ")[1].TrimEnd('s')));
        Assert.StartsWith("warning [AdsService] Ad load failed. Calling InvokeInterstitialReload in 2.00s", f.Warnings[0], StringComparison.Ordinal);
        // Every load sends one request event, whether it is a first try or a retry.
        Assert.Equal(times.Count, f.Analytics.Events.Count(e => e.Event is AdRequestEvent));
    }

    [Fact]
    public void AStoppedLoaderAnswersNothingAndItsScheduledRetryDoesNotFire()
    {
        using var f = new LoaderFixture(amazon: false);
        var loader = new ApplovinMaxAdsLoader(f.Services, f.Config, f.Mediation);
        int reloads = 0;
        loader.OnRewardedReloadRequired += () => reloads++;
        loader.InitializeRewarded();
        loader.LoadRewarded();
        // The failure schedules a retry, which is what Dispose below has to cancel.
        f.Mediation.Rewarded.RaiseLoadFailed(LoaderFixture.RewardedUnit, new global::Platform.Mediation.MediationErrorInfo(global::Platform.Mediation.MediationErrorCode.NoFill, "No Fill", 204, string.Empty, string.Empty));

        loader.Dispose();
        // Longer than the 2 s of a first retry, so an uncancelled one would have raised the event
        // by now.
        f.Sdk.Seconds(3f);
        f.Mediation.Rewarded.RaiseLoaded(LoaderFixture.RewardedUnit, LoaderFixture.ScriptedMediation.Ad(LoaderFixture.RewardedUnit));

        Assert.Equal(0, reloads);
        Assert.Null(loader.Context.LoadedRewardedAdInfo);
        // A load after Dispose must not reach the mediation; the single call recorded is the one
        // from before.
        loader.LoadRewarded();
        Assert.Single(f.Mediation.Names, n => n.StartsWith("LoadRewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void ABannerReloadsOnlyWhileItIsShown()
    {
        using var f = new LoaderFixture(amazon: false);
        var loader = new ApplovinMaxAdsLoader(f.Services, f.Config, f.Mediation);
        // Asked for while the banner is not shown, so it neither reaches the mediation nor sends a
        // request event.
        loader.LoadBanner();
        loader.Context.BannerShown = true;
        loader.LoadBanner();

        Assert.Equal(["LoadBanner " + LoaderFixture.BannerUnit], f.Mediation.Names);
        Assert.Single(f.Analytics.Events, e => e.Event is AdRequestEvent);
    }
}
