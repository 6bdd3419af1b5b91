namespace Platform.Crashlytics;

/// <summary>Crash reports: a breadcrumb log, custom keys and non-fatal exceptions. Any thread may call it.</summary>
public interface ICrashlytics
{
    void Log(string message);

    void SetCustomKey(string key, string value);

    void RecordException(Exception exception);
}
