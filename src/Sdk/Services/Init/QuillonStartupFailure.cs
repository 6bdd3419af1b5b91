namespace Services.Init;

/// <summary>Why the SDK could not finish starting: the step it stopped at, the reason, and the log that holds the details.</summary>
public sealed record QuillonStartupFailure(int Step, string Reason, string LogPath, Exception Exception);
