/*
 * Tracks ad and consent events through the analytics service of a started SDK and checks what the
 * recording Firebase and Adjust back-ends received. The constructor starts the ads before each
 * test, and Dispose tears the harness down afterwards. The tests that read a back-end track their
 * events, call Settle, and only then look at the recorded calls. Start-up and the ad network log
 * events of their own into the same record, so each test picks its events out by name, by kind or
 * by position after an earlier count.
 */
using Platform.Mediation;
using Sdk.Tests.Services.Ads;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Sdk.Tests.Services.Analytics.Handlers;

/// <summary>What the ads events send to each back-end, tracked on a started SDK.</summary>
public sealed class AdEventHandlerTests : IDisposable
{
    private static readonly MediationAdInfo Mrec = new(AdsHarness.MrecUnit, "MREC", "PULSAR_ADS", "pulsar-mrec-01", "mrec_home", "ta-pulsar-1", 0.0021)
    {
        WaterfallInfo = new MediationWaterfallInfo("Default Waterfall", "B"),
    };

    private readonly AdsHarness _ads = new();

    public AdEventHandlerTests() => _ads.StartAds();

    public void Dispose() => _ads.Dispose();

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void AnMrecImpressionIsReportedUnderItsOwnNameWithTheBannerFormatAndToAdjustOnlyWhenAsked(bool adjustRevenue, int adjustCalls)
    {
        // The flag is set after the ads have started, so the case with true passes only if it is
        // read when the event is tracked, not once at start-up.
        _ads.AdConfig.AdjustAdRevenueEnabled = adjustRevenue;
        Quillon.Analytics.TrackEvent(new AdRevenuePaidEvent(AdType.MRec, AdsHarness.MrecUnit, Mrec));
        _ads.Settle();

        var logged = _ads.Firebase.Logged.ToList();
        // Single also fails on a second ad_impression, so a duplicate report of the same revenue
        // would be caught here and in the two lookups below.
        var impression = logged.Single(e => e.Name == "ad_impression");
        Assert.Equal("banner", impression["ad_format"]);
        Assert.Equal("applovinmax", impression["ad_platform"]);
        Assert.Equal("PULSAR_ADS", impression["ad_source"]);
        Assert.Equal(0.0021, impression["value"]);
        Assert.Equal("USD", impression["currency"]);
        var own = logged.Single(e => e.Name == "ad_mrec_impression");
        Assert.Equal("mrec_home", own["placement_id"]);
        Assert.Equal("B", own["waterfall_test_name"]);
        Assert.Single(logged, e => e.Name == "ad_revenue");
        var revenue = _ads.Adjust.Calls.ToList().Where(c => c.Kind == "ad_revenue").ToList();
        Assert.Equal(adjustCalls, revenue.Count);
        if (adjustCalls > 0)
        {
            // Adjust's recorder holds the revenue as text, hence "0.0021" here against the number
            // 0.0021 that Firebase received.
            Assert.Equal(("applovin_max_sdk", "0.0021"), (revenue[0].Name, revenue[0].Value));
        }
    }

    [Theory]
    [InlineData(3, "ad_native_block")]
    [InlineData(5, "ad_rewarded_interstitial_block")]
    [InlineData(2, "ad_interstitial_block")]
    public void AScreeningBlockIsNamedAfterTheScreeningsFormat(int format, string name)
    {
        // The unit is the interstitial one in each case while the format varies, so a name such as
        // ad_native_block for format 3 can only come from the format argument.
        Quillon.Analytics.TrackEvent(new AdLoadBlockEvent("ORBIT_MEDIA", format, "c-1", AdsHarness.InterUnit, "adult,malware"));
        _ads.Settle();

        var block = _ads.Firebase.Logged.ToList().Single(e => e.Name == name);
        Assert.Equal("adult,malware", block["block_reasons"]);
    }

    [Fact]
    public void AReplacementForAMissingVideoHasNoRewardedValues()
    {
        // The first event has no rewarded network and a CPM of 0, so both rewarded values must be
        // left out rather than sent as null and 0. The second has both and must send both.
        Quillon.Analytics.TrackEvent(new AdRewardedReplaceEvent(AdRewardedReplaceEvent.ReasonRewardNotLoaded, "ORBIT_MEDIA", 0.012, null, 0));
        Quillon.Analytics.TrackEvent(new AdRewardedReplaceEvent(AdRewardedReplaceEvent.ReasonInterGreaterCpm, "ORBIT_MEDIA", 0.02, "NEBULA_EXCHANGE", 0.01));
        _ads.Settle();

        var replaced = _ads.Firebase.Logged.ToList().Where(e => e.Name == "ad_reward_replace").ToList();
        Assert.Equal(2, replaced.Count);
        // The indexes rely on the events arriving in the order they were tracked: the first one is
        // the replacement without a rewarded ad.
        Assert.False(replaced[0].Has("reward_network") || replaced[0].Has("reward_cpm"));
        Assert.Equal(("NEBULA_EXCHANGE", 0.01), ((string?)replaced[1]["reward_network"], (double?)replaced[1]["reward_cpm"]));
    }

    [Fact]
    public void TheConsentStatusIsReportedByNameAndFiledWithTheLogger()
    {
        Quillon.Analytics.TrackEvent(new ConsentStatusEvent(3));
        _ads.Settle();

        // the ads start-up reports its own status first: the test's event is the last one
        Assert.Equal("Obtained", _ads.Firebase.Logged.ToList().Last(e => e.Name == "consent_cmp_status")["cmp_status"]);
        Assert.Contains("key CMP=Obtained", _ads.Log.Calls);
    }

    [Fact]
    public void TheContextOnlyEventsAdvanceTheSessionButReachNoBackEnd()
    {
        _ads.Settle();
        // Counted after settling, so what start-up logged falls before this mark and Since skips
        // it.
        int before = _ads.Firebase.Logged.Count;
        Quillon.Analytics.TrackEvent(new ShowAdsLevelContextEvent(AdType.Interstitial, new LevelContext("normal", 9, "9")));
        Quillon.Analytics.TrackEvent(new AdReviewCreativeIdGeneratedEvent(AdsHarness.InterUnit, "review-7", AdType.Interstitial));
        Quillon.Analytics.TrackEvent(new AdNoFillEvent(AdType.Interstitial, "interstitial_win"));
        // the ad network's own loads may log meanwhile, on a busy machine late: only the three events count
        List<global::Platform.FirebaseAnalytics.LoggedFirebaseEvent> Since() => [.. _ads.Firebase.Logged.ToList().Skip(before).Where(e => e.Name.Contains("nofill", StringComparison.Ordinal) || e.Name.Contains("review", StringComparison.Ordinal) || e.Name.Contains("level_context", StringComparison.Ordinal))];
        // Waiting for the first match covers a slow machine. The Settle that follows gives a
        // wrongly sent review or level-context event time to appear before the count is checked.
        _ads.Until(() => Since().Count > 0, "the no-fill event");
        _ads.Settle();

        var nofill = Assert.Single(Since());
        Assert.Equal("ad_inter_nofill", nofill.Name);
        // The no-fill event was built without a level, so the 9 must come from the level context
        // tracked two events earlier.
        Assert.Equal(9L, nofill["level_number"]);
        // The two silent events must still have a handler, because an unhandled event would leave
        // this warning in the log.
        Assert.False(_ads.Logged("warning", "No event handler found"));
        var context = _ads.Sdk.Analytics.AnalyticsContext.AdsContext;
        Assert.Equal("review-7", context.GetAdReviewCreativeId(AdType.Interstitial));
    }
}
