namespace Engine.Replays;

/// <summary>One recorded frame, with everything the host gave it (the recording keeps only changes; this is the whole state).</summary>
public readonly record struct ReplayFrame(
    float Delta,
    float PointerX,
    float PointerY,
    bool Held,
    int QueuedStart,
    int QueuedCount,
    int BackPresses,
    int Width,
    int Height,
    bool Focus,
    bool Paused,
    int AnswerStart,
    int AnswerCount,
    int ChecksumIndex,
    int ReadyStart = 0,
    int ReadyCount = 0,
    int CheckpointIndex = -1);
