/*
 * Follows replay rings from disk to where an exception report takes them. With a back-end,
 * BackendCloudFunctions posts the report and its replay, whole or cut, if consent allows; offline,
 * DesktopCloudFunctions keeps the replay in a file that the report line names. Each test writes a
 * ring made by ReplayRings first, triggers a report, then polls with WaitFor, since the work goes
 * on after the call returns. SilentListener stands for a back-end that never answers, which holds
 * a post in flight long enough to look at it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Backend.Testing;
using Engine.Platform;
using Engine.Replays;
using Platform.Backend;
using Platform.Consent;
using Platform.Functions;
using Platform.Telemetry;
using Sdk.Tests.Services.Ads.Internal;
using Shared;
using TestSupport;

namespace Sdk.Tests.Platform.Functions;

/// <summary>
/// An exception report carries the replay of the last minutes, and a session that did not close in
/// order is reported with its ring at the next start: to the back-end only with the player's
/// analytics consent, offline kept beside the reports; the post never holds the game up.
/// </summary>
public sealed class ReportReplayTests
{
    /// <summary>
    /// Blocks the calling thread, testing the condition there about every 10 ms for up to 60
    /// seconds. A condition that already holds returns at once. On a timeout the test fails with
    /// the given text.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Sleep(10);
        }
    }

    [Theory]
    [InlineData(ConsentChoice.Accepted)]
    [InlineData(ConsentChoice.Rejected)]
    public async Task AReportAndTheLastSessionsCrashCarryTheirReplaysOnlyWithTheAnalyticsConsent(ConsentChoice choice)
    {
        await using var backend = await LocalBackend.StartAsync();
        Assert.True(BackendSettings.TryCreate(backend.BaseAddress.ToString(), LocalBackend.TestToken, "the test", "the test", out var settings, out string error), error);
        // Filled while the game runs and used after it is closed, because the page is fetched with
        // an await.
        long reportSeq = 0, crashSeq = 0;

        // the game runs on this thread, with no await until it is closed
        using (var game = new AdsStartupHarness("{\"cmp\":{\"enabledForEmptyIdfa\":true},\"exceptionTracking\":{\"enabled\":true}}", platform: p =>
        {
            p.Backend = settings;
            p.ConsentPreset = choice;
        }))
        {
            // this session's ring so far, and the one of a session before that ended without its end record
            byte[] ring = ReplayRings.Make(blocks: 4, framesPerBlock: 60, ended: false);
            byte[] crashed = ReplayRings.Make(blocks: 3, framesPerBlock: 60, ended: false);
            Directory.CreateDirectory(game.Sdk.DataDirectory);
            // Both files must be in place before the host is created. The one under RingName goes
            // with the error logged in this run, the one under PreviousRingName with the crash
            // report. Their block counts, 4 and 3, keep the two apart in the comparisons below.
            File.WriteAllBytes(Path.Combine(game.Sdk.DataDirectory, ReplayFormat.RingName), ring);
            File.WriteAllBytes(Path.Combine(game.Sdk.DataDirectory, ReplayFormat.PreviousRingName), crashed);

            game.CreateHost();
            game.Until(() => Quillon.Initialized && game.AdsUp, "the SDK and its ads to come up");
            // Makes sure the preset has reached the platform before anything is reported, as the
            // two branches below depend on it.
            Assert.Equal(choice == ConsentChoice.Accepted, game.Sdk.Platform.AnalyticsConsent);
            Log.Error("the boss froze");
            var functions = Assert.IsType<BackendCloudFunctions>(game.Sdk.Platform.CloudFunctions);
            var store = backend.Server.Store;
            if (choice == ConsentChoice.Accepted)
            {
                // One replay belongs to the logged error and one to the unclosed session. The
                // reports are then found by message, so their order does not matter.
                WaitFor(() => functions.ReplaysSent == 2, "both replays");
                var reports = store.LatestExceptions(10);
                var report = reports.Single(r => r.Message == "the boss froze");
                var crash = reports.Single(r => r.Message == BackendCloudFunctions.UnclosedSessionMessage);
                Assert.Equal("device-1", crash.ClientId);
                Assert.Equal(ring, store.Replay(report.Seq));
                Assert.Equal(crashed, store.Replay(crash.Seq));
                (reportSeq, crashSeq) = (report.Seq, crash.Seq);
            }
            else
            {
                // Waiting for Pending to reach zero as well gives any further post time to land
                // before the store is inspected.
                WaitFor(() => store.LatestExceptions(10).Count == 1 && functions.Pending == 0, "the report");
                // Single also shows that, without consent, the earlier session's crash was not
                // reported at all, while the error itself still was, without its replay.
                Assert.Equal("the boss froze", store.LatestExceptions(10).Single().Message);
                Assert.False(store.LatestExceptions(10).Single().HasReplay);
                Assert.Equal(0, functions.ReplaysSent);
            }
        }

        if (choice == ConsentChoice.Accepted)
        {
            string page = await backend.Client.GetStringAsync(new Uri("/", UriKind.Relative));
            // The store numbers each report, and the page must link to the replay under that same
            // number.
            Assert.Contains("href=\"/replays/" + reportSeq + "\"", page, StringComparison.Ordinal);
            Assert.Contains("href=\"/replays/" + crashSeq + "\"", page, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task ATenMegabyteRingTravelsCutToItsFirstQuarterMegabyte()
    {
        await using var backend = await LocalBackend.StartAsync();
        Assert.True(BackendSettings.TryCreate(backend.BaseAddress.ToString(), LocalBackend.TestToken, "the test", "the test", out var settings, out string error), error);
        using var dir = new TempDirectory();
        // 310 blocks of 3,700 frames make 1,147,000 frames, far more than a report may carry.
        byte[] ring = ReplayRings.Make(blocks: 310, framesPerBlock: 3700, ended: false);
        File.WriteAllBytes(dir.File("replay.ring"), ring);
        using var functions = new BackendCloudFunctions(settings) { ReplayRing = dir.File("replay.ring"), ReplayAllowed = () => true };

        functions.Call("exceptionReceiver", new Dictionary<string, string> { ["message"] = "late in a long session" });
        WaitFor(() => functions.ReplaysSent == 1, "the replay");

        byte[] kept = backend.Server.Store.Replay(backend.Server.Store.LatestExceptions(1).Single().Seq)!;
        // The lower bound matters too: a cut that kept only a few blocks would stay under MaxBytes
        // but waste most of the room.
        Assert.InRange(kept.Length, 200_000, ReplayExcerpt.MaxBytes);
        // Comparing with the same number of bytes from the start of the ring proves that the
        // beginning is kept and nothing is rewritten.
        Assert.Equal(ring.AsSpan(0, kept.Length).ToArray(), kept);
        // The shortened ring must still parse on its own, starting from frame 1.
        Assert.Equal(1, ReplayReader.Parse(kept, "kept").FirstFrame);
    }

    [Fact]
    public void APostToABackEndThatNeverAnswersDoesNotHoldTheGameAndEndsWithTheClient()
    {
        // a listener that takes the connection and never answers
        using var silent = new SilentListener();
        var accepted = silent.Accepted;
        var settings = silent.Settings();
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.File("replay.ring"), ReplayRings.Make(blocks: 2, framesPerBlock: 60, ended: false));
        // There is no using here because Dispose is itself a step of the test.
        var functions = new BackendCloudFunctions(settings) { ReplayRing = dir.File("replay.ring"), ReplayAllowed = () => true };

        // the call only starts the post: it returns while the back-end has not answered
        functions.Call("exceptionReceiver", new Dictionary<string, string> { ["message"] = "boom" });
        // Read straight after the call: the post already counts as pending although nothing has
        // answered.
        Assert.Equal(1, functions.Pending);
        WaitFor(() => accepted.Count > 0, "the connection");
        // Checked again once the connection is taken, so the post is now waiting for an answer and
        // not merely for a connection.
        Assert.Equal(1, functions.Pending);

        // closing ends the post in flight (it is given up, not waited for)
        functions.Dispose();
        // The post may end a little after Dispose returns, hence the wait. ReplaysSent staying at
        // zero shows that giving up is not counted as sending.
        WaitFor(() => functions.Pending == 0, "the post to end");
        Assert.Equal(0, functions.ReplaysSent);
    }

    [Fact]
    public void TheStartsLookForAnEarlierSessionsReportsNeverSendsOneThisSessionIsSending()
    {
        // a back-end that takes connections and never answers keeps this session's report in flight
        using var silent = new SilentListener();
        var accepted = silent.Accepted;
        var settings = silent.Settings();
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.File("replay.ring"), ReplayRings.Make(blocks: 2, framesPerBlock: 60, ended: false));
        var functions = new BackendCloudFunctions(settings) { ReplayRing = dir.File("replay.ring"), ReplayAllowed = () => true, UnsentFolder = dir.File("unsent") };

        // the report is kept for a later start and posted; then the start's look (late, on a busy machine) runs
        functions.Call("exceptionReceiver", new Dictionary<string, string> { ["message"] = "boom" });
        // Both conditions are needed: without the kept copy the look would find nothing and the
        // test would pass for the wrong reason, and without the connection the count below could
        // not be trusted.
        WaitFor(() => accepted.Count > 0 && Directory.EnumerateFiles(dir.File("unsent"), "report-*.replay").Any(), "the post and its kept copy");
        functions.SendUnsent();
        // The one post left pending is the first, which the listener never answers.
        WaitFor(() => functions.Pending == 1, "the look to end");
        // A second accepted socket would mean that the look had posted the kept copy again.
        Assert.Single(accepted);

        functions.Dispose();
        WaitFor(() => functions.Pending == 0, "the post to end");
    }

    [Fact]
    public void OfflineTheReplayIsKeptBesideTheReportsAndTheLineNamesIt()
    {
        // With no back-end set, the platform uses DesktopCloudFunctions, as the type check below
        // confirms.
        using var game = new SdkHarness();
        byte[] ring = ReplayRings.Make(blocks: 2, framesPerBlock: 60, ended: false);
        Directory.CreateDirectory(game.DataDirectory);
        File.WriteAllBytes(Path.Combine(game.DataDirectory, ReplayFormat.RingName), ring);
        var functions = Assert.IsType<DesktopCloudFunctions>(game.Platform.CloudFunctions);

        functions.Call("exceptionReceiver", new Dictionary<string, string> { ["message"] = "offline boom" });
        string lines = string.Empty;
        // The condition stores the text it has just read, so the line parsed below is the very one
        // that ended the wait.
        WaitFor(() => (lines = game.TelemetryFile(TelemetryFiles.ExceptionReports)).Length > 0, "the report line");

        using var line = JsonDocument.Parse(lines.Trim());
        Assert.Equal("offline boom", line.RootElement.GetProperty("data").GetProperty("message").GetString());
        string name = line.RootElement.GetProperty("replay").GetString()!;
        Assert.StartsWith(DesktopCloudFunctions.ReplayFolder + "/report-", name, StringComparison.Ordinal);
        // The name in the report line is relative to the telemetry folder, so it must be joined to
        // that folder to find the file.
        string kept = Path.Combine(game.DataDirectory, TelemetryFiles.Folder, name);
        // The report line can appear before its replay file does, so the file gets a wait of its
        // own.
        WaitFor(() => File.Exists(kept), "the replay beside the report");
        Assert.Equal(ring, File.ReadAllBytes(kept));
    }

    /// <summary>A back-end on a free loopback port that takes every connection and never answers.</summary>
    private sealed class SilentListener : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; the real number is known only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public SilentListener()
        {
            _listener.Start();
            // Accepts connections in the background until Dispose stops the listener, which makes
            // the pending accept throw and ends the loop.
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    try
                    {
                        // Keeping the socket in the queue holds the connection open with no reply,
                        // and lets tests count the connections.
                        Accepted.Enqueue(await _listener.AcceptSocketAsync());
                    }
                    catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                    {
                        return;
                    }
                }
            });
        }

        public System.Collections.Concurrent.ConcurrentQueue<Socket> Accepted { get; } = new();

        public BackendSettings Settings()
        {
            // Relies on the constructor having started the listener; before that the port would
            // still be 0.
            int port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            Assert.True(BackendSettings.TryCreate("http://127.0.0.1:" + port + "/", LocalBackend.TestToken, "the test", "the test", out var settings, out string error), error);
            return settings;
        }

        public void Dispose()
        {
            // The listener stops first so that no new connections are taken while the accepted
            // ones are closed.
            _listener.Stop();
            foreach (var socket in Accepted)
            {
                socket.Dispose();
            }
        }
    }
}
