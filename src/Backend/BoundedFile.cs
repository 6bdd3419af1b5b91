using System.Globalization;
using System.Text;
using Engine.Storage;

namespace Backend;

/// <summary>
/// Reads a file the back-end was told to use (the served configuration document, a token file, a
/// certificate) as a regular file of at most a given size: a folder, a named pipe or a device in its
/// place is refused at once instead of being waited on or read for ever.
/// </summary>
public static class BoundedFile
{
    /// <summary>The reason given for a folder in the place of a file.</summary>
    public const string IsDirectory = "is a directory, not a regular file";

    /// <summary>The file's bytes.</summary>
    /// <exception cref="InvalidDataException">Not a regular file, or larger than <paramref name="maxBytes"/>; the message is the reason alone.</exception>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            throw new InvalidDataException(IsDirectory);
        }

        using var stream = RegularFile.OpenRead(path);
        if (stream.Length > maxBytes)
        {
            throw new InvalidDataException(TooLarge(maxBytes));
        }

        // read one byte past the cap, in case the file grows while it is read
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.Length, 4096L) + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                {
                    throw new InvalidDataException(TooLarge(maxBytes));
                }

                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }

            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        if (total > maxBytes)
        {
            throw new InvalidDataException(TooLarge(maxBytes));
        }

        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>The file's bytes, or an error naming the file and the reason; <paramref name="what"/> says what the file is, for "not found" (such as "token file").</summary>
    /// <exception cref="InvalidDataException">The file cannot be read; the message is "PATH: reason".</exception>
    public static byte[] Read(string path, int maxBytes, string what)
    {
        try
        {
            return ReadAllBytes(path, maxBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new InvalidDataException(path + ": " + what + " not found", ex);
        }
        catch (Exception ex) when (ex is InvalidDataException or UnauthorizedAccessException or IOException)
        {
            throw new InvalidDataException(path + ": " + ex.Message, ex);
        }
    }

    /// <summary>The file as UTF-8 text (a leading byte-order mark dropped), or an error naming the file and the reason.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or is not UTF-8; the message is "PATH: reason".</exception>
    public static string ReadText(string path, int maxBytes, string what)
    {
        byte[] bytes = Read(path, maxBytes, what);
        ReadOnlySpan<byte> text = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(Encoding.UTF8.Preamble.Length) : bytes;
        try
        {
            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(text);
        }
        catch (DecoderFallbackException ex)
        {
            throw new InvalidDataException(path + ": is not UTF-8 text", ex);
        }
    }

    private static string TooLarge(int maxBytes) =>
        "is larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
