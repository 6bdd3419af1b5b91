using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.Storage;
using OrvelloSpace;
using Platform;
using Platform.FirebaseAnalytics;
using Scenes;
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Bench;

/// <summary>
/// One level-start event through the analytics dispatch: tracked, then dispatched on the next
/// frame to the trace (debug devices only), the analytics platform (the desktop stand-in: its JSON
/// line is made here and written by the background writer), the back-end client (a recorder until
/// the real client takes events) and Adjust (the desktop stand-in). The baseline is the same frame
/// with no event, so the difference is the event's cost on the main thread.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsDispatchBenchmark
{
    private static readonly LevelContext Level = new("normal", 3, "3");

    private EngineContext _engine = null!;
    private RecordingOrvelloEventClient _orvello = null!;
    private DesktopFirebaseAnalytics _firebase = null!;
    private string _data = string.Empty;

    [Params(false, true)]
    public bool DebugDevice { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Sink = TextWriter.Null;
        _data = Path.Combine(Path.GetTempPath(), "starhive-bench-analytics-" + Guid.NewGuid().ToString("N"));
        _engine = new EngineContext(new EngineOptions { Seed = 7, DataDirectory = _data });
        _engine.MakeCurrent();
        StarhiveGame.Install(_engine, new MemoryPreferenceStore());
        var platform = QuillonPlatform.Current;
        _orvello = new RecordingOrvelloEventClient();
        platform.OrvelloEvents = _orvello;
        platform.DebugDevice = DebugDevice;
        platform.WriteLogFile = false;
        // the lines are made as in the game but go nowhere, so millions of runs fill no disk
        _firebase = new DesktopFirebaseAnalytics(platform.Writer, OperatingSystem.IsWindows() ? "NUL" : "/dev/null");
        platform.FirebaseAnalytics = _firebase;
        new GameObject("Quillon").AddComponent<Quillon>();
        for (int i = 0; i < 600 && !Quillon.Initialized; i++)
        {
            _engine.Frame(1f / 60f);
        }

        if (!Quillon.Initialized)
        {
            throw new InvalidOperationException("the SDK did not start");
        }

        // warm up: the recorders reach their full size, the ad id is known, every path has run once
        for (int i = 0; i < 5000; i++)
        {
            Track();
        }

        if (_orvello.Calls.Count == 0 || _firebase.Logged.Count == 0)
        {
            throw new InvalidOperationException("the events did not reach the back-ends");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.MakeCurrent();
        QuillonPlatform.Current.Writer.Dispose();
        EngineContext.ClearCurrent();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "frame of the SDK alone")]
    public void FrameOnly()
    {
        _engine.MakeCurrent();
        _engine.Frame(1f / 60f);
    }

    [Benchmark(Description = "level_start tracked and dispatched to the four back-ends")]
    public void Track()
    {
        _engine.MakeCurrent();
        Quillon.Analytics.TrackEvent(new LevelStartEvent(Level));
        _engine.Frame(1f / 60f);
    }
}
