namespace Engine.Desktop;

/// <summary>The exit codes <see cref="DesktopHost.Run"/> returns.</summary>
public static class DesktopExitCodes
{
    /// <summary>The loop ended normally: the window was closed, the game quit, or the frame count was reached.</summary>
    public const int Ok = 0;

    /// <summary>The game threw out of a frame; the exception is in the console log.</summary>
    public const int GameFailed = 1;

    /// <summary>A requested screenshot could not be written.</summary>
    public const int ScreenshotFailed = 2;

    /// <summary>There is no display to open a window on (on Linux: neither DISPLAY nor WAYLAND_DISPLAY is set).</summary>
    public const int NoDisplay = 3;

    /// <summary>A display exists but the window or its OpenGL context could not be created.</summary>
    public const int WindowFailed = 4;
}
