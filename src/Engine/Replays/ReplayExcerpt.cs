using System.Buffers.Binary;
using Engine.Storage;

namespace Engine.Replays;

/// <summary>
/// A replay cut to travel with a report: the header and the session's first blocks that fit in a
/// size, so that it still plays from the session's start (a replay cannot start in the middle).
/// A ring that fits is taken whole.
/// </summary>
public sealed class ReplayExcerpt
{
    /// <summary>The largest excerpt sent with a report.</summary>
    public const int MaxBytes = 256 * 1024;

    private ReplayExcerpt(byte[] bytes, int frames, bool cut)
    {
        Bytes = bytes;
        Frames = frames;
        Cut = cut;
    }

    /// <summary>The excerpt: a replay file of its own.</summary>
    public byte[] Bytes { get; }

    /// <summary>The frames it holds.</summary>
    public int Frames { get; }

    /// <summary>Blocks at its end were left out to fit the size.</summary>
    public bool Cut { get; }

    /// <summary>
    /// Takes the header and the first whole blocks of the replay file <paramref name="path"/> that
    /// fit in <paramref name="maxBytes"/>; reads no more than that. A block cut short at the end
    /// (the file being written) is left out.
    /// </summary>
    /// <exception cref="ReplayFormatException">The file cannot be read, is damaged, has lost the session's start, or its header alone is too large.</exception>
    public static ReplayExcerpt Take(string path, int maxBytes = MaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        var excerpt = new MemoryStream();
        bool cut = false;
        try
        {
            using var stream = RegularFile.OpenRead(path);
            long length = stream.Length;
            // magic, version, 0, body length
            Span<byte> start = stackalloc byte[16];
            if (stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length || !start[..8].SequenceEqual(ReplayFormat.Magic))
            {
                throw new ReplayFormatException(path, 0, "not a replay file");
            }

            long headerBytes = start.Length + (long)BinaryPrimitives.ReadUInt32LittleEndian(start[12..]) + 4;
            if (headerBytes > maxBytes || headerBytes > length)
            {
                throw new ReplayFormatException(path, 12, "the header alone has " + headerBytes + " bytes, more than the " + maxBytes + " a report may carry, or more than the file");
            }

            var header = new byte[headerBytes];
            start.CopyTo(header);
            stream.ReadExactly(header.AsSpan(start.Length));
            excerpt.Write(header);

            Span<byte> head = stackalloc byte[ReplayFormat.BlockHeadBytes];
            long at = headerBytes;
            bool first = true;
            while (at + ReplayFormat.BlockHeadBytes <= length)
            {
                stream.ReadExactly(head);
                uint payload = BinaryPrimitives.ReadUInt32LittleEndian(head);
                int firstFrame = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
                if (first && firstFrame != 1)
                {
                    throw new ReplayFormatException(path, at + 8, "the ring has lost the session's start (its first frame is " + firstFrame + "), and a replay plays only from the start");
                }

                long block = ReplayFormat.BlockHeadBytes + (long)payload;
                if (payload is 0 or > ReplayFormat.MaxBlockBytes || at + block > length)
                {
                    // the block being written, or a damaged one: the reader below says which
                    break;
                }

                if (excerpt.Length + block > maxBytes)
                {
                    cut = true;
                    break;
                }

                excerpt.Write(head);
                var bytes = new byte[payload];
                stream.ReadExactly(bytes);
                excerpt.Write(bytes);
                at += block;
                first = false;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new ReplayFormatException(path, 0, "cannot be read: " + ex.Message);
        }

        byte[] result = excerpt.ToArray();
        var replay = ReplayReader.Parse(result, path, tolerateTornTail: true);
        return new ReplayExcerpt(result, replay.Frames.Count, cut);
    }
}
