/*
 * Runs the start-up of the Quillon SDK frame by frame in an SdkHarness and checks what callers can
 * see before, during and after it. Each test creates its harness first, since the host, the
 * preference store, the log and the dispatched events are reached through it, while the SDK itself
 * is read through static members of Quillon. CreateHost only puts the host in place; the frames
 * run by Step, Seconds or StartSdk carry the start-up on. Tests about saved values pass their own
 * store, so that it can be filled beforehand or outlive one harness.
 */
using Engine.Objects;
using Engine.Platform;
using Engine.Storage;
using OrvelloSpace;
using Platform;
using Services.Ads;
using Services.Analytics;
using Services.Analytics.Events;
using Services.Analytics.Models;
using Services.Data;
using Services.Init;

namespace Sdk.Tests;

public sealed class StartupTests
{
    /// <summary>
    /// An event told apart only by the name it carries, so two instances of the same type can be
    /// followed through the queue to check their order.
    /// </summary>
    private sealed class MarkerEvent(string name) : IAnalyticsEvent
    {
        public string Name { get; } = name;
    }

    [Fact]
    public void InitializedTurnsTrueInTheSeventhFrameNeverEarlier()
    {
        using var game = new SdkHarness();
        game.CreateHost();
        Assert.Equal(0, game.Host!.Step);
        // Six frames must leave the flag down and the seventh raises it, so a start-up that gets
        // shorter or longer by one frame fails here.
        for (int frame = 1; frame <= 6; frame++)
        {
            game.Step();
            Assert.False(Quillon.Initialized, "initialised in frame " + frame);
        }

        game.Step();
        Assert.True(Quillon.Initialized);
        // Steps and frames are different counts: the host goes from step 0 to step 10 in seven
        // frames, so some frames take more than one step.
        Assert.Equal(10, game.Host.Step);
        Assert.Same(game.Host, Quillon.Instance);
    }

    // a window warms the parsers up on a spare core: whatever the documents hold, that never throws and leaves the start as it was
    [Theory]
    [InlineData(SdkHarness.Settings, """{ "game_config": { } }""")]
    [InlineData(null, null)]
    [InlineData("{ not json", "[1, 2")]
    [InlineData("""{ "Version": "not a number" }""", """{ "game_config": 7 }""")]
    public async Task WarmingUpTheParsersNeverFailsAndChangesNothing(string? settings, string? config)
    {
        // The first harness holds the odd documents and is disposed at the end of this block,
        // before the second one is created; the second then shows that a start-up after the
        // warm-up still takes seven frames.
        using (var broken = new SdkHarness(settings))
        {
            // With null no configuration asset is added by the test, which covers a warm-up
            // without that document.
            if (config is not null)
            {
                broken.Engine.Assets.Add(OfflineConfigDocument.ResourcePath, config);
            }

            await Quillon.WarmUpInBackground();
            // The code after the await may run on another thread, so the engine is made current
            // there before the block disposes the harness.
            broken.Engine.MakeCurrent();
        }

        using var game = new SdkHarness();
        await Quillon.WarmUpInBackground();

        // the test goes on on a pool thread: its engine comes along
        game.Engine.MakeCurrent();
        game.CreateHost();
        game.Step(6);
        Assert.False(Quillon.Initialized);
        game.Step();
        Assert.True(Quillon.Initialized);
    }

    [Fact]
    public void EventsTrackedBeforeAnyHostAreDispatchedAfterStartUpInTrackingOrder()
    {
        using var game = new SdkHarness();
        Quillon.Analytics.TrackEvent(new MarkerEvent("first"));
        Quillon.Analytics.TrackEvent(new MarkerEvent("second"));
        game.CreateHost();
        game.RunUntilAnswered(() => Quillon.Initialized, "start-up");
        // Being initialised does not mean the queue has been sent: nothing has been dispatched at
        // this point, and the two frames that follow bring the events out.
        Assert.Empty(game.Analytics.Dispatched);

        game.Step(2);
        // Gives each event one comparable name: a marker its own, a subsystem event that of its
        // subsystem, and anything else its type name, which is what the nameof entries below
        // match.
        var names = game.Analytics.Dispatched.Select(d => d.Event is MarkerEvent m ? m.Name : d.Event is SubsystemLoadEvent s ? s.SubsystemName : d.Event.GetType().Name).ToList();
        List<string> expected = ["first", "second", nameof(FirstGameStartEvent), nameof(GameStartEvent), "Quillon"];
        // Events outside the list are filtered out and may come in between, but a listed name that
        // is missing, doubled or out of order breaks the equality.
        Assert.Equal(expected, names.Where(expected.Contains).ToList());
        // The declared type has to survive the wait in the queue as MarkerEvent, although the
        // events are handled through the IAnalyticsEvent interface.
        Assert.All(game.Analytics.Dispatched.Where(d => d.Event is MarkerEvent), d => Assert.Equal(typeof(MarkerEvent), d.DeclaredType));
    }

