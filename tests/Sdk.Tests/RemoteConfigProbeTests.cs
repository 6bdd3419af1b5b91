/*
 * Starts the SDK against a scripted remote config endpoint and checks the outcome: one
 * AdsRemoteConfig load event for a usable timestamp, an error line for a failed request, and
 * neither for the other answers. The endpoint goes in through the harness's platform callback,
 * before the host is made, because making the host already sends the request. The answer comes
 * back on a pool thread, so the test waits for it and then steps frames before it counts events.
 */
using Platform.RemoteConfig;
using Services.Analytics.Events;

namespace Sdk.Tests;

public sealed class RemoteConfigProbeTests
{
    /// <summary>An endpoint that answers from a pool thread a little later, and counts its requests.</summary>
    private sealed class StubEndpoint(RemoteConfigResponse response) : IRemoteConfigEndpoint
    {
        public List<string> Paths { get; } = [];

        public ManualResetEventSlim Answered { get; } = new();

        public async Task<RemoteConfigResponse> GetAsync(string path)
        {
            // Recorded before the first await, so the path is in the list by the time the call
            // returns to the SDK.
            Paths.Add(path);
            await Task.Delay(20).ConfigureAwait(false);
            // Set just before the method returns, so a waiting test can wake slightly before the
            // caller has the response.
            Answered.Set();
            return response;
        }
    }

    /// <summary>
    /// Each row holds the answer, whether a load event is expected, and the error text, if any. A
    /// timestamp of 0 and a body that is not JSON both give no event and no error.
    /// </summary>
    public static TheoryData<RemoteConfigResponse, bool, string?> Answers => new()
    {
        { new RemoteConfigResponse(RemoteConfigResult.Success, "{\"timestamp\":0}"), false, null },
        { new RemoteConfigResponse(RemoteConfigResult.Success, "{\"timestamp\":1766600000123,\"other\":true}"), true, null },
        { new RemoteConfigResponse(RemoteConfigResult.ProtocolError, Error: "HTTP 500"), false, "[Quillon] Remote config download error ProtocolError" },
        { new RemoteConfigResponse(RemoteConfigResult.ConnectionError, Error: "refused"), false, "[Quillon] Remote config download error ConnectionError" },
        { new RemoteConfigResponse(RemoteConfigResult.Success, "<html>"), false, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheProbeReportsOnlyARealTimestampAndLogsAFailedRequest(RemoteConfigResponse answer, bool reported, string? error)
    {
        var endpoint = new StubEndpoint(answer);
        var output = new RecordingOutput();
        using var game = new SdkHarness(platform: p => p.RemoteConfigEndpoint = endpoint);
        // Added before the host is made, so that lines logged during start-up are caught.
        Quillon.Logger.AddOutput(output);
        game.CreateHost();
        Assert.Equal(["/remoteConfig"], endpoint.Paths);
        game.RunUntilAnswered(() => Quillon.Initialized, "start-up");

        // the answer comes in on a pool thread; once it is there, the probe and the dispatch run on frames
        Assert.True(endpoint.Answered.Wait(TimeSpan.FromSeconds(60)));
        game.RunUntilAnswered(() => game.Host!.Step == 10, "start-up");
        // The pause gives the caller's continuation real time to finish after the signal, and the
        // frames then run what it left for the main thread.
        Thread.Sleep(20);
        game.Step(3);
        int probes = game.Analytics.Dispatched.Count(d => d.Event is SubsystemLoadEvent { SubsystemName: "AdsRemoteConfig", SubsystemVersion: Quillon.Version });
        // The exact count also fails the test if the event is dispatched twice.
        Assert.Equal(reported ? 1 : 0, probes);
        if (error is not null)
        {
            Assert.Contains("error " + error, output.Calls);
        }
        else
        {
            Assert.DoesNotContain(output.Calls, c => c.StartsWith("error", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void WithNoBackEndSetNothingIsSentAndNothingIsLogged()
    {
        var output = new RecordingOutput();
        using var game = new SdkHarness();
        Quillon.Logger.AddOutput(output);
        game.StartSdk();
        game.Step(2);
        // The harness was given no endpoint, so this confirms that the offline one was in place
        // and the silence checked below comes from it.
        Assert.IsType<OfflineRemoteConfigEndpoint>(game.Platform.RemoteConfigEndpoint);
        Assert.DoesNotContain(output.Calls, c => c.Contains("Remote config download", StringComparison.Ordinal));
        Assert.DoesNotContain(game.DispatchedNames, n => n == "AdsRemoteConfig");
    }
}
