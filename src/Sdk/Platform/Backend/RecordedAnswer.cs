using System.Text;

namespace Platform.Backend;

/// <summary>
/// How a back-end answer is kept in a replay: a number (a status or a result), a size and a few
/// texts, each of which may be missing. Reading checks every part and that nothing follows.
/// </summary>
internal static class RecordedAnswer
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Encode(int number, long size, params string?[] texts)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, StrictUtf8, leaveOpen: true))
        {
            writer.Write(number);
            writer.Write(size);
            writer.Write((byte)texts.Length);
            foreach (string? text in texts)
            {
                writer.Write(text is not null);
                if (text is not null)
                {
                    writer.Write(text);
                }
            }
        }

        return stream.ToArray();
    }

    /// <summary>The parts of <paramref name="bytes"/>; false when they are not an answer of <paramref name="textCount"/> texts.</summary>
    public static bool TryDecode(byte[] bytes, int textCount, out int number, out long size, out string?[] texts)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        number = 0;
        size = 0;
        texts = new string?[textCount];
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = new BinaryReader(stream, StrictUtf8);
            number = reader.ReadInt32();
            size = reader.ReadInt64();
            if (reader.ReadByte() != textCount)
            {
                return false;
            }

            for (int i = 0; i < textCount; i++)
            {
                texts[i] = reader.ReadBoolean() ? reader.ReadString() : null;
            }

            return stream.Position == stream.Length;
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or FormatException or DecoderFallbackException)
        {
            return false;
        }
    }
}
