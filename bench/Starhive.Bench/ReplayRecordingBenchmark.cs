using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Replays;

namespace Bench;

/// <summary>
/// What recording a session costs the main thread: an engine frame on the live clock (a new step
/// and a moving pointer every frame, the worst case for the recorder) with and without the
/// recorder, which writes to a file on its own thread. The difference is the recording's cost per
/// frame (including the checksum once a second). The allocation column counts every thread: what
/// it shows is the writer's (the ring's copies of its blocks, its rewrite once a minute); the main
/// thread's frame allocates nothing, which a test checks.
/// </summary>
[MemoryDiagnoser]
public class ReplayRecordingBenchmark
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "starhive-bench-replay-" + Guid.NewGuid().ToString("N"));
    private EngineContext _plain = null!;
    private EngineContext _recorded = null!;
    private ReplayRecorder _recorder = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_folder);
        _plain = new EngineContext(new EngineOptions { Seed = 7, DataDirectory = _folder });
        _recorded = new EngineContext(new EngineOptions { Seed = 7, DataDirectory = _folder });
        var writer = new ReplayFileWriter(new ReplayHeader("bench", 7, [], []), Path.Combine(_folder, "replay.ring"), null);
        _recorder = new ReplayRecorder(writer);
        _recorded.Replay.Recorder = _recorder;

        // warm up: the block pool and the writer reach their steady state
        for (int i = 0; i < 600; i++)
        {
            Plain();
            Recorded();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder.Close(TimeSpan.FromSeconds(10));
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "engine frame on the live clock, not recorded")]
    public void Plain() => Run(_plain);

    [Benchmark(Description = "engine frame on the live clock, recorded")]
    public void Recorded() => Run(_recorded);

    private void Run(EngineContext engine)
    {
        _tick++;
        engine.MakeCurrent();
        engine.Input.SetPointer(new Vector2(_tick % 540, (_tick * 7) % 960), (_tick & 16) != 0);
        engine.Frame((1f / 60f) + ((_tick % 5) * 1e-5f));
    }
}
