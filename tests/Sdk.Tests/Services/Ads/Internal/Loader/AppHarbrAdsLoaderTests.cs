/*
 * Checks how AppHarbrAdsLoader reacts to verdicts of the screening service while it wraps the
 * Amazon and MAX loaders. Chain builds the three loaders and records the reload requests; each
 * test then raises verdicts through ScriptedScreening and steps the engine before it looks at
 * reloads, log lines and analytics. Blocked full-screen ads are replaced up to a limit in a row, a
 * shown banner is reloaded, and a force close of an interstitial is only logged.
 */
using Platform.AdQuality;
using Services.Ads.Internal.Loader;
using Services.Analytics.Events;

namespace Sdk.Tests.Services.Ads.Internal.Loader;

public sealed class AppHarbrAdsLoaderTests
{
    /// <summary>
    /// Returns the outermost loader with a live list that grows by one word for each full-screen
    /// reload request.
    /// </summary>
    private static (AppHarbrAdsLoader Loader, List<string> Reloads) Chain(LoaderFixture f, bool screening = true, bool bannerMonitoring = false)
    {
        // The switches are set before the loaders are built and initialized, so both steps see the
        // values the test asked for.
        f.Data.AdConfig.AppHarbr.Enabled = screening;
        f.Data.AdConfig.AppHarbr.BannerMonitoringEnabled = bannerMonitoring;
        var max = new ApplovinMaxAdsLoader(f.Services, f.Config, f.Mediation);
        var loader = new AppHarbrAdsLoader(new AmazonAdsLoader(max, f.Services, f.Config, f.Bidder, f.Mediation), f.Services, f.Config, f.Screening);
        var reloads = new List<string>();
        // The handlers only note the request and load nothing, so a test counts requests without
        // starting new loads.
        loader.OnInterstitialReloadRequired += () => reloads.Add("interstitial");
        loader.OnRewardedReloadRequired += () => reloads.Add("rewarded");
        loader.InitializeBanner();
        loader.InitializeInterstitial();
        loader.InitializeRewarded();
        return (loader, reloads);
    }

    /// <summary>
    /// Each row holds the format, its limit of blocks in a row and the reloads expected from one
    /// block more than that limit.
    /// </summary>
    public static TheoryData<AdQualityFormat, int, string[]> Blocks => new()
    {
        { AdQualityFormat.Rewarded, 1, ["rewarded"] },
        { AdQualityFormat.Interstitial, 2, ["interstitial", "interstitial"] },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void BlockedAdsAreReplacedUpToTheirLimitInARowAndACleanOneResetsTheCount(AdQualityFormat format, int limit, string[] reloads)
    {
        using var f = new LoaderFixture(amazon: false);
        var (_, seen) = Chain(f);
        // Goes one block past the limit. For interstitials, with a limit of 2, the first two
        // blocks ask for a reload and the third is ignored.
        for (int i = 0; i < limit + 1; i++)
        {
            f.Screening.Block(format, "MALVERTISING");
            f.Sdk.Step();
        }

        Assert.Equal(reloads, seen);
        // The ignored block sends no event, so the count equals the limit and not the number of
        // blocks raised.
        Assert.Equal(limit, f.Analytics.Events.Count(e => e.Event is AdLoadBlockEvent));
        Assert.Single(f.Lines, l => l.StartsWith("warning [AdsService] AppHarbr ad block ignored | Sequential block count: " + limit + " | Format: " + format, StringComparison.Ordinal));
        var block = (AdLoadBlockEvent)f.Analytics.Events.First(e => e.Event is AdLoadBlockEvent).Event;
        Assert.Equal(("NEBULA_EXCHANGE", (int)format, "creative-9", "MALVERTISING"), (block.AdNetwork, block.AdType, block.AdCreativeId, block.BlockReasons));

        // A clean verdict sets the count back to zero, so the next block asks for a reload again:
        // for interstitials the list grows from 2 to 3.
        f.Screening.Analyzed(format);
        f.Screening.Block(format, "MALVERTISING");
        f.Sdk.Step(2);
        Assert.Equal(limit + 1, seen.Count);
    }

    [Fact]
    public void AForceClosedBannerUnderItsLimitIsLoggedTwiceAndReloadedWhileShown()
    {
        using var f = new LoaderFixture(amazon: false);
        var (loader, _) = Chain(f, bannerMonitoring: true);
        loader.CreateBanner();
        // The inner loader loads a banner only while it is marked as shown; without this line the
        // LoadBanner call expected below would be missing.
        loader.Context.BannerShown = true;
        f.Screening.Block(AdQualityFormat.Banner, AdQualityIncident.ForceCloseReason);
        f.Sdk.Step();

        // Creating the banner registers it for screening together with its position, because
        // banner monitoring is on.
        Assert.Equal(["Banner unit-banner BottomCenter"], f.Screening.Watched);
        Assert.Contains("warning [AdsService] AppHarbr ad force closed | Format: Banner | Network: NEBULA_EXCHANGE | Creative: creative-9", f.Lines);
        Assert.Contains("warning [AdsService] AppHarbr ad blocked Format: Banner | Network: NEBULA_EXCHANGE | Creative: creative-9 | Reasons: " + AdQualityIncident.ForceCloseReason, f.Lines);
        Assert.Equal(["CreateBanner unit-banner", "LoadBanner unit-banner"], f.Mediation.Names);
    }

    [Fact]
    public void AForceClosedInterstitialIsOnlyLogged()
    {
        using var f = new LoaderFixture(amazon: false);
        var (_, seen) = Chain(f);
        // The force-close reason decides the outcome even beside a second reason: no reload and no
        // block event.
        f.Screening.Block(AdQualityFormat.Interstitial, AdQualityIncident.ForceCloseReason, "MALVERTISING");
        f.Sdk.Step();

        Assert.Empty(seen);
        Assert.Single(f.Lines, l => l.Contains("force closed", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Analytics.Events, e => e.Event is AdLoadBlockEvent);
    }

    [Fact]
    public void WithScreeningOffNothingIsWatchedAndBlocksAreIgnored()
    {
        using var f = new LoaderFixture(amazon: false);
        var (loader, seen) = Chain(f, screening: false);
        loader.CreateBanner();
        loader.LoadInterstitial();
        loader.LoadRewarded();
        // Raised although nothing is watched, to show that a verdict has no effect while screening
        // is off.
        f.Screening.Block(AdQualityFormat.Interstitial, "MALVERTISING");
        f.Sdk.Step();

        Assert.Empty(f.Screening.Watched);
        Assert.Empty(seen);
    }
}