    /// <summary>
    /// The flag tells whether the member throws while the host exists but has not started. A new
    /// row also needs an arm in the switch of the test that reads this table.
    /// </summary>
    public static TheoryData<string, bool> Accessors => new()
    {
        { nameof(Quillon.Instance), true },
        { nameof(Quillon.Data), true },
        { nameof(Quillon.UA), true },
        { nameof(Quillon.AppStore), true },
        { nameof(Quillon.BuildInfoService), true },
        { nameof(Quillon.EnableAds), true },
        { nameof(Quillon.Logger), false },
        { nameof(Quillon.Analytics), false },
        { nameof(Quillon.LifecycleManager), false },
        { nameof(Quillon.Settings), false },
        { nameof(Quillon.Threading), false },
        { nameof(Quillon.IsDebugDevice), false },
        { nameof(Quillon.Ads), false },
        { nameof(Quillon.DisableAds), false },
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void BeforeStartUpOnlyTheInstanceAccessorsThrow(string accessor, bool throws)
    {
        using var game = new SdkHarness();
        game.CreateHost();
        // Nothing is read while the delegate is chosen; the member is touched only when read is
        // called. A name without an arm ends in ArgumentOutOfRangeException instead of passing
        // unnoticed.
        Action read = accessor switch
        {
            nameof(Quillon.Instance) => () => _ = Quillon.Instance,
            nameof(Quillon.Data) => () => _ = Quillon.Data,
            nameof(Quillon.UA) => () => _ = Quillon.UA,
            nameof(Quillon.AppStore) => () => _ = Quillon.AppStore,
            nameof(Quillon.BuildInfoService) => () => _ = Quillon.BuildInfoService,
            nameof(Quillon.EnableAds) => Quillon.EnableAds,
            nameof(Quillon.Logger) => () => _ = Quillon.Logger,
            nameof(Quillon.Analytics) => () => _ = Quillon.Analytics,
            nameof(Quillon.LifecycleManager) => () => _ = Quillon.LifecycleManager,
            nameof(Quillon.Settings) => () => _ = Quillon.Settings,
            nameof(Quillon.Threading) => () => _ = Quillon.Threading,
            nameof(Quillon.IsDebugDevice) => () => _ = Quillon.IsDebugDevice(),
            nameof(Quillon.Ads) => () => _ = Quillon.Ads,
            nameof(Quillon.DisableAds) => Quillon.DisableAds,
            _ => throw new ArgumentOutOfRangeException(nameof(accessor)),
        };

        if (throws)
        {
            var ex = Assert.Throws<InvalidOperationException>(read);
            Assert.Equal("Quillon is not initialized", ex.Message);
            // The same delegate is run again after the start-up, so the exception is shown to
            // depend on the state of the SDK and not on the member itself.
            game.StartSdk();
            read();
        }
        else
        {
            read();
        }
    }

    [Fact]
    public void TheFirstRunIsTrackedOnceAndTheRunCounterGrowsAcrossRuns()
    {
        // Only this store is carried from run to run. Every run has a new harness, so the event
        // counts below cover that run alone.
        var store = new MemoryPreferenceStore();
        void Run(int expectedSession, bool expectedFirst)
        {
            // Each run is offered a different configuration version, v1, v2 and then v3, to tell
            // the first version ever seen from the current one.
            using var game = new SdkHarness(store: store, platform: p => p.BackendClientFactory = () => new OfflineBackendClient(
                () => Quillon.CurrentAppMarketConfig.OrvelloGameId,
                new OfflineConfigDocument { Version = "v" + expectedSession },
                "1.0.0",
                "device"));
            game.StartSdk();
            game.Step(2);
            Assert.Equal(expectedSession, Quillon.Data.SessionSerialNumber);
            Assert.Equal(expectedFirst, Quillon.Data.IsFirstGameStart);
            // The initial version is kept from the first run while the current one follows the
            // configuration: the third run reads v1 here and v3 on the next line.
            Assert.Equal("v1", Quillon.Data.InitialConfigVersion);
            Assert.Equal("v" + expectedSession, Quillon.Data.CurrentConfigVersion);
            var names = game.DispatchedNames;
            Assert.Equal(expectedFirst ? 1 : 0, names.Count(n => n == nameof(FirstGameStartEvent)));
            var start = Assert.Single(game.Analytics.Dispatched, d => d.Event is GameStartEvent);
            Assert.Equal(expectedSession, ((GameStartEvent)start.Event).SessionId);
            Assert.True(((GameStartEvent)start.Event).IsLocalConfig);
            // IndexOf gives -1 for a name that is absent, so the order is compared only in the run
            // where both events are sent.
            if (expectedFirst)
            {
                Assert.True(names.IndexOf(nameof(FirstGameStartEvent)) < names.IndexOf(nameof(GameStartEvent)));
            }
        }

        Run(1, expectedFirst: true);
        Run(2, expectedFirst: false);
        Run(3, expectedFirst: false);
        Assert.Equal(3, store.GetInt(DataKeys.SessionNumber));
        Assert.Equal("v1", store.GetString(DataKeys.InitialVersion));
    }

    [Fact]
    public void TheRunCounterStopsAtItsLargestValue()
    {
        var store = new MemoryPreferenceStore();
        // The counter is already at 2147483647 when the start-up counts this run; a plain
        // unchecked increment would wrap to -2147483648.
        store.SetInt(DataKeys.SessionNumber, int.MaxValue);
        store.SetString(DataKeys.InitialVersion, "old");
        using var game = new SdkHarness(store: store);
        game.StartSdk();
        Assert.Equal(int.MaxValue, Quillon.Data.SessionSerialNumber);
        // An explicit further request must hold at the limit too, not just the one made during
        // start-up.
        Assert.Equal(int.MaxValue, Quillon.Data.GenerateNextSessionSerialNumber());
        Assert.Equal("old", Quillon.Data.InitialConfigVersion);
    }

    [Fact]
    public void ASecondHostLeavesThePublishedAdsFacadeAndTheStartUpAlone()
    {
        using var game = new SdkHarness();
        var first = game.CreateHost();
        var facade = Quillon.Ads;
        var second = new GameObject("Quillon 2").AddComponent<Quillon>();
        Assert.Same(facade, Quillon.Ads);
        game.StartSdk();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Quillon.Instance);

        // also once the SDK is up
        var third = new GameObject("Quillon 3").AddComponent<Quillon>();
        // The late host is given one frame before its destruction is checked.
        game.Step();
        Assert.Same(facade, Quillon.Ads);
        Assert.True(third.IsDestroyed);
    }

