using System.Diagnostics;
using System.Globalization;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// Where a window frame's time goes, for finding out what makes frames slow: the engine's update
/// (input, physics, behaviours), the draw submission (walking the renderers and queueing shapes)
/// and the present (the driver finishing the pixels and swapping the buffers). Filled by
/// <see cref="DesktopHost"/> when handed in through <see cref="DesktopHostOptions.Stats"/>.
/// </summary>
public sealed class FrameStats
{
    private readonly List<Sample> _samples = [];
    private readonly List<(string Name, double Ms)> _marks = [];
    private readonly Process _process = Process.GetCurrentProcess();
    private TimeSpan _lastCpu;
    private bool _lastCounted;
    private TimeSpan _cpu;
    private int _cpuFrames;
    private readonly List<Moment> _moments = [];

    /// <summary>Decides, after each engine frame, whether that frame is measured (all are when null).</summary>
    public Func<bool>? Counts { get; init; }

    /// <summary>Milliseconds from the launch to the first frame on screen (see <see cref="SinceLaunch"/>).</summary>
    public double StartupMs { get; internal set; } = double.NaN;

    /// <summary>The first frame's split (it readies caches and compiles code the later frames reuse).</summary>
    public FrameSplit First { get; internal set; }

    /// <summary>Milliseconds from the launch to the window being open.</summary>
    public double WindowMs { get; internal set; } = double.NaN;

    /// <summary>Milliseconds from the launch to the first frame on screen that shows its text.</summary>
    public double TextMs { get; private set; } = double.NaN;

    /// <summary>
    /// Gets one line, "NAME at N ms", as soon as a watched moment is reached (see <see cref="WatchFor"/>),
    /// followed, from a window, by the number of the frame that showed it and that frame's split.
    /// </summary>
    public Action<string>? Reached { get; init; }

    public int Count => _samples.Count;

    /// <summary>Every this many frames that are measured, one is drawn through <see cref="Fill"/> as well.</summary>
    public const int FillSampleEvery = 16;

    private int _fillTurn;

    /// <summary>Where the pixels of the measured frames go, by layer and kind (a sample of them; made with the first).</summary>
    public FillMeter? Fill { get; private set; }

    /// <summary>The meter to draw this frame through, when it is one of the sample (null otherwise).</summary>
    internal FillMeter? MeterThisFrame(IGraphics graphics)
    {
        if ((Counts is not null && !Counts()) || _fillTurn++ % FillSampleEvery != 0)
        {
            return null;
        }

        Fill ??= new FillMeter(graphics);
        return Fill;
    }

