namespace Services.Utils;

/// <summary>Device facts; a failing query reaches the caller, whose own guard reports it.</summary>
public static class ApplicationUtils
{
    public const string LoggerOrigin = "ApplicationUtils";

    public static string GetSystemLanguage() => QuillonState.Current.Platform.SystemUtils.GetSystemLanguage();

    public static string GetDevicePerformanceClass() => QuillonState.Current.Platform.SystemUtils.GetDevicePerformanceClass();

    public static bool IsUIApplicationStateActive() => true;
}
