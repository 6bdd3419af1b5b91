/*
 * Checks how LoggerService passes lines, errors and custom keys to its outputs, and what the
 * console, crash-report and analytics outputs make of them. Tests of the service alone build it
 * with recording or blocking outputs; those that need the engine console or telemetry files create
 * an SdkHarness. The service calls its outputs on the calling thread. The analytics output can
 * therefore lead back into the same logger, and a slow output holds its own caller, which are the
 * cases the last two tests cover.
 */
using Engine.Platform;
using Services.Analytics;
using Services.Analytics.Events;
using Services.Logger;
using Services.Logger.Outputs;

namespace Sdk.Tests.Services.Logger;

public sealed class LoggerTests
{
    [Fact]
    public void EveryOutputGetsTheTaggedLineAndAFailingOutputSkipsOnlyItself()
    {
        // The failing output comes first in the list, so the good one gets its lines only if the
        // exception is caught per output. The failing one records its calls too, which shows that
        // it is not dropped after its first failure.
        var broken = new RecordingOutput { Throws = true };
        var good = new RecordingOutput();
        var logger = new LoggerService([broken, good]);
        logger.Log("AdsService", "Reloading interstitial");
        logger.LogWarning("AdsService", "slow");
        logger.LogError("AdsService", "failed", new InvalidOperationException("why"));
        List<string> expected = ["log [AdsService] Reloading interstitial", "warning [AdsService] slow", "error [AdsService] failed | why"];
        Assert.Equal(expected, broken.Calls);
        Assert.Equal(expected, good.Calls);
    }

    [Fact]
    public void CustomKeysReachOutputsAddedLaterWithTheirLastValue()
    {
        var early = new RecordingOutput();
        var logger = new LoggerService([early]);
        logger.SetCustomKey("Quillon", "1.5.2-rc2");
        logger.SetCustomKey("Country", "DE");
        // Setting a key again is passed on at once to outputs already present, but only the last
        // value is kept for those added later.
        logger.SetCustomKey("Country", "FR");
        Assert.Equal(["key Quillon=1.5.2-rc2", "key Country=DE", "key Country=FR"], early.Calls);

        var late = new RecordingOutput();
        logger.AddOutput(late);
        // Checked before another line is logged, so AddOutput itself must hand over the keys.
        // Country appears once, with FR, and keeps its place after Quillon.
        Assert.Equal(["key Quillon=1.5.2-rc2", "key Country=FR"], late.Calls);
        logger.Log("Quillon", "after");
        Assert.Equal("log [Quillon] after", late.Calls[^1]);
    }

    [Fact]
    public void AKeySetBeforeThePlatformIsReadyReachesTheCrashReportFile()
    {
        using var game = new SdkHarness();
        // Set before StartSdk, when the crash reporter is not ready yet; the key has to be kept
        // and handed over during start-up.
        Quillon.Logger.SetCustomKey("Country", "NO");
        game.StartSdk();
        game.Step(2);
        string crashlytics = game.TelemetryFile("crashlytics.jsonl");
        Assert.Contains("\"key\":\"Country\",\"value\":\"NO\"", crashlytics, StringComparison.Ordinal);
        Quillon.Logger.LogError("Test", "broken thing", new InvalidOperationException("inner reason"));
        Quillon.Logger.LogError("Test", "plain error");
        // The file is read again because the earlier text was taken before these two errors were
        // logged.
        crashlytics = game.TelemetryFile("crashlytics.jsonl");
        // An error with an exception is filed as a non-fatal under the exception's own type and
        // message, and one without becomes a log line that keeps its tag.
        Assert.Contains("\"kind\":\"non_fatal\",\"type\":\"System.InvalidOperationException\",\"message\":\"inner reason\"", crashlytics, StringComparison.Ordinal);
        Assert.Contains("\"kind\":\"log\",\"message\":\"[Test] plain error\"", crashlytics, StringComparison.Ordinal);
    }

    [Fact]
    public void TheConsoleShowsAnErrorWithoutExceptionAsTheMessageAndOneSpace()
    {
        using var game = new SdkHarness();
        var console = new EngineConsoleLoggerOutput(() => true);
        console.LogError("[X] bad", null);
        console.LogError("[X] worse", new InvalidOperationException("reason"));
        // The space between message and reason is written even when there is no exception, so the
        // expected text ends in a blank.
        Assert.Contains(game.Console, l => l is { Type: LogType.Error, Message: "[X] bad " });
        Assert.Contains(game.Console, l => l is { Type: LogType.Error, Message: "[X] worse reason" });
    }

