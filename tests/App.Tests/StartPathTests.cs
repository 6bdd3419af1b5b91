using Backend.Testing;

namespace App.Tests;

/// <summary>The start path through the real executable: loader, SDK start, game scene.</summary>
public sealed class StartPathTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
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
            var result = ChildProcess.Run(
                ChildProcess.DotnetHost(),
                [Path.Combine(AppContext.BaseDirectory, "Starhive.dll"), "--headless", "--frames", "14", "--data-dir", _dir],
                new Dictionary<string, string?> { ["STARHIVE_BACKEND"] = null },
                TimeSpan.FromSeconds(60));
            Assert.True(result.ExitCode == 0 && result.StandardError.Contains("Level 1 started", StringComparison.Ordinal), "run " + run + ": " + result.Describe());
        }

        Assert.Contains("\"deviceId\":", File.ReadAllText(Path.Combine(_dir, "OrvelloSettings.json")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task WithABackEndTheGamesEventsArrive()
    {
        await using var backend = await LocalBackend.StartAsync();
        ChildResult Play() => ChildProcess.Run(
            ChildProcess.DotnetHost(),
            [Path.Combine(AppContext.BaseDirectory, "Starhive.dll"), "--headless", "--frames", "3000", "--data-dir", _dir, "--backend", backend.BaseAddress.ToString()],
            new Dictionary<string, string?> { ["STARHIVE_BACKEND_TOKEN"] = LocalBackend.TestToken },
            TimeSpan.FromSeconds(120));
        // asked by name: the newest rows of all kinds may be pings alone
        string[] wanted = ["app_start", "level_start"];
        List<string> Names() => [.. wanted.Where(name => backend.Server.Store.LatestEvents(name, 1).Count > 0)];

        var run = Play();
        Assert.True(run.ExitCode == 0, run.Describe());

        // what the run could not deliver before it ended waits in its outbox; a second run sends it
        var names = Names();
        if (!names.Contains("level_start") || !names.Contains("app_start"))
        {
            Assert.True(Play().ExitCode == 0);
            names = Names();
        }

        Assert.Contains("app_start", names);
        Assert.Contains("level_start", names);
        Assert.Contains(backend.Log.Lines, l => l.Contains("Configuration requested for game starhive", StringComparison.Ordinal));
        Assert.DoesNotContain(LocalBackend.TestToken, run.StandardError + File.ReadAllText(Path.Combine(_dir, "OrvelloSettings.json")), StringComparison.Ordinal);
    }
}
