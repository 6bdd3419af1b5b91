using System.Diagnostics;
using Engine.Objects;

namespace Engine.Timing;

/// <summary>The step of the frame loop that an engine is in.</summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    Idle,
    Input,
    FixedUpdate,
    Physics,
    Start,
    Update,
    Routines,
    Tweens,
    LateUpdate,
    Interface,
    Destroy,
    SceneLoad,
}

/// <summary>
/// What an engine's loop is running at this moment: the frame, when it began, its step and the
/// behaviour or routine being called. The loop writes it on its own thread at almost no cost;
/// any other thread may read it, so a watchdog can name what a frame that takes too long is stuck in.
/// </summary>
public sealed class FrameActivity
{
    private object? _running;
    private int _phase;
    private long _frame;
    private long _frameStartedAt;

    /// <summary>The number of the frame running now, or of the last one.</summary>
    public long Frame => Volatile.Read(ref _frame);

    /// <summary>The <see cref="Stopwatch"/> timestamp at which the running frame began; 0 between frames.</summary>
    public long FrameStartedAt => Volatile.Read(ref _frameStartedAt);

    public FramePhase Phase => (FramePhase)Volatile.Read(ref _phase);

    /// <summary>The behaviour or routine being called now, if the step calls one at a time.</summary>
    public object? Running => Volatile.Read(ref _running);

    /// <summary>How long the running frame has taken so far; zero between frames.</summary>
    public TimeSpan RunningFor
    {
        get
        {
            long started = FrameStartedAt;
            return started == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(started);
        }
    }

    /// <summary>Says in words where the loop is, e.g. "frame 812, Update of LoaderScene on 'Loader'".</summary>
    public string Describe()
    {
        var phase = Phase;
        string where = Running switch
        {
            Behaviour b => phase + " of " + b.GetType().Name + " on '" + SafeName(b) + "'",
            Routine r => "the routine " + r.Describe(),
            _ => phase == FramePhase.Idle ? "between frames" : phase.ToString(),
        };
        return "frame " + Frame + ", " + where;
    }

    internal void BeginFrame(long frame)
    {
        Volatile.Write(ref _frame, frame);
        Volatile.Write(ref _frameStartedAt, Stopwatch.GetTimestamp());
    }

    internal void EndFrame()
    {
        Enter(FramePhase.Idle);
        Volatile.Write(ref _frameStartedAt, 0);
    }

    internal void Enter(FramePhase phase)
    {
        Volatile.Write(ref _running, null);
        Volatile.Write(ref _phase, (int)phase);
    }

    internal void Run(object what) => Volatile.Write(ref _running, what);

    // read from another thread while the loop may rename or destroy it
    private static string SafeName(Behaviour b)
    {
        try
        {
            return b.GameObject.Name;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException)
        {
            return "?";
        }
    }
}