    [Fact]
    public void AdsDisabledBeforeStartUpStayOffThroughTheAdsStartUp()
    {
        using var game = new SdkHarness();
        game.CreateHost();
        Quillon.DisableAds();
        Assert.Equal(1, game.Store.GetInt(AdsService.DisabledAdsKey));
        // Starts as null so that a callback that never ran is not mistaken for a refusal:
        // Assert.False fails on null. No frame runs in between, so the answer has to come within
        // the call.
        bool? shown = null;
        Quillon.Ads.ShowInterstitial("interstitial_win", LevelContext.Empty, r => shown = r);
        Assert.False(shown);
        game.StartSdk();
        Assert.True(Quillon.IsAdsDisabled);
        Assert.IsType<DisabledAdsService>(((AdsService)Quillon.Ads).Current);

        Quillon.EnableAds();
        Assert.False(Quillon.IsAdsDisabled);
        // Enabling removes the key instead of storing 0, so the test looks for its absence.
        Assert.False(game.Store.HasKey(AdsService.DisabledAdsKey));
        Assert.IsType<NoopAdsService>(((AdsService)Quillon.Ads).Current);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("v12", false)]
    public void AMissingRemoteConfigurationIsReportedOnceASecondAfterStartUp(string version, bool reported)
    {
        var output = new RecordingOutput();
        // An empty version stands for no document at all: the client then gets null, not a
        // document with an empty version.
        using var game = new SdkHarness(platform: p => p.BackendClientFactory = () => new OfflineBackendClient(
            () => "game", version.Length == 0 ? null : new OfflineConfigDocument { Version = version }, "1.0.0", "device"));
        // Attached before the start-up so that the output is already listening when the error is
        // due.
        Quillon.Logger.AddOutput(output);
        game.StartSdk();
        const string Error = "error [Quillon] Remote config is not set | OrvelloRemoteConfig version is empty";
        // Brackets the delay: at 0.95 s the line must be absent, and 0.1 s more passes the one
        // second mark. The further 3 s would reveal a repeated report, as the count must stay at
        // 1.
        game.Seconds(0.95f);
        Assert.DoesNotContain(Error, output.Calls);
        game.Seconds(0.1f);
        game.Seconds(3f);
        Assert.Equal(reported ? 1 : 0, output.Calls.Count(c => c == Error));
        Assert.True(Quillon.Initialized);
    }

