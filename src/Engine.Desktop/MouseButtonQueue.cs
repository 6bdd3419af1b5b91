using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Keeps every press and release of the left mouse button the window system reports, in order,
/// with the pointer's position at that moment. Raylib only keeps the button's state once a frame,
/// so a click whose press and release both fall between two frames would be lost; this listens to
/// the window's button events themselves (through GLFW inside Raylib's library, found in its symbol
/// table) and passes each one on to Raylib as before. Where the functions cannot be found (another
/// platform, a stripped library) it stays off and the host reads the button's state per frame.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    private static readonly List<(Vector2 Position, bool Down)> Pending = new(16);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;

    /// <summary>True while the window's button events come here.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Starts listening to the open window's button events; false when that is not possible here.</summary>
    public static bool Install()
    {
        if (Installed)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux() || LoadedLibraryPath() is not { } path)
        {
            return false;
        }

        var symbols = ElfSymbols.Find(path, ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
        if (symbols.Count != 3 || !NativeLibrary.TryLoad(path, out var library))
        {
            return false;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow))
            {
                return false;
            }

            nint bias = initWindow - (nint)symbols["InitWindow"];
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = currentContext();
            if (window == 0)
            {
                return false;
            }

            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
            _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, (nint)ours);
            Pending.Clear();
            Installed = true;
            return true;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    /// <summary>Forgets the window (it is about to close) and what it reported.</summary>
    public static void Uninstall()
    {
        Installed = false;
        _raylibCallback = null;
        Pending.Clear();
    }

    /// <summary>The presses and releases since the last call, oldest first, in window coordinates; the list is emptied.</summary>
    public static void Drain(List<(Vector2 Position, bool Down)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.AddRange(Pending);
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (_raylibCallback is not null)
            {
                _raylibCallback(window, button, action, mods);
            }

            // Raylib's own cursor callback has already run for every move before this event
            if (Installed && button == LeftButton && action is Press or Release)
            {
                Pending.Add((Raylib.GetMousePosition(), action == Press));
            }
        }
        catch (Exception ex)
        {
            // nothing may unwind into the window system's C code
            Console.Error.WriteLine("Mouse button event: " + ex.Message);
        }
    }

    private static string? LoadedLibraryPath()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/', StringComparison.Ordinal);
                if (slash >= 0 && (line.EndsWith("/libraylib.so", StringComparison.Ordinal) || line.Contains("/libraylib.so.", StringComparison.Ordinal)))
                {
                    return line[slash..].Trim();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // no process map to read: the button is read once a frame
            return null;
        }

        return null;
    }
}