    [Fact]
    public void ErrorsBecomeEventsOnlyAfterStartUpAndAnErrorWhileTrackingDoesNotFeedBack()
    {
        using var game = new SdkHarness();
        bool initialized = false;
        var analytics = new LoggingAnalytics();
        // The logger starts without outputs because the two need each other: the fake analytics
        // logs through the logger, and the logger's output tracks through the analytics.
        var logger = new LoggerService([]);
        analytics.Logger = logger;
        logger.AddOutput(new AnalyticsLoggerOutput(() => initialized, analytics));

        // An error before start-up is dropped, not queued: the single event found later is "late".
        logger.LogError("Test", "early");
        Assert.Empty(analytics.Tracked);

        initialized = true;
        logger.LogError("Test", "late", new InvalidOperationException("cause"));
        // Tracking "late" logs another error through the same logger. If that became an event as
        // well, TrackEvent would call itself without end, so exactly one entry shows that the loop
        // is cut.
        var tracked = Assert.Single(analytics.Tracked);
        Assert.Equal("[Test] late", tracked.Message);
        Assert.Equal("cause", tracked.Cause?.Message);

        // the analytics service logged an error of its own while tracking: console only, no second event
        Assert.True(game.Logged(LogType.Error, "Not tracked (raised while tracking an error): [AnalyticsService] TrackEvent error"));
    }

    [Fact]
    public void AnOutputThatBlocksDoesNotHoldUpTheOtherThreads()
    {
        var gate = new ManualResetEventSlim();
        var blocking = new BlockingOutput(gate);
        var logger = new LoggerService([blocking]);
        var first = new Thread(() => logger.Log("A", "waits"));
        first.Start();
        // Makes sure the first thread is inside the output before the second starts; otherwise the
        // second could pass simply by being earlier.
        Assert.True(blocking.Entered.Wait(TimeSpan.FromSeconds(60)));

        // a second caller gets through while the first is still inside the output
        var second = new Thread(() => logger.Log("B", "goes"));
        second.Start();
        // A lock held by the logger during the output call would keep the second thread waiting,
        // and Join would return false after 60 s. The first thread's own wait lasts 120 s, so it
        // cannot end early and hide that.
        Assert.True(second.Join(TimeSpan.FromSeconds(60)));
        gate.Set();
        first.Join();
    }

    private sealed class BlockingOutput(ManualResetEventSlim gate) : ILoggerOutput
    {
        public ManualResetEventSlim Entered { get; } = new();

        public void Log(string message)
        {
            // Only lines tagged A block. The second thread logs under B to the same output and
            // returns at once.
            if (message.StartsWith("[A]", StringComparison.Ordinal))
            {
                Entered.Set();
                gate.Wait(TimeSpan.FromSeconds(120));
            }
        }

        public void LogWarning(string message)
        {
        }

        public void LogError(string message, Exception? ex)
        {
        }

        public void SetCustomKey(string key, string value)
        {
        }
    }

    /// <summary>An analytics service whose tracking fails and logs that failure as an error (through the same logger).</summary>
    private sealed class LoggingAnalytics : IAnalyticsService
    {
        /// <summary>
        /// Set after construction and needed before the first TrackEvent, which uses it without a
        /// null check.
        /// </summary>
        public ILoggerService? Logger { get; set; }

        public List<QuillonExceptionEvent> Tracked { get; } = [];

        public string AdjustAdId => string.Empty;

        public void RegisterEventHandler(IAnalyticsEventHandler eventHandler)
        {
        }

        public void TrackEvent<T>(T e, IAnalyticsEvent.IExtender? eventExtender = null)
            where T : IAnalyticsEvent
        {
            // A value of type T cannot be cast straight to an unrelated class, hence the step
            // through object. An event of another type would throw here.
            Tracked.Add((QuillonExceptionEvent)(object)e!);
            Logger!.LogError("AnalyticsService", "TrackEvent error");
        }
    }
}
