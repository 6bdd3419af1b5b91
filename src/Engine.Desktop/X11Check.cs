using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Checks, before Raylib is asked for a window, that the X server in DISPLAY answers and offers
/// OpenGL (GLX). Raylib's window set-up does not survive either failing: it would crash the process
/// instead of reporting. Raylib's Linux library draws through X11 only; Wayland sessions give it
/// XWayland's display. The check's connection is held until the window is up: a server that resets
/// when its last client leaves (Xvfb without -noreset) would otherwise reset between the check and
/// the window, and the window would meet a server in the middle of its reset.
/// </summary>
/// <remarks>
/// <see cref="Start"/> runs the check on a thread of its own. Once it has passed, the same thread asks
/// the server for its GLX frame-buffer configurations: that makes the GL library load and start the
/// display's driver (with a software rasteriser, its compiler: tens of milliseconds), while the
/// window's own set-up reads the keyboard's input tables on the main thread. The driver stays loaded
/// for the window's context. Xlib is thread-safe by default since libX11 1.8; the two threads use
/// two connections.
/// </remarks>
internal sealed partial class X11Check : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    private readonly Thread _thread;
    private readonly ManualResetEventSlim _checked = new();
    private string? _problem;
    private nint _connection;

    private X11Check()
    {
        _thread = new Thread(Work) { Name = "Display check", IsBackground = true };
        _thread.Start();
    }

    /// <summary>Starts the check (and then the driver's start) on a thread of its own.</summary>
    public static X11Check Start() => new();

    /// <summary>
    /// The game reads no typed text, so X11's input method need not read the locale's compose table
    /// (thousands of dead-key sequences, parsed a character at a time: about 15 ms of the window's
    /// start): XCOMPOSEFILE points it at an empty file, in this process's environment only. A value
    /// the user set is kept. Call it before other threads start (the C library's environment is not
    /// guarded against a reader on another thread).
    /// </summary>
    public static void SkipComposeTable()
    {
        try
        {
            _ = setenv("XCOMPOSEFILE", "/dev/null", 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // the table is read as before
        }
    }

    /// <summary>
    /// Waits for the check (not for the driver's start): null when a window can be opened,
    /// otherwise what stands in the way.
    /// </summary>
    public string? Problem()
    {
        _checked.Wait();
        return _problem;
    }

    /// <summary>Waits for the thread and closes the check's connection (once the window holds its own).</summary>
    public void Dispose()
    {
        _thread.Join();
        if (_connection != 0)
        {
            _ = XCloseDisplay(_connection);
            _connection = 0;
        }

        _checked.Dispose();
    }

    private void Work()
    {
        try
        {
            _problem = Check(out _connection);
        }
        finally
        {
            _checked.Set();
        }

        if (_connection != 0)
        {
            LoadDriver(_connection);
        }
    }

    /// <summary>Null with the open connection when a window can be opened; otherwise the reason, and no connection.</summary>
    private static string? Check(out nint connection)
    {
        connection = 0;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        if (string.IsNullOrWhiteSpace(display))
        {
            return "No X display: DISPLAY is not set (under Wayland, XWayland provides one).";
        }

        nint opened;
        try
        {
            opened = XOpenDisplay(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X11 client library ({X11}) is missing: {ex.Message}";
        }

        if (opened == 0)
        {
            return $"Could not connect to the X display '{display}'.";
        }

        string? problem;
        try
        {
            problem = glXQueryExtension(opened, out _, out _) == 0 ? $"The X display '{display}' offers no OpenGL (GLX)." : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"The OpenGL library ({Gl}) is missing: {ex.Message}";
        }

        if (problem is not null)
        {
            _ = XCloseDisplay(opened);
            return problem;
        }

        connection = opened;
        return null;
    }

    /// <summary>Lists the screen's GLX configurations and throws them away: the GL library loads the driver to answer.</summary>
    private static void LoadDriver(nint connection)
    {
        try
        {
            nint configs = glXGetFBConfigs(connection, XDefaultScreen(connection), out _);
            if (configs != 0)
            {
                _ = XFree(configs);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // an older GL library: the window loads the driver itself
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport(Gl)]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [LibraryImport(Gl)]
    private static partial nint glXGetFBConfigs(nint display, int screen, out int count);
}
