using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Checks, before Raylib is asked for a window, that the X server in DISPLAY answers and offers
/// OpenGL (GLX). Raylib's window set-up does not survive either failing: it would crash the process
/// instead of reporting. Raylib's Linux library draws through X11 only; Wayland sessions give it
/// XWayland's display.
/// </summary>
internal static partial class X11Check
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    /// <summary>Null when a window can be opened; otherwise what stands in the way.</summary>
    public static string? Problem()
    {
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

        try
        {
            if (glXQueryExtension(connection, out _, out _) == 0)
            {
                return $"The X display '{display}' offers no OpenGL (GLX).";
            }

            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The OpenGL library ({Gl}) is missing: {ex.Message}";
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Gl)]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);
}
