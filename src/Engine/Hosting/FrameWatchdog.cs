using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>
/// Watches engines from a thread of its own and notes every frame that takes longer than
/// <see cref="SlowFrame"/> of wall time, with what the loop was running then (a behaviour's
/// Update, a routine, a tween pass). The engine's thread asks for the verdict between frames. A
/// frame that never ends cannot be stopped from outside, so after <see cref="HungFrame"/> the
/// watchdog ends the process with the same words instead of letting it hang.
/// </summary>
/// <remarks>
/// Time the watchdog's own thread is not given (a machine with every core busy) is not held
/// against the frame: the bound grows by the lateness the watchdog measures on itself.
/// </remarks>
public sealed class FrameWatchdog
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);
    private static readonly Lazy<FrameWatchdog> Shared = new(() => new FrameWatchdog(TimeSpan.FromSeconds(2), TimeSpan.FromMinutes(3)));

    private readonly ConcurrentDictionary<EngineContext, FrameAccount> _watched = new();
    private readonly Action<string> _hung;

    /// <param name="slowFrame">The wall time a frame may take before it counts as slow.</param>
    /// <param name="hungFrame">The wall time after which a frame that has not ended ends the process.</param>
    /// <param name="hung">What to do with a frame that never ends; ends the process when null.</param>
    public FrameWatchdog(TimeSpan slowFrame, TimeSpan hungFrame, Action<string>? hung = null)
    {
        SlowFrame = slowFrame;
        HungFrame = hungFrame;
        _hung = hung ?? (message => Environment.FailFast(message));
        var thread = new Thread(Run) { IsBackground = true, Name = "frame watchdog" };
        thread.Start();
    }

    /// <summary>The process's watchdog: frames over 2 s are slow, a frame over 3 minutes ends the process.</summary>
    public static FrameWatchdog Default => Shared.Value;

    public TimeSpan SlowFrame { get; }

    public TimeSpan HungFrame { get; }

    /// <summary>Starts watching <paramref name="engine"/>'s frames.</summary>
    public void Watch(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _watched.TryAdd(engine, new FrameAccount());
    }

    public void Forget(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _watched.TryRemove(engine, out _);
    }

    /// <summary>The first slow frame seen since the last call, in words, or null; clears it.</summary>
    public string? TakeSlowFrame(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return _watched.TryGetValue(engine, out var watch) ? Interlocked.Exchange(ref watch.Slow, null) : null;
    }

    /// <summary>Whether a slow frame of <paramref name="engine"/> waits to be taken (safe from any thread).</summary>
    public bool SawSlowFrame(EngineContext engine) =>
        _watched.TryGetValue(engine, out var watch) && Volatile.Read(ref watch.Slow) is not null;

    /// <summary>Throws when a watched frame of <paramref name="engine"/> was slow since the last check.</summary>
    /// <exception cref="TimeoutException">A frame took longer than <see cref="SlowFrame"/>.</exception>
    public void ThrowIfSlow(EngineContext engine)
    {
        if (TakeSlowFrame(engine) is { } slow)
        {
            throw new TimeoutException(slow);
        }
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (true)
        {
            Thread.Sleep(Poll);
            var now = clock.Elapsed;
            var late = now - last - Poll;
            last = now;
            foreach (var (engine, watch) in _watched)
            {
                Look(engine.Activity, watch, late > TimeSpan.Zero ? late : TimeSpan.Zero);
            }
        }
    }

    private void Look(Timing.FrameActivity activity, FrameAccount watch, TimeSpan late)
    {
        long frame = activity.Frame;
        var running = activity.RunningFor;
        if (running == TimeSpan.Zero || frame != watch.Frame)
        {
            // a new frame, or none running: start its account afresh
            watch.Frame = frame;
            watch.Starved = TimeSpan.Zero;
            watch.Noted = false;
            if (running == TimeSpan.Zero)
            {
                return;
            }
        }
        else
        {
            watch.Starved += late;
        }

        var charged = running - watch.Starved;
        if (!watch.Noted && charged > SlowFrame)
        {
            watch.Noted = true;
            Interlocked.CompareExchange(ref watch.Slow, $"A frame took over {SlowFrame.TotalSeconds:0.#} s: {activity.Describe()}.", null);
        }

        if (running > HungFrame)
        {
            _hung($"A frame has not ended after {HungFrame.TotalSeconds:0.#} s: {activity.Describe()}.");
            watch.Frame = -1;
        }
    }

    private sealed class FrameAccount
    {
        public long Frame = -1;
        public TimeSpan Starved;
        public bool Noted;
        public string? Slow;
    }
}
