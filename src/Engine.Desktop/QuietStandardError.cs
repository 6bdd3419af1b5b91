using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Points the process's standard error at the null device while a native call runs, then restores it.
/// Sound libraries probing for a missing device print pages of complaints there; we say it in one line.
/// </summary>
internal static partial class QuietStandardError
{
    private const int StandardErrorFd = 2;
    private const int WriteOnly = 1;

    public static void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (OperatingSystem.IsWindows())
        {
            action();
            return;
        }

        Console.Error.Flush();
        int saved = -1;
        int devNull = -1;
        try
        {
            saved = Dup(StandardErrorFd);
            devNull = Open("/dev/null", WriteOnly);
            if (saved < 0 || devNull < 0 || Dup2(devNull, StandardErrorFd) < 0)
            {
                action();
                return;
            }

            try
            {
                action();
            }
            finally
            {
                Dup2(saved, StandardErrorFd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            action();
        }
        finally
        {
            if (devNull >= 0)
            {
                Close(devNull);
            }

            if (saved >= 0)
            {
                Close(saved);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
