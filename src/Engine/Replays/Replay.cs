namespace Engine.Replays;

/// <summary>A replay file as read: its header, frames, queued presses, answers and checksums.</summary>
public sealed class Replay
{
    internal Replay(
        ReplayHeader header,
        int firstFrame,
        ReplayFrame[] frames,
        (float X, float Y, bool Down)[] queued,
        int[] answers,
        int[] readies,
        ulong[] checksums,
        bool ended,
        bool tornTail,
        int version = ReplayFormat.Version,
        Dictionary<(int Site, int Request), byte[]?>? contents = null)
    {
        Version = version;
        Contents = contents ?? [];
        Header = header;
        FirstFrame = firstFrame;
        Frames = frames;
        Queued = queued;
        Answers = answers;
        Readies = readies;
        Checksums = checksums;
        Ended = ended;
        TornTail = tornTail;
    }

    public ReplayHeader Header { get; }

    /// <summary>The version of the format the file was written in.</summary>
    public int Version { get; }

    /// <summary>
    /// What each outside answer that decides the game's course carried, by its site's key and the
    /// request's number at that site (0 first); null for an answer larger than the file keeps.
    /// </summary>
    public IReadOnlyDictionary<(int Site, int Request), byte[]?> Contents { get; }

    /// <summary>The number of the first recorded frame: 1 unless a ring has dropped the session's start.</summary>
    public int FirstFrame { get; }

    public IReadOnlyList<ReplayFrame> Frames { get; }

    /// <summary>The presses and releases queued between frames, which frames refer to by index.</summary>
    public IReadOnlyList<(float X, float Y, bool Down)> Queued { get; }

    /// <summary>The answers' keys in the order they ran, which frames refer to by index.</summary>
    public IReadOnlyList<int> Answers { get; }

    /// <summary>The sites whose outside work the game found done, in order, which frames refer to by index.</summary>
    public IReadOnlyList<int> Readies { get; }

    /// <summary>The checksums, <see cref="ReplayState.Count"/> values each.</summary>
    public IReadOnlyList<ulong> Checksums { get; }

    /// <summary>The session closed in order (the file ends with its end record).</summary>
    public bool Ended { get; }

    /// <summary>The last block was cut short (the process was killed while writing it) and was left out.</summary>
    public bool TornTail { get; }

    public int ChecksumCount => Checksums.Count / ReplayState.Count;
}
