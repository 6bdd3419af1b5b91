namespace Engine.Desktop;

/// <summary>How the desktop window runs the engine.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Starhive";

    /// <summary>Width of the window's drawing area when it opens, in pixels (portrait by default).</summary>
    public int Width { get; init; } = 540;

    /// <summary>Height of the window's drawing area when it opens, in pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>The smallest size the user can shrink the window to.</summary>
    public int MinWidth { get; init; } = 270;

    public int MinHeight { get; init; } = 480;

    /// <summary>Waits for the display's refresh between frames; without it the loop runs as fast as it can.</summary>
    public bool Vsync { get; init; } = true;

    /// <summary>Smooth shape edges (a fading one-pixel fringe around every shape).</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>
    /// Run every frame with this many seconds of game time, however long it really took (for
    /// scripted screenshots that must show the same moment on any machine); null uses the real clock.
    /// </summary>
    public float? FixedFrameDelta { get; init; }

    /// <summary>Quit after this many frames (0: run until the window closes or the game quits).</summary>
    public int Frames { get; init; }

    /// <summary>
    /// Save the last frame here as PNG: the frame <see cref="Frames"/> when it is set, otherwise
    /// the picture on screen when the loop ends. The folder is created when missing.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Called before every engine frame with the frame number (1-based), after the host has read the
    /// mouse and keys; tools use it to script input (what they set wins over the mouse).
    /// </summary>
    public Action<EngineContext, int>? BeforeFrame { get; init; }

    /// <summary>Frames at which to save a screenshot, with their paths (tools use this for README pictures).</summary>
    public IReadOnlyDictionary<int, string>? ScreenshotsAt { get; init; }

    /// <summary>The TTF font for all text; null uses the one shipped next to the program (Fonts/Comfortaa-Bold.ttf).</summary>
    public string? FontPath { get; init; }

    /// <summary>
    /// How many engine frames to run in the coming window frame (a replay viewer: 0 while paused,
    /// more to play faster); null runs one. Frames run this way still count one each.
    /// </summary>
    public Func<EngineContext, int>? FramesPerTick { get; init; }

    /// <summary>The window's size and focus become the engine's screen; off where a replay gives the recorded ones.</summary>
    public bool ScreenFollowsWindow { get; init; } = true;

    /// <summary>Called after the engine's frame is drawn and before it is shown, to draw over it with Raylib (a replay's timeline).</summary>
    public Action? AfterDraw { get; init; }

    /// <summary>When set, the host times every frame into it (update, draw submission, present) and notes the start-up.</summary>
    public FrameStats? Stats { get; init; }
}
