using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs an engine in a desktop window: the mouse is the finger, Escape is the back key, the window's
/// size is the screen's, sound plays on the default device (or is off when there is none). Edges are
/// smoothed by a fading one-pixel fringe around every shape (see <see cref="RaylibGraphics.SmoothEdges"/>),
/// the same on every driver and without multisampling, which some drivers accept and then ignore. See <see cref="DesktopOutcome"/> for what
/// <see cref="Run(EngineContext, DesktopHostOptions)"/> returns.
/// </summary>
public static class DesktopHost
{
    public const string NoDisplayMessage = "No display found: set DISPLAY, or run under xvfb-run";

    private const float FirstFrameDelta = HeadlessRunner.DefaultFrameDelta;
    private const float MaxFrameDelta = 0.1f;

    /// <summary>The frame after which the start-up's garbage is collected once (about a second in).</summary>
    private const int StartupCollectionFrame = 60;

    /// <summary>
    /// Frames the window's size must hold still after a change before the memory of the sizes it
    /// went through is handed back (about two seconds).
    /// </summary>
    internal const int ResizeSettleFrames = 120;

    /// <summary>Young garbage a window session collects at, at most (see <see cref="GarbageBound"/>).</summary>
    internal const long YoungGarbageLimit = 4L * 1024 * 1024;

    /// <summary>Frames between two looks at the young garbage (about one a second).</summary>
    private const int GarbageCheckFrames = 60;

    /// <summary>Audio sub-buffer length in frames; long enough that a slow frame does not starve the music.</summary>
    private const int StreamBufferFrames = 4096;

    /// <summary>A display check started by <see cref="CheckDisplayEarly"/>, until a run takes it.</summary>
    private static X11Check? _early;

    /// <summary>Whether a window can be opened: on Linux and the BSDs, an X11 or Wayland display must be named.</summary>
    public static bool HasDisplay() =>
        HasDisplay(RuntimeInformation.IsOSPlatform(OSPlatform.Windows) || RuntimeInformation.IsOSPlatform(OSPlatform.OSX), Environment.GetEnvironmentVariable);

