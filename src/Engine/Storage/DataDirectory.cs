using System.Text;
using Engine.Platform;

namespace Engine.Storage;

/// <summary>
/// The folder that holds what survives a restart, checked and locked for one running instance.
/// <see cref="Open"/> makes the folder when missing, takes an OS lock on its ".lock" file (released
/// by the OS when the process ends, however it ends) and finds out whether files can be written
/// there. A folder that can be read but not written opens read-only: the game runs and says that
/// progress is not being saved. Everything kept in the folder (the preference store, the SDK's
/// files) goes through the one checked instance, which the host puts in the engine's services.
/// </summary>
public sealed class DataDirectory : IDisposable
{
    /// <summary>Name of the lock file inside the folder.</summary>
    public const string LockFileName = ".lock";

    /// <summary>Longest name of one path part that common file systems accept, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 255;

    // what .NET reports when another process holds the lock: a sharing violation on Windows, the
    // lock call's EWOULDBLOCK (errno 11 on Linux, 35 on macOS and the BSDs) elsewhere
    private const int SharingViolation = 32;
    private const int WouldBlockLinux = 11;
    private const int WouldBlockBsd = 35;

    private FileStream? _lock;

    private DataDirectory(string path, FileStream? lockStream, string? readOnlyReason)
    {
        FullPath = path;
        _lock = lockStream;
        ReadOnlyReason = readOnlyReason;
    }

    /// <summary>The folder's full path.</summary>
    public string FullPath { get; }

    /// <summary>Whether new files can be written in the folder.</summary>
    public bool IsWritable => ReadOnlyReason is null;

    /// <summary>Why nothing can be written in the folder; null when it can.</summary>
    public string? ReadOnlyReason { get; }

    /// <summary>Whether this instance holds the folder's lock (a read-only folder without a lock file cannot be locked).</summary>
    public bool IsLocked => _lock is not null;

    /// <summary>Checks, makes and locks the folder.</summary>
    /// <exception cref="DataDirectoryException">The folder cannot be used at all, or another instance runs with it.</exception>
    public static DataDirectory Open(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new DataDirectoryException("\"" + (path ?? string.Empty) + "\"", "the data directory path is empty");
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataDirectoryException(path, "not a usable path: " + ex.Message, innerException: ex);
        }

        if (LongNamePart(full) is { } part)
        {
            throw new DataDirectoryException(full, $"the name \"{Shorten(part)}\" is {Encoding.UTF8.GetByteCount(part)} bytes long, more than the {MaxNameBytes} a file system allows");
        }

        if (!Directory.Exists(full) && (File.Exists(full) || IsSomethingElse(full)))
        {
            throw new DataDirectoryException(full, "is not a folder (a file or a device has this name)");
        }

        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataDirectoryException(full, "the folder cannot be made: " + ex.Message, innerException: ex);
        }

        FileStream? lockStream = TakeLock(full, out string? lockProblem);
        string? readOnly = WriteProblem(full);
        if (lockStream is null && readOnly is null)
        {
            // writable but not lockable (a file system without locks): two instances could clash
            Log.Warning($"Data directory \"{full}\" could not be locked ({lockProblem}); do not start a second instance with it.");
        }

        return new DataDirectory(full, lockStream, readOnly);
    }

    /// <summary>The path of a file inside the folder.</summary>
    public string PathOf(string name) => Path.Combine(FullPath, name);

    /// <summary>Releases the lock.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    private static FileStream? TakeLock(string folder, out string? problem)
    {
        string path = Path.Combine(folder, LockFileName);
        problem = null;

        // a folder or a pipe of the lock's name cannot be locked, and a lock that is not taken lets a
        // second instance run: it is moved aside, or the folder is refused
        if (RegularFile.KindOf(path) is FileKind.Folder or FileKind.Other)
        {
            try
            {
                string reason = RegularFile.NotRegularReason(path);
                string aside = RegularFile.MoveAside(path, TimeProvider.System);
                Log.Warning(path + ": " + reason + "; moved to \"" + aside + "\"; a new lock file is made.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new DataDirectoryException(path, "the lock file " + RegularFile.NotRegular + " and cannot be moved aside: " + ex.Message, innerException: ex);
            }
        }

        try
        {
            return Checked(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), path);
        }
        catch (IOException ex) when (IsHeldByAnother(ex))
        {
            throw InUse(folder, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }

        // a read-only folder may still hold the lock file of an earlier run: lock that one
        try
        {
            return Checked(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), path);
        }
        catch (IOException ex) when (IsHeldByAnother(ex))
        {
            throw InUse(folder, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // what was opened is checked too: the path may have been swapped since it was looked at
    private static FileStream Checked(FileStream stream, string path)
    {
        if (RegularFile.IsRegular(stream))
        {
            return stream;
        }

        stream.Dispose();
        throw new DataDirectoryException(path, "the lock file " + RegularFile.NotRegular);
    }

    private static DataDirectoryException InUse(string folder, IOException ex) =>
        new(folder, "already running with this data directory (another instance holds its lock)", DataDirectoryProblem.InUse, ex);

    private static bool IsHeldByAnother(IOException ex) =>
        OperatingSystem.IsWindows()
            ? (ex.HResult & 0xFFFF) == SharingViolation
            : ex.HResult == (OperatingSystem.IsLinux() ? WouldBlockLinux : WouldBlockBsd);

    /// <summary>Null when a new file can be made and removed in the folder; otherwise the reason.</summary>
    private static string? WriteProblem(string folder)
    {
        // a name of its own, made new: whatever else may lie in the folder (a pipe) is never opened
        string probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    private static string? LongNamePart(string full)
    {
        foreach (string part in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (Encoding.UTF8.GetByteCount(part) > MaxNameBytes)
            {
                return part;
            }
        }

        return null;
    }

    // a socket, a pipe or a dangling link: neither a folder nor a regular file
    private static bool IsSomethingElse(string full)
    {
        try
        {
            return (File.GetAttributes(full) & FileAttributes.Directory) == 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new FileInfo(full).LinkTarget is not null;
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
