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
        ReplayCheckpoint[] checkpoints,
        bool ended,
        bool tornTail,
        int version = ReplayFormat.Version,
        Dictionary<(int Site, int Request), byte[]?>? contents = null)
    {
        Checkpoints = checkpoints;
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

    /// <summary>The level starts a playback can begin at, in frame order, which frames refer to by index.</summary>
    public IReadOnlyList<ReplayCheckpoint> Checkpoints { get; }

    public int ChecksumCount => Checksums.Count / ReplayState.Count;

    /// <summary>The whole blocks as read: where each begins in the data, its bytes (head included) and its first frame.</summary>
    internal IReadOnlyList<(int Offset, int Length, int FirstFrame)> Blocks { get; init; } = [];

    /// <summary>The replay holds the session's start (its first frame is frame 1).</summary>
    public bool HasStart => FirstFrame == 1;

    /// <summary>
    /// Where a playback begins: null from the session's start (or where there is neither start nor
    /// checkpoint), else the first checkpoint (a ring that has lost the start).
    /// </summary>
    public ReplayCheckpoint? StartCheckpoint => HasStart || Checkpoints.Count == 0 ? null : Checkpoints[0];

    /// <summary>Whether a playback can begin anywhere: at the session's start or at a checkpoint.</summary>
    public bool Playable => HasStart || Checkpoints.Count > 0;

    /// <summary>Why the replay cannot be played (it has lost the session's start and holds no level start), or null.</summary>
    public string? Unplayable => Playable
        ? null
        : "it starts at frame " + FirstFrame.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ", after the session's start, and no level begins in it to play from (a ring keeps its last ten minutes from a level start before or in them, where the game entered a level with its services settled)";
}
