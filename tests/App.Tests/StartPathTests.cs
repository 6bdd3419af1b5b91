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
}
