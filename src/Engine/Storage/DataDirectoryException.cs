namespace Engine.Storage;

/// <summary>Why a data directory cannot be used.</summary>
public enum DataDirectoryProblem
{
    /// <summary>The folder (or the store's file in it) cannot be read or made at all.</summary>
    Unusable = 0,

    /// <summary>Another running instance holds the folder's lock.</summary>
    InUse = 1,
}

/// <summary>A data directory that the game cannot start with: the path and the reason, in one line.</summary>
public sealed class DataDirectoryException(string path, string reason, DataDirectoryProblem problem = DataDirectoryProblem.Unusable, Exception? innerException = null)
    : Exception(path + ": " + reason, innerException)
{
    /// <summary>The folder or file at fault.</summary>
    public string Path { get; } = path;

    /// <summary>What is wrong with it, without the path.</summary>
    public string Reason { get; } = reason;

    public DataDirectoryProblem Problem { get; } = problem;
}
