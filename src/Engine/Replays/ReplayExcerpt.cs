using System.Buffers.Binary;

namespace Engine.Replays;

/// <summary>
/// A replay cut to travel with a report: the header and the last part of a ring that fits in a size
/// and still plays, from the session's start or from a level start's checkpoint (a replay starts at
/// no other frame). A ring that fits is taken whole.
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
    /// Takes the header and the last part of the replay file <paramref name="path"/> that fits in
    /// <paramref name="maxBytes"/> and still plays: from the earliest point a playback can start
    /// at (the session's start, or a level start's checkpoint) whose blocks to the end fit; where
    /// none does, the first blocks from the last such point that fit (cut). A block cut short at
    /// the end (the file being written) is left out. The file is read whole, as a regular file of
    /// at most <see cref="ReplayFormat.MaxFileBytes"/> (a ring holds twenty minutes at most).
    /// </summary>
    /// <exception cref="ReplayFormatException">The file cannot be read, is damaged, has lost the session's start and holds no checkpoint, or its header alone is too large.</exception>
    public static ReplayExcerpt Take(string path, int maxBytes = MaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] file = ReplayReader.ReadFile(path);

        // magic, version, 0, body length
        if (file.Length < 16 || !file.AsSpan(0, 8).SequenceEqual(ReplayFormat.Magic))
        {
            throw new ReplayFormatException(path, 0, "not a replay file");
        }

        long headerBytes = 16 + (long)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12)) + 4;
        if (headerBytes > maxBytes || headerBytes > file.Length)
        {
            throw new ReplayFormatException(path, 12, "the header alone has " + headerBytes + " bytes, more than the " + maxBytes + " a report may carry, or more than the file");
        }

        var replay = ReplayReader.Parse(file, path, tolerateTornTail: true);
        var blocks = replay.Blocks;
        var starts = StartBlocks(replay);
        if (blocks.Count > 0 && starts.Count == 0)
        {
            throw new ReplayFormatException(path, headerBytes + 8, "the ring has lost the session's start (its first frame is " + replay.FirstFrame + "), and no level begins in it to play from");
        }

        int from = blocks.Count;
        int to = blocks.Count;
        bool cut = false;
        if (blocks.Count > 0)
        {
            long end = blocks[^1].Offset + (long)blocks[^1].Length;
            from = starts.FirstOrDefault(b => headerBytes + end - blocks[b].Offset <= maxBytes, -1);
            if (from < 0)
            {
                // nothing to the end fits: the first blocks from the last start point that fit
                from = starts[^1];
                long size = headerBytes;
                to = from;
                while (to < blocks.Count && size + blocks[to].Length <= maxBytes)
                {
                    size += blocks[to++].Length;
                }

                cut = to < blocks.Count;
            }
        }

        var excerpt = new MemoryStream();
        excerpt.Write(file, 0, (int)headerBytes);
        if (from < to)
        {
            excerpt.Write(file, blocks[from].Offset, blocks[to - 1].Offset + blocks[to - 1].Length - blocks[from].Offset);
        }

        byte[] result = excerpt.ToArray();
        var taken = ReplayReader.Parse(result, path, tolerateTornTail: true);
        return new ReplayExcerpt(result, taken.Frames.Count, cut);
    }

    /// <summary>The blocks a playback can start at, in order: the first when it holds the session's start, and each holding a checkpoint.</summary>
    private static List<int> StartBlocks(Replay replay)
    {
        var blocks = replay.Blocks;
        var starts = new List<int>();
        if (replay.HasStart && blocks.Count > 0)
        {
            starts.Add(0);
        }

        int b = 0;
        foreach (var checkpoint in replay.Checkpoints)
        {
            while (b + 1 < blocks.Count && blocks[b + 1].FirstFrame <= checkpoint.Frame)
            {
                b++;
            }

            if (starts.Count == 0 || starts[^1] != b)
            {
                starts.Add(b);
            }
        }

        return starts;
    }
}
