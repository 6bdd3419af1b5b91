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
internal static partial class X11Check
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    /// <summary>
    /// Null when a window can be opened, with <paramref name="held"/> the open connection, to be
    /// disposed once the window is up; otherwise what stands in the way (and nothing is held).
    /// </summary>
    public static string? Problem(out IDisposable? held)
    {
        held = null;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        if (string.IsNullOrWhiteSpace(display))
        {
            return "No X display: DISPLAY is not set (under Wayland, XWayland provides one).";
        }

        nint connection;
        try
        {
            connection = XOpenDisplay(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X11 client library ({X11}) is missing: {ex.Message}";
        }

        if (connection == 0)
        {
            return $"Could not connect to the X display '{display}'.";
        }

        string? problem;
        try
        {
            problem = glXQueryExtension(connection, out _, out _) == 0 ? $"The X display '{display}' offers no OpenGL (GLX)." : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"The OpenGL library ({Gl}) is missing: {ex.Message}";
        }

        if (problem is not null)
        {
            _ = XCloseDisplay(connection);
            return problem;
        }

        held = new Connection(connection);
        return null;
    }

    private sealed class Connection(nint display) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display != 0)
            {
                _ = XCloseDisplay(_display);
                _display = 0;
            }
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Gl)]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);
}
