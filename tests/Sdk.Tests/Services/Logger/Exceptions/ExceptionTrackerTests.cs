/*
 * Runs a whole SDK with a chosen exceptionTracking configuration and checks which logged errors
 * reach the cloud function exceptionReceiver. Game builds the harness, the tests log through the
 * engine's Log and step frames or seconds, and a recording or throwing ICloudFunctions shows the
 * outcome. Without either, reports are read back from the telemetry folder. How often a report is
 * let through depends on simulated time, so the frame steps between log calls are part of each
 * test. The last test leaves the SDK out and checks the report builder alone.
 */
using Engine.Platform;
using OrvelloSpace;
using Platform.Functions;
using Services.Logger.Exceptions;

namespace Sdk.Tests.Services.Logger.Exceptions;

public sealed class ExceptionTrackerTests
{
    private sealed class RecordingFunctions : ICloudFunctions
    {
        public List<IReadOnlyDictionary<string, string>> Reports { get; } = [];

        public void Call(string functionName, IReadOnlyDictionary<string, string> data)
        {
            Assert.Equal("exceptionReceiver", functionName);
            Reports.Add(data);
        }
    }

    /// <summary>
    /// Prepares the harness but does not start the SDK, so a caller can still change the platform
    /// or log during start-up. Leaving out levels omits logLevels from the configuration, which
    /// puts the default list in force; an empty array would be written as an empty list.
    /// </summary>
    private static SdkHarness Game(RecordingFunctions? functions, bool enabled, int timeout = 0, int[]? levels = null, bool debugDevice = false) =>
        new(platform: p =>
        {
            // With null the platform keeps its own cloud functions, which write the reports to a
            // file in the telemetry folder.
            if (functions is not null)
            {
                p.CloudFunctions = functions;
            }

            // Only the exceptionTracking section is written. Game(functions, enabled: true,
            // timeout: 10), for example, gives
            // {"exceptionTracking":{"enabled":true,"timeout":10}}.
            p.BackendClientFactory = () => new OfflineBackendClient(
                () => "game",
                new OfflineConfigDocument
                {
                    Version = "v1",
                    GameConfig = System.Text.Json.JsonDocument.Parse(
                        "{\"exceptionTracking\":{\"enabled\":" + (enabled ? "true" : "false") + ",\"timeout\":" + timeout
                        + (levels is null ? string.Empty : ",\"logLevels\":[" + string.Join(',', levels) + "]") + "}}").RootElement,
                },
                "2.0.1",
                "device-42")
            {
                IsDebugDevice = debugDevice,
            };
        });

    [Fact]
    public void ErrorsLoggedDuringStartUpAreHandedOnOnceTheSdkIsUp()
    {
        var functions = new RecordingFunctions();
        using var game = Game(functions, enabled: true);
        game.CreateHost();
        // Stops in the gap between the tracker being created and the SDK being initialized; errors
        // logged in this gap must be stored, not sent.
        game.RunUntilAnswered(() => game.Host!.ExceptionTracker is not null, "the tracker");
        Log.Error("during start-up");
        Log.Exception(new InvalidOperationException("also during start-up"));
        Assert.Equal(2, game.Host!.ExceptionTracker!.Storage.Count);
        Assert.Empty(functions.Reports);

        game.RunUntilAnswered(() => Quillon.Initialized, "start-up");
        game.Step();
        // Stored errors keep their logging order, and an exception becomes its type name, a colon
        // and its message.
        Assert.Equal(["during start-up", "InvalidOperationException: also during start-up"], functions.Reports.Select(r => r["message"]));
        Assert.Equal(0, game.Host.ExceptionTracker.Storage.Count);
        var report = functions.Reports[0];
        // This compares the order of the keys as well as their names, so a new or moved field in
        // the report breaks it.
        Assert.Equal(["app_id", "platform", "app_version", "quillon_version", "message", "stack_trace", "client_timestamp", "client_id"], report.Keys);
        Assert.Equal("com.tests.game", report["app_id"]);
        Assert.Equal("2.0.1", report["app_version"]);
        Assert.Equal("1.5.2-rc2", report["quillon_version"]);
        Assert.Equal("device-42", report["client_id"]);
    }

    [Fact]
    public void WithTimeoutZeroEveryFrameReportsButOnlyTheFirstMessageOfAFrame()
    {
        var functions = new RecordingFunctions();
        using var game = Game(functions, enabled: true);
        game.StartSdk();
        game.Step();
        Log.Error("one");
        Log.Error("same frame");
        // A new frame opens the next report. "same frame" was dropped rather than postponed, or it
        // would stand between "one" and "two" below.
        game.Step();
        Log.Error("two");
        Assert.Equal(["one", "two"], functions.Reports.Select(r => r["message"]));
    }

