/*
 * Runs the built Starhive.dll headless and follows its start from the loader to level one and, in
 * the last test, on to a local back end. Each test has a data directory of its own, passed with
 * --data-dir, and reads the logs and settings the game leaves there. Bounded runs are read after
 * they exit, while the back-end test watches a game that is still playing and then kills it.
 */
using Backend.Testing;

namespace App.Tests;

/// <summary>The start path through the real executable: loader, SDK start, game scene.</summary>
public sealed class StartPathTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the name differs per test, while several runs
    /// within one test share the directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A directory that was never created raises DirectoryNotFoundException, which is an
            // IOException, so this case passes quietly too.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void AHeadlessRunPassesTheLoaderStartsTheSdkAndReachesLevelOne()
    {
        var run = ChildProcess.Run(
            ChildProcess.DotnetHost(),
            [Path.Combine(AppContext.BaseDirectory, "Starhive.dll"), "--headless", "--frames", "40", "--data-dir", _dir],
            new Dictionary<string, string?>(),
            TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.Describe());

        int initializing = run.StandardError.IndexOf("[Quillon] Initializing @ ", StringComparison.Ordinal);
        int level = run.StandardError.IndexOf("Level 1 started", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text, so this demands that both lines are there and that
        // the SDK's comes first.
        Assert.True(initializing >= 0 && level > initializing, run.Describe());

        string log = File.ReadAllText(Path.Combine(_dir, "telemetry", "quillon.log"));
        Assert.Contains("[Quillon] Initialized @ ", log, StringComparison.Ordinal);
        Assert.Contains("[QuillonSettings] App Registry Settings [v", log, StringComparison.Ordinal);
        Assert.Contains("BuildInfoService is ready : id [", log, StringComparison.Ordinal);

        string crashlytics = File.ReadAllText(Path.Combine(_dir, "telemetry", "crashlytics.jsonl"));
        Assert.Contains("\"key\":\"Quillon\",\"value\":\"1.5.2-rc2\"", crashlytics, StringComparison.Ordinal);
        Assert.Contains("\"key\":\"PerformanceClass\"", crashlytics, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryHeadlessRunReachesLevelOneInTheSameFrameAlsoWithTheBackEndClientsFilesPresent()
    {
        // 14 frames: start-up ends in the 7th, the loader's look in the 13th loads the game scene
        for (int run = 0; run < 4; run++)
        {
            // The four runs share one data directory: the first starts without the client's files,
            // the later ones find what it left. The budget of 14 frames allows one frame after the
            // 13th, so a start that takes longer with files present fails.
            var result = ChildProcess.Run(
                ChildProcess.DotnetHost(),
                [Path.Combine(AppContext.BaseDirectory, "Starhive.dll"), "--headless", "--frames", "14", "--data-dir", _dir],
                new Dictionary<string, string?> { ["STARHIVE_BACKEND"] = null },
                TimeSpan.FromSeconds(60));
            Assert.True(result.ExitCode == 0 && result.StandardError.Contains("Level 1 started", StringComparison.Ordinal), "run " + run + ": " + result.Describe());
        }

        // Shows that the client did write its file, without which the later runs would prove
        // nothing about files being present.
        Assert.Contains("\"deviceId\":", File.ReadAllText(Path.Combine(_dir, "OrvelloSettings.json")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task WithABackEndTheGamesEventsArrive()
    {
        await using var backend = await LocalBackend.StartAsync();
        string[] wanted = ["app_start", "level_start"];

        // asked by name: the newest rows of all kinds may be pings alone
        bool Arrived() => wanted.All(name => backend.Server.Store.LatestEvents(name, 1).Count > 0);

        // the game plays on until its events are in; a run of a fixed count of frames may end
        // before a busy machine has sent anything (what is left then waits in the outbox)
        var errors = new System.Text.StringBuilder();
        using (var game = ChildProcess.Start(
            ChildProcess.DotnetHost(),
            [Path.Combine(AppContext.BaseDirectory, "Starhive.dll"), "--headless", "--frames", "100000000", "--data-dir", _dir, "--backend", backend.BaseAddress.ToString()],
            new Dictionary<string, string?> { ["STARHIVE_BACKEND_TOKEN"] = LocalBackend.TestToken },
            _ => { },
            line =>
            {
                // Lines can come in while the test is reading, and StringBuilder does not allow
                // both at once; the final check takes the same lock.
                lock (errors)
                {
                    errors.AppendLine(line);
                }
            }))
        {
            try
            {
                // An early exit also ends the wait, so a crash is reported at once with the game's
                // errors and not after two minutes.
                Assert.True(SpinWait.SpinUntil(() => Arrived() || game.HasExited, TimeSpan.FromMinutes(2)), "no events after two minutes");
                Assert.False(game.HasExited, "the game ended early: " + errors);
            }
            finally
            {
                game.Kill(entireProcessTree: true);
                // Kill does not wait for the process to end, and the settings file is read and the
                // directory deleted afterwards.
                game.WaitForExit();
            }
        }

        Assert.True(Arrived());
        Assert.Contains(backend.Log.Lines, l => l.Contains("Configuration requested for game starhive", StringComparison.Ordinal));
        lock (errors)
        {
            // The token was handed over in the environment; it must show up neither in the game's
            // error output nor in its saved settings.
            Assert.DoesNotContain(LocalBackend.TestToken, errors + File.ReadAllText(Path.Combine(_dir, "OrvelloSettings.json")), StringComparison.Ordinal);
        }
    }
}
