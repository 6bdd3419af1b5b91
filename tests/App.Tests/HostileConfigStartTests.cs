/*
 * Damages one member of the packaged configuration and starts the real game with it, to show that
 * the game still reaches level one. The document arrives by one of two ways: written to the data
 * directory before a run of 300 frames, or served by a local back-end to a run that the test
 * itself closes. Both ways fill the same ChildResult, so one set of assertions at the end covers
 * them. The log under the data directory shows whether the member was noticed.
 */
using System.Text;
using Backend.Testing;
using Microsoft.AspNetCore.Builder;
using Starhive.Testing;

namespace App.Tests;

/// <summary>
/// A few of the in-process table's hostile configuration members through the real executable, in
/// the stored copy and in a download from a local back-end: the bounded run reaches level 1 and
/// ends with 0, nothing is logged as an exception, and the member is named once. A run that hangs
/// is killed at its time-out and fails.
/// </summary>
public sealed class HostileConfigStartTests : IDisposable
{
    /// <summary>
    /// Limits the whole stored run, but in the download case just the wait for the warning and
    /// level one; closing the game then has its own 60 seconds.
    /// </summary>
    private static readonly TimeSpan HangBound = TimeSpan.FromSeconds(90);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-hostile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before it creates the directory ends here with
        // DirectoryNotFoundException, which is an IOException, so the clean-up does not hide the
        // first failure.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("stored", "exceptionTracking", HostileConfig.NullValue)]
    [InlineData("stored", "exceptionTracking.logLevels", HostileConfig.NullValue)]
    [InlineData("stored", "cmp", HostileConfig.NullValue)]
    [InlineData("stored", "adConfig", HostileConfig.NullValue)]
    [InlineData("stored", "adConfig.adLoadWatchdog.cooldown", "0")]
    [InlineData("stored", "adConfig.adLoadWatchdog.cooldown", "-1")]
    [InlineData("download", "adConfig.adLoadWatchdog.cooldown", "0")]
    [InlineData("download", "exceptionTracking.logLevels", HostileConfig.WrongTypeValue)]
    [InlineData("download", "adConfig.skipAfterAppStart", "1e12")]
    public async Task AHostileMemberNeverStopsTheRealGameOnItsWayToLevelOne(string source, string path, string value)
    {
        string packaged = HeadlessStart.PackagedDocument();
        // Single makes a path that is missing from the packaged document, or found twice, fail the
        // test at once instead of testing nothing.
        var member = HostileConfig.Members(packaged).Single(m => m.Path == path);
        string document = HostileConfig.With(packaged, member, HostileConfig.ValuesFor(member.Kind).Single(v => v.Name == value).Json);
        Directory.CreateDirectory(_dir);
        int served = 0;
        var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "Starhive.dll"), "--headless", "--data-dir", _dir };
        // The added step answers requests under /mobile/configs itself with the damaged document
        // and passes other requests on. For a stored document backend is null, which await using
        // accepts.
        await using var backend = source == "download" ? await LocalBackend.StartAsync(pipeline: app => app.Use(async (context, next) =>
        {
            if (!context.Request.Path.StartsWithSegments("/mobile/configs", StringComparison.Ordinal))
            {
                await next(context);
                return;
            }

            // Requests may be handled on several threads, so the count is raised atomically.
            Interlocked.Increment(ref served);
            context.Response.ContentType = "application/json";
            await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(document));
        })) : null;
        string logPath = Path.Combine(_dir, "telemetry", "quillon.log");
        // The game creates the log some time after its start, so a missing file counts as not
        // warned yet.
        bool Warned() => File.Exists(logPath) && File.ReadAllText(logPath).Contains(HostileConfig.WarningFor(member), StringComparison.Ordinal);
        ChildResult run;
        if (backend is null)
        {
            await File.WriteAllTextAsync(Path.Combine(_dir, "GameConfig_" + HeadlessStart.GameId + "_" + HeadlessStart.AppVersion), document);
            args.AddRange(["--frames", "300"]);
            run = ChildProcess.Run(ChildProcess.DotnetHost(), args, new Dictionary<string, string?> { ["STARHIVE_BACKEND_TOKEN"] = LocalBackend.TestToken }, HangBound);
        }
        else
        {
            // the download comes in wall time while the fixed clock runs as fast as it can: the game
            // plays on until the download was read (its warning written) and level one began, then
            // closes as on Ctrl-C; a run of a fixed count of frames may end first on a quick machine
            using var warmUp = await backend.Client.SendAsync(LocalBackend.Authorized(HttpMethod.Get, "mobile/configs/" + HeadlessStart.GameId + "/" + HeadlessStart.AppVersion));
            Assert.True(warmUp.IsSuccessStatusCode, "the back-end did not serve the document");
            // The warm-up request went through the same step and was counted. Starting again at
            // zero leaves just the game's own requests for the last assertion.
            served = 0;
            args.AddRange(["--frames", "100000000", "--backend", backend.BaseAddress.ToString()]);
            var output = new StringBuilder();
            var errors = new StringBuilder();
            string Errors()
            {
                // The callback appends from another thread while the wait below reads, and
                // StringBuilder does not allow that without a lock.
                lock (errors)
                {
                    return errors.ToString();
                }
            }

            using var game = ChildProcess.Start(
                ChildProcess.DotnetHost(),
                args,
                new Dictionary<string, string?> { ["STARHIVE_BACKEND_TOKEN"] = LocalBackend.TestToken },
                line =>
                {
                    lock (output)
                    {
                        output.AppendLine(line);
                    }
                },
                line =>
                {
                    lock (errors)
                    {
                        errors.AppendLine(line);
                    }
                });
            // An early exit also ends the wait and sets reached to true, so a crash is reported by
            // the exit code and level assertions below, not as a hang.
            bool reached = SpinWait.SpinUntil(() => game.HasExited || (Warned() && Errors().Contains(HeadlessStart.LevelOneStarted, StringComparison.Ordinal)), HangBound);
            if (!game.HasExited)
            {
                Signals.Send(game.Id, Signals.Terminate);
            }

            bool ended = game.WaitForExit((int)TimeSpan.FromSeconds(60).TotalMilliseconds);
            if (!ended)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }

            // The wait with a time limit can return before the redirected output has been read to
            // its end; this one, without a limit, waits for that too, so the last lines are in the
            // buffers.
            game.WaitForExit();
            lock (output)
            {
                run = new ChildResult(game.ExitCode, output.ToString(), Errors(), TimedOut: !reached || !ended);
            }
        }

        Assert.False(run.TimedOut, "the run hung or never read the download: " + run.Describe());
        Assert.True(run.ExitCode == 0 && run.StandardError.Contains(HeadlessStart.LevelOneStarted, StringComparison.Ordinal), run.Describe());
        Assert.DoesNotContain("exception: ", run.StandardError, StringComparison.Ordinal);
        string log = File.ReadAllText(logPath);
        // Exactly one line must hold both the warning level and the member's text; a warning
        // repeated for each use of the member would fail here.
        Assert.Single(log.Split('\n'), l => l.Contains(" warning ", StringComparison.Ordinal) && l.Contains(HostileConfig.WarningFor(member), StringComparison.Ordinal));
        Assert.Equal(backend is null ? 0 : 1, Volatile.Read(ref served));
    }
}
