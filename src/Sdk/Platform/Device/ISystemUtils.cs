namespace Platform.Device;

/// <summary>The device's clocks and facts the SDK reads.</summary>
public interface ISystemUtils
{
    long GetMillisecondsSinceProcessStart();

    /// <summary>Milliseconds since the engine's player started (the first frame).</summary>
    long GetMillisecondsSinceEnginePlayerActivityCreation();

    string GetSystemLanguage();

    string GetDevicePerformanceClass();
}
