using System.Security.Cryptography;
using Backend;
using BenchmarkDotNet.Attributes;
using Platform.Backend;
using Platform.Orvello;

namespace Bench;

/// <summary>
/// The back-end transport's outbox: what one <c>SendEvent</c> costs the game's thread, how many
/// events per second the background writer stores (each write batch one durable transaction), and
/// how many per second reach the local back-end (stored there, acknowledged, removed here).
/// </summary>
[MemoryDiagnoser]
public class OutboxBenchmark
{
    private const int Burst = 10_000;
    private const int AppendBurst = 50_000;

    private string _directory = null!;
    private BackendServer _backend = null!;
    private OrvelloTransport _offline = null!;
    private OrvelloTransport _online = null!;
    private int _n;

    [GlobalSetup]
    public async Task Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "starhive-outbox-bench-" + Guid.NewGuid().ToString("N"));
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        _backend = await BackendServer.StartAsync(
            new BackendOptions { Port = 0, DataDirectory = Path.Combine(_directory, "backend"), Token = token },
            logging: _ => { });
        Assert(BackendSettings.TryCreate(_backend.BaseAddress.ToString(), token, "the benchmark", "the benchmark", out var settings, out string error), error);
        _offline = new OrvelloTransport(new OrvelloTransportOptions { DataDirectory = Path.Combine(_directory, "offline"), MaxOutboxEvents = 1_000_000 });
        _online = new OrvelloTransport(new OrvelloTransportOptions { DataDirectory = Path.Combine(_directory, "online"), Backend = settings, BatchSize = 500 });
        _online.Init(token, "starhive");
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await _offline.DisposeAsync();
        await _online.DisposeAsync();
        await _backend.DisposeAsync();
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>The game thread's part: build the event and queue it (no file or network work).</summary>
    [Benchmark]
    [InvocationCount(200_000)]
    public void SendEventOnTheGameThread() => Send(_offline);

    // the writer catches up between iterations, so the queue never grows past one iteration, and
    // the outbox starts every iteration empty, as an online game's does
    [IterationCleanup(Targets = [nameof(SendEventOnTheGameThread), nameof(AppendedToTheOutbox)])]
    public void EmptyTheOutbox()
    {
        _offline.FlushAsync().GetAwaiter().GetResult();
        using var outbox = new Outbox(Path.Combine(_directory, "offline"));
        outbox.DeleteThrough(long.MaxValue);
    }

    /// <summary>Per event: queued, then stored durably in the outbox.</summary>
    [Benchmark(OperationsPerInvoke = AppendBurst)]
    public async Task AppendedToTheOutbox()
    {
        for (int i = 0; i < AppendBurst; i++)
        {
            Send(_offline);
        }

        await _offline.FlushAsync();
    }

    /// <summary>Per event: queued, stored, posted in batches of 500 and acknowledged by the local back-end.</summary>
    [Benchmark(OperationsPerInvoke = Burst)]
    public async Task DeliveredToTheLocalBackend()
    {
        for (int i = 0; i < Burst; i++)
        {
            Send(_online);
        }

        await _online.WhenDeliveredAsync();
    }

    private static void Assert(bool condition, string error)
    {
        if (!condition)
        {
            throw new InvalidOperationException(error);
        }
    }

    private void Send(OrvelloTransport transport) =>
        transport.SendEvent("level_complete", ++_n, 0, "{\"level\":12,\"wave\":3,\"time\":41.5}", "2026.12.24", "Unix x64 desktop",
            "5f1c0e9a2b7d4c3e8f6a1b2c3d4e5f60", OrvelloTransport.ZeroAdvertisingId, "Linux 6.1", string.Empty, "organic", string.Empty);
}