    internal static bool HasDisplay(bool windowingAlwaysThere, Func<string, string?> environment) =>
        windowingAlwaysThere
        || !string.IsNullOrWhiteSpace(environment("DISPLAY"))
        || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));

    /// <summary>Opens the window and runs frames until it closes, the game quits, or <see cref="DesktopHostOptions.Frames"/> have run.</summary>
    public static DesktopOutcome Run(EngineContext engine, DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        return Start(options, null, engine);
    }

    /// <summary>
    /// As <see cref="Run(EngineContext, DesktopHostOptions)"/> for an engine that <paramref name="prepare"/>
    /// makes (with its first scene) on a worker thread while the window opens: the two take about as
    /// long as each other. The window waits for it before it touches the engine, and an exception it
    /// throws comes back out of here. Without a display it runs on this thread before the message.
    /// </summary>
    public static DesktopOutcome Run(Func<EngineContext> prepare, DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        ArgumentNullException.ThrowIfNull(options);
        return Start(options, prepare, null);
    }

    /// <summary>
    /// Starts the display check (and, once it passes, the loading of the GL driver) on a thread of
    /// its own now, for the next <see cref="Run(Func{EngineContext}, DesktopHostOptions)"/> to take:
    /// a program that opens its data first calls this before, so that both go on at once. Does
    /// nothing without an X11 display, or when a check is already waiting to be taken.
    /// </summary>
    public static void CheckDisplayEarly()
    {
        if (!HasDisplay() || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || Volatile.Read(ref _early) is not null)
        {
            return;
        }

        X11Check.SkipComposeTable();
        var check = X11Check.Start();
        if (Interlocked.CompareExchange(ref _early, check, null) is not null)
        {
            check.Dispose();
        }
    }

    private static DesktopOutcome Start(DesktopHostOptions options, Func<EngineContext>? prepare, EngineContext? engine)
    {
        var early = Interlocked.Exchange(ref _early, null);
        if (!HasDisplay())
        {
            early?.Dispose();
            prepare?.Invoke();
            Console.Error.WriteLine(NoDisplayMessage);
            return DesktopOutcome.NoDisplay;
        }

        bool x11 = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        if (x11 && early is null)
        {
            X11Check.SkipComposeTable();
        }

        // the display check runs beside the scene's build; nothing below touches the engine before the build is done
        using var display = x11 ? early ?? X11Check.Start() : null;
        EngineContext? prepared = engine;
        using var preparing = prepare is null ? null : new BackgroundStep("Building the first scene", () => prepared = prepare());
        return Open(options, display, () =>
        {
            preparing?.Await();
            return prepared!;
        });
    }

    private static DesktopOutcome Open(DesktopHostOptions options, X11Check? display, Func<EngineContext> awaitEngine)
    {
        if (display?.Problem() is { } problem)
        {
            Log.Error(problem);
            return DesktopOutcome.WindowFailed;
        }

        options.Stats?.Mark("display");
        var flags = ConfigFlags.ResizableWindow;

        // a scripted run on the fixed clock draws as fast as it can
        if (options.Vsync && options.FixedFrameDelta is null)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            Log.Error("Could not load Raylib's native library: " + ex.Message);
            return DesktopOutcome.WindowFailed;
        }
        finally
        {
            // the window holds its own connection now
            display?.Dispose();
        }

        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window with an OpenGL 3.3 context.");
            return DesktopOutcome.WindowFailed;
        }

        if (options.Stats is { } stats)
        {
            stats.WindowMs = FrameStats.SinceLaunch();
            stats.Mark("window");
        }

        var engine = awaitEngine();
        options.Stats?.Mark("prepared");
        var previousOutput = engine.Audio.Output;

        // silent until the sound device opens after the first frame, and for good where there is none:
        // a silent output keeps no record of a session's sounds
        engine.Audio.Output = new SilentAudioOutput();
        DesktopFont.PendingFont? font = null;
        RaylibGraphics? graphics = null;
        AfterFirstFrame? later = null;
        try
        {
            Raylib.SetWindowMinSize(Math.Max(1, options.MinWidth), Math.Max(1, options.MinHeight));
            Raylib.SetExitKey(KeyboardKey.Null);
            UpdateRefreshRate(engine);

            // vsync may be absent (virtual displays, some drivers): never draw faster than the display
            Raylib.SetTargetFPS(options.FixedFrameDelta is null ? Math.Max(30, engine.Screen.RefreshRate) : 0);
            font = DesktopFont.BeginCommon(options.FontPath);
            graphics = new RaylibGraphics(font.Metrics, fullFont: () => DesktopFont.Load(options.FontPath));
            graphics.SmoothEdges = options.Antialiasing;
            options.Stats?.Mark("graphics");

            // the first frame shows its text: the glyphs were rasterised on a worker, only their texture is made here
            graphics.UseUploaded(font.Upload());
            options.Stats?.Mark("font");

            // a scripted run takes the sound device in a fixed frame; a live one as soon as it is open
            later = new AfterFirstFrame(engine, options.Stats, waitForSound: options.FixedFrameDelta is not null);
            return Loop(engine, options, graphics, later);
        }
        finally
        {
            MouseButtonQueue.Uninstall();
            graphics?.Dispose();
            // a font without its texture is the pending one's: it frees its glyphs itself
            if (graphics?.ReplacedFont is { Texture.Id: > 0 } first && Raylib.IsFontValid(first))
            {
                DesktopFont.Unload(first);
            }

            if (graphics?.Font is { Texture.Id: > 0 } last && Raylib.IsFontValid(last))
            {
                DesktopFont.Unload(last);
            }

            font?.Dispose();
            engine.Audio.Output = previousOutput;
            later?.Close();

            Raylib.CloseWindow();
        }
    }

    /// <summary>The window's mouse position as an engine screen position: pixels, origin at the bottom left, y up.</summary>
    internal static Vector2 ToScreen(Vector2 mouse, Vector2 windowSize, Vector2 renderSize)
    {
        float sx = windowSize.X > 0f ? renderSize.X / windowSize.X : 1f;
        float sy = windowSize.Y > 0f ? renderSize.Y / windowSize.Y : 1f;
        return new Vector2(mouse.X * sx, renderSize.Y - (mouse.Y * sy));
    }

    /// <summary>The delta handed to the engine: a nominal first frame, then the measured one within [0, 0.1] s.</summary>
    internal static float FrameDelta(int frame, float measured) =>
        frame <= 1 || float.IsNaN(measured) ? FirstFrameDelta : Math.Clamp(measured, 0f, MaxFrameDelta);

    private static DesktopOutcome Loop(EngineContext engine, DesktopHostOptions options, RaylibGraphics graphics, AfterFirstFrame later)
    {
        var exit = DesktopOutcome.Ok;
        bool lastSaved = false;
        var buttons = new List<(Vector2 Position, bool Down)>(16);
        var settle = new ResizeSettle(ResizeSettleFrames);
        var garbage = new GarbageBound(YoungGarbageLimit);
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            frame++;
            int width = Raylib.GetRenderWidth();
            int height = Raylib.GetRenderHeight();
            if (options.ScreenFollowsWindow)
            {
                engine.Screen.Resize(width, height);
            }

            if (Raylib.IsWindowResized())
            {
                UpdateRefreshRate(engine);
            }

            if (settle.Next(width, height))
            {
                // the pictures made for the sizes the window went through are garbage now (their
                // textures were freed as they were replaced): a full, compacting collection and a
                // trim of the C heap hand their pages back
                ThreadPool.UnsafeQueueUserWorkItem(static _ => HandBackMemory(), null);
            }

            var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var renderSize = new Vector2(width, height);
            MouseButtonQueue.Drain(buttons);
            foreach (var (where, down) in buttons)
            {
                engine.Input.QueuePointer(ToScreen(where, windowSize, renderSize), down);
            }

            buttons.Clear();
            engine.Input.SetPointer(ToScreen(Raylib.GetMousePosition(), windowSize, renderSize), Raylib.IsMouseButtonDown(MouseButton.Left));

            // every press since the last frame, even one already released again
            for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            {
                if (key == KeyboardKey.Escape)
                {
                    engine.Input.PressBack();
                }
            }

            float delta = options.FixedFrameDelta is float fixedDelta ? fixedDelta : FrameDelta(frame, Raylib.GetFrameTime());
            long started = Stopwatch.GetTimestamp();
            try
            {
                engine.MakeCurrent();
                // as on a phone: the focus goes before the pause, and comes back after it
                bool minimised = Raylib.IsWindowMinimized();
                if (options.ScreenFollowsWindow)
                {
                    if (!minimised)
                    {
                        engine.Screen.SetPaused(false);
                    }

                    engine.Screen.SetFocus(Raylib.IsWindowFocused());
                    if (minimised)
                    {
                        engine.Screen.SetPaused(true);
                    }
                }

                int frames = options.FramesPerTick?.Invoke(engine) ?? 1;
                for (int i = 0; i < frames && !engine.QuitRequested; i++)
                {
                    options.BeforeFrame?.Invoke(engine, frame);
                    engine.Frame(delta);
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex);
                return DesktopOutcome.GameFailed;
            }

            later.TakeSound();
            later.Audio?.Update();

            bool last = options.Frames > 0 && frame >= options.Frames;
            string? shot = options.ScreenshotsAt is { } shots && shots.TryGetValue(frame, out var at) ? at : null;
            string? lastShot = last ? options.ScreenshotPath : null;
            lastSaved |= lastShot is not null;
            long updated = Stopwatch.GetTimestamp();
            if (shot is not null || lastShot is not null)
            {
                // a saved frame shows its text, whichever it is
                later.Run();
            }

            bool withText = graphics.Font.Texture.Id != 0;
            if (!DrawFrame(engine, graphics, shot, lastShot, options.AfterDraw, out long submitted, options.Stats?.MeterThisFrame(graphics)))
            {
                exit = DesktopOutcome.ScreenshotFailed;
            }

            if (options.Stats is { } stats)
            {
                long presented = Stopwatch.GetTimestamp();
                if (frame == 1)
                {
                    stats.StartupMs = FrameStats.SinceLaunch();
                    stats.First = new FrameSplit(updated - started, submitted - updated, presented - submitted);
                }
                else
                {
                    stats.Add(updated - started, submitted - updated, presented - submitted, graphics.Counts, (float)Raylib.GetRenderWidth() * Raylib.GetRenderHeight());
                }

                stats.Shown(withText, frame == 1 ? stats.StartupMs : double.NaN, frame, new FrameSplit(updated - started, submitted - updated, presented - submitted));
            }

            if (frame == StartupCollectionFrame)
            {
                // the scene build, the SDK's start and the first frames leave their garbage in a heap
                // that the game's light allocation would not collect for a long while: one full,
                // compacting collection hands the emptied regions back (asked for from a worker; its
                // pause of a few milliseconds stops this thread too, once)
                ThreadPool.UnsafeQueueUserWorkItem(static _ => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true), null);
            }

            if (frame % GarbageCheckFrames == 0 && garbage.Due(GC.GetTotalAllocatedBytes(precise: false), GC.CollectionCount(0)) is int generation)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static g => CollectBounded(g), generation, preferLocal: false);
            }

            if (last)
            {
                break;
            }

            later.Run();
        }

        if (!lastSaved && options.ScreenshotPath is { } finalPath && frame > 0
            && !DrawFrameWith(later, engine, graphics, finalPath))
        {
            // the window closed or the game quit: the last state, drawn once more, is what gets kept
            exit = DesktopOutcome.ScreenshotFailed;
        }

        return exit;
    }

    /// <summary>
    /// A young collection, or a full one in the background followed by a trim of the C heap: the
    /// driver's per-frame blocks leave free pages inside its arenas that only a trim hands back
    /// (about 15 MB after half an hour of frames).
    /// </summary>
    private static void CollectBounded(int generation)
    {
        GC.Collect(generation, GCCollectionMode.Forced, blocking: generation == 0);
        if (generation > 0)
        {
            NativeHeap.Trim();
        }
    }

    private static void HandBackMemory()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    private static bool DrawFrameWith(AfterFirstFrame later, EngineContext engine, RaylibGraphics graphics, string path)
    {
        later.Run();
        return DrawFrame(engine, graphics, path, null, null, out _);
    }

    /// <summary>
    /// Draws the engine's frame into the window and saves it to the given paths before the buffers
    /// swap; <paramref name="submitted"/> is when the drawing was queued, before the driver finished it.
    /// </summary>
    private static bool DrawFrame(EngineContext engine, RaylibGraphics graphics, string? shot, string? otherShot, Action? afterDraw, out long submitted, FillMeter? meter = null)
    {
        Raylib.BeginDrawing();
        RenderInto(engine, graphics, meter);
        afterDraw?.Invoke();

        submitted = Stopwatch.GetTimestamp();
        bool ok = true;
        if (shot is not null)
        {
            ok &= SaveScreenshot(shot);
        }

        if (otherShot is not null)
        {
            ok &= SaveScreenshot(otherShot);
        }

        Raylib.EndDrawing();
        return ok;
    }

    /// <summary>Draws the engine's frame; through <paramref name="meter"/> (which draws into <paramref name="graphics"/>) when given.</summary>
    private static void RenderInto(EngineContext engine, RaylibGraphics graphics, FillMeter? meter = null)
    {
        graphics.BeginFrame();
        engine.Rendering.Render(meter ?? (IGraphics)graphics, engine);
        graphics.EndFrame();
    }

    /// <summary>Saves the frame drawn so far (before the buffers swap) as an image file.</summary>
    private static bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            // finish the queued draws so the back buffer holds the whole frame
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, full))
                {
                    Log.Error($"Could not write the screenshot {full}.");
                    return false;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the screenshot {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// What the first frame does without, made right after it is on screen (before it, when that
    /// frame is saved): the quick-click queue, and the sound device, which opens on a worker (the
    /// loader plays nothing, and opening a device, or finding there is none, takes tens of
    /// milliseconds) and is taken on the window's thread at the start of a frame once it is open.
    /// </summary>
    private sealed class AfterFirstFrame(EngineContext engine, FrameStats? stats, bool waitForSound)
    {
        /// <summary>How long the window waits for the device's opening when it closes or must have it.</summary>
        private static readonly TimeSpan OpeningBound = TimeSpan.FromSeconds(10);

        private Task<bool>? _opening;
        private bool _taken;

        /// <summary>The sound device's output, once taken (null: none, or not yet).</summary>
        public RaylibAudioOutput? Audio { get; private set; }

        /// <summary>Installs the click queue and starts opening the sound device, once.</summary>
        public void Run()
        {
            if (_opening is not null)
            {
                return;
            }

            if (!MouseButtonQueue.Install())
            {
                Log.Info("Mouse buttons are read once a frame here: a click quicker than a frame may be missed.");
            }

            // a thread of its own: the opening blocks in the sound library, and the pool's threads are the SDK's
            _opening = Task.Factory.StartNew(
                () =>
                {
                    bool open = OpenAudioDevice();
                    stats?.Mark("audio");
                    return open;
                },
                CancellationToken.None,
                TaskCreationOptions.LongRunning,
                TaskScheduler.Default);
            if (waitForSound)
            {
                TakeSound();
            }
        }

        /// <summary>On the window's thread: hands the device's output to the engine once it is open (in a scripted run, waits for it).</summary>
        public void TakeSound()
        {
            if (_taken || _opening is not { } opening || (!waitForSound && !opening.IsCompleted))
            {
                return;
            }

            _taken = true;
            try
            {
                if (!opening.Wait(OpeningBound))
                {
                    Log.Warning($"The sound device did not open within {OpeningBound.TotalSeconds:0} s: sound is off.");
                    return;
                }
            }
            catch (AggregateException ex)
            {
                Log.Error("Opening the sound device failed: " + ex.InnerException?.Message + "; sound is off.");
                return;
            }

            if (!opening.Result)
            {
                Log.Info("No sound device found: sound is off.");
                return;
            }

            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            Audio = new RaylibAudioOutput();
            engine.Audio.Output = Audio;
        }

        /// <summary>Closes the device, after its opening has finished (bounded).</summary>
        public void Close()
        {
            Audio?.Dispose();
            if (_opening is not { } opening)
            {
                return;
            }

            try
            {
                if (opening.Wait(OpeningBound) && opening.Result)
                {
                    Raylib.CloseAudioDevice();
                }
            }
            catch (AggregateException ex)
            {
                Log.Error("Opening the sound device failed: " + ex.InnerException?.Message);
            }
        }
    }

    /// <summary>
    /// Opens the default sound device (any thread); false when there is none. Its probe's
    /// complaints on standard error would only repeat the one line the window says, so they are
    /// sent to the null device, and the process's own writers wait for the few milliseconds that takes.
    /// </summary>
    private static bool OpenAudioDevice()
    {
        lock (Console.Error)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            QuietStandardError.Run(Raylib.InitAudioDevice);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        return Raylib.IsAudioDeviceReady();
    }

    private static void UpdateRefreshRate(EngineContext engine)
    {
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (rate > 0)
        {
            engine.Screen.RefreshRate = rate;
        }
    }
}
