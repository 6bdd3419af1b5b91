namespace Engine.Replays;

/// <summary>A replay file that cannot be read: the file, the byte offset and the reason.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException()
    {
    }

    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public ReplayFormatException(string path, long offset, string reason)
        : base(path + ": at byte " + offset + ": " + reason)
    {
        Path = path;
        Offset = offset;
        Reason = reason;
    }

    public string Path { get; } = string.Empty;

    public long Offset { get; }

    public string Reason { get; } = string.Empty;
}
