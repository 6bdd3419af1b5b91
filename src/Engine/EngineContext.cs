using Engine.Audio;
using Engine.Input;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Replays;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;

namespace Engine;

/// <summary>Start-up settings of an engine instance.</summary>
public sealed class EngineOptions
{
    /// <summary>Seed of the engine's global random generator.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Directory for the preference store and other files that survive restarts.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Screen size in pixels; the desktop host updates it as the window changes.</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// One running engine: objects, clocks, routines, tweens, physics, input, UI, audio. Everything
/// runs on the thread that made it current; static facades (<see cref="Timing.Time"/>, ...) reach
/// the instance of their thread, so tests can run several engines side by side.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic]
    private static EngineContext? _current;

    private const int MaxFixedStepsPerFrame = 8;

    public EngineContext(EngineOptions? options = null)
    {
        options ??= new EngineOptions();

        // a new engine is the one its thread runs from now on (its parts reach it while being made)
        _current = this;
        Services = new ServiceRegistry();
        Time = new TimeState();
        Random = new EngineRandom(options.Seed);
        EffectsRandom = new EngineRandom(unchecked((options.Seed * 31) + 17));
        Device = new DeviceInfo(options.DataDirectory ?? DeviceInfo.DefaultDataDirectory());
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight);
        Objects = new ObjectRegistry(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenEngine();
        Physics = new PhysicsWorld();
        Input = new InputSystem(this);
        Rendering = new RenderSystem();
        Ui = new UiSystem(this);
        Audio = new AudioSystem();
        Assets = new AssetLibrary();
    }

    /// <summary>The engine of this thread.</summary>
    public static EngineContext Current =>
        _current ?? throw new InvalidOperationException("No engine is running on this thread: create an EngineContext first.");

    public static bool HasCurrent => _current is not null;

    /// <summary>The engine of this thread, or null when none runs here.</summary>
    public static EngineContext? CurrentOrNull => _current;

    /// <summary>The services of this engine, one per type (see <see cref="ServiceRegistry"/>).</summary>
    public ServiceRegistry Services { get; }

    public TimeState Time { get; }

    public EngineRandom Random { get; }

    /// <summary>
    /// The generator of looks only (particles, sparks): drawing from it never shifts the game's own
    /// sequence, so a new effect cannot change how a seeded game plays.
    /// </summary>
    public EngineRandom EffectsRandom { get; }

    public DeviceInfo Device { get; }

    public ScreenState Screen { get; }

    public ObjectRegistry Objects { get; }

    public SceneManager Scenes { get; }

    public RoutineRunner Routines { get; }

    public TweenEngine Tweens { get; }

    public PhysicsWorld Physics { get; }

    public InputSystem Input { get; }

    public RenderSystem Rendering { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    public AssetLibrary Assets { get; }

    /// <summary>The session's recorder or playback, and the game's state for the replay checksum.</summary>
    public ReplayHub Replay { get; } = new();

    /// <summary>What the loop runs now; readable from any thread (a watchdog names a stuck frame with it).</summary>
    public FrameActivity Activity { get; } = new();

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Makes this engine the one the static facades of this thread reach.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Forgets the engine of this thread (tests call this when done).</summary>
    public static void ClearCurrent() => _current = null;

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> real seconds: pointer events, physics steps,
    /// Start, Update, routines, tweens, LateUpdate, destruction, then any scene load requested.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        MakeCurrent();
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta))
        {
            unscaledDelta = 0f;
        }

        // a playback sets the recorded input and step over the host's; a recorder keeps what the frame gets
        var replay = Replay;
        if (replay.Playback is { } playback)
        {
            unscaledDelta = playback.BeginFrame(this, unscaledDelta);
        }

        replay.Recorder?.BeginFrame(this, unscaledDelta);
        Time.BeginFrame(unscaledDelta);
        var activity = Activity;
        activity.BeginFrame(Time.FrameCount);
        try
        {
            RunFrame(activity);
        }
        finally
        {
            activity.EndFrame();
        }

        replay.Recorder?.EndFrame(this);
        replay.Playback?.EndFrame(this);
        replay.EndFrame();
    }

    private void RunFrame(FrameActivity activity)
    {
        activity.Enter(FramePhase.Input);
        Input.BeginFrame();
        Input.Dispatch();

        int steps = 0;
        while (Time.FixedAccumulator >= TimeState.FixedStep - 1e-6f)
        {
            Time.FixedAccumulator -= TimeState.FixedStep;
            if (steps++ >= MaxFixedStepsPerFrame)
            {
                // a long stall: drop the time the physics cannot catch up on
                Time.FixedAccumulator = 0f;
                break;
            }

            Time.InFixedStep = true;
            Time.FixedTime += TimeState.FixedStep;
            try
            {
                activity.Enter(FramePhase.FixedUpdate);
                Objects.RunFixedUpdates();
                activity.Enter(FramePhase.Physics);
                Physics.Step(TimeState.FixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        activity.Enter(FramePhase.Start);
        Objects.RunStarts();
        activity.Enter(FramePhase.Update);
        Objects.RunUpdates();
        activity.Enter(FramePhase.Routines);
        Routines.Tick();
        activity.Enter(FramePhase.Tweens);
        Tweens.Update(Time.FrameDelta, Time.UnscaledDeltaTime);
        activity.Enter(FramePhase.LateUpdate);
        Objects.RunLateUpdates();
        activity.Enter(FramePhase.Interface);
        Ui.LateFrame();

        activity.Enter(FramePhase.Destroy);
        Tweens.KillDestroyedTargets();
        Objects.FlushDestroyed();
        activity.Enter(FramePhase.SceneLoad);
        Scenes.ProcessPendingLoad();
    }
}