    [Fact]
    public void WithTimeoutTenAnErrorEverySecondIsReportedEveryElevenSeconds()
    {
        var functions = new RecordingFunctions();
        using var game = Game(functions, enabled: true, timeout: 10);
        game.StartSdk();
        var reportedAt = new List<int>();
        for (int second = 1; second <= 40; second++)
        {
            game.Seconds(1f);
            // The report is made inside Log.Error, so comparing the count just before and after
            // tells whether this second's error was let through.
            int before = functions.Reports.Count;
            Log.Error("tick " + second);
            if (functions.Reports.Count > before)
            {
                reportedAt.Add(second);
            }
        }

        // With gaps of 11 a first report at second 1 gives 1, 12, 23 and 34. Asking for three
        // leaves room for a later first report and keeps the gap check from passing on an empty
        // list.
        Assert.True(reportedAt.Count >= 3, string.Join(",", reportedAt));
        // Pairs each report with the next one. After a report at second 1 the error at 11, ten
        // seconds later, is still dropped and the one at 12 passes.
        Assert.All(reportedAt.Zip(reportedAt.Skip(1)), pair => Assert.Equal(11, pair.Second - pair.First));
    }

    [Fact]
    public void TheFirstErrorAfterStartIsReportedAndStartsTheWindow()
    {
        var functions = new RecordingFunctions();
        using var game = Game(functions, enabled: true, timeout: 10);
        game.StartSdk();
        game.Step();
        // The first error must come before second 10. Otherwise a window counted from time zero
        // would have run out already and the test could not tell it from one that starts at the
        // first report.
        Assert.True(game.Engine.Time.UnscaledTime < 10, "the start took the whole window: " + game.Engine.Time.UnscaledTime);
        Log.Error("crash on the first level");
        // 5 s lie within the 10 s window; the further 6 s make 11 and lie beyond it. The dropped
        // error at 5 s must not restart the window, or the last one would be dropped too.
        game.Seconds(5f);
        Log.Error("inside the window");
        game.Seconds(6f);
        Log.Error("after the window");
        Assert.Equal(["crash on the first level", "after the window"], functions.Reports.Select(r => r["message"]));
    }

    /// <summary>
    /// Without a list the default applies, which leaves warnings out. The second list adds the
    /// number 2, and that entry lets the warning through.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(new[] { 0, 1, 2, 4 }, true)]
    public void WarningsAreTrackedOnlyWhenTheirKindIsListed(int[]? levels, bool tracked)
    {
        var functions = new RecordingFunctions();
        using var game = Game(functions, enabled: true, levels: levels);
        game.StartSdk();
        game.Step();
        Log.Warning("careful");
        Assert.Equal(tracked ? 1 : 0, functions.Reports.Count);
    }

    [Fact]
    public void ADisabledTrackerRemovesItselfAndNothingIsReported()
    {
        var functions = new RecordingFunctions();
        using var game = Game(functions, enabled: false);
        game.StartSdk();
        game.Step();
        Log.Error("nobody hears this");
        Assert.Null(game.Host!.ExceptionTracker);
        // Checks the component on the host too, since a cleared property alone would not show that
        // the tracker stopped listening.
        Assert.Null(game.Host.GetComponent<QuillonExceptionTracker>());
        Assert.Empty(functions.Reports);
    }

    [Fact]
    public void WithoutABackEndReportsAreKeptAsJsonLinesInTheTelemetryFolder()
    {
        using var game = Game(null, enabled: true);
        game.StartSdk();
        game.Step();
        Log.Error("kept on disk");
        string reports = game.TelemetryFile("exception-reports.jsonl");
        Assert.Contains("\"function\":\"exceptionReceiver\"", reports, StringComparison.Ordinal);
        Assert.Contains("\"message\":\"kept on disk\"", reports, StringComparison.Ordinal);
    }

    [Fact]
    public void AReportThatFailsIsLoggedOnceAndDoesNotReportItself()
    {
        using var game = Game(null, enabled: true, debugDevice: true);
        // Replaced before StartSdk, so that the started SDK finds the failing functions in place.
        game.Platform.CloudFunctions = new ThrowingFunctions();
        game.StartSdk();
        game.Step();

        // a debug device writes SDK errors to the console, which the tracker watches
        var output = new RecordingOutput();
        // Added after start-up, so the counts below hold only errors caused by this test.
        Quillon.Logger.AddOutput(output);
        Log.Error("first");
        // The failure is itself logged as an error that the tracker sees. A second entry here
        // would mean it had tried to report its own failure.
        Assert.Single(output.Calls, c => c.StartsWith("error [LoggerService] Error processing exception report", StringComparison.Ordinal));
        Assert.True(game.Logged(LogType.Error, "[LoggerService] Error processing exception report functions unreachable"));
        // With timeout 0 a frame allows one report, so a new frame is needed before "second" can
        // be tried. The total of 2 shows that one failure does not switch the tracker off.
        game.Step();
        Log.Error("second");
        Assert.Equal(2, output.Calls.Count(c => c.StartsWith("error [LoggerService] Error processing exception report", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheTimeStampIsTruncatedToWholeSeconds()
    {
        var builder = new FirebaseReportBuilder(() => new ExceptionReportFacts("app", "android", "1", "c"));
        // 18:00:00.900 UTC on that day is 1798135200.9 s after the Unix epoch. Rounding would give
        // a last digit of 1, truncation keeps 0.
        var report = builder.BuildReport("m", "s", new DateTime(2026, 12, 24, 18, 0, 0, 900, DateTimeKind.Utc));
        Assert.Equal("1798135200", report.RenderToDictionary()["client_timestamp"]);
    }

    private sealed class ThrowingFunctions : ICloudFunctions
    {
        public void Call(string functionName, IReadOnlyDictionary<string, string> data) =>
            throw new InvalidOperationException("functions unreachable");
    }
}
