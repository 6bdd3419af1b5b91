namespace Services.Logger.Exceptions;

/// <summary>What a report says about the app: its id, platform, version and this install's id.</summary>
public sealed record ExceptionReportFacts(string AppId, string Platform, string AppVersion, string ClientId);
