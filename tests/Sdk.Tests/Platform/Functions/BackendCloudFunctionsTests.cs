/*
 * Runs BackendCloudFunctions against a back-end started inside the test. The first test starts a
 * whole game with that back-end set, waits for the start-up probe's answer, then logs an error and
 * reads the stored report. The second drives the class alone with a hand-set clock to check its
 * throttling. Both poll the store, because reports are posted while the caller goes on.
 */
using Backend.Testing;
using Engine.Platform;
using OrvelloSpace;
using Platform.Backend;
using Platform.Functions;
using Services.Analytics.Events;

namespace Sdk.Tests.Platform.Functions;

/// <summary>With a publisher back-end set, the start-up probe and the exception reports go to it.</summary>
public sealed class BackendCloudFunctionsTests
{
    [Fact]
    public async Task TheProbeAndTheExceptionReportsReachTheBackEnd()
    {
        await using var backend = await LocalBackend.StartAsync();
        Assert.True(BackendSettings.TryCreate(backend.BaseAddress.ToString(), LocalBackend.TestToken, "the test", "the test", out var settings, out string error), error);

        // from here on the game runs on this thread, with no await in between
        using var game = new SdkHarness(platform: p =>
        {
            p.Backend = settings;
            // The version and device id given here are the values expected in the report further
            // down, and the configuration turns exception tracking on.
            p.BackendClientFactory = () => new OfflineBackendClient(
                () => "game",
                new OfflineConfigDocument { Version = "v1", GameConfig = System.Text.Json.JsonDocument.Parse("{\"exceptionTracking\":{\"enabled\":true}}").RootElement },
                "3.1.4",
                "device-7");
        });
        Assert.IsType<BackendCloudFunctions>(game.Platform.CloudFunctions);
        game.StartSdk();
        game.RunUntilAnswered(() => game.DispatchedNames.Contains("AdsRemoteConfig"), "the probe's answer");
        var probe = game.Analytics.Dispatched.Select(d => d.Event).OfType<SubsystemLoadEvent>().Single(e => e.SubsystemName == "AdsRemoteConfig");
        Assert.True(probe.ProcessTime >= probe.StartProcessTime);

        Log.Error("reported to the back-end");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Sleeping instead of awaiting keeps the game on its thread. If the deadline passes, the
        // loop just ends and the Assert.Single below fails.
        while (backend.Server.Store.LatestExceptions(10).Count == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        var report = Assert.Single(backend.Server.Store.LatestExceptions(10));
        Assert.Equal("reported to the back-end", report.Message);
        Assert.Equal("com.tests.game", report.AppId);
        Assert.Equal("3.1.4", report.AppVersion);
        Assert.Equal("device-7", report.ClientId);
        // A report that went to the back-end must not also be written to the local file.
        Assert.Equal(string.Empty, game.TelemetryFile("exception-reports.jsonl"));
    }

    [Fact]
    public async Task ReportsArePostedAtMostOnceInFiveSecondsOfTheGamesTime()
    {
        await using var backend = await LocalBackend.StartAsync();
        Assert.True(BackendSettings.TryCreate(backend.BaseAddress.ToString(), LocalBackend.TestToken, "the test", "the test", out var settings, out string error), error);
        double now = 100;
        using var functions = new BackendCloudFunctions(settings, () => now);
        // The call at 100 is sent; 101 and 104.9 fall within five seconds of it and are dropped.
        // 105 is exactly five seconds on and is sent, 109 is dropped and 110.5 is sent. Dropped
        // calls do not restart the wait, or 105 would be lost too.
        foreach (double at in new[] { 100, 101, 104.9, 105, 109, 110.5 })
        {
            now = at;
            functions.Call("exceptionReceiver", new Dictionary<string, string> { ["message"] = "at " + at.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while ((functions.Pending > 0 || backend.Server.Store.LatestExceptions(10).Count < 3) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }

        // Sorting makes the comparison independent of the order in which the store lists the
        // posts.
        Assert.Equal(["at 100", "at 105", "at 110.5"], backend.Server.Store.LatestExceptions(10).Select(r => r.Message).Order());
        Assert.Equal(3, functions.Throttled);
    }

    [Fact]
    public void AnOfflineBackEndIsRefused() =>
        Assert.Throws<ArgumentException>(() => new BackendCloudFunctions(BackendSettings.Offline));
}
