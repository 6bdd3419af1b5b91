namespace Engine.Desktop;

/// <summary>How <see cref="DesktopHost.Run(EngineContext, DesktopHostOptions)"/> ended; the executable turns each into its exit code.</summary>
public enum DesktopOutcome
{
    /// <summary>The loop ended normally: the window was closed, the game quit, or the frame count was reached.</summary>
    Ok = 0,

    /// <summary>The game threw out of a frame; the exception is in the console log.</summary>
    GameFailed,

    /// <summary>A requested screenshot could not be written.</summary>
    ScreenshotFailed,

    /// <summary>There is no display to open a window on (on Linux: neither DISPLAY nor WAYLAND_DISPLAY is set).</summary>
    NoDisplay,

    /// <summary>A display exists but the window or its OpenGL context could not be created.</summary>
    WindowFailed,
}
