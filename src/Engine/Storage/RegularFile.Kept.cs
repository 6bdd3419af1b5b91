using System.Globalization;
using System.Text;
using Engine.Platform;

namespace Engine.Storage;

public static partial class RegularFile
{
    /// <summary>The part of a moved-aside file's name before its time: "prefs.corrupt-20270104T075500Z.json".</summary>
    public const string AsideMark = ".corrupt-";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The whole of the regular file <paramref name="path"/>, refused when it holds more than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="InvalidDataException">Not a regular file, or larger than the cap (the message says which).</exception>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="DirectoryNotFoundException">A folder of the path is missing.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var stream = OpenRead(path);

        // a file of /proc says 0 and a device may never end: the length is a hint, the count decides
        if (stream.CanSeek && stream.Length > maxBytes)
        {
            throw TooLarge(maxBytes);
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[(int)Math.Min(81920, maxBytes + 1)];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                throw TooLarge(maxBytes);
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>As <see cref="ReadAllBytes"/>, decoded as UTF-8 (a leading byte order mark is dropped).</summary>
    /// <exception cref="InvalidDataException">As <see cref="ReadAllBytes"/>, or the bytes are not UTF-8 text.</exception>
    public static string ReadAllText(string path, long maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException ex)
        {
            throw new InvalidDataException("is not UTF-8 text (byte " + (start + Math.Max(0, ex.Index)).ToString(CultureInfo.InvariantCulture) + ")", ex);
        }
    }

    /// <summary>
    /// Reads a file the program keeps for itself. Null when there is none (quietly), or when it
    /// cannot be used: a file that is not a regular file, is larger than <paramref name="maxBytes"/>
    /// or is not UTF-8 text is moved aside (<see cref="MoveAside(string, TimeProvider)"/>); one that cannot be read stays.
    /// Either way one warning names the file, the reason and <paramref name="consequence"/> (what the
    /// program does instead, "the player is asked again").
    /// </summary>
    public static string? ReadKeptText(string path, long maxBytes, string consequence)
    {
        string? text = TryReadKeptText(path, maxBytes, consequence, out string? warning);
        if (warning is not null)
        {
            Log.Warning(warning);
        }

        return text;
    }