    [Fact]
    public void StartUpLogsItsLinesAndKeepsThemInTheLogFileAndTheCrashReportKeys()
    {
        using var game = new SdkHarness();
        game.StartSdk();
        game.Step(2);
        Assert.True(game.Logged(LogType.Info, "[Quillon] Initializing @ "));
        Assert.True(game.Logged(LogType.Warning, "[Quillon] BuildInfoService is not available"));
        Assert.True(game.Logged(LogType.Info, "[QuillonSettings] App Registry Settings [v7] loaded"));

        // after start-up an ordinary device's console stays quiet; the log file keeps everything
        Assert.False(game.Logged(LogType.Info, "Initialized @"));
        // The same message that the console check above found missing is looked for in the file,
        // which shows that the two are filtered differently.
        string log = game.TelemetryFile("quillon.log");
        Assert.Contains("info [Quillon] Initialized @ ", log, StringComparison.Ordinal);
        Assert.Contains("info [Quillon] Firebase initialized @ ", log, StringComparison.Ordinal);

        string crashlytics = game.TelemetryFile("crashlytics.jsonl");
        Assert.Contains("\"key\":\"Quillon\",\"value\":\"1.5.2-rc2\"", crashlytics, StringComparison.Ordinal);
        Assert.Contains("\"key\":\"Platform\",\"value\":\"android\"", crashlytics, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "Failed to load App Registry Settings : not found")]
    [InlineData("{ \"version\": 1,\n  \"config\": [ }", "QuillonSettings.json line 2")]
    public void AStartUpThatCannotFinishSaysWhyAndWhere(string? settings, string reason)
    {
        using var game = new SdkHarness(settings: settings);
        game.CreateHost();
        // Far more than the seven frames a good start needs, so a start that is merely slow is not
        // taken for a failed one.
        game.Step(30);
        Assert.False(Quillon.Initialized);
        var failure = Assert.IsType<QuillonStartupFailure>(Quillon.StartupFailure);
        Assert.Equal(2, failure.Step);
        Assert.Contains(reason, failure.Reason, StringComparison.Ordinal);
        Assert.Equal(QuillonPlatform.Current.TelemetryPath("quillon.log"), failure.LogPath);
        Assert.True(game.Logged(LogType.Error, "[Quillon] Failure while starting the SDK (step 2) Failed to load App Registry Settings"));
        Assert.Contains("Failure while starting the SDK (step 2)", game.TelemetryFile("quillon.log"), StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondReadOfTheSettingsReturnsTheSameRecordWithoutReadingAgain()
    {
        using var game = new SdkHarness();
        var first = Quillon.Settings;
        // Replaces the asset after the first read: a second read of the file would give version 99
        // or log the loading again, while the kept record still says 7.
        game.Engine.Assets.Add("QuillonSettings.json", "{ \"version\": 99 }");
        Assert.Same(first, Quillon.Settings);
        Assert.Equal(7, Quillon.Settings.Version);
        Assert.Equal(1, game.Console.Count(l => l.Message.Contains("App Registry Settings", StringComparison.Ordinal)));
    }
}
