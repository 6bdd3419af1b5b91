/*
 * Covers the state the analytics service builds up from handled events: level start times, the
 * session's event counter and the per-type ad data. The first tests send events through a running
 * game, step it so they are handled, and read both the context and the logged parameters. The
 * others use the ads context, the ad type texts and the level context directly, without a game.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Sdk.Tests.Services.Analytics;

/// <summary>The contexts the service keeps from the events it handles, and the durations measured from them.</summary>
public sealed class ContextTests
{
    private static readonly LevelContext Two = new("normal", 2, "2");

    [Fact]
    public void LevelDurationsMeasureFromTheLatestStartOfTheSameLevel()
    {
        using var game = new AnalyticsGame();
        game.StartAndSettle();
        var analytics = Quillon.Analytics;
        analytics.TrackEvent(new LevelStartEvent(Two));
        game.Sdk.Seconds(2f);
        // Starts the same level again two seconds later. If the first start still counted, the
        // durations below would be about 5 and 6 seconds instead of 3 and 4.
        analytics.TrackEvent(new LevelStartEvent(Two));
        game.Sdk.Step();
        // Read after a step, because the start time is recorded when the event is handled. The key
        // joins level type and number.
        double start = game.Service.AnalyticsContext.ProgressionContext.LevelsStartTime["normal_2"];
        game.Sdk.Seconds(3f);
        // A duration of 0 asks for the measured one; a value such as the 12.5 in the catalogue is
        // sent as given.
        analytics.TrackEvent(new LevelFailEvent(Two, 0, new LevelProgress(1), null));
        game.Sdk.Seconds(1f);
        analytics.TrackEvent(new LevelCompleteEvent(Two, 0, null));
        game.Sdk.Step(2);

        var fail = Assert.Single(game.FirebaseEvents, e => e.Name == "level_fail");
        var complete = Assert.Single(game.FirebaseEvents, e => e.Name == "level_complete");
        // A range, since time advances in whole steps and the extra steps add a little.
        Assert.InRange((double)fail["duration"]!, 2.95, 3.1);
        Assert.InRange((double)complete["duration"]!, 3.95, 4.1);
        // The second start overwrote the entry of the first, and neither the failure nor the
        // completion removed it, which is why both could measure from it.
        Assert.Single(game.Service.AnalyticsContext.ProgressionContext.LevelsStartTime);
        Assert.Equal(start, game.Service.AnalyticsContext.ProgressionContext.LevelsStartTime["normal_2"]);
    }

    [Fact]
    public void ALevelThatWasNeverStartedInThisProcessIsSentWithDurationZero()
    {
        using var game = new AnalyticsGame();
        game.StartAndSettle();
        game.Sdk.Seconds(5f);
        Quillon.Analytics.TrackEvent(new LevelCompleteEvent(new LevelContext("normal", 9, "9"), 0, null));
        Quillon.Analytics.TrackEvent(new LevelFailEvent(new LevelContext("normal", 8, "8"), 0, null, null));
        game.Sdk.Step(2);
        // Five seconds have passed, but neither level has a start entry, so the result is 0 and
        // not the time since launch.
        Assert.Equal([0d, 0d], game.FirebaseEvents.Select(e => (double)e["duration"]!));
        Assert.Equal(["LevelComplete(9)", "LevelFail(8)"], game.Orvello.Calls.ToList().Select(c => c.ToString()));
    }

    [Fact]
    public void TheGameStartResetsTheEventCounterWhichThenCountsEveryHandledEventUpToTheLargestInt()
    {
        using var game = new AnalyticsGame();
        game.StartAndSettle();
        var session = game.Service.AnalyticsContext.SessionContext;
        Quillon.Analytics.TrackEvent(new GameStartEvent(5, false));
        Quillon.Analytics.TrackEvent(new LevelStartEvent(Two));
        game.Sdk.Step(2);
        // The reset comes before the counting: game_start itself is number 1 and level_start
        // number 2.
        Assert.Equal([1L, 2L], game.FirebaseEvents.Select(e => e["session_event_id"]));
        Assert.Equal(5, session.SessionId);

        // One below the limit: the first event raises the counter to 2147483647 and the second
        // leaves it there instead of wrapping to a negative number.
        session.SessionEventId = int.MaxValue - 1;
        Quillon.Analytics.TrackEvent(new LevelStartEvent(Two));
        Quillon.Analytics.TrackEvent(new LevelStartEvent(Two));
        game.Sdk.Step(2);
        Assert.Equal(int.MaxValue, session.SessionEventId);
        // Skips the two events from the first half, which were not cleared.
        Assert.Equal([(object)(long)int.MaxValue, (long)int.MaxValue], game.FirebaseEvents.Skip(2).Select(e => e["session_event_id"]));
    }

    [Fact]
    public void AdsContextReadsItsDefaultsAndCountsRequestsFromOne()
    {
        var ads = new AdsContext();
        Assert.Equal(1, ads.GetRequestCount(AdType.Rewarded));
        Assert.Equal(1, ads.GetLastWatchedAdRequestId(AdType.Rewarded));
        ads.IncrementAdRequestCount(AdType.Rewarded);
        // Still 1 after the first increment, as the count reads as at least 1 even before a
        // request; only the second increment shows as 2.
        Assert.Equal(1, ads.GetRequestCount(AdType.Rewarded));
        ads.IncrementAdRequestCount(AdType.Rewarded);
        Assert.Equal(2, ads.GetRequestCount(AdType.Rewarded));
        Assert.Equal(2, ads.GetLastWatchedAdRequestId(AdType.Rewarded));
        Assert.Equal(1, ads.GetRequestCount(AdType.Banner));
        Assert.Equal(string.Empty, ads.GetAdReviewCreativeId(AdType.Banner));
        Assert.Equal(0d, ads.GetRequestStartTime(AdType.Banner));

        ads.SetLevelContext(AdType.Interstitial, Two);
        Assert.Same(Two, ads.GetLevelContext(AdType.Interstitial));
        // Null clears the stored context, and reading it then gives a blank one, so callers need
        // no null check.
        ads.SetLevelContext(AdType.Interstitial, null);
        var empty = ads.GetLevelContext(AdType.Interstitial);
        Assert.Equal((string.Empty, 0, string.Empty), (empty.LevelType, empty.LevelNumber, empty.LevelName));
    }

    /// <summary>
    /// MRec keeps its own statistics name but shares the "banner" format. The numbers 5 and 0 give
    /// empty text in both forms and don't throw.
    /// </summary>
    [Theory]
    [InlineData(AdType.Banner, "banner", "banner")]
    [InlineData(AdType.Interstitial, "inter", "interstitial")]
    [InlineData(AdType.Rewarded, "reward", "rewarded")]
    [InlineData(AdType.MRec, "mrec", "banner")]
    [InlineData((AdType)5, "", "")]
    [InlineData((AdType)0, "", "")]
    public void AdTypesHaveTheirTwoTextForms(AdType type, string stat, string format)
    {
        Assert.Equal(stat, type.AsStatValue());
        Assert.Equal(format, type.AsAdFormatValue());
    }

    [Fact]
    public void ALevelContextHasItsKeyAndItsTextForm()
    {
        var level = new LevelContext("normal", 3, "3");
        Assert.Equal("normal_3", level.ToKey);
        Assert.Equal("LevelType: normal, LevelNumber: 3, LevelName: 3", level.ToString());
        // Each read of Empty creates a new object, so callers don't share an instance.
        Assert.NotSame(LevelContext.Empty, LevelContext.Empty);
    }
}
