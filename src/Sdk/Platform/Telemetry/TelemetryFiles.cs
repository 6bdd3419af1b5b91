namespace Platform.Telemetry;

/// <summary>Where the desktop stand-ins write: the "telemetry" folder of the data directory.</summary>
public static class TelemetryFiles
{
    public const string Folder = "telemetry";

    public const string Crashlytics = "crashlytics.jsonl";

    public const string ExceptionReports = "exception-reports.jsonl";

    public const string SdkLog = "quillon.log";

    public static string PathOf(string dataDirectory, string fileName) => Path.Combine(dataDirectory, Folder, fileName);
}
