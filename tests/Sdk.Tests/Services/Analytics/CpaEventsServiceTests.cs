/*
 * Drives CpaEventsService with hand-made definitions and checks which event keys it sends. Calls
 * to TrackLevelComplete and TrackAdImpression go in, and the fake analytics service Tracked
 * collects the keys that come out. Counters and sent flags live in the static Prefs store, so a
 * restart is played by building a second service over the same store. The last test goes through
 * the full SDK instead, to show where a milestone ends up.
 */
using Engine;
using Engine.Storage;
using OrvelloSpace;
using Services.Analytics;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Sdk.Tests.Services.Analytics;

/// <summary>CPA milestones: thresholds, every-time trackers, stored counters across restarts, bad definitions.</summary>
public sealed class CpaEventsServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so counters and flags start
    /// empty every time.
    /// </summary>
    private readonly MemoryPreferenceStore _store = new();

    /// <summary>
    /// Prefs is static, so the store has to be put in place before a test builds a service, which
    /// reads its progress from there.
    /// </summary>
    public CpaEventsServiceTests()
    {
        new EngineContext().MakeCurrent();
        Prefs.Store = _store;
    }

    /// <summary>
    /// Takes the static store and context away again, so that they do not leak into the next test.
    /// </summary>
    public void Dispose()
    {
        Prefs.Store = null;
        EngineContext.ClearCurrent();
    }

    /// <summary>
    /// With a threshold of 5, levels 1 to 4 send nothing, the first 5 sends "A", and the second 5
    /// and the 6 stay silent because the key is already marked as sent.
    /// </summary>
    [Fact]
    public void ALevelCountFiresOnceAtItsThresholdAndNotAgainAfterARestart()
    {
        CpaEvent[] definitions = [Definition("level_count", 5, "A")];
        var analytics = new Tracked();
        var cpa = new CpaEventsService(analytics, definitions);
        for (int level = 1; level <= 4; level++)
        {
            cpa.TrackLevelComplete(level);
        }

        Assert.Empty(analytics.Keys);
        cpa.TrackLevelComplete(5);
        cpa.TrackLevelComplete(5);
        cpa.TrackLevelComplete(6);
        Assert.Equal(["A"], analytics.Keys);
        Assert.Equal(6, CpaEventsService.MaxCompletedLevel);

        // a restart reads the same store: nothing is sent again
        var restarted = new Tracked();
        // The new service has the same definition and level 7 is past the threshold, so just the
        // stored flag can keep it quiet.
        var again = new CpaEventsService(restarted, definitions);
        again.TrackLevelComplete(7);
        Assert.Empty(restarted.Keys);
    }

    /// <summary>
    /// Uses the file-backed store to show that the service saves its progress itself. Without that,
    /// a closed game would lose its counts or send a milestone twice.
    /// </summary>
    [Fact]
    public void ProgressSurvivesARestartFromTheFileWithoutAnyOtherSave()
    {
        using var folder = new TestSupport.TempDirectory();
        CpaEvent[] definitions = [Definition("level_count", 5, "sh_lvl05"), Definition("ad_int_count", 2, "sh_int02"), Definition("ad_rwd_count", 3, "sh_rwd03")];
        Prefs.Store = new JsonPreferenceStore(folder.Path);
        var first = new Tracked();
        var cpa = new CpaEventsService(first, definitions);
        cpa.TrackLevelComplete(5);
        cpa.TrackAdImpression(AdType.Interstitial);
        cpa.TrackAdImpression(AdType.Interstitial);
        cpa.TrackAdImpression(AdType.Rewarded);
        // Level 5 and two interstitials reach their limits, while one rewarded video out of three
        // does not.
        Assert.Equal(["sh_lvl05", "sh_int02"], first.Keys);

        // nothing else saves the store: what a new process reads from the file is what counts
        (string Key, int Value)[] expected =
        [
            (CpaEventsService.MaxCompletedLevelKey, 5),
            (CpaEventsService.AdImpressionsIntKey, 2),
            (CpaEventsService.AdImpressionsRwdKey, 1),
            ("AdjustCpaTracker.Events.sh_lvl05", 1),
            ("AdjustCpaTracker.Events.sh_int02", 1),
        ];
        // The file may be written a little after the calls return, so it is polled. Each try opens
        // a new store, because an open one could answer from memory, and the last one read is kept
        // for the failure text and for the restart.
        JsonPreferenceStore? fromDisk = null;
        Assert.True(
            SpinWait.SpinUntil(
                () =>
                {
                    fromDisk = new JsonPreferenceStore(folder.Path);
                    return expected.All(e => fromDisk.GetInt(e.Key) == e.Value);
                },
                TimeSpan.FromSeconds(30)),
            "the file holds " + string.Join(", ", expected.Select(e => e.Key + "=" + fromDisk?.GetInt(e.Key))));

        // From here the service works on what was read from disk, not on the store that did the
        // writing.
        Prefs.Store = fromDisk;
        var restarted = new Tracked();
        var again = new CpaEventsService(restarted, definitions);
        again.TrackLevelComplete(5);
        again.TrackAdImpression(AdType.Interstitial);
        Assert.Empty(restarted.Keys);
        // One rewarded video was saved, so these two bring the count to 3 and send sh_rwd03. A
        // lost count would stop at 2 and send nothing.
        again.TrackAdImpression(AdType.Rewarded);
        again.TrackAdImpression(AdType.Rewarded);
        Assert.Equal(["sh_rwd03"], restarted.Keys);
    }

    /// <summary>
    /// A definition can be added after the player has passed its level. The constructor compares
    /// the stored maximum, 8, with the threshold, 5, and sends at once.
    /// </summary>
    [Fact]
    public void AThresholdAlreadyPassedWhenTheDefinitionArrivesFiresAtStart()
    {
        // This service has no definitions and is there just to store level 8, which shows that
        // progress is recorded even when nothing is tracked.
        new CpaEventsService(new Tracked(), []).TrackLevelComplete(8);
        var analytics = new Tracked();
        _ = new CpaEventsService(analytics, [Definition("level_count", 5, "late")]);
        Assert.Equal(["late"], analytics.Keys);
    }

    /// <summary>
    /// This tracker keeps no sent flag: it sends when it is built and again when the highest level
    /// rises.
    /// </summary>
    [Fact]
    public void AnEveryTimeTrackerSendsAtEveryStartAndAtEveryNewHighestLevelOnly()
    {
        CpaEvent[] definitions = [Definition("level_completed", 0, "C")];
        var analytics = new Tracked();
        var cpa = new CpaEventsService(analytics, definitions);
        Assert.Equal(["C"], analytics.Keys);
        cpa.TrackLevelComplete(1);
        cpa.TrackLevelComplete(1);
        cpa.TrackLevelComplete(2);
        // One "C" comes from the constructor, one from level 1 and one from level 2; the repeated
        // level 1 is no new maximum and adds nothing.
        Assert.Equal(["C", "C", "C"], analytics.Keys);

        var restarted = new Tracked();
        _ = new CpaEventsService(restarted, definitions);
        Assert.Equal(["C"], restarted.Keys);
    }

    /// <summary>
    /// Each ad type has its own stored counter, and a banner adds to neither of them.
    /// </summary>
    [Fact]
    public void InterstitialsAndRewardedVideosAreCountedApartAndKeptAcrossARestart()
    {
        CpaEvent[] definitions = [Definition("ad_int_count", 3, "B"), Definition("ad_rwd_impression", 0, "R")];
        var analytics = new Tracked();
        var cpa = new CpaEventsService(analytics, definitions);
        // Every-time trackers may send while the service is built; clearing the list leaves what
        // the impressions cause.
        analytics.Keys.Clear();
        cpa.TrackAdImpression(AdType.Interstitial);
        cpa.TrackAdImpression(AdType.Rewarded);
        cpa.TrackAdImpression(AdType.Banner);
        cpa.TrackAdImpression(AdType.Interstitial);
        Assert.Equal(["R"], analytics.Keys);
        // Two interstitials are one short of the limit of 3, so "B" is still unsent when the
        // service is restarted.
        Assert.Equal((2, 1), (CpaEventsService.AdImpressionsInt, CpaEventsService.AdImpressionsRwd));

        var restarted = new Tracked();
        var again = new CpaEventsService(restarted, definitions);
        restarted.Keys.Clear();
        // The stored 2 plus this one make 3, which sends "B".
        again.TrackAdImpression(AdType.Interstitial);
        Assert.Equal(["B"], restarted.Keys);
    }

    /// <summary>
    /// The flag is stored by event key, not by definition. Level 2 sends "S" and sets it, so the
    /// interstitial that meets the second definition finds it set and sends nothing.
    /// </summary>
    [Fact]
    public void TwoDefinitionsWithOneKeyShareTheirTrackedFlag()
    {
        var analytics = new Tracked();
        var cpa = new CpaEventsService(analytics, [Definition("level_count", 2, "S"), Definition("ad_int_count", 1, "S")]);
        cpa.TrackLevelComplete(2);
        cpa.TrackAdImpression(AdType.Interstitial);
        Assert.Equal(["S"], analytics.Keys);
        Assert.Equal(1, _store.GetInt("AdjustCpaTracker.Events.S"));
    }

    /// <summary>
    /// Covers a zero and a negative limit, a type in the wrong letter case, and a key of one blank.
    /// Types are matched case-sensitively, as "Level_Count" shows.
    /// </summary>
    [Theory]
    [InlineData("ad_rwd_count", 0, "D", "targetLimit must be a positive number for event: D")]
    [InlineData("level_count", -1, "E", "targetLimit must be a positive number for event: E")]
    [InlineData("Level_Count", 3, "F", "Unsupported CPA event type: Level_Count")]
    [InlineData("level_count", 3, " ", "Event key is empty")]
    public void ABadDefinitionIsReportedAndReplacedByATrackerThatDoesNothing(string type, int value, string key, string reason)
    {
        var analytics = new Tracked();
        // The good definition stands second, to show that a failure in the first does not end the
        // setup.
        var cpa = new CpaEventsService(analytics, [Definition(type, value, key), Definition("level_completed", 0, "ok")]);
        var report = Assert.Single(analytics.Events.OfType<QuillonExceptionEvent>());
        Assert.Equal("Failure while setup CPA event tracker @ " + type, report.Message);
        // The beginning of the message is enough, so text appended to it does not break the test.
        Assert.StartsWith(reason, report.Cause!.Message, StringComparison.Ordinal);
        // The do-nothing tracker keeps the bad definition's place, so Trackers stays in step with
        // the definitions.
        Assert.IsType<CpaEventsService.NoopCpaEventTracker>(cpa.Trackers[0]);

        // the good definition after it still works
        analytics.Keys.Clear();
        cpa.TrackLevelComplete(9);
        Assert.Equal(["ok"], analytics.Keys);
    }

    /// <summary>
    /// A milestone passes through the analytics service as an event of its own. Adjust must get its
    /// key, while Firebase sees the level_complete alone.
    /// </summary>
    [Fact]
    public void ThroughTheServiceALevelCompletionReachesAdjustOnly()
    {
        // The factory replaces the analytics service by one with a definition of its own, which is
        // how a test injects milestones into a full game.
        using var game = new AnalyticsGame(platform: p => p.AnalyticsFactory = args =>
            new AnalyticsService([Definition("level_count", 1, "first-level")], "c", "i", string.Empty, args.UaService));
        game.StartAndSettle();
        Quillon.Analytics.TrackEvent(new LevelCompleteEvent(new LevelContext("normal", 1, "1"), 0, null));
        game.Sdk.Step(3);
        Assert.Equal(["first-level"], game.Adjust.Events);
        Assert.Equal(["level_complete"], game.FirebaseNames);
        Assert.Contains("[CPA first-level] Level count:1/1", game.ConsoleLines());
    }

    private static CpaEvent Definition(string type, int value, string key) => new() { Type = type, Value = value, EventKey = key };

    /// <summary>
    /// Stands in for the analytics service: it keeps all events and lists the keys of the CPA
    /// events apart. It dispatches nothing, so a key appears during the call that caused it.
    /// </summary>
    private sealed class Tracked : IAnalyticsService
    {
        public List<IAnalyticsEvent> Events { get; } = [];

        public List<string> Keys { get; } = [];

        public string AdjustAdId => string.Empty;

        public void RegisterEventHandler(IAnalyticsEventHandler eventHandler)
        {
        }

        public void TrackEvent<T>(T e, IAnalyticsEvent.IExtender? eventExtender = null)
            where T : IAnalyticsEvent
        {
            Events.Add(e);
            if (e is CpaAnalyticsEvent cpa)
            {
                Keys.Add(cpa.EventKey);
            }
        }
    }
}