    /// <summary>As <see cref="ReadKeptText(string, long, string)"/>, handing the warning to the caller instead of logging it.</summary>
    public static string? TryReadKeptText(string path, long maxBytes, string consequence, out string? warning)
    {
        ArgumentNullException.ThrowIfNull(path);
        warning = null;
        try
        {
            return ReadAllText(path, maxBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (InvalidDataException ex)
        {
            warning = SetAsideAndDescribe(path, NotRegular == ex.Message ? NotRegularReason(path) : ex.Message, consequence);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warning = path + ": cannot be read (" + ex.Message + "); " + consequence;
        }

        return null;
    }

    /// <summary>Moves aside a kept file whose contents are unusable (<paramref name="reason"/>, e.g. "is not JSON") and logs the one warning.</summary>
    public static void SetAside(string path, string reason, string consequence, int? line = null) => Log.Warning(SetAsideAndDescribe(path, reason, consequence, line));

    /// <summary>
    /// Moves <paramref name="path"/> aside and says so in one line: "PATH[:LINE]: REASON; moved to
    /// "ASIDE"; CONSEQUENCE". When it cannot be moved, the line says why and that it is left as it is.
    /// </summary>
    public static string SetAsideAndDescribe(string path, string reason, string consequence, int? line = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string at = line is { } number ? path + ":" + number.ToString(CultureInfo.InvariantCulture) : path;
        try
        {
            string aside = MoveAside(path, TimeProvider.System);
            return at + ": " + reason + "; moved to \"" + aside + "\"; " + consequence;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return at + ": " + reason + "; it cannot be moved aside (" + ex.Message + ") and is left as it is; " + consequence;
        }
    }

    /// <summary>
    /// Renames a damaged file (or whatever has its name: a folder, a pipe) to a name no other file
    /// has, keeping it for inspection, and returns that name. A name ending in ".json" keeps its
    /// ending ("prefs.json" → "prefs.corrupt-20270104T075500Z.json"); any other name gets the mark
    /// and the time added ("device-id" → "device-id.corrupt-20270104T075500Z"). A second file set
    /// aside in the same second gets "-2", "-3"... after the time.
    /// </summary>
    /// <exception cref="IOException">The rename fails (e.g. a read-only folder).</exception>
    /// <exception cref="UnauthorizedAccessException">The rename is not allowed.</exception>
    public static string MoveAside(string path, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return MoveAside(path, clock.GetUtcNow());
    }

    /// <summary>As the other form, stamped with <paramref name="now"/>.</summary>
    /// <exception cref="IOException">The rename fails (e.g. a read-only folder).</exception>
    /// <exception cref="UnauthorizedAccessException">The rename is not allowed.</exception>
    public static string MoveAside(string path, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(path);
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        string name = Path.GetFileName(path);
        string stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        bool json = name.Length > 5 && name.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
        string stem = json ? name[..^5] : name;
        string ending = json ? name[^5..] : string.Empty;
        bool isFolder = KindOf(path) == FileKind.Folder;
        for (int attempt = 1; ; attempt++)
        {
            string suffix = attempt == 1 ? string.Empty : "-" + attempt.ToString(CultureInfo.InvariantCulture);
            string target = Path.Combine(folder, stem + AsideMark + stamp + suffix + ending);
            if (KindOf(target) != FileKind.Missing)
            {
                continue;
            }

            try
            {
                if (isFolder)
                {
                    Directory.Move(path, target);
                }
                else
                {
                    File.Move(path, target, overwrite: false);
                }

                return target;
            }
            catch (IOException) when (KindOf(target) != FileKind.Missing && attempt < 10_000)
            {
                // another file took that name in the meantime; try the next one
            }
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="contents"/> so that a crash at any moment
    /// leaves the old file or the new one, never a torn one: the bytes go to "PATH.tmp", made new (so
    /// a pipe of that name is never opened), flushed to the disk and renamed over the file. A regular
    /// leftover of that name (a save cut off before its rename) is removed; a folder, pipe or device of
    /// that name is moved aside with one warning, so it cannot block every later save.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written; the old one is kept.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written; the old file is kept.</exception>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> contents)
    {
        ArgumentNullException.ThrowIfNull(path);
        string temp = path + ".tmp";
        ClearTemporary(temp);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            RemoveQuietly(temp);
            throw;
        }
    }

    /// <summary>Removes a leftover temporary file of <see cref="WriteAtomically"/>; anything else of that name is moved aside with one warning.</summary>
    public static void ClearTemporary(string temp)
    {
        ArgumentNullException.ThrowIfNull(temp);
        switch (KindOf(temp))
        {
            case FileKind.Missing:
                return;
            case FileKind.Regular:
                RemoveQuietly(temp);
                return;
            default:
                Log.Warning(SetAsideAndDescribe(temp, NotRegularReason(temp), "saving makes a new temporary file."));
                return;
        }
    }

    private static void RemoveQuietly(string path)
    {
        try
        {
            if (KindOf(path) == FileKind.Regular)
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the next save tries again
        }
    }

    /// <summary>"is not a regular file (a folder)", or "(a pipe, socket or device)".</summary>
    public static string NotRegularReason(string path) => KindOf(path) switch
    {
        FileKind.Folder => NotRegular + " (a folder)",
        FileKind.Other => NotRegular + " (a pipe, socket or device)",
        _ => NotRegular,
    };

    private static InvalidDataException TooLarge(long maxBytes) => new("is larger than " + Size(maxBytes));

    /// <summary>A size in the largest whole unit: "64 KB", "1 MB", "300 bytes".</summary>
    public static string Size(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB"
        : bytes >= 1024 && bytes % 1024 == 0 ? (bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
