namespace Services.Logger.Exceptions;

/// <summary>A console message held while the SDK starts.</summary>
public sealed record ExceptionStorageEntry(string Condition, string Stacktrace, QuillonLogType Type, DateTime Time);
