namespace Engine.Desktop;

/// <summary>How the desktop window runs the engine.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Starhive";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Vsync { get; init; } = true;

    /// <summary>Quit after this many frames (0: run until the window closes).</summary>
    public int Frames { get; init; }

    /// <summary>With <see cref="Frames"/>, save the last frame here as PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Called after every frame with the frame number (1-based), before drawing; tools use it to script input.</summary>
    public Action<EngineContext, int>? BeforeFrame { get; init; }

    /// <summary>Frames at which to save a screenshot, with their paths (tools use this for README pictures).</summary>
    public IReadOnlyDictionary<int, string>? ScreenshotsAt { get; init; }
}
