using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// The one way files are opened: for reading, for appending and for replacing, only when the path
/// is a regular file. On Linux a named pipe, a socket or a device is refused without waiting: a
/// plain open of a pipe blocks until some other process opens its other end, and a device such as
/// /dev/zero gives bytes for ever. The file is opened without blocking and what was opened is
/// checked on the handle, so a path swapped for a pipe between a check and the open cannot block
/// either. Elsewhere the file is opened as usual. Reads are capped (<see cref="ReadAllBytes"/>); a
/// kept file that is damaged is moved aside with one warning (<see cref="ReadKeptText(string, long, string)"/>,
/// <see cref="SetAside"/>); replacing goes through a temporary file that is
/// always new (<see cref="WriteAtomically"/>).
/// </summary>
public static partial class RegularFile
{
    /// <summary>The reason given for a path that is not a regular file.</summary>
    public const string NotRegular = "is not a regular file";

    // Linux's open flags and statx request (the same on x64 and arm64)
    private const int OpenReadOnly = 0;
    private const int OpenWriteOnly = 1;
    private const int OpenCreate = 0x40;
    private const int OpenAppending = 0x400;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;

    // struct statx has one layout on every Linux architecture: the mode's 16 bits sit at byte 28
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int FileTypeMask = 0xF000;
    private const int FileTypeRegular = 0x8000;
    private const int FileTypeFolder = 0x4000;
    private const int AtCurrentFolder = -100;
    private const int AtNoFollow = 0x100;

    private const int NoSuchFile = 2;
    private const int NotPermitted = 1;
    private const int AccessDenied = 13;
    private const int NoSuchDevice = 6;
    private const int IsAFolder = 21;
    private const int NotAFolder = 20;
    private const int NoSuchCall = 38;

    /// <summary>Opens <paramref name="path"/> for reading.</summary>
    /// <exception cref="InvalidDataException">The path is not a regular file (a folder, pipe, socket or device); the message is <see cref="NotRegular"/>.</exception>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="DirectoryNotFoundException">A folder of the path is missing.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static FileStream OpenRead(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux())
        {
            return OpenPlain(path);
        }

        int fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
        if (fd < 0)
        {
            throw OpenError(path, Marshal.GetLastPInvokeError());
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            bool? regular = IsRegular(handle);
            if (regular is null)
            {
                // no statx (a C library older than 2018): open the usual way, as before
                handle.Dispose();
                return OpenPlain(path);
            }

            if (regular == false)
            {
                throw new InvalidDataException(NotRegular);
            }

            // reading a regular file never waits, with or without the non-blocking flag
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileStream OpenPlain(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);

    /// <summary>Opens <paramref name="path"/> for appending, making it when missing; never waits on a pipe.</summary>
    /// <exception cref="InvalidDataException">The path is not a regular file; the message is <see cref="NotRegular"/>.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static FileStream OpenAppend(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }

        // rw-rw-rw- less the process's umask, as any new file
        int fd = OpenWithMode(path, OpenWriteOnly | OpenAppending | OpenCreate | OpenNonBlocking | OpenCloseOnExec, 0x1B6);
        if (fd < 0)
        {
            throw OpenError(path, Marshal.GetLastPInvokeError());
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (IsRegular(handle) == false)
            {
                throw new InvalidDataException(NotRegular);
            }

            // every write goes to the end, whatever the stream's own position says
            return new FileStream(handle, FileAccess.Write, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Whether the stream's open file is a regular file (true where the system cannot tell).</summary>
    public static bool IsRegular(FileStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return !OperatingSystem.IsLinux() || IsRegular(stream.SafeFileHandle) != false;
    }

    /// <summary>What is at <paramref name="path"/> (a link is followed; a link to nothing is <see cref="FileKind.Other"/>): nothing, a regular file, a folder or something else.</summary>
    public static FileKind KindOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[StatxSize];
            int result;
            try
            {
                result = Statx(AtCurrentFolder, path, 0, StatxType, buffer);
            }
            catch (EntryPointNotFoundException)
            {
                result = -2;
            }

            if (result == 0 && (BinaryPrimitives.ReadUInt32LittleEndian(buffer) & StatxType) != 0)
            {
                int type = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(StatxModeOffset)) & FileTypeMask;
                return type switch
                {
                    FileTypeRegular => FileKind.Regular,
                    FileTypeFolder => FileKind.Folder,
                    _ => FileKind.Other,
                };
            }

            if (result != 0 && result != -2 && Marshal.GetLastPInvokeError() is NoSuchFile or NotAFolder)
            {
                // a link to nothing still takes the name: a new file cannot be made there
                return Statx(AtCurrentFolder, path, AtNoFollow, StatxType, buffer) == 0 ? FileKind.Other : FileKind.Missing;
            }
        }

        if (Directory.Exists(path))
        {
            return FileKind.Folder;
        }

        return File.Exists(path) ? FileKind.Regular : new FileInfo(path).LinkTarget is not null ? FileKind.Other : FileKind.Missing;
    }

    /// <summary>Whether the open file is a regular file; null when the system cannot tell.</summary>
    private static bool? IsRegular(SafeFileHandle handle)
    {
        var buffer = new byte[StatxSize];
        int result;
        try
        {
            result = Statx((int)handle.DangerousGetHandle(), string.Empty, AtEmptyPath, StatxType, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }

        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == NoSuchCall)
            {
                return null;
            }

            throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }

        uint mask = BinaryPrimitives.ReadUInt32LittleEndian(buffer);
        if ((mask & StatxType) == 0)
        {
            return null;
        }

        int mode = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(StatxModeOffset));
        return (mode & FileTypeMask) == FileTypeRegular;
    }

    private static Exception OpenError(string path, int errno)
    {
        string message = Marshal.GetPInvokeErrorMessage(errno) + ": '" + path + "'";
        return errno switch
        {
            NoSuchFile => new FileNotFoundException(message, path),
            NotAFolder => new DirectoryNotFoundException(message),
            AccessDenied or NotPermitted => new UnauthorizedAccessException(message),

            // what a socket, a device file with no device behind it, or a pipe opened for writing
            // with no reader gives; and a folder opened for writing
            NoSuchDevice or IsAFolder => new InvalidDataException(NotRegular),
            _ => new IOException(message),
        };
    }

    // DllImport with blittable arguments needs no unsafe code (this project allows none)
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int OpenWithMode([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
