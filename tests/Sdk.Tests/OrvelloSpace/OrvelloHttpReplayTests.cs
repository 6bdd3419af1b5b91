using System.Net;
using Engine;
using Engine.Replays;
using OrvelloSpace;
using Platform.Backend;
using TestSupport;

namespace Sdk.Tests.OrvelloSpace;

/// <summary>
/// The back-end client's GET answers are kept in a replay, and a playback is answered from it
/// without a request leaving: the same answer to the same request, none to one the recording did not get.
/// </summary>
public sealed class OrvelloHttpReplayTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        EngineContext.ClearCurrent();
        _dir.Dispose();
    }

    /// <summary>Answers every request with 200 and its path, counting them.</summary>
    private sealed class EchoBackend : HttpMessageHandler
    {
        public int Requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Requests);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"ts_int\": 1234, \"path\": \"" + request.RequestUri!.PathAndQuery + "\"}") });
        }
    }

    [Fact]
    public void APlaybackGetsTheRecordedAnswerAndSendsNothing()
    {
        Assert.True(BackendSettings.TryCreate("http://127.0.0.1:9/", "token", "the test", "the test", out var online, out string error), error);
        string path = _dir.File("http.replay");
        var recorded = new EchoBackend();
        var engine = new EngineContext(new EngineOptions { Seed = 1 });
        var recorder = new ReplayRecorder(new ReplayFileWriter(new ReplayHeader("http", 1, [], []), null, path));
        engine.Replay.Recorder = recorder;
        engine.Frame(1f / 60f);
        OrvelloHttpResult asked;
        using (var http = new OrvelloHttp(online, recorded))
        {
            asked = Answered(http.GetAsync("info?at=1", TimeSpan.FromSeconds(30)));
            Assert.Equal(1234, ServerTime(http));
        }

        engine.Frame(1f / 60f);
        Assert.True(recorder.Close(TimeSpan.FromSeconds(30)));
        EngineContext.ClearCurrent();
        var replay = ReplayReader.Read(path);
        Assert.Equal(2, replay.Contents.Count);

        // played back: the same answers, at once, and nothing reaches any handler
        var refused = new EchoBackend();
        var again = new EngineContext(new EngineOptions { Seed = 1 });
        again.Replay.Playback = new ReplayPlayback(replay);
        using (var http = new OrvelloHttp(BackendSettings.Replayed, refused))
        {
            var first = http.GetAsync("info?at=2", TimeSpan.FromSeconds(30));
            Assert.True(first.IsCompletedSuccessfully);
            Assert.Equal(asked, Answered(first));
            Assert.Equal(1234, ServerTime(http));

            // a third request the recording never made is never answered
            Assert.False(http.GetAsync("info", TimeSpan.FromSeconds(30)).IsCompleted);
        }

        Assert.Equal(0, refused.Requests);
        Assert.Equal(2, recorded.Requests);
    }

    // asked on this thread (the engine's), waited for with a bound
    private static int ServerTime(OrvelloHttp http) => Answered(new OrvelloServerManager(http, TimeSpan.FromSeconds(30)).GetServerTimeAsync());

    private static T Answered<T>(Task<T> task)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "no answer");
        return task.Result;
    }
}
