using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;

namespace Starhive.Testing;

/// <summary>
/// A fresh engine made current on the calling thread, stepped on the fixed clock of headless runs,
/// with its own in-memory preference store, a capture of its log, and a pointer driven through the
/// engine's input like a player's mouse. The game harnesses build their scenes on it. A frame over
/// 2 s of wall time fails the next step that checks, naming what it was stuck in.
/// </summary>
public class TestEngine : IDisposable
{
    /// <summary>The fixed frame time of headless runs.</summary>
    public const float Frame = HeadlessRunner.DefaultFrameDelta;

    private readonly string? _ownDirectory;

    private bool _disposed;

    /// <param name="seed">Seed of the engine's random generator.</param>
    /// <param name="store">The engine's preference store; a fresh in-memory one when not given.</param>
    /// <param name="dataDirectory">The engine's data directory; a temporary folder of its own (removed with it) when not given.</param>
    public TestEngine(int seed = 1, IPreferenceStore? store = null, string? dataDirectory = null)
    {
        Engine = new EngineContext(new EngineOptions
        {
            Seed = seed,
            DataDirectory = dataDirectory ?? (_ownDirectory = Path.Combine(Path.GetTempPath(), "starhive-tests-" + Guid.NewGuid().ToString("N"))),
        });
        Engine.MakeCurrent();
        Store = store ?? new MemoryPreferenceStore();
        Prefs.Store = Store;
        Log = new LogCapture(Engine);
        FrameWatchdog.Default.Watch(Engine);
    }

    public EngineContext Engine { get; }

    /// <summary>The engine's preference store.</summary>
    public IPreferenceStore Store { get; }

    /// <summary>Every log line written under this engine.</summary>
    public LogCapture Log { get; }

    public void Step(int frames = 1, float delta = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(delta);
        }

        FrameWatchdog.Default.ThrowIfSlow(Engine);
    }

    /// <summary>Steps the frames that <paramref name="seconds"/> of game time take (rounded up).</summary>
    public void Seconds(float seconds) => Step(FramesIn(seconds));

    /// <summary>Frames of the fixed clock in <paramref name="seconds"/>, rounded up (a hair under a whole frame counts as one).</summary>
    public static int FramesIn(float seconds) => (int)MathF.Ceiling((seconds / Frame) - 1e-3f);

    /// <summary>Steps until the condition holds; returns the frames stepped, or throws after <paramref name="maxSeconds"/>.</summary>
    /// <exception cref="TimeoutException">The condition did not hold in time.</exception>
    public int RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        ArgumentNullException.ThrowIfNull(condition);
        int frames = (int)(maxSeconds / Frame);
        for (int i = 0; i <= frames; i++)
        {
            if (condition())
            {
                FrameWatchdog.Default.ThrowIfSlow(Engine);
                return i;
            }

            Engine.Frame(Frame);
        }

        FrameWatchdog.Default.ThrowIfSlow(Engine);
        throw new TimeoutException($"Timed out after {maxSeconds} s waiting for: {what}");
    }

    /// <summary>
    /// Steps until the condition holds while another thread works towards it (the SDK's start, a
    /// file written in the background): each frame also gives that thread real time. Fails after
    /// <paramref name="seconds"/> of wall time, never after a count of frames, so a busy machine
    /// only makes it slower.
    /// </summary>
    /// <returns>The frames stepped.</returns>
    public int RunUntilAnswered(Func<bool> condition, string what, double seconds = AnsweredWait) =>
        RunUntilAnswered(Engine, condition, what, seconds);

    /// <summary>The generous wall-clock bound of <see cref="RunUntilAnswered(Func{bool}, string, double)"/>.</summary>
    public const double AnsweredWait = 60;

    /// <summary>As the instance form, for any engine made current on this thread.</summary>
    /// <exception cref="TimeoutException">The condition did not hold in time.</exception>
    public static int RunUntilAnswered(EngineContext engine, Func<bool> condition, string what, double seconds = AnsweredWait, float frame = Frame)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(condition);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Gave up after {seconds} s ({frames} frames) waiting for: {what}");
            }

            engine.Frame(frame);
            frames++;
            Thread.Sleep(1);
        }

        FrameWatchdog.Default.ThrowIfSlow(engine);
        return frames;
    }

    /// <summary>The screen point of a world point, seen by the main camera.</summary>
    public Vector2 ScreenOf(Vector3 world) => Camera.Main!.WorldToScreen(world);

    /// <summary>The screen point at the centre of a UI element.</summary>
    public Vector2 ScreenOf(Component ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var rect = ui.GetComponent<RectTransform>() ?? throw new ArgumentException($"{ui} has no rect transform.", nameof(ui));
        var canvas = ui.GetComponentInParent<Canvas>() ?? throw new ArgumentException($"{ui} is not on a canvas.", nameof(ui));
        return canvas.CanvasToScreen(Vector2.Transform(rect.Rect.Center, rect.Matrix));
    }

    /// <summary>Puts the pointer at a screen point, held or not, and steps <paramref name="frames"/> frames.</summary>
    public void PointerAt(Vector2 screen, bool held, int frames = 1)
    {
        Engine.Input.SetPointer(screen, held);
        Step(frames);
    }

    /// <summary>Presses at a world point and moves in small steps to another, without releasing.</summary>
    public void Hold(Vector3 fromWorld, Vector3 toWorld, int moveFrames)
    {
        var from = ScreenOf(fromWorld);
        var to = ScreenOf(toWorld);
        PointerAt(from, true);
        for (int i = 1; i <= moveFrames; i++)
        {
            PointerAt(Vector2.Lerp(from, to, i / (float)moveFrames), true);
        }
    }

    /// <summary>Presses, moves in small steps to the target and releases, all in world units.</summary>
    public void Drag(Vector3 fromWorld, Vector3 toWorld, int moveFrames = 12)
    {
        Hold(fromWorld, toWorld, moveFrames);
        var to = ScreenOf(toWorld);
        PointerAt(to, true);
        PointerAt(to, false);
    }

    public void Tap(Vector2 screen)
    {
        PointerAt(screen, true);
        PointerAt(screen, false);
    }

    /// <summary>Taps a UI element at its centre.</summary>
    public void Tap(Component ui) => Tap(ScreenOf(ui));

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposed || !disposing)
        {
            return;
        }

        _disposed = true;
        FrameWatchdog.Default.Forget(Engine);
        Log.Dispose();

        // the engine's services (game record, settings, store, singletons) go with it
        if (ReferenceEquals(EngineContext.CurrentOrNull, Engine))
        {
            EngineContext.ClearCurrent();
        }

        if (_ownDirectory is not null)
        {
            try
            {
                Directory.Delete(_ownDirectory, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // absent, or a background writer still holds it: the temporary folder is the system's to clear
            }
        }
    }
}
