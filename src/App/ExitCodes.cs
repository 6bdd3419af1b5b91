namespace App;

/// <summary>
/// Every exit code of the executable, one meaning each (the README lists them). The window host's
/// outcomes are mapped here too, so no other place numbers an exit.
/// </summary>
public static class ExitCodes
{
    /// <summary>The run ended normally (or every checked level is good).</summary>
    public const int Ok = 0;

    /// <summary>The game threw out of a frame, a checked level is broken, or a report could not be written.</summary>
    public const int Failed = 1;

    /// <summary>The command line is wrong: a one-line error and the usage text.</summary>
    public const int Usage = 2;

    /// <summary>There is no display to open a window on.</summary>
    public const int NoDisplay = 3;

    /// <summary>A display exists but the window or its OpenGL context could not be made.</summary>
    public const int WindowFailed = 4;

    /// <summary>A requested screenshot could not be written.</summary>
    public const int ScreenshotFailed = 5;

    /// <summary>The data directory cannot be used at all (named with the reason on standard error).</summary>
    public const int DataDirectoryUnusable = 6;

    /// <summary>Another instance is already running with this data directory.</summary>
    public const int AlreadyRunning = 7;

    /// <summary>
    /// A bounded or headless run in which the SDK could not start (the reason and the log's path on
    /// standard error), or a bounded headless run whose SDK was still starting when its frames ran
    /// out (what it was waiting for on standard error).
    /// </summary>
    public const int SdkFailed = 8;

    /// <summary>The simulator was started by a game of another build (the game then simulates without it).</summary>
    public const int SimulatorFromAnotherBuild = 9;

    /// <summary>After Ctrl-C or SIGTERM the game did not close within 10 s, and the process stopped without finishing the close.</summary>
    public const int CloseTimedOut = 10;

    /// <summary>A replay could not be played as recorded: the file is damaged, from another build of the game, or the game diverged from it (the first frame and the state that differs on standard error).</summary>
    public const int ReplayMismatch = 11;
}
