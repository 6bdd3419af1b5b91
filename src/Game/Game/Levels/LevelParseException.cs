namespace Game.Levels;

/// <summary>A level text that cannot be read: what is wrong, in which file and on which line.</summary>
public sealed class LevelParseException : Exception
{
    public LevelParseException(string message, string fileName, int lineNumber, Exception? innerException = null)
        : base(message, innerException)
    {
        FileName = fileName;
        LineNumber = lineNumber;
    }

    /// <summary>Where the text came from (the asset's path); empty when unknown.</summary>
    public string FileName { get; }

    /// <summary>The 1-based line of the text at fault; 0 when the whole level is at fault (a missing zone).</summary>
    public int LineNumber { get; }

    /// <summary>"file:line: message", or "file: message" when no one line is at fault.</summary>
    public string Describe() => LineNumber > 0 ? $"{FileName}:{LineNumber}: {Message}" : $"{FileName}: {Message}";

    internal LevelParseException InFile(string fileName) =>
        new(Message, fileName, LineNumber, InnerException);
}
