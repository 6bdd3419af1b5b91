namespace Engine.Storage;

/// <summary>A preference file that is not valid JSON or does not have the store's shape; the message starts with the 1-based line.</summary>
internal sealed class PreferenceFormatException(int line, string reason, Exception? innerException = null)
    : Exception("line " + line + ": " + reason, innerException);