    /// <summary>
    /// Notes the time since the launch of the first frame on screen, with its text, after which
    /// <paramref name="reached"/> holds (asked on the window's thread once a frame is shown, until it
    /// first holds), and reports it through <see cref="Reached"/> at once.
    /// </summary>
    public void WatchFor(string name, Func<bool> reached)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(reached);
        _moments.Add(new Moment(name, reached));
    }

    /// <summary>Milliseconds from the launch to the moment <paramref name="name"/>; NaN while it has not come.</summary>
    public double MomentMs(string name) => _moments.Find(m => m.Name == name)?.Ms ?? double.NaN;

    /// <summary>
    /// Called by the host once a frame is on screen; <paramref name="withText"/>: the frame drew its
    /// text; <paramref name="at"/>: when it was shown, if the host has it (else read here when needed).
    /// </summary>
    internal void Shown(bool withText, double at = double.NaN, int frame = 0, FrameSplit split = default)
    {
        if (!withText)
        {
            return;
        }

        double now = at;
        if (double.IsNaN(TextMs))
        {
            now = double.IsNaN(now) ? SinceLaunch() : now;
            TextMs = now;
        }

        foreach (var moment in _moments)
        {
            if (!double.IsNaN(moment.Ms) || !moment.Reached())
            {
                continue;
            }

            moment.Ms = double.IsNaN(now) ? now = SinceLaunch() : now;
            double tick = 1000.0 / Stopwatch.Frequency;
            string where = frame > 0 ? string.Create(CultureInfo.InvariantCulture, $" (frame {frame}: update {split.Update * tick:0.0}, draw {split.Draw * tick:0.0}, present {split.Present * tick:0.0} ms)") : string.Empty;
            Reached?.Invoke(string.Create(CultureInfo.InvariantCulture, $"{moment.Name} at {moment.Ms:0} ms{where}"));
        }
    }

    /// <summary>Notes that a step of the start-up is done, with the time since the launch.</summary>
    public void Mark(string name)
    {
        double ms = SinceLaunch();
        lock (_marks)
        {
            _marks.Add((name, ms));
            _marks.Sort((a, b) => a.Ms.CompareTo(b.Ms));
        }
    }

    /// <summary>
    /// Milliseconds since the launch: the nanosecond Unix time a script put in STARHIVE_LAUNCH_NS just
    /// before starting the program, else the process's start time (coarser).
    /// </summary>
    public static double SinceLaunch()
    {
        if (long.TryParse(Environment.GetEnvironmentVariable("STARHIVE_LAUNCH_NS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long ns))
        {
            long now = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100;
            return (now - ns) / 1e6;
        }

        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }

    internal void Add(long update, long draw, long present, DrawCounts counts, float windowPixels)
    {
        bool counted = Counts is null || Counts();
        if (counted)
        {
            _samples.Add(new Sample(update, draw, present, counts.Shapes, counts.Triangles, windowPixels > 0f ? counts.Pixels / windowPixels : 0f));

            // the processor time of all threads (the driver's too) between two measured frames in a row
            _process.Refresh();
            var cpu = _process.TotalProcessorTime;
            if (_lastCounted)
            {
                _cpu += cpu - _lastCpu;
                _cpuFrames++;
            }

            _lastCpu = cpu;
        }

        _lastCounted = counted;
    }

    /// <summary>The medians of the measured frames, one "key=value" per line, in milliseconds.</summary>
    public string Summary()
    {
        var text = new System.Text.StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"startup_ms={StartupMs:0.0} window_ms={WindowMs:0.0} text_ms={TextMs:0.0}");
        foreach (var moment in _moments)
        {
            text.Append(CultureInfo.InvariantCulture, $" {moment.Key}_ms={moment.Ms:0.0}");
        }

        text.Append('\n');
        if (_marks.Count > 0)
        {
            text.Append("start-up:");
            foreach (var (name, ms) in _marks)
            {
                text.Append(CultureInfo.InvariantCulture, $" {name} {ms:0}");
            }

            double tick = 1000.0 / Stopwatch.Frequency;
            text.Append(CultureInfo.InvariantCulture, $" (ms since the launch); first frame: update {First.Update * tick:0}, draw {First.Draw * tick:0}, present {First.Present * tick:0}\n");
        }
        double cpuMs = _cpuFrames > 0 ? _cpu.TotalMilliseconds / _cpuFrames : double.NaN;
        text.Append(CultureInfo.InvariantCulture, $"frame_ms={Median(s => s.Update + s.Draw + s.Present):0.000} frames={_samples.Count} cpu_ms={cpuMs:0.000}\n");
        text.Append(CultureInfo.InvariantCulture, $"update_ms={Median(s => s.Update):0.000} draw_ms={Median(s => s.Draw):0.000} present_ms={Median(s => s.Present):0.000}\n");
        var gc = GC.GetGCMemoryInfo();
        _process.Refresh();
        text.Append(CultureInfo.InvariantCulture, $"memory: peak resident {_process.PeakWorkingSet64 / 1048576.0:0} MB, now {_process.WorkingSet64 / 1048576.0:0} MB; managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB ({gc.TotalCommittedBytes / 1048576.0:0.0} MB committed), collector {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}\n");
        if (_samples.Count > 0)
        {
            var shapes = _samples.Select(s => s.Shapes).Order().ToList();
            var triangles = _samples.Select(s => s.Triangles).Order().ToList();
            var cover = _samples.Select(s => s.Coverage).Order().ToList();
            text.Append(CultureInfo.InvariantCulture, $"shapes={shapes[shapes.Count / 2]} triangles={triangles[triangles.Count / 2]} coverage={cover[cover.Count / 2]:0.00} (medians; coverage in window areas)\n");
        }

        if (Fill is { Frames: > 0 })
        {
            text.Append(Fill.Report());
        }

        return text.ToString();
    }

    private double Median(Func<Sample, long> part)
    {
        if (_samples.Count == 0)
        {
            return double.NaN;
        }

        var values = _samples.Select(part).Order().ToList();
        return values[values.Count / 2] * 1000.0 / Stopwatch.Frequency;
    }

    private sealed class Moment(string name, Func<bool> reached)
    {
        public string Name { get; } = name;

        /// <summary>The name as a key of the summary: "consent dialog" gives consent_dialog.</summary>
        public string Key { get; } = name.Replace(' ', '_');

        public Func<bool> Reached { get; } = reached;

        public double Ms { get; set; } = double.NaN;
    }

    private readonly record struct Sample(long Update, long Draw, long Present, int Shapes, int Triangles, float Coverage);
}

/// <summary>One frame's time in stopwatch ticks: the engine's update, the draw submission, the present.</summary>
public readonly record struct FrameSplit(long Update, long Draw, long Present);
