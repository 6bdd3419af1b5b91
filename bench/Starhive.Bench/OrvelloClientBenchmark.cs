using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Platform;
using OrvelloSpace;
using Platform.Orvello;

namespace Bench;

/// <summary>
/// What one game event costs the game's thread through the back-end client: the client's event
/// call, the bridge's state check and the transport's queue (offline, so the outbox only grows; it
/// is emptied between iterations). No file or network work happens on this thread.
/// </summary>
[MemoryDiagnoser]
public class OrvelloClientBenchmark
{
    private EngineContext _engine = null!;
    private OrvelloClient _client = null!;
    private OrvelloTransport _transport = null!;
    private string _data = string.Empty;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        Log.Sink = TextWriter.Null;
        _data = Path.Combine(Path.GetTempPath(), "starhive-bench-orvello-" + Guid.NewGuid().ToString("N"));
        _engine = new EngineContext(new EngineOptions { DataDirectory = _data });
        _engine.MakeCurrent();
        _transport = new OrvelloTransport(new OrvelloTransportOptions { DataDirectory = _data, MaxOutboxEvents = 1_000_000 });
        _engine.Services.Set(_transport);
        _client = new OrvelloClient(
            new OrvelloClientOptions
            {
                ReadGameId = () => "starhive",
                AppVersion = "1.0.0",
                DataDirectory = _data,
                Assets = _engine.Assets,
                UniqueIdentifier = () => "5f1c0e9a2b7d4c3e8f6a1b2c3d4e5f60",
                ReadStartFilesInline = true,
            },
            Quillon.Logger);
        _client.Init();
        if (_client.CurrentState != BackendClientState.Initialized)
        {
            throw new InvalidOperationException("the back-end client did not start");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _transport.Dispose();
        EngineContext.ClearCurrent();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>A level completion with its context, as analytics sends it.</summary>
    [Benchmark]
    [InvocationCount(200_000)]
    public void LevelCompleteOnTheGameThread()
    {
        _engine.MakeCurrent();
        _client.LevelComplete(++_n, "{\"level\":12,\"wave\":3,\"time\":41.5}");
    }

    [IterationCleanup]
    public void EmptyTheOutbox()
    {
        _transport.FlushAsync().GetAwaiter().GetResult();
        using var outbox = new Outbox(_data);
        outbox.DeleteThrough(long.MaxValue);
    }
}
