using System.Diagnostics;

namespace Platform.Device;

/// <summary>
/// The desktop's clocks: the process clock from the operating system's start time of this
/// process, the player clock from the engine's real time since its first frame.
/// </summary>
public sealed class DesktopSystemUtils(Func<double> secondsSinceFirstFrame, string systemLanguage) : ISystemUtils
{
    private static readonly DateTime ProcessStartUtc = ReadProcessStart();

    private readonly Func<double> _secondsSinceFirstFrame = secondsSinceFirstFrame ?? throw new ArgumentNullException(nameof(secondsSinceFirstFrame));

    public long GetMillisecondsSinceProcessStart() => (long)(DateTime.UtcNow - ProcessStartUtc).TotalMilliseconds;

    public long GetMillisecondsSinceEnginePlayerActivityCreation() => (long)(_secondsSinceFirstFrame() * 1000.0);

    public string GetSystemLanguage() => systemLanguage;

    /// <summary>"high" from 8 cores, "medium" from 4, otherwise "low".</summary>
    public string GetDevicePerformanceClass() => Environment.ProcessorCount switch
    {
        >= 8 => "high",
        >= 4 => "medium",
        _ => "low",
    };

    private static DateTime ReadProcessStart()
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            return process.StartTime.ToUniversalTime();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }
}
